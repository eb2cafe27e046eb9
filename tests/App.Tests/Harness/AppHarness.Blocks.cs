using Companion.Blocks;
using Companion.Scenes;

namespace Companion.App.Tests.Harness;

/// <summary>The block workspace of the main scene, shown for a test.</summary>
public sealed partial class AppHarness
{
    /// <summary>Starts the main scene when needed, turns the block editor's canvas on and returns its workspace.</summary>
    public BlockManager ShowBlockWorkspace()
    {
        if (!SceneLoaded(SceneNames.Main)) StartMain();
        var editor = Companion.Blocks.VisualEditorCanvasControl.Instance
            ?? throw new Xunit.Sdk.XunitException("No block editor in the main scene.");
        editor.mCanvas!.Enabled = true;
        Frame();
        return BlockManager.Instance ?? throw new Xunit.Sdk.XunitException("No block workspace in the main scene.");
    }
}
