/*
 * Drives the manual and the block editor through the app and checks on disk what leaving them
 * writes. The Editors table describes both by the same buttons and callbacks, so a test looks up
 * its entry by key and runs the same steps for either. Work is opened through Library and
 * OpenEntry or OpenNew, or by the entry's own OpenNew, altered with Change or Edit, and left with
 * LeaveFrom, which waits for the editor to close and the store to finish. Files are read after
 * such waits. Change adds one pose per call, and the expected counts build on that.
 */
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
/// The manual and the block editor on leaving: work changed since it was opened or last saved goes back
/// into the file it came from or was saved as, and new work into a free "AutoSave" name of its own
/// opening; the toast names the file; unchanged work writes nothing.
/// </summary>
public class EditsOnLeavingTests
{
    /// <summary>
    /// Both Store callbacks put this music into their files, so an opened file has music to remove,
    /// and a newly chosen track can be told apart from it.
    /// </summary>
    private const string Track = "HappyBeeps";

    /// <summary>An editor as a user opens, plays, changes and leaves it, and the poses or pose blocks a file of it holds.</summary>
    private sealed record Editor(
        string Folder,
        string Extension,
        string Tab,
        string AddNew,
        Action<AppHarness, string, int> Store,
        Action<AppHarness> WaitOpened,
        Func<AppHarness> OpenNew,
        Action<AppHarness> Change,
        Func<bool> Running,
        Func<bool> IsOpen,
        string Leave,
        Func<string, int?> Poses);

    /// <summary>
    /// Read from Instance on each use, so the static Editors table holds callbacks and no editor
    /// object of one particular harness.
    /// </summary>
    private static ManualCanvasMainScripts Manual => ManualCanvasMainScripts.Instance!;
    private static VisualEditorCanvasControl Block => VisualEditorCanvasControl.Instance!;

    /// <summary>
    /// Keyed by the names the theories pass in. Both entries must keep the same contract: Store
    /// writes a file of the given number of poses, Change adds exactly one, and Poses counts them
    /// in the file, giving null where there is none to read.
    /// </summary>
    private static readonly Dictionary<string, Editor> Editors = new()
    {
        ["manual"] = new(
            "ManualAction",
            ActionCanvasScript.manualExtension,
            "ManualActionBtn",
            "ManualActionAddNewBtn",
            (h, name, poses) => StoreLargeAction(h, name + ".mad", poses, Track),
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
                // Filled lists the slots in use, so its length is the next free slot as long as
                // there is no gap: with slots 0 and 1 filled the tap goes to ManualActionRect2.
                // After slot 0 alone is cleared the length would point at slot 1, which is taken.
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
            "VisualActionAddNewBtn",
            (h, name, poses) =>
            {
                // Builds a program of that many action blocks followed by one repeat block set to
                // 2. Poses counts the action blocks alone, so the repeat block does not show in
                // the expected numbers.
                var p = new Prog();
                for (int i = 0; i < poses; i++) p.Action();
                p.Loop("2");
                p.D.BgAudioKey = Track;
                File.WriteAllText(Path.Combine(Folder(h, "VisualAction"), name + ".vad"), JsonRecords.ToText(p.D));
            },
            h =>
            {
                // Three conditions have to hold together, since the drags of the tests need the
                // opening over, the palettes built and the block views no longer being rebuilt.
                h.RunUntil(() => !Block.isInEditorBegin && Block.PalettesBuilt && !BlockManager.Instance!.IsRebuilding, 5, "the program loaded");
                h.Advance(1.1); // the palette entries at home
            },
            () =>
            {
                // Goes to the block editor without passing through the library. The harness is
                // created here and handed out, so the caller has to dispose it.
                var h = new AppHarness();
                h.OpenBlockEditor();
                return h;
            },
            h => h.DragPoseUnderStart(),
            () => Block.IsRunning,
            () => Block.IsOpen,
            "VisualEditorCanvasButton",
            path => File.Exists(path) ? JsonRecords.FromText<SaveVisualEditorDatas>(File.ReadAllText(path))?.ActionBmSaveData.Count : null),
    };

    /// <summary>
    /// Takes the name without extension, as the user types it and as the toast shows it.
    /// </summary>
    private static string FileOf(AppHarness h, Editor e, string name) => Path.Combine(h.DataFolder, e.Folder, name + e.Extension);

    /// <summary>
    /// Looked up on each use because the base of the automatic file name is a translated text.
    /// </summary>
    private static string AutoSave => I18nTextDatas.GetTextStr("AutoSave");

    /// <summary>
    /// The whole toast text for a file name without extension. Comparing whole texts ties a toast
    /// to one file: the text for "AutoSave(1)" is not the text for "AutoSave".
    /// </summary>
    private static string SavedAutomatically(string name) => I18nTextDatas.Format("AutoSaveDone", name);

    /// <summary>The library on the editor's tab, signed out, over the user's files of so many poses (and a repeat block in a program) with a built-in track.</summary>
    private static AppHarness Library(Editor e, params (string Name, int Poses)[] files)
    {
        // The files are written in the start callback, through the editor's own Store, so they are
        // in place by the time the library is opened.
        var h = StartWithFiles(h =>
        {
            foreach (var (name, poses) in files) e.Store(h, name, poses);
        });
        // There is no sign-in on purpose: signed out, the block editor opens at the first tap,
        // while a signed-in user without star records would first have them fetched.
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToActionButton");
        h.Tap(e.Tab);
        return h;
    }

    /// <summary>The library's entry of that name tapped: the editor opened on the file, its load tip showing.</summary>
    private static void OpenEntry(AppHarness h, Editor e, string name)
    {
        var list = e.Folder == "ManualAction" ? Store.manualActionBtnList : Store.visualActionBtnList;
        // Single makes a missing or doubled entry fail here, before anything is tapped. The match
        // is on the text the card shows, which suits the short names used in these tests.
        var entry = list.Select(n => n.GetComponent<MOrGActionBtnRect>()!).Single(entry => entry.ActionNameText!.Value == name);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        e.WaitOpened(h);
        // The tip is part of the state the callers start from: one situation plays from it,
        // another leaves while it is still up.
        Assert.True(h.IsShown("LoadTipPlane"));
    }

    /// <summary>The user's file "Mine" of two poses opened from the library.</summary>
    private static AppHarness OpenFromLibrary(Editor e)
    {
        // Two poses, so that one can be cleared with another left, and a change brings the count
        // to three.
        var h = Library(e, ("Mine", 2));
        OpenEntry(h, e, "Mine");
        return h;
    }

    /// <summary>The library's add cell tapped: the editor opened on new work.</summary>
    private static void OpenNew(AppHarness h, Editor e)
    {
        h.Tap(e.AddNew);
        e.WaitOpened(h);
    }

    /// <summary>Save tapped and the name typed and confirmed; with <paramref name="written"/>, until the file is written and the editor heard so.</summary>
    private static void SaveAs(AppHarness h, string name, bool written = true)
    {
        h.Tap("SaveDataBtn");
        h.Type("StringInputField", name);
        h.Tap(GetInputStringPlane.ConfirmButton);
        h.Frame();
        // With the store held by the test the write cannot finish, and waiting for it would run
        // into the time limit; the caller then does the waiting after releasing the store.
        if (!written) return;
        h.RunUntil(() => StoreWork.Pending == 0, 2, "the save written");
        h.Frame(); // its report back on the loop
    }

    /// <summary>
    /// Leaving starts a write that may end after the editor has closed, so both are awaited.
    /// Reading the file on the closing alone could find the old content.
    /// </summary>
    private static void LeaveFrom(AppHarness h, Editor e)
    {
        h.Tap(e.Leave);
        h.RunUntil(() => !e.IsOpen() && StoreWork.Pending == 0, 2, "the editor left");
    }

    /// <summary>
    /// Each row pairs a key of Editors with a case label of the switch in the test below, so a new
    /// story needs a row for each editor and a case there.
    /// </summary>
    public static TheoryData<string, string> Stories => new()
    {
        { "manual", "new work left twice" },
        { "manual", "an opened file edited then a second one" },
        { "manual", "a saved file edited" },
        { "block", "new work left twice" },
        { "block", "an opened file edited then a second one" },
        { "block", "a saved file edited" },
    };

    /// <summary>
    /// Each work left changed is kept in the file the toast named on leaving, and no later leave
    /// replaces it: new work takes a free auto-save name per opening, a file's work goes back into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stories))]
    public void Every_work_left_is_in_the_file_its_toast_named(string editor, string story)
    {
        var e = Editors[editor];
        // The story with two opened files needs them on disk before the start; the others begin
        // with an empty library.
        using var h = story == "an opened file edited then a second one" ? Library(e, ("Wave", 2), ("Dance", 3)) : Library(e);
        var works = new Dictionary<string, (string Toast, int Poses)>();
        // Checks the toast at once but only notes the pose count, which is compared after the last
        // leave. A later leave that overwrote an earlier file is found that way. Leaving the same
        // work again replaces its note, so "Armsup" is finally expected with 3 poses.
        void Leave(string work, string named, int poses)
        {
            LeaveFrom(h, e);
            Assert.Equal(SavedAutomatically(named), Toast);
            works[work] = (Toast, poses);
        }

        // The counts within a story differ, so mixed-up files cannot pass: new work leaves 1 pose
        // in the first file and 2 in the second, while Wave grows from 2 to 3 and Dance from 3 to
        // 4.
        switch (story)
        {
            case "new work left twice":
                OpenNew(h, e);
                e.Change(h);
                Leave("first", AutoSave, 1);
                OpenNew(h, e);
                e.Change(h);
                e.Change(h);
                Leave("second", AutoSave + "(1)", 2);
                break;
            case "an opened file edited then a second one":
                OpenEntry(h, e, "Wave");
                e.Change(h);
                Leave("Wave", "Wave", 3);
                OpenEntry(h, e, "Dance");
                e.Change(h);
                Leave("Dance", "Dance", 4);
                break;
            case "a saved file edited":
                OpenNew(h, e);
                e.Change(h);
                // Saved with 1 pose; the change after it makes 2 on leaving, and opening the file
                // again for one more makes 3.
                SaveAs(h, "Armsup");
                e.Change(h);
                Leave("Armsup", "Armsup", 2);
                OpenEntry(h, e, "Armsup");
                e.Change(h);
                Leave("Armsup", "Armsup", 3);
                break;
        }

        var stored = Directory.GetFiles(Path.Combine(h.DataFolder, e.Folder));
        foreach (var (work, (toast, poses)) in works)
        {
            // Finds the file by the toast and not by the name the story expects, so exactly one
            // file on disk must answer to what the user was told.
            string file = Assert.Single(stored, f => SavedAutomatically(Path.GetFileNameWithoutExtension(f)) == toast);
            Assert.True(poses == e.Poses(file), $"{work}: {poses} poses in {Path.GetFileName(file)}, found {e.Poses(file)}");
        }
    }

    /// <summary>
    /// Crosses three ways of holding work that matches its file (played, just opened, just saved)
    /// with leaving it changed or unchanged. Playing and saving must not count as changes
    /// themselves, and must not hide a later one.
    /// </summary>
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
    public void Leaving_writes_changed_work_back_into_its_file_and_nothing_for_unchanged_work(string editor, string situation, bool changed)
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
            // The number of poses in the file before the last change: 1 after this save, 2 for the
            // file placed in the library.
            kept = 1;
        }
        else
        {
            h = OpenFromLibrary(e);
            mine = FileOf(h, e, "Mine");
            kept = 2;
        }
        // Takes over disposing h, which is assigned in one of two branches and so cannot be
        // declared with using itself.
        using var _ = h;
        if (situation == "opened and played")
        {
            h.Tap("LoadTipPlaneExeButton");
            h.RunUntil(() => !e.Running(), 10, "the play");
        }
        // Taken after the play and before the change, so a difference found later comes from the
        // change or the leaving.
        var files = ProgramFiles();
        if (changed) e.Change(h);

        LeaveFrom(h, e);
        Assert.Equal(changed ? kept + 1 : kept, e.Poses(mine));
        // The same names before and after mean that changed work went into its own file and made
        // no second one. For unchanged work the full snapshots are compared as well, values
        // included.
        Assert.Equal(string.Join(",", files.Keys.Select(Path.GetFileName)), string.Join(",", ProgramFiles().Keys.Select(Path.GetFileName)));
        if (changed) Assert.Equal(SavedAutomatically(Path.GetFileNameWithoutExtension(mine)), Toast);
        else Assert.Equal(files, ProgramFiles());
    }

    /// <summary>
    /// An auto-save before the picker keeps the work as saved: the picker closed and opened again writes
    /// nothing, and a further change goes into the same file on leaving.
    /// </summary>
    [Theory]
    [InlineData("manual")]
    [InlineData("block")]
    public void The_auto_saves_of_one_opening_write_one_file_and_only_what_changed(string editor)
    {
        var e = Editors[editor];
        using var h = Library(e);
        OpenNew(h, e);
        e.Change(h);
        // Opening the picker saves the changed new work on its own, before anything is chosen in
        // it. That is the first automatic save of this opening.
        h.Tap("LoadDatabtn");
        h.RunUntil(() => h.IsShown("SelectActionPlane") && StoreWork.Pending == 0, 2, "the picker");
        Assert.Equal(SavedAutomatically(AutoSave), Toast);
        h.Tap("SelectActionPlaneReturnBtn");
        h.Advance(5); // the toast gone
        // The state after the first save. The wait above matters for the next step: with the old
        // toast still up, its absence could not show that nothing was saved again.
        var files = ProgramFiles();

        h.Tap("LoadDatabtn");
        h.RunUntil(() => h.IsShown("SelectActionPlane") && StoreWork.Pending == 0, 2, "the picker");
        Assert.False(h.IsShown("ShortTipPlane"));
        Assert.Equal(files, ProgramFiles());
        h.Tap("SelectActionPlaneReturnBtn");

        // The second change comes after the first automatic save, so leaving must write again,
        // under the name already taken by this opening and not under "AutoSave(1)".
        e.Change(h);
        LeaveFrom(h, e);
        Assert.Equal(SavedAutomatically(AutoSave), Toast);
        Assert.Equal(files.Keys, ProgramFiles().Keys);
        // One pose from before the picker and one from after it, together in the one file.
        Assert.Equal(2, e.Poses(FileOf(h, e, AutoSave)));
    }

    /// <summary>A file moved away while it is open: the work is written under its name again, the moved file left as it is.</summary>
    [Theory]
    [InlineData("manual")]
    [InlineData("block")]
    public void Work_whose_file_went_meanwhile_is_kept_under_that_files_name(string editor)
    {
        var e = Editors[editor];
        using var h = OpenFromLibrary(e);
        string mine = FileOf(h, e, "Mine"), moved = FileOf(h, e, "Moved");
        // Moves the file behind the open editor's back, so the name it was opened under no longer
        // exists on disk when the work is written.
        File.Move(mine, moved);
        var before = File.ReadAllBytes(moved);
        e.Change(h);
        LeaveFrom(h, e);
        Assert.Equal(SavedAutomatically("Mine"), Toast);
        // The two poses of the opened file and the added one: the whole work is written under the
        // old name, although there was no file left there to update.
        Assert.Equal(3, e.Poses(mine));
        Assert.Equal(before, File.ReadAllBytes(moved));
    }

    /// <summary>
    /// A finished save may mark as saved just what it wrote. If its report cleared the change made
    /// in the meantime, leaving would write nothing and the second pose would be lost.
    /// </summary>
    [Fact]
    public void A_pose_captured_while_a_save_is_still_being_written_stays_unsaved()
    {
        var e = Editors["manual"];
        using var h = e.OpenNew();
        e.Change(h);
        // Keeps store work from running until it is disposed, so the next change surely falls
        // between the confirmed save and its write.
        var hold = h.HoldStoreWork();
        SaveAs(h, "Wave", written: false);
        e.Change(h);
        hold.Dispose();
        h.RunUntil(() => StoreWork.Pending == 0, 2, "the save written");
        // The save holds the work as it was when confirmed: 1 pose, although the editor has 2 by
        // the time the write runs.
        Assert.Equal(1, e.Poses(FileOf(h, e, "Wave")));

        LeaveFrom(h, e);
        Assert.Equal(2, e.Poses(FileOf(h, e, "Wave")));
    }

    /// <summary>
    /// The second value is a case label in Edit. "the loop count" and the two music edits stand
    /// under both editors, and Edit makes them by different steps where the screens differ.
    /// </summary>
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

    /// <summary>
    /// Makes one edit in an opened file, leaves, and expects the same set of files with the opened
    /// one rewritten and named in the toast.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_kind_of_edit_counts_as_a_change_that_leaving_keeps(string editor, string edit)
    {
        var e = Editors[editor];
        using var h = OpenFromLibrary(e);
        string mine = FileOf(h, e, "Mine");
        // Bytes are compared and not pose counts, because edits such as the loop count or the
        // music leave the number of poses as it was.
        var before = File.ReadAllBytes(mine);
        var files = ProgramFiles();
        Edit(h, e, edit);
        LeaveFrom(h, e);
        Assert.NotEqual(before, File.ReadAllBytes(mine));
        Assert.Equal(files.Keys, ProgramFiles().Keys);
        Assert.Equal(SavedAutomatically("Mine"), Toast);
    }

    /// <summary>
    /// Makes one edit by taps and drags. Most cases check its effect on the screen, so that a tap
    /// that missed fails here and not later as a file that did not change.
    /// </summary>
    private static void Edit(AppHarness h, Editor e, string edit)
    {
        var workspace = BlockManager.Instance!.WorkSpaceRect!;
        var start = BlockManager.Instance.startBlockUI!;
        // Null where the start block has no repeat block below it; the manual editor's cases do
        // not use it.
        var loop = start.childBlocks.OfType<LoopBlockUI>().SingleOrDefault();
        // A point for grabbing a block, in screen terms. For a view 120 high the offset from
        // Position is (-200, 20), and with right at 700 it is (500, 20), so dragging between the
        // two moves the block sideways only.
        Vector2 Header(BlockUIBase view, float right = 0) => workspace.TransformPoint(view.Position + new Vector2(-200 + right, view.Height / 2 - 40));
        void TapOn(Button? button) => h.TapAt(UiQuery.ScreenCenter(button!.Node));
        switch (edit)
        {
            case "a pose captured":
            case "a block added":
                e.Change(h);
                break;
            case "a pose cleared":
                // Two taps on a filled slot clear it. The other pose stays in slot 1 and does not
                // move up, which is why Filled is then [1].
                h.Tap("ManualActionRect0");
                h.Tap("ManualActionRect0");
                Assert.Equal([1], Filled);
                break;
            // Must stand before the unguarded case of the same label, which takes the block
            // editor.
            case "the loop count" when e == Editors["manual"]:
                h.Tap("StartButton");
                h.Advance(0.2);
                h.Tap("PlusBtn");
                break;
            case "the loop count":
                // The first tap goes to the button of the value, the second to the add button of
                // its slider. The stored program repeats 2 times, so one step shows 3.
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
                // 700 to the right is far enough to detach the repeat block from the start block.
                // It leaves the chain but is not deleted.
                h.Drag(Header(loop!), Header(loop!, right: 700), steps: 4);
                Assert.DoesNotContain(loop, start.childBlocks);
                break;
            case "a block removed":
                // Dropping the block on the delete control destroys its node; the extra frame lets
                // that happen before the check.
                h.Drag(Header(loop!), h.Screen<DeleteBlockControl>().Node.Rect.Position, steps: 3);
                h.Frame();
                Assert.True(loop!.Node.IsDestroyed);
                break;
            case "music chosen":
                h.Tap("ToGetBGMBtn");
                UiQuery.Tap(ChooseAudioCanvasScript.Instance!.NormalAudioRectList[1].MainBtn!.Node);
                h.Frame();
                h.Tap("AddButton");
                // The file already has music, so the check is that the name shown is no longer
                // that of Track; choosing the same one would not be a change.
                Assert.NotEqual(I18nTextDatas.GetTextStr(Track), h.Text("BgmNameText"));
                break;
            case "music removed":
                Assert.True(h.IsShown("ShowBgmPlane"));
                h.Tap("DeleteBgmButton");
                Assert.False(h.IsShown("ShowBgmPlane"));
                break;
            default:
                // A label without a case fails here, where it would otherwise show up as an edit
                // that left the file unchanged.
                throw new ArgumentOutOfRangeException(nameof(edit), edit, null);
        }
    }
}
