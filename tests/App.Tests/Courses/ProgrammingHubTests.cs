using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Courses;

namespace Companion.App.Tests.Courses;

public class ProgrammingHubTests
{
    [Fact]
    public void Return_steps_back_from_the_posing_menu_to_the_chooser_then_closes_the_hub()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
        Assert.Equal(UserUseRecordScript.UseTimeType.None, UserUseRecordScript.CurrentRecordType);
        h.Tap("ToManualProgrammingButton");
        Assert.True(h.IsShown("ToManualEditor") && !h.IsShown("ToManualProgrammingButton"));

        h.Tap("ProgrammingCanvasReturnButton");
        Assert.True(h.IsShown("ToManualProgrammingButton") && !h.IsShown("ToManualEditor"));
        h.Tap("ProgrammingCanvasReturnButton");
        Assert.False(ProgrammingCanvasScript.Instance!.mCanvas!.Enabled);
        Assert.Equal(UserUseRecordScript.UseTimeType.Main, UserUseRecordScript.CurrentRecordType);
    }
}
