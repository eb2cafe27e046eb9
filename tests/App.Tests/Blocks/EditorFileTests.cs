/*
 * Drives the block editor through its own buttons and checks which program files end up on disk,
 * what they hold and which tip the user sees. Each test builds its own EditorFixture, gets a
 * program onto the workspace (from records, by dragging a pose in, or from a file written first)
 * and then saves, loads or leaves. Two facts link most of the file tests: the path the editor
 * holds as its current file, and whether the block manager counts the program as changed. The last
 * tests cover the music stored in a program, the zoom limits and the action file passed to the
 * video upload form.
 */
using System.Numerics;
using System.Text;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>Saving, opening and the auto-save on leaving; the music a program carries; zoom; the video's upload.</summary>
public class EditorFileTests
{
    /// <summary>
    /// Reads the folder from a static of the app, so setup callbacks that run before the editor
    /// opens take it from the harness with ActionSteps.Visual instead.
    /// </summary>
    private static string Vad(string name) => Path.Combine(ActionCanvasScript.visualPath, name + ActionCanvasScript.visualExtension);

    /// <summary>
    /// One action block under the start block with one joint inside it. The joint is stored in a
    /// list of its own, so ActionBmSaveData holds exactly one record, which the tests count on
    /// after a save.
    /// </summary>
    private static Prog OnePose()
    {
        var p = new Prog();
        p.Action(joints: [(Companion.RobotLink.RobotJointName.LeftHip, 4)]);
        return p;
    }

    /// <summary>
    /// UTF8Encoding(true) puts a byte order mark in front, so the editor has to read planted
    /// programs that start with one.
    /// </summary>
    private static void Write(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(true));

    /// <summary>
    /// Does not check the outcome: a name that is changed or refused passes through here unnoticed,
    /// so each caller asserts the path, the file or the tip itself.
    /// </summary>
    private static void SaveAs(EditorFixture f, string name)
    {
        f.H.Tap("SaveDataBtn");
        f.H.Type("StringInputField", name);
        f.H.Tap(GetInputStringPlane.ConfirmButton);
    }

    [Fact]
    public void A_save_writes_the_program_under_its_name_and_leaving_then_saves_nothing_more()
    {
        using var f = new EditorFixture();
        f.Show(OnePose());
        // The blanks around the name must be gone from the file name, so the program is expected
        // under "Dance".
        SaveAs(f, "  Dance ");
        Assert.Equal(Vad("Dance"), f.E.currentSaveFilePath);
        var saved = JsonRecords.FromText<SaveVisualEditorDatas>(File.ReadAllText(Vad("Dance")))!;
        Assert.Single(saved.ActionBmSaveData);
        // The save has just cleared the change, so leaving has nothing to keep and must not add an
        // AutoSave beside Dance.
        f.H.Tap("VisualEditorCanvasButton");
        Assert.False(File.Exists(Vad("AutoSave")));
    }

    [Theory]
    [InlineData(false, "Dance")]
    [InlineData(true, "Dance(1)")]
    public void Save_as_says_the_name_the_program_was_saved_under(bool taken, string savedAs)
    {
        // The existing file has to be there before the save. It makes the name taken, so the
        // program goes to "Dance(1)", and the tip must give that name and not the one typed.
        using var f = new EditorFixture(h => { if (taken) ActionSteps.Touch(ActionSteps.Visual(h), "Dance.vad"); });
        f.Show(OnePose());
        SaveAs(f, "Dance");
        Assert.Equal(Vad(savedAs), f.E.currentSaveFilePath);
        Assert.Equal(I18nTextDatas.Format("SavedAs", savedAs), ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
    }

    [Fact]
    public void A_program_opened_from_the_editor_after_a_run_starts_with_an_empty_bar()
    {
        using var f = new EditorFixture(h => Write(Path.Combine(ActionSteps.Visual(h), "Other.vad"), JsonRecords.ToText(OnePose().D)));
        f.RobotAnswersAtOnce();
        AddPose(f);
        f.RunToEnd();
        // Proves that the run filled the bar; without this, a bar that never moved would pass the
        // check for zero below.
        Assert.Equal(1f, f.E.ProgressSlider!.Value);

        f.Load("Other");
        Assert.Equal(Vad("Other"), f.E.currentSaveFilePath);
        Assert.Equal(0f, f.E.ProgressSlider.Value);
    }

    /// <summary>
    /// The first text picks the setup in the test by exact comparison. A row with a new or
    /// misspelled text gets a plain shown program, just like "a program".
    /// </summary>
    public static TheoryData<string, bool> Leavings => new()
    {
        { "a program", true },
        { "only the start block", false },
        { "a cancelled save", true },
        { "the load tip showing", false },
        { "a save whose write failed", true },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void Leaving_auto_saves_only_a_program_with_blocks_changed_since_opening_or_saving(string what, bool saves)
    {
        using var f = new EditorFixture();
        if (what == "the load tip showing")
        {
            // This program has blocks but comes straight from its file and is not touched, so
            // having blocks is not enough for an auto-save. The tip stays open while the editor is
            // left.
            Write(Vad("Mine"), JsonRecords.ToText(OnePose().D));
            f.E.OpenAndLoad(Vad("Mine"));
            f.H.Advance(0.3);
        }
        else if (what != "only the start block") f.Show(OnePose());
        if (what == "a save whose write failed")
        {
            // A name the store refuses writes nothing, so leaving must still keep the program.
            SaveAs(f, "../Escape");
            // The refused save must leave the change flag set, or leaving would take the program
            // for saved and drop it.
            Assert.True(f.M.Changes.Changed);
            Assert.False(File.Exists(Path.Combine(ActionCanvasScript.visualPath, "..", "Escape.vad")));
        }
        if (what == "a cancelled save")
        {
            // Opening the name window and cancelling it must not count as a save.
            f.H.Tap("SaveDataBtn");
            f.H.Tap(GetInputStringPlane.CancelButton);
        }
        f.H.Tap("VisualEditorCanvasButton");
        Assert.Equal(saves, File.Exists(Vad("AutoSave")));
        if (saves) Assert.Contains("AutoSave", ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value); // the tip says under which name
        // The workspace is emptied on leaving in all cases, whether or not an auto-save was
        // written.
        Assert.Empty(f.M.startBlockUI!.childBlocks);
    }

    /// <summary>Each damage in the app's own auto-save file and in one of the user's.</summary>
    public static TheoryData<string, string, string?, string> Damaged
    {
        get
        {
            var data = new TheoryData<string, string, string?, string>();
            foreach (string name in new[] { "AutoSave", "Armsup" })
            {
                // The text stops inside a list, so it is not valid JSON and the whole read fails.
                data.Add("truncated", "{\"BgAudioData\":[],\"BgAudioKey\":\"\",\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1", "VadReadFailed", name);
                // Valid JSON whose links form a ring: the start block holds 1, 1 holds 2, and 2
                // holds 1 again. The expected tip is therefore the one for a partly read program.
                data.Add("cyclic", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"ParentBlockId\":0,\"childIds\":[2]},{\"Id\":2,\"ParentBlockId\":1,\"childIds\":[1]}]}", "VadReadPartly", name);
            }
            return data;
        }
    }

    private static void AddPose(EditorFixture f) => f.H.DragPoseUnderStart();

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_opened_edited_and_left_is_reported_and_never_overwritten(string what, string text, string? toastKey, string name)
    {
        using var f = new EditorFixture();
        string path = Vad(name);
        Write(path, text);
        // Compared as bytes at the end, so even a rewrite with the same text but another encoding
        // would show.
        var before = File.ReadAllBytes(path);
        f.E.OpenAndLoad(path);
        f.H.Advance(0.3);
        Assert.Equal(I18nTextDatas.GetTextStr(toastKey!), f.H.Text("ShortTipPlaneText"));
        f.H.Tap("LoadTipPlaneCloseButton");
        AddPose(f);
        // Every auto-save of this opening (music, Load, leaving) goes to the one name taken instead.
        f.H.Tap("ToGetBGMBtn");
        f.H.Tap("ShooseAudioCanvasReturnBtn");
        f.H.Tap("LoadDatabtn");
        f.H.Tap("SelectActionPlaneReturnBtn");
        f.H.Tap("VisualEditorCanvasButton");
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(I18nTextDatas.Format("AutoSaveDone", name + "(1)"), f.H.Text("ShortTipPlaneText"));
        Assert.True(File.Exists(Vad(name + "(1)")), what);
        // A "(2)" would mean that a later auto-save picked a fresh name instead of reusing the one
        // taken first.
        Assert.False(File.Exists(Vad(name + "(2)")), what);
        // Neither damaged text contains an action block, so the single one found here is the pose
        // dragged in after opening.
        Assert.Single(JsonRecords.FromText<SaveVisualEditorDatas>(File.ReadAllText(Vad(name + "(1)")))!.ActionBmSaveData);
    }

    // A folder where the auto-save's file should go makes the file system refuse the write.
    [Theory]
    [InlineData("VisualEditorCanvasButton", "leaving")]
    [InlineData("LoadDatabtn", "opening another program")]
    public void An_auto_save_that_cannot_be_written_keeps_the_program_until_the_user_goes_on_without_it(string button, string what)
    {
        using var f = new EditorFixture();
        Directory.CreateDirectory(Vad("AutoSave"));
        AddPose(f);

        f.H.Tap(button);
        Assert.True(f.E.IsOpen, what);
        // The first tap may only ask: the block is still there and no picker has opened. Closing
        // the question must leave the same state.
        Assert.Single(f.M.startBlockUI!.childBlocks);
        Assert.False(f.H.IsShown("SelectActionPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("AutoSaveFailedGoOn"), f.H.Text("SpecialWindowTipText"));
        f.H.Tap("SpecialWindowTipCloseBtn");
        Assert.True(f.E.IsOpen, what);
        Assert.Single(f.M.startBlockUI.childBlocks);

        // Going on without it leaves (or opens the picker) and writes nothing anywhere else.
        f.H.Tap(button);
        f.H.Tap("SpecialWindowTipConfirmBtn");
        // Both values depend on the button: Load shows the picker over an editor that stays open,
        // while leaving closes the editor and shows no picker.
        Assert.Equal(button == "LoadDatabtn", f.H.IsShown("SelectActionPlane"));
        Assert.Equal(button == "LoadDatabtn", f.E.IsOpen);
        // Unlike a damaged file, a failed write must not move on to a numbered name.
        Assert.False(File.Exists(Vad("AutoSave(1)")));
    }

    /// <summary>The music's name shows on its one line, a long one cut there; the program keeps it whole.</summary>
    [Theory]
    [InlineData("My voice", "My voice")]
    [InlineData("新しい録音_voxmorf", "新しい録音_vo…")]
    public void A_recorded_music_travels_with_the_program_through_the_temporary_file(string key, string shown)
    {
        using var f = new EditorFixture();
        var wav = WavCodec.Encode(AudioClip.Tone("voice", 0.2, 300));
        var p = OnePose();
        p.D.BgAudioData = wav;
        p.D.BgAudioKey = key;
        Write(Vad("Sung"), JsonRecords.ToText(p.D));
        f.E.OpenAndLoad(Vad("Sung"));
        f.H.Advance(0.3);
        string temp = Path.Combine(f.H.DataFolder, "VisualTempAudioPath", VisualEditorCanvasControl.TempAudioName);
        // The recording must reach the temporary file byte for byte.
        Assert.Equal(wav, File.ReadAllBytes(temp));
        Assert.Equal(shown, f.H.Text("BgmNameText"));
        // The shortened name, with its own ellipsis, has to fit the line: eight characters of the
        // long key are kept.
        Assert.Empty(LayoutCheck.CutTexts(f.E.ShowBgmPlane!));
        Assert.NotNull(f.E.EditorRunningBG);
        f.H.Tap("LoadTipPlaneCloseButton");
        SaveAs(f, "Again");
        var again = JsonRecords.FromText<SaveVisualEditorDatas>(File.ReadAllText(Vad("Again")))!;
        Assert.Equal(wav, again.BgAudioData);
        // Saved from the program and not from the label, so the long key comes back uncut.
        Assert.Equal(key, again.BgAudioKey);
    }

    /// <summary>
    /// The last value is the key the editor should hold afterwards, not the one stored. An unknown
    /// key is dropped to an empty one, while "Rec" stays even when its bytes cannot be played.
    /// </summary>
    public static TheoryData<string, bool, string> Music => new()
    {
        { "a WAV recording", true, "Rec" },
        { "bytes that are no WAV", false, "Rec" },
        { "a built-in key", true, "HappyBeeps" },
        { "an unknown key", false, "" },
        { "no music", false, "" },
    };

    [Theory]
    [MemberData(nameof(Music))]
    public void A_program_s_music_shows_only_when_it_can_be_played(string what, bool shows, string key)
    {
        using var f = new EditorFixture();
        byte[]? bytes = what switch
        {
            "a WAV recording" => WavCodec.Encode(AudioClip.Tone("r", 0.1, 300)),
            "bytes that are no WAV" => [1, 2, 3, 4],
            _ => null,
        };
        string storedKey = what switch { "an unknown key" => "NoSuchTune", "no music" => "", "a built-in key" => "HappyBeeps", _ => "Rec" };
        f.E.SetLoadAudio("x.vad", bytes, storedKey);
        Assert.Equal(shows, f.E.ShowBgmPlane!.ActiveSelf);
        Assert.Equal(shows, f.E.EditorRunningBG is not null);
        Assert.Equal(key, f.E.CurrentAudioFileKey);
        // A path is set whenever the program brings bytes, playable or not; a built-in tune has
        // only its key.
        Assert.Equal(bytes is not null, f.E.CurrentAudioFilePath.Length > 0);
    }

    [Fact]
    public void A_pinch_zooms_the_workspace_between_a_fifth_and_one_and_a_half()
    {
        using var f = new EditorFixture();
        var workspace = f.M.WorkSpaceRect!.Node;
        var center = new Vector2(1200, 500);
        f.H.Pinch(center, 200, 400);
        Assert.Equal(1.5f, workspace.LocalScale.X, 3);
        f.H.Pinch(center, 400, 40);
        Assert.Equal(0.2f, workspace.LocalScale.X, 3);
        // Starts from the lower limit the pinch before left, so the order matters. Scaling by the
        // plain ratio would give 0.2 × 330 / 300 = 0.22, below this range, so the zoom is not a
        // simple multiplication.
        f.H.Pinch(center, 300, 330);
        Assert.InRange(workspace.LocalScale.X, 0.25f, 0.35f);
    }

    [Fact]
    public void A_video_of_an_unsaved_program_goes_to_the_upload_form_without_an_action_file()
    {
        using var f = new EditorFixture();
        f.Show(OnePose());
        f.E.RecordVideoResult(Path.Combine(f.H.DataFolder, "clip.mp4"));
        // With no saved file the path is an empty string, not null. Once the program is saved, the
        // same call must pass its file.
        Assert.Equal("", f.H.Screen<UpLoadVideoCanvasScript>().ActionPath);
        f.H.Screen<UpLoadVideoCanvasScript>().Close();
        f.H.Frame();
        SaveAs(f, "Filmed");
        f.E.RecordVideoResult(Path.Combine(f.H.DataFolder, "clip.mp4"));
        Assert.Equal(Vad("Filmed"), f.H.Screen<UpLoadVideoCanvasScript>().ActionPath);
    }
}
