/*
 * Opens the block editor in a fresh harness and checks that its canvas is enabled and its command
 * and built-in action palettes are filled.
 */
using Companion.App.Tests.Harness;
using Companion.Blocks;

namespace Companion.App.Tests.Blocks;

public class EditorSmokeTests
{
    [Fact]
    public void Opens_from_home()
    {
        using var h = new AppHarness();
        var e = h.OpenBlockEditor();
        Assert.True(e.mCanvas!.Enabled);
        Assert.Equal(10, e.TempCommandList.Count);
        Assert.Equal(4, e.AllCreatActionsBtnList.Count);
    }
}
