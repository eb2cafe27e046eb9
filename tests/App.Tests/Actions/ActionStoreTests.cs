/*
 * Exercises the action store against real files in a harness's data folder: naming, listing,
 * saving, renaming and deleting posed, block and voice actions. A test seeds files in the callback
 * of StartWithFiles, which runs before the store lists its folders, then calls the store and
 * compares three things: the files on disk, the entry lists and the last toast. The folder paths
 * are static fields of ActionCanvasScript, filled when the library object starts, so paths built
 * from them are valid only after StartWithFiles has returned. The last tests pass names and
 * folders that must be turned down, and check that no file appears.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class ActionStoreTests
{
    [Fact]
    public void Folders_are_empty_until_the_library_object_starts_and_then_exist()
    {
        // Has to be read before the harness starts, because starting it fills these static paths.
        // The check also relies on no earlier test having left a value in them.
        Assert.Equal(("", "", ""), (ActionCanvasScript.manualPath, ActionCanvasScript.visualPath, ActionCanvasScript.viocePath));
        using var h = StartWithFiles();
        Assert.Equal(Path.Combine(h.DataFolder, "ManualAction") + "/", ActionCanvasScript.manualPath);
        Assert.True(Directory.Exists(ActionCanvasScript.visualPath) && Directory.Exists(ActionCanvasScript.viocePath));
    }

    /// <summary>
    /// The number is the lowest free one, not one past the highest: with Walk and Walk(2) present,
    /// Walk becomes Walk(1). A number already in the asked name is plain text, so a taken Walk(1)
    /// becomes Walk(1)(1). A file with another extension does not take the name.
    /// </summary>
    [Theory]
    [InlineData("", "Walk", "Walk.mad")]
    [InlineData("Walk.mad", "Walk", "Walk(1).mad")]
    [InlineData("Walk.mad,Walk(2).mad", "Walk", "Walk(1).mad")]
    [InlineData("Walk(1).mad", "Walk(1)", "Walk(1)(1).mad")]
    [InlineData("Walk.vad", "Walk", "Walk.mad")]
    public void Save_as_takes_the_first_free_numbered_name(string present, string name, string written)
    {
        // Dropping empty entries turns the first case's "" into no files at all; a plain split
        // would give one empty name to create.
        using var h = StartWithFiles(h => Touch(Manual(h), present.Split(',', StringSplitOptions.RemoveEmptyEntries)));
        string path = Store.SaveAndAddOneManualAction(name, "{}");
        Assert.Equal(ActionCanvasScript.manualPath + written, path);
        Assert.True(File.Exists(path));
        // A manual save puts its entry at the front, and both the entry and the toast carry the
        // name really written, such as Walk(1), not the one asked for.
        Assert.Equal(Path.GetFileNameWithoutExtension(written), Shown(Store.manualActionBtnList)[0]);
        Assert.Equal(I18nTextDatas.Format("SavedAs", Path.GetFileNameWithoutExtension(written)), Toast);
    }

    [Fact]
    public void Entries_take_their_places_hidden_with_a_badge_only_for_downloads()
    {
        using var h = StartWithFiles(h =>
        {
            // Only the last extension is cut, so a.b.mad is listed as a.b. Note.txt and Loud.MAD
            // must stay out of the list, which makes the extension match case-sensitive.
            Touch(Manual(h), "a.b.mad", "Bow.mad", "Jump.mad", "Note.txt", "Loud.MAD");
            Touch(Visual(h), "P1.vad", "P2.vad");
        });
        // The listing reverses the folder's (ordinal) order.
        Assert.Equal(["a.b", "Jump", "Bow"], Shown(Store.manualActionBtnList));
        Assert.Equal(["P2", "P1"], Shown(Store.visualActionBtnList));

        // The two kinds grow at different ends: a saved manual action goes to the front, a saved
        // visual one to the back. Entries added by path go to the front in both kinds, and P1 gets
        // a second entry because the list is not checked for duplicates.
        Store.SaveAndAddOneManualAction("Walk", "{}");
        Store.SaveAndAddOneVisualAction("Walk", "{}");
        Store.SaveAndAddOneVisualAction("Walk", "{}");
        string downloaded = Path.Combine(Manual(h), "Shared.mad");
        File.WriteAllText(downloaded, "{}");
        Store.AddOneManualActionToUI(downloaded);
        Store.AddOneVisualActionToUI(ActionCanvasScript.visualPath + "P1.vad");

        Assert.Equal(["Shared", "Walk", "a.b", "Jump", "Bow"], Shown(Store.manualActionBtnList));
        Assert.Equal(["P1", "P2", "P1", "Walk", "Walk(1)"], Shown(Store.visualActionBtnList));
        var badges = Store.manualActionBtnList.Select(e => e.GetComponent<MOrGActionBtnRect>()!.IsNew).ToArray();
        // Only Shared came in through the add-by-path call. Walk is just as new but was saved
        // here, so it has no badge.
        Assert.Equal([true, false, false, false, false], badges);
        Assert.True(Store.visualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!.IsNew);
        // The badge is a drawn dot, not a plain square.
        var badge = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!.NewActionTipIcon!.GetComponent<Companion.Platform.Ui.Image>()!;
        Assert.Equal("dot", badge.Sprite?.Icon?.Name);
        // Its more button's mark is drawn too, not a text "…".
        var more = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!.MoreButton!.Node.Find("MoreButtonMark")!.GetComponent<Companion.Platform.Ui.Image>()!;
        Assert.Equal("more", more.Sprite?.Icon?.Name);
        // No library page has been opened yet, so entries exist and have their parent but stay
        // inactive.
        Assert.All(Store.manualActionBtnList.Concat(Store.visualActionBtnList), e => Assert.False(e.ActiveSelf));
        Assert.All(Store.manualActionBtnList, e => Assert.Same(Store.ActionScrollRect!.Content!.Node, e.Parent));
    }

    [Fact]
    public void Auto_saves_overwrite_one_file_with_one_entry_and_files_carry_their_marks()
    {
        using var h = StartWithFiles();
        string name = I18nTextDatas.GetTextStr("AutoSave");
        // Unlike save-as, an auto save reuses its name: the second call replaces the text of the
        // first, leaving one file, one entry and CycleIndex 2.
        Store.AutoSaveOneManualAction(name, "{\"CycleIndex\":1}");
        Store.AutoSaveOneManualAction(name, "{\"CycleIndex\":2}");
        Store.AutoSaveOneVisualAction(name, "{}");
        Store.AutoSaveOneVioceAction("{\"x\":1}");

        Assert.Equal([name + ".mad"], Names(Manual(h)));
        Assert.Single(Store.manualActionBtnList);
        Assert.Equal("{\"CycleIndex\":2}", FileStore.ReadText(ActionCanvasScript.manualPath + name + ".mad"));
        Assert.Equal(I18nTextDatas.Format("VoiceSavedAs", "Project1"), Toast); // the last one, a voice project
        // The first three bytes are the UTF-8 byte order mark, followed by the opening brace of
        // the JSON. Manual and visual files carry the mark, while a voice project starts directly
        // with the brace.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'{'], File.ReadAllBytes(Path.Combine(Manual(h), name + ".mad"))[..4]);
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'{'], File.ReadAllBytes(Path.Combine(Visual(h), name + ".vad"))[..4]);
        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(Vioce(h), "Project1.vid"))[0]);
    }

    [Fact]
    public void Voice_projects_fill_the_first_gap_and_a_voice_save_needs_its_file()
    {
        // With Project1 and Project3 present, the automatic name fills the gap and becomes
        // Project2.
        using var h = StartWithFiles(h => Touch(Vioce(h), "Project1.vid", "Project3.vid"));
        Store.AutoSaveOneVioceAction("{}");
        Assert.Equal(["Project1.vid", "Project2.vid", "Project3.vid"], Names(Vioce(h)));
        Assert.Equal("Project2", Shown(Store.vioceActionBtnList)[0]);

        // Saving a voice action by name only overwrites: without an existing Gone.vid nothing is
        // created, while Project3.vid gets the new text.
        Store.SaveVioceAction("Gone", "{}");
        Assert.DoesNotContain("Gone.vid", Names(Vioce(h)));
        Store.SaveVioceAction("Project3", "{\"a\":2}");
        Assert.Equal("{\"a\":2}", File.ReadAllText(Path.Combine(Vioce(h), "Project3.vid")));

        // A name another writer under way has reserved counts as taken.
        ActionFileNames.ReserveNumberedPath(ActionCanvasScript.viocePath, "Project4", ActionCanvasScript.vioceExtension);
        // Project1 to Project3 exist and Project4 is only reserved, with no file on disk, so the
        // next free name is Project5.
        Store.AutoSaveOneVioceAction("{}");
        Assert.Equal(["Project1.vid", "Project2.vid", "Project3.vid", "Project5.vid"], Names(Vioce(h)));
    }

    [Fact]
    public void Renames_number_around_taken_names_and_keep_the_entry_in_place()
    {
        using var h = StartWithFiles(h => Touch(Manual(h), "Walk.mad", "Walk(1).mad", "Jump.mad"));
        var entries = Store.manualActionBtnList.Select(e => e.GetComponent<MOrGActionBtnRect>()!).ToList();
        // In ordinal order "(" sorts before ".", giving Jump, Walk(1), Walk; the listing reverses
        // that. The indexes used below depend on this order.
        Assert.Equal(["Walk", "Walk(1)", "Jump"], entries.Select(e => e.ActionNameText!.Value));

        // Walk.mad belongs to the first entry and Walk(1).mad is this entry's own file, still
        // present while a name is sought, so the result is Walk(2).
        Store.ReNameOneManualAction(entries[1], "Walk");
        Assert.Equal(ActionCanvasScript.manualPath + "Walk(2).mad", entries[1].ActionPath);
        Store.ReNameOneManualAction(entries[0], "Walk"); // its own name: nothing happens
        Store.ReNameOneManualAction(entries[2], "Run");

        Assert.Equal(["Run.mad", "Walk(2).mad", "Walk.mad"], Names(Manual(h)));
        Assert.Equal(["Walk", "Walk(2)", "Run"], Shown(Store.manualActionBtnList));
    }

    [Fact]
    public void Delete_shows_its_kind_again_and_the_freed_name_is_taken_next()
    {
        using var h = StartWithFiles(h => Touch(Manual(h), "Walk.mad", "Walk(1).mad"));
        var first = Store.manualActionBtnList[1].GetComponent<MOrGActionBtnRect>()!;
        Assert.Equal("Walk(1)", first.ActionNameText!.Value);
        Store.DeleteOneManualAction(first);

        Assert.Equal(["Walk"], Shown(Store.manualActionBtnList));
        // The library page was never opened here, so it is the delete itself that makes the manual
        // add cell and the remaining entry active, and leaves the visual add cell inactive.
        Assert.True(Store.ManualActionAddBtnObj!.ActiveSelf && Store.manualActionBtnList[0].ActiveSelf);
        Assert.False(Store.VisualActionAddBtnObj!.ActiveSelf);
        // The entry leaves the list at once, but its node counts as destroyed only after a frame
        // has run.
        h.Frame();
        Assert.True(first.Node.IsDestroyed);
        Assert.Equal(ActionCanvasScript.manualPath + "Walk(1).mad", Store.SaveAndAddOneManualAction("Walk", "{}"));
    }

    [Fact]
    public void A_failed_write_move_or_delete_tells_the_user_and_keeps_the_entries_true()
    {
        using var h = StartWithFiles(h => Touch(Manual(h), "Walk.mad"));
        // A folder where the file should go makes the file system refuse the write.
        Directory.CreateDirectory(Path.Combine(Manual(h), "Blocked.mad"));
        Store.AutoSaveOneManualAction("Blocked", "{}");
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileError"), Toast);
        Assert.Equal(["Walk"], Shown(Store.manualActionBtnList));

        var walk = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!;
        // Removing the file behind the entry's back makes the move fail. The entry must then keep
        // its old name and path instead of showing Run.
        File.Delete(walk.ActionPath);
        Store.ReNameOneManualAction(walk, "Run");
        Assert.Equal(("Walk", ActionCanvasScript.manualPath + "Walk.mad"), (walk.ActionNameText!.Value, walk.ActionPath));

        // Points the entry at the folder made above, which cannot be deleted as a file, so the
        // entry has to stay in the list.
        walk.SetValue(Path.Combine(Manual(h), "Blocked.mad"));
        Store.DeleteOneManualAction(walk);
        Assert.Single(Store.manualActionBtnList);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileError"), Toast);
    }

    [Fact]
    public void From_the_home_screen_the_library_shows_the_stored_actions_after_the_add_cell()
    {
        using var h = StartWithFiles(h => Touch(Manual(h), "Bow.mad", "Walk.mad"));
        h.ConnectRobot();
        h.Tap("ToActionButton");
        h.Tap("ManualActionBtn");
        Assert.True(h.IsShown("ManualActionAddBtnObj"));
        var cells = new[] { Store.ManualActionAddBtnObj! }.Concat(Store.manualActionBtnList).ToList();
        Assert.All(cells, c => Assert.True(Companion.Platform.Ui.UiQuery.IsShown(c)));
        // One grid row, left to right: the add cell, then the entries in list order.
        Assert.Single(cells.Select(c => c.Rect.LocalPosition.Y).Distinct());
        // With all cells on one Y, sorting by X must give back the list order, the add cell first.
        Assert.Equal(cells.OrderBy(c => c.Rect.LocalPosition.X), cells);
        h.Tap("ActionCanvasReturnBtn");
        Assert.False(h.IsShown("ManualActionAddBtnObj"));
    }

    /// <summary>
    /// The last name is short in characters but not in bytes: 85 characters of three UTF-8 bytes
    /// each make 255, and ".mad" brings it to 259, over the 255-byte limit many file systems set
    /// for a name.
    /// </summary>
    public static TheoryData<string> RefusedNames => new()
    {
        "../x", "a/b", "a\\b", "", ".", "..", "a\tb", "a\0b", new string('w', 300), new string('动', 85),
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Names_that_cannot_be_a_file_name_are_refused_by_every_writer(string name)
    {
        using var h = StartWithFiles(h => Touch(Manual(h), "Walk.mad"));
        var walk = Store.manualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!;
        var before = AllFiles(h);

        Assert.Equal("", Store.SaveAndAddOneManualAction(name, "{}"));
        Assert.Equal("", Store.SaveAndAddOneVisualAction(name, "{}"));
        Store.AutoSaveOneManualAction(name, "{}");
        Store.AutoSaveOneVisualAction(name, "{}");
        Store.SaveVioceAction(name, "{}");
        Store.ReNameOneManualAction(walk, name);
        // The recording check does not answer with an empty path as the save-as calls do; it falls
        // back to the name "New recording".
        var (path, recording) = ChooseAudioCanvasScript.Instance!.CheckPath(name);

        // Compares the whole tree with the snapshot taken before the calls, so a file written
        // under any name or in any subfolder shows up.
        Assert.Equal(before, AllFiles(h));
        Assert.Equal(I18nTextDatas.GetTextStr("InvalidActionName"), Toast);
        Assert.Single(Store.manualActionBtnList);
        Assert.Empty(Store.visualActionBtnList);
        Assert.Equal(ActionCanvasScript.manualPath + "Walk.mad", walk.ActionPath);
        Assert.Equal("New recording", recording);
        Assert.Equal(ChooseAudioCanvasScript.musicPath + "New recording.wav", path);
    }

    [Fact]
    public void Writers_refuse_a_folder_that_is_unset_or_outside_the_data_folder()
    {
        using var h = StartWithFiles();
        string outside = Path.Combine(Path.GetTempPath(), "companion-outside-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(outside);
        try
        {
            // The cases are an unset path, a folder elsewhere, the data folder itself instead of a
            // subfolder, and a path that begins with the data folder as text but resolves to its
            // parent. Comparing prefixes without resolving the dots would accept the last one.
            foreach (var folder in new[] { "", outside, h.DataFolder + "/", h.DataFolder + "/ManualAction/../../" })
            {
                ActionCanvasScript.manualPath = folder;
                Assert.Equal("", Store.SaveAndAddOneManualAction("Walk", "{}"));
                Store.AutoSaveOneManualAction("Walk", "{}");
            }
            Assert.Empty(Directory.GetFiles(outside));
            Assert.Empty(Directory.GetFiles(h.DataFolder));
            Assert.Empty(Store.manualActionBtnList);
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>Every file of the data folder, and any a name could have put beside it.</summary>
    private static string[] AllFiles(AppHarness h)
    {
        string parent = Path.GetDirectoryName(h.DataFolder)!;
        // Looks only for the file "../x" could produce with each extension, so unrelated files in
        // the parent folder cannot disturb the comparison.
        var escaped = new[] { "x.mad", "x.vad", "x.vid", "x.wav" }.Select(n => Path.Combine(parent, n)).Where(File.Exists);
        // Directory listings have no guaranteed order; sorting makes two snapshots comparable.
        return Directory.GetFiles(h.DataFolder, "*", SearchOption.AllDirectories).Concat(escaped).Order(StringComparer.Ordinal).ToArray();
    }
}
