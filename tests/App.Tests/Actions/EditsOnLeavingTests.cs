using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Blocks;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using static Companion.App.Tests.Actions.ActionSteps;
using static Companion.App.Tests.Actions.ManualEditorSteps;

namespace Companion.App.Tests.Actions;

/// <summary>
/// The manual and the block editor on leaving: work changed since it was opened or last saved goes into
/// the app's own auto-save file, never over the user's; unchanged work writes nothing.
/// </summary>
public class EditsOnLeavingTests
{
    private const string Track = "HappyBeeps";

    /// <summary>An editor as a user opens, plays, changes and leaves it, and the poses or pose blocks a file of it holds.</summary>
    private sealed record Editor(
        string Folder,
        string Extension,
        string Tab,
        Action<AppHarness> StoreTwo,
        Action<AppHarness> WaitOpened,
        Func<AppHarness> OpenNew,
        Action<AppHarness> Change,
        Func<bool> Running,
        Func<bool> IsOpen,
        string Leave,
        Func<string, int?> Poses);

    private static ManualCanvasMainScripts Manual => ManualCanvasMainScripts.Instance!;
    private static VisualEditorCanvasControl Block => VisualEditorCanvasControl.Instance!;

    private static readonly Dictionary<string, Editor> Editors = new()
    {
        ["manual"] = new(
            "ManualAction",
            ActionCanvasScript.manualExtension,
            "ManualActionBtn",
            h => StoreLargeAction(h, "Mine.mad", 2, Track),
            h => h.RunUntil(() => !Manual.isInEditorBegin && Manual.ManualActionRectList.Count == 16, 5, "the action loaded"),
            () => OpenEditor(),
            h =>
            {
                if (h.IsShown("StartButton"))
                {
                    h.Tap("StartButton");
                    h.Advance(0.2);
                }
                h.Robot.MoveJointByHand(12, 150);
                h.Tap("ReadRobotDataBtn");
                h.Advance(0.2);
                h.Tap("ManualActionRect" + Filled.Length);
                h.Frame();
            },
            () => Manual.IsRunning,
            () => Manual.IsOpen,
            "ManualCanvasReturnBtn",
            path => ManulDataInfo.ReadFile(path)?.ManualSaveInfo.Count),
        ["block"] = new(
            "VisualAction",
            ActionCanvasScript.visualExtension,
            "VisualActionBtn",
            h =>
            {
                var p = new Prog();
                p.Action();
                p.Action();
                p.Loop("2");
                p.D.BgAudioKey = Track;
                File.WriteAllText(Path.Combine(Folder(h, "VisualAction"), "Mine.vad"), JsonRecords.ToText(p.D));
            },
            h =>
            {
                h.RunUntil(() => !Block.isInEditorBegin && Block.PalettesBuilt && !BlockManager.Instance!.IsRebuilding, 5, "the program loaded");
                h.Advance(1.1); // the palette entries at home
            },
            () =>
            {
                var h = new AppHarness();
                h.OpenBlockEditor();
                return h;
            },
            h => h.DragPoseUnderStart(),
            () => Block.IsRunning,
            () => Block.mCanvas!.Enabled,
            "VisualEditorCanvasButton",
            path => File.Exists(path) ? JsonRecords.FromText<SaveVisualEditorDatas>(File.ReadAllText(path))?.ActionBmSaveData.Count : null),
    };

    private static string FileOf(AppHarness h, Editor e, string name) => Path.Combine(h.DataFolder, e.Folder, name + e.Extension);

    private static string AutoSaveOf(AppHarness h, Editor e) => FileOf(h, e, I18nTextDatas.GetTextStr("AutoSave"));

    /// <summary>The user's file of two poses (and a repeat block in a program) with a built-in track, opened from the library, signed out.</summary>
    private static AppHarness OpenFromLibrary(Editor e)
    {
        var h = StartWithFiles(e.StoreTwo);
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToActionButton");
        h.Tap(e.Tab);
        var list = e.Folder == "ManualAction" ? Store.manualActionBtnList : Store.visualActionBtnList;
        Assert.True(UiQuery.TryTap(Assert.Single(list).GetComponent<MOrGActionBtnRect>()!.MainButton!.Node, out var why), why);
        e.WaitOpened(h);
        Assert.True(h.IsShown("LoadTipPlane"));
        return h;
    }

    private static void SaveAs(AppHarness h, string name)
    {
        h.Tap("SaveDataBtn");
        h.Type("StringInputField", name);
        h.Tap(GetInputStringPlane.ConfirmButton);
        h.Frame();
    }

    private static void LeaveFrom(AppHarness h, Editor e)
    {
        h.Tap(e.Leave);
        h.RunUntil(() => !e.IsOpen() && StoreWork.Pending == 0, 2, "the editor left");
    }

    [Theory]
    [InlineData("manual", "opened and played", true)]
    [InlineData("manual", "opened and played", false)]
    [InlineData("manual", "opened with the tip showing", true)]
    [InlineData("manual", "opened with the tip showing", false)]
    [InlineData("manual", "saved", true)]
    [InlineData("manual", "saved", false)]
    [InlineData("block", "opened and played", true)]
    [InlineData("block", "opened and played", false)]
    [InlineData("block", "opened with the tip showing", true)]
    [InlineData("block", "opened with the tip showing", false)]
    [InlineData("block", "saved", true)]
    [InlineData("block", "saved", false)]
    public void Leaving_keeps_changed_work_in_the_auto_save_and_writes_nothing_for_unchanged_work(string editor, string situation, bool changed)
    {
        var e = Editors[editor];
        AppHarness h;
        string mine;
        int kept;
        if (situation == "saved")
        {
            h = e.OpenNew();
            e.Change(h);
            SaveAs(h, "Wave");
            mine = FileOf(h, e, "Wave");
            kept = 1;
        }
        else
        {
            h = OpenFromLibrary(e);
            mine = FileOf(h, e, "Mine");
            kept = 2;
        }
        using var _ = h;
        if (situation == "opened and played")
        {
            h.Tap("LoadTipPlaneExeButton");
            h.RunUntil(() => !e.Running(), 10, "the play");
        }
        var files = ProgramFiles();
        if (changed) e.Change(h);

        LeaveFrom(h, e);
        Assert.Equal(kept, e.Poses(mine));
        Assert.Equal(changed ? kept + 1 : null, e.Poses(AutoSaveOf(h, e)));
        if (changed) Assert.Contains(I18nTextDatas.GetTextStr("AutoSave"), Toast);
        else Assert.Equal(files, ProgramFiles());
    }

    [Fact]
    public void A_pose_captured_while_a_save_is_still_being_written_stays_unsaved()
    {
        var e = Editors["manual"];
        using var h = e.OpenNew();
        e.Change(h);
        var hold = h.HoldStoreWork();
        SaveAs(h, "Wave");
        e.Change(h);
        hold.Dispose();
        h.RunUntil(() => StoreWork.Pending == 0, 2, "the save written");
        Assert.Equal(1, e.Poses(FileOf(h, e, "Wave")));

        LeaveFrom(h, e);
        Assert.Equal(2, e.Poses(AutoSaveOf(h, e)));
    }

    public static TheoryData<string, string> Edits => new()
    {
        { "manual", "a pose captured" },
        { "manual", "a pose cleared" },
        { "manual", "the loop count" },
        { "manual", "music chosen" },
        { "manual", "music removed" },
        { "block", "a block added" },
        { "block", "a block moved" },
        { "block", "a block removed" },
        { "block", "a value changed" },
        { "block", "the loop count" },
        { "block", "music chosen" },
        { "block", "music removed" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_kind_of_edit_counts_as_a_change_that_leaving_keeps(string editor, string edit)
    {
        var e = Editors[editor];
        using var h = OpenFromLibrary(e);
        string mine = FileOf(h, e, "Mine");
        var before = File.ReadAllBytes(mine);
        Edit(h, e, edit);
        LeaveFrom(h, e);
        Assert.True(File.Exists(AutoSaveOf(h, e)), edit);
        Assert.Equal(before, File.ReadAllBytes(mine));
    }

    private static void Edit(AppHarness h, Editor e, string edit)
    {
        var workspace = BlockManager.Instance!.WorkSpaceRect!;
        var start = BlockManager.Instance.startBlockUI!;
        var loop = start.childBlocks.OfType<LoopBlockUI>().SingleOrDefault();
        Vector2 Header(BlockUIBase view, float right = 0) => workspace.TransformPoint(view.Position + new Vector2(-200 + right, view.Height / 2 - 40));
        void TapOn(Button? button) => h.TapAt(UiQuery.ScreenCenter(button!.Node));
        switch (edit)
        {
            case "a pose captured":
            case "a block added":
                e.Change(h);
                break;
            case "a pose cleared":
                h.Tap("ManualActionRect0");
                h.Tap("ManualActionRect0");
                Assert.Equal([1], Filled);
                break;
            case "the loop count" when e == Editors["manual"]:
                h.Tap("StartButton");
                h.Advance(0.2);
                h.Tap("PlusBtn");
                break;
            case "the loop count":
                TapOn(loop!.ChangeValueBtn);
                TapOn(loop.SliderValueAddBtn);
                Assert.Equal("3", loop.LoopTimesText!.Value);
                break;
            case "a value changed":
                var action = start.childBlocks.OfType<ActionBlockUI>().First();
                TapOn(action.SpeedValueBtn);
                TapOn(action.SliderValueAddBtn);
                Assert.Equal("31", action.SpeedValueText!.Value);
                break;
            case "a block moved":
                h.Drag(Header(loop!), Header(loop!, right: 700), steps: 4);
                Assert.DoesNotContain(loop, start.childBlocks);
                break;
            case "a block removed":
                h.Drag(Header(loop!), h.Screen<DeleteBlockControl>().Node.Rect.Position, steps: 3);
                h.Frame();
                Assert.True(loop!.Node.IsDestroyed);
                break;
            case "music chosen":
                h.Tap("ToGetBGMBtn");
                UiQuery.Tap(ChooseAudioCanvasScript.Instance!.NormalAudioRectList[1].MainBtn!.Node);
                h.Frame();
                h.Tap("AddButton");
                Assert.NotEqual(I18nTextDatas.GetTextStr(Track), h.Text("BgmNameText"));
                break;
            case "music removed":
                Assert.True(h.IsShown("ShowBgmPlane"));
                h.Tap("DeleteBgmButton");
                Assert.False(h.IsShown("ShowBgmPlane"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(edit), edit, null);
        }
    }
}
