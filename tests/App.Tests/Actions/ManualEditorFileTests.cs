/*
 * Drives the manual action editor as a user would, by tapping named nodes and letting frames pass,
 * and then compares slots, tips and files on disk. Each test opens the editor through OpenEditor,
 * fills slots with Capture or puts a .mad file in the folder and loads it, then saves, leaves or
 * loads again. Editor and Filled stand for the state of the open editor, so they have meaning just
 * while that harness lives. Writes finish off the loop, so a test lets a frame pass or waits for
 * StoreWork.Pending to reach 0 before it reads a file. Much of the code guards one rule: a file is
 * not overwritten by an editor that holds less than the whole of it.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using static Companion.App.Tests.Actions.ActionSteps;
using static Companion.App.Tests.Actions.ManualEditorSteps;

namespace Companion.App.Tests.Actions;

/// <summary>Saving, auto-saving and loading manual actions through the editor.</summary>
public class ManualEditorFileTests
{
    /// <summary>
    /// The file name is a translated text, looked up on each read, so it follows the language in
    /// use and must not be written out as a fixed name.
    /// </summary>
    private static string AutoSavePath => ActionCanvasScript.manualPath + I18nTextDatas.GetTextStr("AutoSave") + ".mad";

    /// <summary>
    /// Already 100 x 100, the size the slots keep, with one coloured pixel so that the picture is
    /// not uniform.
    /// </summary>
    private static byte[] Png()
    {
        var picture = new Texture2D(100, 100);
        picture.SetPixel(3, 4, new Color(1, 0, 0));
        return ImageCodec.EncodePng(picture);
    }

    /// <summary>
    /// Writes past the store and its naming: a file of that name is replaced, where a save through
    /// the editor would take a new name such as Wave(1).
    /// </summary>
    private static string Write(AppHarness h, string name, ManulDataInfo record)
    {
        string path = Path.Combine(Manual(h), name + ".mad");
        File.WriteAllText(path, record.ToText());
        return path;
    }

    /// <summary>
    /// Pose i has all 24 joints set to i, so a swapped or lost pose can be told by its values. The
    /// default loop count is 2 and not 1, because 1 is also what a record has when nothing was
    /// read.
    /// </summary>
    private static ManulDataInfo Record(int poses, int cycle = 2, string key = "")
    {
        var record = new ManulDataInfo { CycleIndex = cycle, BgAudioKey = key };
        for (int i = 0; i < poses; i++) record.ManualSaveInfo.Add(new ManualACData(Enumerable.Repeat(i, 24).ToArray(), Png()));
        return record;
    }

    /// <summary>
    /// The advance covers both the editor-mode answer and the arrival of the poses. It is enough
    /// for the short records used with it; longer ones are awaited with RunUntil.
    /// </summary>
    private static void Load(AppHarness h, string path)
    {
        Editor.OpenAndLoad(path);
        h.Advance(1);
    }

    /// <summary>"Long", of 200 poses, opened with Load until its first poses show and the rest still come: its path and its bytes before.</summary>
    private static (string Path, byte[] Before) OpenLongWhileItLoads(AppHarness h)
    {
        // The bytes are taken before the picker opens, so they show the file as it was before the
        // editor could touch it.
        string path = ActionCanvasScript.manualPath + "Long.mad";
        var before = File.ReadAllBytes(path);
        h.Tap("LoadDatabtn");
        h.Advance(0.3);
        h.Tap("ActionFile:Long");
        // Both conditions are needed: the editor must have finished its beginning, and at least
        // one pose must be there. Callers check afterwards that fewer than 200 are filled, since
        // the load goes on with each frame.
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length > 0, 5, "the first poses shown");
        return (path, before);
    }

    private static void SaveAs(AppHarness h, string name)
    {
        h.Tap("SaveDataBtn");
        h.Type("StringInputField", name);
        h.Tap(GetInputStringPlane.ConfirmButton);
        h.Frame(); // written off the loop, in place by the next frame
    }

    /// <summary>
    /// Follows one name through typing, select-all, Home and paste, and then checks that the saved
    /// file bears exactly the name the field showed.
    /// </summary>
    [Fact]
    public void The_name_field_shows_the_name_that_will_be_saved_as_it_is_typed_and_edits_at_its_caret()
    {
        using var h = OpenEditor();
        h.Tap("StartButton");
        h.Advance(0.2);
        Capture(h, 0, (12, 150));
        h.Tap("SaveDataBtn");
        // The pop-up says so before a space is typed, under the field.
        Assert.True(h.IsShown("InputStringPlaneNoSpaceText"));
        Assert.Equal(I18nTextDatas.GetTextStr("InputStringPlaneNoSpaceText"), h.Text("InputStringPlaneNoSpaceText"));
        h.Type("StringInputField", "My first wave");
        Assert.Equal("Myfirstwave", h.Text("StringInputField")); // spaces go as they are typed, not unseen at the save

        // Back into the field: Ctrl+A and a new name, then a word put in front with Home.
        h.Tap("StringInputField");
        Input.PostKey(Key.SelectAll);
        Input.PostText("wave");
        Input.PostKey(Key.Home);
        Input.PostText("big ");
        Input.PostPaste("blue\n");
        h.Frame();
        Assert.Equal("bigbluewave", h.Text("StringInputField"));
        // The caret counts kept characters. Home puts it at 0, "big " adds three since its space
        // is dropped, and the pasted "blue" adds four since its line break is dropped: 3 + 4 = 7,
        // just before "wave".
        Assert.Equal(7, UiQuery.Find<InputField>("StringInputField")!.CaretPosition);
        h.Tap(GetInputStringPlane.ConfirmButton);
        h.Frame(); // written off the loop, in place by the next frame
        Assert.Equal(ActionCanvasScript.manualPath + "bigbluewave.mad", Editor.currentSaveFilePath);
        Assert.True(File.Exists(Editor.currentSaveFilePath));
    }

    /// <summary>
    /// The first row has a free name, the second a taken one: with Wave.mad present the action goes
    /// to Wave(1), and both the current path and the tip must give that name, not the one typed.
    /// </summary>
    [Theory]
    [InlineData("", "Wave")]
    [InlineData("Wave.mad", "Wave(1)")]
    public void Save_as_says_the_name_the_action_was_saved_under(string present, string savedAs)
    {
        // An empty text must mean no files at all. Without RemoveEmptyEntries, Split would return
        // one empty name.
        using var h = OpenEditor(h => Touch(Manual(h), present.Split(',', StringSplitOptions.RemoveEmptyEntries)));
        h.Tap("StartButton");
        h.Advance(0.2);
        Capture(h, 0, (12, 150));
        SaveAs(h, "Wave");
        Assert.Equal(ActionCanvasScript.manualPath + savedAs + ".mad", Editor.currentSaveFilePath);
        Assert.Equal(I18nTextDatas.Format("SavedAs", savedAs), Toast);
    }

    /// <summary>
    /// Runs the whole way from capture to reload, once with a built-in track, which is stored by
    /// key, and once with a recording, whose bytes are stored in the action itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_action_loads_back_through_the_picker_with_its_poses_loop_count_and_music(bool builtInTrack)
    {
        // The recording is put in place before the editor opens, so that the chooser finds it when
        // it lists the folder.
        using var h = OpenEditor(h => File.WriteAllBytes(Path.Combine(Music(h), "Hum.wav"), WavCodec.Encode([0.1f, -0.2f, 0.3f], 1, 16000)));
        h.Tap("StartButton");
        h.Advance(0.2);
        Capture(h, 0, (12, 150));
        // The poses are captured at 0 and 2, leaving a gap. The file lists just the filled slots,
        // so after loading they stand at 0 and 1.
        Capture(h, 2, (12, 60), (3, 77));
        // Two steps up from the starting loop count of 1 give the 3 expected after loading.
        h.Tap("PlusBtn");
        h.Tap("PlusBtn");
        string recording = Path.Combine(ChooseAudioCanvasScript.musicPath, "Hum.wav");
        h.Tap("ToGetBGMBtn");
        var chooser = ChooseAudioCanvasScript.Instance!;
        if (builtInTrack) UiQuery.Tap(chooser.NormalAudioRectList[1].MainBtn!.Node);
        else
        {
            // The node name alone may match buttons elsewhere, so the search is narrowed to the
            // one inside the chooser. Single fails if there is none or more than one.
            UiQuery.Tap(UiQuery.FindAll("ToRecordingButton").Single(n => n.GetComponentInParent<ChooseAudioCanvasScript>() is not null));
            h.Frame();
            UiQuery.Tap(chooser.RecordingAudioRectList.Single().MainBtn!.Node);
        }
        h.Frame();
        h.Tap("AddButton");
        Assert.Equal(builtInTrack ? "Star Waltz" : "Hum", h.Text("BgmNameText"));
        // Taken before the save, as the comparison needs the poses as captured; leaving and
        // reopening the editor replaces its slots.
        var saved = Editor.ManualActionRectList.Where(s => s.IsHaveData).Select(s => s.GetSaveData()).ToList();

        SaveAs(h, "  Wave ");
        string path = ActionCanvasScript.manualPath + "Wave.mad";
        Assert.Equal(path, Editor.currentSaveFilePath);
        Assert.Equal(2, ManulDataInfo.ReadFile(path)!.ManualSaveInfo.Count);

        // Left unchanged and opened anew, without the music, to load it back through the picker.
        h.Tap("ManualCanvasReturnBtn");
        h.Tap("ToManualEditor");
        // The editor must be past its beginning before the picker is used. The check after it
        // makes sure that the music seen later comes from the file and not from the earlier
        // session.
        h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        Assert.False(h.IsShown("ShowBgmPlane"));
        h.Tap("LoadDatabtn");
        h.Advance(0.3);
        h.Tap("ActionFile:Wave");
        h.Advance(1);

        Assert.True(h.IsShown("LoadTipPlane"));
        // The question asks over the whole editor, dimmed, or stands clear of the model: never over part of it.
        var model = UiQuery.Find("RobotModelImage")!.Rect.ScreenRect;
        var question = UiQuery.Find("LoadTipPlaneText")!.Parent!.Rect.ScreenRect;
        var layer = UiQuery.Find("LoadTipPlane")!.Rect.ScreenRect;
        bool dimsAll = layer.XMin <= 0 && layer.YMin <= 0 && layer.XMax >= Screen.Width && layer.YMax >= Screen.Height;
        Assert.True(dimsAll || !question.Overlaps(model), "the load question lies over part of the model");
        Assert.Equal(path, Editor.currentSaveFilePath);
        Assert.Equal(16, Editor.ManualActionRectList.Count);
        Assert.Equal([0, 1], Filled);
        var loaded = Editor.ManualActionRectList.Take(2).Select(s => s.GetSaveData()).ToList();
        Assert.Equal(saved.Select(p => p.JointData), loaded.Select(p => p.JointData));
        Assert.Equal(saved.Select(p => p.PicData), loaded.Select(p => p.PicData));
        Assert.Equal((3, "3"), (Editor.CycleIndex, h.Text("CirculateNum")));
        Assert.True(h.IsShown("ShowBgmPlane"));
        if (builtInTrack)
        {
            Assert.Equal(("StarWaltz", "", "Star Waltz"), (Editor.CurrentAudioFileKey, Editor.CurrentAudioFilePath, h.Text("BgmNameText")));
            Assert.Equal("StarWaltz", Editor.mAudioSource!.Clip!.Name);
        }
        else
        {
            Assert.Equal(("Hum", "Hum"), (Editor.CurrentAudioFileKey, h.Text("BgmNameText")));
            // The recording travels inside the action, so loading unpacks it to a temporary file
            // and plays from there. The path therefore differs from the one in the music folder,
            // while the bytes must be equal, also in the record built for the next save.
            Assert.Equal(Editor.AudioFileTempPath + "tempaudio.wav", Editor.CurrentAudioFilePath);
            Assert.Equal(File.ReadAllBytes(recording), File.ReadAllBytes(Editor.CurrentAudioFilePath));
            Assert.Equal(File.ReadAllBytes(recording), Editor.BuildRecord().BgAudioData);
        }
    }

    /// <summary>
    /// A full group is followed by another empty one, so there is always room for a further pose: 5
    /// poses fill up to 16, but 16 go on to 32, as 17 do. No poses at all still give one group of
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(5, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    public void Loaded_poses_are_followed_by_empty_slots_to_a_whole_group_of_sixteen(int poses, int slots)
    {
        using var h = OpenEditor();
        Load(h, Write(h, "Many", Record(poses)));
        Assert.Equal(slots, Editor.ManualActionRectList.Count);
        Assert.Equal(Enumerable.Range(0, poses), Filled);
        Assert.All(Editor.ManualActionRectList.Take(poses), s => Assert.Equal((100, 100), (s.mTexture2D!.Width, s.mTexture2D.Height)));
    }

    /// <summary>
    /// The count is brought into 1 to 20: 0 and -3 become 1, 1000 becomes 20, and 7 is kept. The
    /// last check shows that the corrected value is what a later save would write.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1000, 20)]
    [InlineData(7, 7)]
    public void A_loop_count_outside_the_slider_becomes_the_slider_value(int stored, int count)
    {
        using var h = OpenEditor();
        Load(h, Write(h, "Loops", Record(1, stored)));
        Assert.Equal(count, Editor.CycleIndex);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Text("CirculateNum"));
        Assert.Equal(count, Editor.BuildRecord().CycleIndex);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// One text lacks its closing brace, the other has bytes that are not valid UTF-8 inside a
    /// key's value. Neither can be read as a record at all, unlike a file with one odd value.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        { Utf8("{\"ManualSaveInfo\":[{\"JointData\":\"x\"}]") },
        { [.. Utf8("{\"BgAudioKey\":\""), 0xC3, 0x28, .. Utf8("\"}")] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_says_so_leaves_no_slots_no_load_tip_and_is_not_written(byte[] content)
    {
        using var h = OpenEditor();
        string path = Path.Combine(Manual(h), "Broken.mad");
        File.WriteAllBytes(path, content);
        Load(h, path);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileDamaged"), Toast);
        // Not even a group of empty slots appears, in contrast to a readable file without poses,
        // which gives 16.
        Assert.Empty(Editor.ManualActionRectList);
        Assert.False(h.IsShown("LoadTipPlane"));
        h.Tap("ManualCanvasReturnBtn");
        // Leaving is where an auto-save would happen, so time is let pass before checking that
        // neither the damaged file nor the auto-save was written.
        h.Advance(1.2);
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.False(File.Exists(AutoSavePath));
    }

    /// <summary>Whether it is the user's or the app's own auto-save, a file opened is written back only when it was read whole.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_partly_read_file_says_so_shows_what_was_read_and_is_never_overwritten(bool theAutoSave)
    {
        using var h = OpenEditor();
        var pose = Record(1).ManualSaveInfo[0];
        // Two faults surround one good pose: the loop count is a text, so it stays 1 and not 3,
        // and the 7 at the end of the list is no pose and is dropped. A write back to this file
        // would lose both.
        string text = "{\"CycleIndex\":\"3\",\"ManualSaveInfo\":[" + JsonOf(pose) + ",7]}";
        string path = theAutoSave ? AutoSavePath : ActionCanvasScript.manualPath + "Armsup.mad";
        File.WriteAllText(path, text);
        Load(h, path);
        Assert.Equal(I18nTextDatas.GetTextStr("MadReadPartly"), Toast);
        Assert.Equal([0], Filled);
        Assert.Equal(1, Editor.CycleIndex);

        h.Tap("LoadTipPlaneCloseButton");
        // A second pose makes the action changed, without which leaving would write nothing and
        // the check on the path would prove little.
        Capture(h, 1);
        h.Tap("ManualCanvasReturnBtn");
        h.Frame();
        Assert.Equal(text, File.ReadAllText(path));
        // The changed work goes to a numbered name beside the opened file, for example Armsup(1),
        // with the pose that was read and the captured one: two in all. The auto-save file gets no
        // exception.
        string next = ActionFileNames.NameOf(path) + "(1)";
        Assert.Equal(I18nTextDatas.Format("AutoSaveDone", next), Toast);
        Assert.Equal(2, ManulDataInfo.ReadFile(ActionCanvasScript.manualPath + next + ".mad")!.ManualSaveInfo.Count);
    }

    /// <summary>
    /// Cuts one pose out of a record's text. The first "[{" opens the pose list, as the empty audio
    /// array before it is "[]"; adding 1 skips the bracket. The last ']' closes that list, since
    /// the arrays within the pose end earlier.
    /// </summary>
    private static string JsonOf(ManualACData pose)
    {
        var record = new ManulDataInfo();
        record.ManualSaveInfo.Add(pose);
        string text = record.ToText();
        int at = text.IndexOf("[{", StringComparison.Ordinal) + 1;
        return text[at..text.LastIndexOf(']')];
    }

    [Fact]
    public void A_thumbnail_larger_than_100_px_is_kept_and_saved_at_100_px_and_one_beyond_the_decoder_shows_the_surface()
    {
        using var h = OpenEditor();
        // Neither square nor small, so the result shows that the picture is brought to exactly 100
        // x 100 and does not keep its 5 to 2 shape.
        var big = new Texture2D(1000, 400);
        big.SetPixel(500, 200, new Color(0, 1, 0));
        // In a PNG the width starts at byte 16, after 8 bytes of signature, 4 of length and 4 of
        // chunk type, and the height follows at byte 20. Both are overwritten in place, big-endian
        // as the format demands.
        byte[] huge = Png();
        // The header claims 20000 x 20000 pixels, beyond what the decoder takes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 20000);
        var record = new ManulDataInfo();
        record.ManualSaveInfo.Add(new ManualACData(new int[24], ImageCodec.EncodePng(big)));
        record.ManualSaveInfo.Add(new ManualACData(new int[24], huge));
        Load(h, Write(h, "Big", record));

        Assert.Equal([0, 1], Filled);
        var slot = Editor.ManualActionRectList[0];
        Assert.Equal((100, 100), (slot.mTexture2D!.Width, slot.mTexture2D.Height));
        // A picture that cannot be decoded leaves the slot without a texture, yet the slot counts
        // as filled and its bytes are saved as they came, so the pose and picture survive a load
        // and save.
        Assert.Null(Editor.ManualActionRectList[1].mTexture2D);
        var saved = Editor.BuildRecord().ManualSaveInfo;
        var thumbnail = ImageCodec.Decode(saved[0].PicData)!;
        Assert.Equal((100, 100), (thumbnail.Width, thumbnail.Height));
        Assert.Equal(huge, saved[1].PicData);
    }

    /// <summary>
    /// A key that matches no track is not carried along: the record built afterwards has an empty
    /// key and null audio, so the next save drops the unknown name.
    /// </summary>
    [Fact]
    public void An_unknown_built_in_key_loads_without_music_and_saves_without_it()
    {
        using var h = OpenEditor();
        Load(h, Write(h, "Quiet", Record(1, key: "NoSuchTrack")));
        Assert.False(h.IsShown("ShowBgmPlane"));
        var record = Editor.BuildRecord();
        Assert.Equal(("", null), (record.BgAudioKey, record.BgAudioData));
    }

    /// <summary>
    /// The situation text also steers the test: rows starting with "load tip" open a file of two
    /// poses, "no poses" captures nothing, and the others capture one pose. Renaming a row can
    /// therefore change what it does.
    /// </summary>
    public static TheoryData<string, bool> AutoSaves => new()
    {
        { "save pressed, name cancelled", true },
        { "load tip still shown", false },
        { "load tip answered by playing", false },
        { "no poses", false },
        { "poses, tip closed, no save", true },
    };

    [Theory]
    [MemberData(nameof(AutoSaves))]
    public void Closing_auto_saves_only_poses_changed_since_opening_or_saving(string situation, bool written)
    {
        using var h = OpenEditor();
        if (situation.StartsWith("load tip", StringComparison.Ordinal)) Load(h, Write(h, "Two", Record(2)));
        else if (situation != "no poses") Capture(h, 0);
        // Playing closes the tip without changing a pose, so it must not count as a reason to
        // save.
        if (situation == "load tip answered by playing")
        {
            h.Tap("ExeManualEditor");
            h.RunUntil(() => !Editor.IsRunning, 10, "the playback");
            Assert.False(h.IsShown("LoadTipPlane"));
        }
        if (situation == "save pressed, name cancelled")
        {
            h.Tap("SaveDataBtn");
            h.Tap(GetInputStringPlane.CancelButton);
        }
        h.Tap("ManualCanvasReturnBtn");
        h.Frame();
        // The captured pose has no file of its own yet, so leaving writes it under the auto-save
        // name. A cancelled name must not clear the mark that there is something to save.
        Assert.Equal(written, File.Exists(AutoSavePath));
        if (written) Assert.Single(ManulDataInfo.ReadFile(AutoSavePath)!.ManualSaveInfo);
        if (written) Assert.Contains(I18nTextDatas.GetTextStr("AutoSave"), Toast); // the tip says under which name
    }

    /// <summary>
    /// Checks that slots of a closed editor, which are destroyed over several frames, can neither
    /// be seen nor tapped by the user, nor mix with those of an editor opened in the meantime.
    /// </summary>
    [Fact]
    public void Leaving_a_large_action_auto_saves_it_then_lets_its_slots_go_out_of_sight_and_an_opening_at_once_shows_only_its_own()
    {
        using var h = OpenEditor();
        // Three frames' worth of slots, and the empty ones after them, make sure that the teardown
        // is still under way when the editor opens again.
        int poses = 3 * SlotTeardown.SlotsPerFrame;
        string large = Write(h, "Large", Record(poses));
        Editor.OpenAndLoad(large);
        // The count exceeds the number of poses just when the empty slots have been added, which
        // happens after the last pose, so this waits for the end of the load.
        h.RunUntil(() => Editor.ManualActionRectList.Count > poses, 30, "every pose loaded and the empty slots after them");
        // ToList keeps hold of the old slots themselves, as the editor's own list will belong to
        // the new opening.
        var left = Editor.ManualActionRectList.ToList();
        var thumbnails = left.Take(poses).Select(s => s.mTexture2D!).ToList();
        h.Tap("LoadTipPlaneCloseButton");
        // The first pose cleared: changed work, written back into its file.
        h.Tap("ManualActionRect0");
        h.Tap("ManualActionRect0");

        h.Tap("ManualCanvasReturnBtn");
        // The editor leaves once its auto-save is written; the hub's entry is there again at once.
        h.RunUntil(() => !Editor.IsOpen, 1, "the editor left");
        h.Tap("ToManualEditor");
        Assert.Contains(left, s => !s.IsDestroyed); // still going while the editor shows again
        Assert.All(left.Where(s => !s.IsDestroyed), s => Assert.False(UiQuery.TryTap(s.Node, out _)));
        // Names above ManualActionRect15 can belong just to old slots, so a count of 16 over the
        // whole old range means that none of those is shown.
        Assert.Equal(16, Enumerable.Range(0, left.Count).Count(i => h.IsShown("ManualActionRect" + i)));
        Assert.Empty(Filled);

        // Waits for the store too, because the file is read next and must hold its final content:
        // one pose fewer than was loaded.
        h.RunUntil(() => left.All(s => s.IsDestroyed) && StoreWork.Pending == 0, 1, "the left slots gone");
        Assert.All(thumbnails, t => Assert.True(t.IsDestroyed));
        Assert.Equal(poses - 1, ManulDataInfo.ReadFile(large)!.ManualSaveInfo.Count);
        h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        h.Tap("StartButton");
        h.Advance(0.2);
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        h.Tap("ManualActionRect0");
        h.Frame();
        // Reading one pose into the new editor shows that it works on its own 16 live slots, after
        // the old ones are gone.
        Assert.Equal(16, Editor.ManualActionRectList.Count(s => !s.IsDestroyed));
        Assert.Equal([0], Filled);
    }

    [Fact]
    public void Opening_the_music_chooser_or_the_picker_auto_saves_first()
    {
        using var h = OpenEditor();
        h.Tap("ToGetBGMBtn");
        // Nothing has been captured yet, so opening the chooser leaves no file. With a pose,
        // opening the picker does write one.
        Assert.False(File.Exists(AutoSavePath));
        ChooseAudioCanvasScript.Instance!.Close();
        Capture(h, 0);
        h.Tap("LoadDatabtn");
        h.Frame();
        Assert.Single(ManulDataInfo.ReadFile(AutoSavePath)!.ManualSaveInfo);
        // An auto-save does not become the file being edited: the path stays empty, so the action
        // still counts as one that was not given a name.
        Assert.Equal("", Editor.currentSaveFilePath);
    }

    [Fact]
    public void Stopping_playback_during_a_load_does_not_end_the_load()
    {
        using var h = OpenEditor();
        string path = Write(h, "Ten", Record(10));
        Editor.OpenAndLoad(path);
        h.RunUntil(() => !Editor.isInEditorBegin, 2, "the editor-mode answer");
        // Without this check the test could pass on a load that was already over before playback
        // began.
        Assert.True(Filled.Length < 10);
        h.Tap("LoadTipPlaneExeButton");
        Assert.True(Editor.IsRunning);
        Assert.False(h.IsShown("LoadTipPlane")); // playing answers the tip's question
        // The button that starts playback also stops it while it runs. The load must go on by
        // itself until all ten poses and the empty slots are there.
        h.Tap("ExeManualEditor");
        Assert.False(Editor.IsRunning);
        h.Advance(1);
        Assert.Equal(Enumerable.Range(0, 10), Filled);
        Assert.Equal(16, Editor.ManualActionRectList.Count);
    }

    [Fact]
    public void An_action_changed_and_left_before_all_its_poses_showed_is_kept_beside_its_file_never_over_it()
    {
        // Two hundred poses take long enough to load that the editor can be left halfway.
        using var h = OpenEditor(h => Write(h, "Long", Record(200)));
        var (path, before) = OpenLongWhileItLoads(h);
        h.Tap("StartButton");
        // Changes the loop count from the stored 2 to 3, which marks the action as changed without
        // touching a pose. The 3 is found again in the copy.
        h.Tap("PlusBtn");
        Assert.InRange(Filled.Length, 1, 199);

        h.Tap("ManualCanvasReturnBtn");
        h.RunUntil(() => !Editor.IsOpen && StoreWork.Pending == 0, 2, "the editor left");
        // The editor held just part of the poses, so writing them back would cut the file short.
        // The work goes to Long(1) and the file keeps its bytes.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(I18nTextDatas.Format("AutoSaveDone", "Long(1)"), Toast);
        Assert.Equal(3, ManulDataInfo.ReadFile(ActionCanvasScript.manualPath + "Long(1).mad")!.CycleIndex);
    }

    /// <summary>Left unchanged before all its poses showed, an action is not written: its file stays whole, and no copy is made.</summary>
    [Fact]
    public void An_action_left_unchanged_before_all_its_poses_showed_stays_whole_and_is_not_copied()
    {
        using var h = OpenEditor(h => Write(h, "Long", Record(200)));
        var (path, before) = OpenLongWhileItLoads(h);
        // Confirms that the load is really unfinished; a complete one would not test the case.
        Assert.InRange(Filled.Length, 1, 199);

        h.Tap("ManualCanvasReturnBtn");
        h.RunUntil(() => !Editor.IsOpen && StoreWork.Pending == 0, 2, "the editor left");
        Assert.Equal(before, File.ReadAllBytes(path));
        // Listing the whole folder rules out a numbered copy as well as an auto-save file.
        Assert.Equal(["Long.mad"], Directory.GetFiles(Manual(h)).Select(Path.GetFileName));
    }

    /// <summary>
    /// A refused name must leave the editor's state alone, both before the action has a file and
    /// after: first the path stays empty and the action changed, then it stays Wave.mad and
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_name_the_store_refuses_keeps_the_file_being_edited_and_the_save_mark_as_it_was()
    {
        using var h = OpenEditor();
        Capture(h, 0);
        SaveAs(h, "../Escape");
        Assert.Equal("", Editor.currentSaveFilePath);
        Assert.True(Editor.Changes.Changed);
        // Searches the whole data folder and not just the one for manual actions, because "../"
        // would lead out of that one.
        Assert.Empty(Directory.GetFiles(h.DataFolder, "Escape*", SearchOption.AllDirectories));

        SaveAs(h, "Wave");
        SaveAs(h, "a/b");
        Assert.Equal(ActionCanvasScript.manualPath + "Wave.mad", Editor.currentSaveFilePath);
        Assert.False(Editor.Changes.Changed);
        h.Tap("ManualCanvasReturnBtn");
        // The save as Wave took in the last change and the refused name did not undo that, so
        // leaving has nothing to auto-save.
        Assert.False(File.Exists(AutoSavePath));
    }
}
