using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;
using static Companion.App.Tests.Actions.ActionSteps;
using static Companion.App.Tests.Actions.ManualEditorSteps;
using static Companion.App.Tests.Actions.VoiceSteps;

namespace Companion.App.Tests.Actions;

/// <summary>
/// The three editors when the auto-save before leaving or opening another program cannot be written
/// (a folder stands where its file should go): the work stays on the screen until the user goes on without it.
/// </summary>
public class UnwrittenAutoSaveTests
{
    /// <summary>An editor as a user reaches it, makes work on it, and leaves or loads.</summary>
    private sealed record Editor(
        Func<AppHarness> Open,
        Action<AppHarness> MakeWork,
        Func<bool> WorkShown,
        Func<string> AutoSavePath,
        string Leave,
        string Load,
        Func<bool> IsOpen,
        Func<AppHarness, bool> LoadShown);

    private static readonly Dictionary<string, Editor> Editors = new()
    {
        ["manual"] = new(
            () => OpenEditor(),
            h =>
            {
                h.Tap("StartButton");
                h.Advance(0.2);
                h.Robot.MoveJointByHand(12, 150);
                h.Tap("ReadRobotDataBtn");
                h.Advance(0.2);
                h.Tap("ManualActionRect0");
            },
            () => Filled.SequenceEqual([0]),
            () => ActionCanvasScript.manualPath + I18nTextDatas.GetTextStr("AutoSave") + ActionCanvasScript.manualExtension,
            "ManualCanvasReturnBtn",
            "LoadDatabtn",
            () => ManualCanvasMainScripts.Instance!.IsOpen,
            h => h.IsShown("SelectActionPlane")),
        ["voice"] = new(
            () => OpenVoice(),
            h =>
            {
                Say(h, VioceCanvasMainScripts.StartProgramming);
                Say(h, "前进");
            },
            () => Voice.currentDataList.SequenceEqual(["前进"]) && Voice.currentRectList.Count == 1 && Voice.currentRectList[0].ActiveInHierarchy,
            () => ActionCanvasScript.viocePath + I18nTextDatas.GetTextStr("Project") + "1" + ActionCanvasScript.vioceExtension,
            "VioceCanvasReturnBtn",
            "ToFolderButton",
            () => Voice.IsOpen,
            h => ActionCanvasScript.Instance!.IsOpen),
        ["block"] = new(
            () =>
            {
                var h = new AppHarness();
                h.OpenBlockEditor();
                return h;
            },
            h => h.DragPoseUnderStart(),
            () => BlockManager.Instance!.startBlockUI!.childBlocks.Count == 1,
            () => ActionCanvasScript.visualPath + I18nTextDatas.GetTextStr("AutoSave") + ActionCanvasScript.visualExtension,
            "VisualEditorCanvasButton",
            "LoadDatabtn",
            () => VisualEditorCanvasControl.Instance!.IsOpen,
            h => h.IsShown("SelectActionPlane")),
    };

    private static void AssertAsked(AppHarness h)
    {
        Assert.True(h.IsShown("ShowWindowSpecialTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("AutoSaveFailedGoOn"), h.Text("SpecialWindowTipText"));
    }

    [Theory]
    [InlineData("manual", "leave")]
    [InlineData("manual", "load")]
    [InlineData("voice", "leave")]
    [InlineData("voice", "load")]
    [InlineData("block", "leave")]
    [InlineData("block", "load")]
    public void An_auto_save_that_cannot_be_written_keeps_the_work_and_asks_before_the_step_drops_it(string editor, string step)
    {
        var e = Editors[editor];
        using var h = e.Open();
        e.MakeWork(h);
        Directory.CreateDirectory(e.AutoSavePath());
        var files = ProgramFiles();
        string button = step == "leave" ? e.Leave : e.Load;
        bool GoneOn() => step == "leave" ? !e.IsOpen() : e.LoadShown(h);

        double tapped = h.Loop.Time;
        h.Tap(button);
        h.Frame();
        AssertAsked(h);
        Assert.True(e.IsOpen());
        Assert.True(e.WorkShown());
        Assert.False(GoneOn());

        // Cancelled: the screen goes on with its work, and the robot stays in its editor mode.
        h.Tap("SpecialWindowTipCloseBtn");
        h.Advance(1.5);
        Assert.True(e.IsOpen());
        Assert.True(e.WorkShown());
        Assert.False(GoneOn());
        Assert.True(MainScript.InEditor);
        Assert.DoesNotContain(h.Robot.Received, f => f.Time >= tapped && f.Type == (byte)BLECommand.CommandType.ExitEditor);

        // Confirmed: the step goes on without the work, and nothing is written anywhere else.
        h.Tap(button);
        h.Frame();
        AssertAsked(h);
        h.Tap("SpecialWindowTipConfirmBtn");
        h.Frame();
        Assert.True(GoneOn());
        Assert.False(h.IsShown("ShowWindowSpecialTipPlane"));
        Assert.Equal(files, ProgramFiles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_manual_editor_stays_under_the_waiting_panel_while_its_auto_save_is_written_and_one_never_written_keeps_the_poses(bool writeEnds)
    {
        var e = Editors["manual"];
        using var h = e.Open();
        e.MakeWork(h);
        var hold = h.HoldStoreWork();
        h.Tap(e.Leave);
        h.Advance(1);
        // The user acts again: neither leaving again nor loading can be tapped while the poses are written.
        Assert.True(h.IsShown("WaitingPlane"));
        Assert.False(UiQuery.TryTap(e.Leave, out _));
        Assert.False(UiQuery.TryTap(e.Load, out _));
        Assert.True(e.IsOpen());
        Assert.True(e.WorkShown());

        if (writeEnds)
        {
            hold.Dispose();
            h.Frame();
            Assert.False(e.IsOpen());
            Assert.False(h.IsShown("WaitingPlane"));
            Assert.Single(ManulDataInfo.ReadFile(e.AutoSavePath())!.ManualSaveInfo);
            return;
        }
        h.Advance(AutoSaveGate.WriteWaitSeconds);
        AssertAsked(h);
        Assert.False(h.IsShown("WaitingPlane"));
        h.Tap("SpecialWindowTipCloseBtn");
        Assert.True(e.IsOpen());
        Assert.True(e.WorkShown());

        // The write that came too late changes nothing on the screen; the next leave waits for its own.
        hold.Dispose();
        h.Advance(0.5);
        Assert.True(e.IsOpen());
        Assert.True(e.WorkShown());
        h.Tap(e.Leave);
        h.Frame();
        Assert.False(e.IsOpen());
        Assert.Single(ManulDataInfo.ReadFile(e.AutoSavePath())!.ManualSaveInfo);
    }

    [Fact]
    public void To_programming_from_the_no_star_tip_opens_the_hub_only_once_the_editor_has_left()
    {
        using var h = new AppHarness();
        h.SignIn().GameStarSum = 0;
        var editor = h.OpenBlockEditor();
        var hub = ProgrammingCanvasScript.Instance!;
        h.DragPoseUnderStart();
        Directory.CreateDirectory(Editors["block"].AutoSavePath());
        h.Tap("ActionButton");
        h.Advance(0.5);
        var locked = editor.AllCreatActionsBtnList.Select(n => n.GetComponent<TempSpecialUI>()!).First(entry => entry.IsLocked);
        void ToProgramming()
        {
            h.TapAt(UiQuery.ScreenCenter(locked.Node));
            h.Tap("UseUpStarPlaneConfirmButton");
            Assert.True(editor.NoStarLockTipPlane!.ActiveSelf);
            h.Tap("ToProgrammingCanvasBtn");
            AssertAsked(h);
        }

        ToProgramming();
        h.Tap("SpecialWindowTipCloseBtn");
        Assert.True(editor.IsOpen);
        Assert.False(hub.ManualChoosePlane!.ActiveSelf);

        ToProgramming();
        h.Tap("SpecialWindowTipConfirmBtn");
        Assert.False(editor.IsOpen);
        Assert.True(h.IsShown("ToManualEditor"));
        Assert.False(ActionCanvasScript.Instance!.IsOpen);
    }
}
