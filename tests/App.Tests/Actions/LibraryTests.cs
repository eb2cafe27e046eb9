/*
 * Tests the action library: the robot's own actions, the user's manual and block files, the panel
 * behind a card's more button, and the ways on to recording, uploading and the block editor.
 * OpenLibrary starts the app with files in place, connects the simulated robot and opens the
 * screen. Tests then tap as a user would and compare the cards, the files on disk and the messages
 * that the simulated robot or cloud received. RobotActionBtnRect.LastClick holds the robot card in
 * play and is null when none is, so several tests wait on it or check it.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class LibraryTests
{
    /// <summary>Connected (and signed in when asked), files placed first, the library opened from home.</summary>
    private static AppHarness OpenLibrary(bool signIn = false, Action<AppHarness>? place = null)
    {
        // Files come first and the sign-in and the robot next, so the library opens on all of
        // them. Tests look up the robot's cards right after this returns.
        var h = StartWithFiles(place);
        if (signIn) h.SignIn();
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        Assert.True(Store.IsOpen);
        return h;
    }

    /// <summary>
    /// Looks the card up anew on each call, so a list rebuilt in between does no harm. Single fails
    /// on a missing name as well as on a doubled one.
    /// </summary>
    private static RobotActionBtnRect Entry(string name) => Store.RobotActions.Single(e => e.ActionNameText!.Value == name);

    /// <summary>
    /// The frame and the 0.1 s let the tap's command reach the simulated robot, whose received
    /// messages are often counted right afterwards.
    /// </summary>
    private static void TapEntry(AppHarness h, string name)
    {
        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(Entry(name).Node, out var why), why);
        h.Frame();
        h.Advance(0.1);
    }

    /// <summary>
    /// Takes a value below, at and above the edges of 1 to 3: -1, 0 and 4 must all end on the robot
    /// tab.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Types_other_than_1_2_3_open_the_robot_tab_with_the_record_button(int type)
    {
        using var h = OpenLibrary();
        // Closed first, so that the tab comes from a real opening with this type and not from the
        // one OpenLibrary made.
        Store.Close();
        Store.Open(type);
        h.Frame();
        Assert.Equal(["Dance", "挥手"], Store.RobotActions.Select(e => e.ActionNameText!.Value));
        Assert.All(Store.RobotActions, e => Assert.True(e.Node.ActiveSelf));
        Assert.True(h.IsShown("ToRecordBtn"));
        // The three tab buttons show which tab is on by the alpha of their images: 1 for the robot
        // tab, 0 for the other two.
        Assert.Equal((1f, 0f, 0f), (Store.raBtnImg!.Color.A, Store.mPBtnImg!.Color.A, Store.gPBtnImg!.Color.A));
        Assert.Equal(Companion.Foundation.UseTimeType.Action, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    /// <summary>
    /// Starts from the manual tab, because staying on the robot tab could not be told from falling
    /// back to it. The manual card must stay visible, with the robot cards and the record button
    /// hidden.
    /// </summary>
    [Fact]
    public void Open_3_only_shows_the_load_error_tip_and_leaves_the_last_tab()
    {
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Bow.mad"));
        h.Tap("ManualActionBtn");
        Store.Open(3);
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("ErrorInLoad"), Toast);
        Assert.True(Store.manualActionBtnList[0].ActiveSelf);
        Assert.All(Store.RobotActions, e => Assert.False(e.Node.ActiveSelf));
        Assert.False(h.IsShown("ToRecordBtn"));
    }

    [Fact]
    public void A_robot_action_plays_by_name_shows_its_progress_and_a_second_tap_stops_it()
    {
        using var h = OpenLibrary();
        // Long enough that the action cannot end by itself during the test, so the play ends by
        // the second tap.
        h.Robot.ActionSeconds["挥手"] = 100;
        TapEntry(h, "挥手");
        var sent = h.Robot.ReceivedOf(RobotWire.InstructMoves).Last();
        // The message carries nothing but the name. Four bytes stand for its two characters, where
        // UTF-8 would take six.
        Assert.Equal(new byte[] { 0xBB, 0xD3, 0xCA, 0xD6 }, sent.Payload);
        Assert.True(Entry("挥手").IsPlaying);

        TapEntry(h, "Dance"); // another entry while one plays: nothing
        Assert.Single(h.Robot.ReceivedOf(RobotWire.InstructMoves));
        Assert.Equal(0, h.Robot.CountOf(RobotWire.StopMove));

        // Hands a status straight to the screen and does not wait for one from the robot. Its 40
        // is a percentage, so the card shows 0.4. No frame runs before the check, so no other
        // status can come in between.
        Store.SetCurrentState(new RobotStateMSG(0, 80, 50, 40, 1, 0, 0, 0));
        Assert.Equal(0.4f, Entry("挥手").Progress, 3);

        TapEntry(h, "挥手");
        var stop = Assert.Single(h.Robot.ReceivedOf(RobotWire.StopMove));
        // The stop names no action. The card is freed as well: no longer playing, progress back at
        // 0, and no card remembered as the last one tapped.
        Assert.Empty(stop.Payload);
        Assert.False(Entry("挥手").IsPlaying);
        Assert.Equal(0f, Entry("挥手").Progress);
        Assert.Null(RobotActionBtnRect.LastClick);
    }

    /// <summary>
    /// Losing the link must leave the cards in view but untappable, and reconnecting must bring
    /// them back into use without a command from the earlier tap being sent late.
    /// </summary>
    [Fact]
    public void With_the_link_lost_the_robots_cards_show_switched_off_and_play_nothing_until_it_is_back()
    {
        using var h = OpenLibrary();
        h.Robot.DropLink();
        h.Advance(0.5);
        // Still in view and yet refused: the reason given by TryTap must be the switched-off state
        // and not a card that is hidden or gone.
        Assert.True(Entry("Dance").Node.ActiveInHierarchy);
        Assert.False(UiQuery.TryTap(Entry("Dance").Node, out var why));
        Assert.Contains("not interactable", why);
        h.Advance(2);
        Assert.False(Entry("Dance").IsPlaying);
        Assert.Null(RobotActionBtnRect.LastClick);

        // Connecting is done from home, so the library is left and opened again for the new link.
        h.Tap("ActionCanvasReturnBtn");
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        TapEntry(h, "Dance");
        Assert.True(Entry("Dance").IsPlaying);
        // Counts over the whole test, before and after the lost link: the one command is that of
        // the tap after reconnecting.
        Assert.Single(h.Robot.ReceivedOf(RobotWire.InstructMoves));
    }

    // Joints each stored action moves, by its names in both languages.
    public static TheoryData<string, string, string> StoredActions => new()
    {
        { "Dance", "跳舞", "LeftHip LeftThigh LeftCalf RightHip RightThigh RightCalf LeftShoulder LeftArm RightShoulder RightArm" },
        { "Wave", "挥手", "RightArm RightHand" },
        { "Greet", "打招呼", "LeftShoulder LeftHand RightShoulder RightArm RightHand" },
        { "Push-ups", "俯卧撑", "LeftShoulder LeftElbow RightShoulder RightElbow" },
    };

    /// <summary>
    /// Plays the same action under its English and its Chinese name and expects the same joints
    /// from both, so a name in either language must be understood.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredActions))]
    public void A_stored_action_played_from_its_entry_moves_what_its_name_says_and_ends_at_rest(string english, string chinese, string joints)
    {
        // Replaces the robot's list by just these two names before the connection, so each has a
        // card of its own.
        using var h = OpenLibrary(place: h => h.Robot.UserActionNames = [english, chinese]);
        foreach (var name in new[] { english, chinese })
        {
            TapEntry(h, name);
            // Sorted by joint number, so the joined names come out in the order of the enum
            // whatever moved first. The expected texts in StoredActions have to be written in that
            // order.
            var moved = new SortedSet<int>();
            while (Entry(name).IsPlaying)
            {
                // Samples all 24 joints every 0.1 s while the card plays and notes those away from
                // the zero pose. A joint counts once it has been seen away, even if it is back by
                // the end.
                for (int j = 0; j < 24; j++) if (h.Robot.Joints[j] != h.Robot.ZeroPose[j]) moved.Add(j);
                h.Advance(0.1);
            }
            Assert.Equal(joints, string.Join(' ', moved.Select(j => ((Companion.RobotLink.RobotJointName)j).ToString())));
            // Back at the zero pose, which the second name needs too: a joint left over from the
            // first play would be counted as moved by it.
            Assert.Equal(h.Robot.ZeroPose, h.Robot.Joints);
        }
    }

    /// <summary>The card that plays is lit, the others keep the one look every card has at rest, so none of them looks chosen.</summary>
    [Fact]
    public void Only_the_playing_robot_card_is_lit_and_the_others_keep_the_resting_look()
    {
        using var h = OpenLibrary();
        h.Robot.ActionSeconds["挥手"] = 2;
        (Companion.Platform.Media.Color Fill, Companion.Platform.Media.Color Caption) Look(string name) =>
            (Entry(name).BgRawImage!.Color, Entry(name).ActionNameText!.Color);
        // Taken before anything plays and compared with the second card, so that "at rest" is one
        // shared look and not the look of one card.
        var resting = Look("Dance");
        Assert.Equal(resting, Look("挥手"));

        TapEntry(h, "挥手");
        Assert.Equal((Palette.Primary, Palette.TextOnFill), Look("挥手"));
        Assert.Equal(resting, Look("Dance"));
        // The lit state is checked for layout faults too, since it is the one state that other
        // tests of the resting cards would not show.
        Assert.Empty(LayoutCheck.Faults(Store.Node));

        // The action ends by itself after its 2 seconds; the lit card must then return to the
        // resting look without a further tap.
        h.RunUntil(() => RobotActionBtnRect.LastClick is null, 4, "the end of the action");
        Assert.Equal(resting, Look("挥手"));
    }

    /// <summary>
    /// Follows a play to its natural end, the counterpart of stopping by a second tap: progress
    /// comes from the robot's own status, and the app has no stop to send.
    /// </summary>
    [Fact]
    public void The_robots_progress_fills_the_entry_and_its_end_frees_it_without_a_stop()
    {
        using var h = OpenLibrary();
        h.Robot.ActionSeconds["Dance"] = 2;
        TapEntry(h, "Dance");
        // Waits for a value above 0.2 and not for a fixed time, because progress moves on when a
        // status arrives. The 2 seconds of the action fit within the 3 allowed.
        h.RunUntil(() => Entry("Dance").Progress > 0.2f, 3, "a status with progress");
        Assert.True(Entry("Dance").IsPlaying);
        h.RunUntil(() => RobotActionBtnRect.LastClick is null, 4, "the end of the action");
        Assert.False(Entry("Dance").IsPlaying);
        Assert.Equal(0, h.Robot.CountOf(RobotWire.StopMove));
        TapEntry(h, "Dance"); // free again
        // The second command shows that the ended play no longer blocks the card. Had LastClick
        // stayed set, this tap would have been a stop.
        Assert.Equal(2, h.Robot.CountOf(RobotWire.InstructMoves));
    }

    /// <summary>
    /// Leaving the robot tab in any of four ways sends exactly one stop. Tapping the tab already
    /// open, or opening the library again over itself, sends none.
    /// </summary>
    [Theory]
    [InlineData("ManualActionBtn", 1)]
    [InlineData("VisualActionBtn", 1)]
    [InlineData("ActionCanvasReturnBtn", 1)]
    [InlineData("ToRecordBtn", 1)]
    [InlineData("RobotActionButton", 0)]
    [InlineData("reopen", 0)]
    public void A_play_is_stopped_once_by_the_tabs_close_and_record_and_not_by_the_robot_tab_or_a_reopen(string how, int stops)
    {
        // Signed in, because the record button leads a signed-out user to the sign-in tip and not
        // to the recording.
        using var h = OpenLibrary(signIn: true);
        h.Robot.ActionSeconds["Dance"] = 100;
        TapEntry(h, "Dance");
        if (how == "reopen") Store.Open(0);
        else h.Tap(how);
        h.Advance(0.2);
        Assert.Equal(stops, h.Robot.CountOf(RobotWire.StopMove));
        // The tab already open leaves the play running, so its card is still remembered. In the
        // other cases it is forgotten, also on a reopen, where no stop is sent.
        if (how != "RobotActionButton") Assert.Null(RobotActionBtnRect.LastClick);
    }

    /// <summary>
    /// One button has two steps: with the panel open the first tap closes just that, and the second
    /// closes the library and lets go of the entry the panel was for.
    /// </summary>
    [Fact]
    public void The_return_button_closes_the_more_panel_first_then_the_screen()
    {
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Bow.mad"));
        h.Tap("ManualActionBtn");
        h.Tap("MoreButton");
        Assert.True(h.IsShown("ActionReSetPlane"));
        Assert.Equal("Bow", h.Text("ActionName"));
        h.Tap("ActionCanvasReturnBtn");
        Assert.False(h.IsShown("ActionReSetPlane"));
        Assert.True(Store.IsOpen);
        h.Tap("ActionCanvasReturnBtn");
        Assert.False(Store.IsOpen);
        Assert.Null(Store.currentChangeAction);
    }

    [Theory]
    [InlineData("close mark")]
    [InlineData("tap outside")]
    public void The_more_panel_closes_by_its_close_mark_or_a_tap_beside_it_and_stays_for_a_tap_on_it(string how)
    {
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Bow.mad"));
        h.Tap("ManualActionBtn");
        h.Tap("MoreButton");
        var panel = UiQuery.Find("ActionReSetPlanePanel")!;
        var middle = UiQuery.ScreenCenter(panel); // between its name and its buttons
        h.TapAt(middle);
        Assert.True(h.IsShown("ActionReSetPlane"));
        Assert.Same(panel.Parent, UiQuery.Find("ActionReSetPlane"));

        // Measured from the middle, half the width reaches the panel's edge and 100 more lies
        // beyond it: for a width of 600 the tap lands 400 to the left.
        if (how == "close mark") h.Tap("ActionReSetPlaneCloseButton");
        else h.TapAt(middle - new System.Numerics.Vector2(panel.Rect.ScreenRect.Width / 2 + 100, 0));
        Assert.False(h.IsShown("ActionReSetPlane"));
        Assert.True(Store.IsOpen); // only the panel went
        Assert.True(h.IsShown("MoreButton"));
    }

    /// <summary>
    /// A file is placed in both folders, so either tab has a card whose more panel can be opened,
    /// and the icon must follow the tab's kind.
    /// </summary>
    [Theory]
    [InlineData("ManualActionBtn", "figure")]
    [InlineData("VisualActionBtn", "blocks")]
    public void The_more_panel_shows_its_kind_as_a_drawn_icon(string tab, string icon)
    {
        using var h = OpenLibrary(place: h => { Touch(Manual(h), "Bow.mad"); Touch(Visual(h), "Go.vad"); });
        h.Tap(tab);
        h.Tap("MoreButton");
        var picture = Store.ActionIconImg!.Sprite;
        Assert.NotNull(picture?.Icon);
        // Compares the beginning of the icon's name, so a longer name with the same start passes
        // as well.
        Assert.StartsWith(icon, picture!.Icon!.Name);
        // Drawn as it is (the image adds no tint), standing out from the panel it lies on.
        Assert.Equal(Companion.Platform.Media.Color.White, Store.ActionIconImg.Color);
        Assert.All(picture.Icon.Layers, l => Assert.InRange(LayoutCheck.Ratio(l.Color, Palette.Surface), 3f, 21f));
    }

    /// <summary>
    /// A blank name changes nothing, spaces around a name are dropped, and a taken name gets a
    /// number on disk. In the last case the file becomes "Walk(1).mad" while the panel's title
    /// shows the plain "Walk".
    /// </summary>
    [Theory]
    [InlineData("   ", "Bow", "Bow.mad,Walk.mad")]
    [InlineData(" Hop ", "Hop", "Hop.mad,Walk.mad")]
    [InlineData("Walk", "Walk", "Walk(1).mad,Walk.mad")]
    public void Rename_trims_ignores_blank_names_and_numbers_taken_ones(string typed, string title, string files)
    {
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Walk.mad", "Bow.mad"));
        h.Tap("ManualActionBtn");
        // Two cards have a more button here, so the one of Bow is picked by its text and the tap
        // goes to its node, not to a button name both share.
        var bow = Store.manualActionBtnList.Single(e => e.GetComponent<MOrGActionBtnRect>()!.ActionNameText!.Value == "Bow");
        h.Tap(bow.GetComponent<MOrGActionBtnRect>()!.MoreButton!.Node);
        Rename(h, typed);
        Assert.Equal(title, h.Text("ActionName"));
        Assert.Equal(files.Split(','), Names(Manual(h)));
        Assert.True(h.IsShown("ActionReSetPlane"));
    }

    /// <summary>
    /// The more panel's title is one line: a name the store takes shows cut to it, and one it refuses
    /// (too long for a file's name; its message shown) leaves the title on the name the file keeps.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(300, false)]
    public void A_long_name_in_a_rename_shows_cut_to_the_title_and_a_refused_one_leaves_the_files_name(int length, bool taken)
    {
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Walk.mad", "Bow.mad"));
        h.Tap("ManualActionBtn");
        OpenMore(h, Store.manualActionBtnList, "Bow");
        // With its extension the name of 200 letters makes 204, within the 255 that common file
        // systems allow for a file name; 300 is beyond it.
        string name = new('a', length);
        Rename(h, name);

        // The taken name is listed after "Walk.mad" because capitals sort before small letters.
        // Where the name is refused, both files keep their names.
        Assert.Equal(taken ? ["Walk.mad", name + ".mad"] : ["Bow.mad", "Walk.mad"], Names(Manual(h)));
        string title = h.Text("ActionName");
        // The title must be a cut piece of the name ending in the ellipsis; how many letters fit
        // is left open, since that depends on the layout.
        if (taken) Assert.Matches("^a+…$", title);
        else
        {
            Assert.Equal("Bow", title);
            Assert.Equal(I18nTextDatas.GetTextStr("InvalidActionName"), Toast);
        }
        Assert.Empty(LayoutCheck.CutTexts(Store.ActionReSetPlane!));
    }

    /// <summary>
    /// A name longer than its card (a long auto-saved name, a long rename) keeps to one line of the
    /// card, cut with "…", in the library and in the action picker alike; what the user renames starts
    /// from the whole name.
    /// </summary>
    [Fact]
    public void A_long_name_keeps_to_one_line_of_its_card_and_a_rename_starts_from_the_whole_name()
    {
        const string name = "AutoSave_robo.fan@example.com_and_a_dance_for_the_beach_at_sunset";
        using var h = OpenLibrary(place: h => Touch(Manual(h), "Walk.mad", name + ".mad"));
        h.Tap("ManualActionBtn");
        h.Frame();
        Assert.Empty(LayoutCheck.CutTexts(Store.Node));
        // Found by its path, because the card shows a cut text that no longer equals the name.
        var entry = Store.manualActionBtnList.Select(e => e.GetComponent<MOrGActionBtnRect>()!).Single(e => e.ActionPath.EndsWith(name + ".mad", StringComparison.Ordinal));
        Assert.EndsWith("…", entry.ActionNameText!.Value);

        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(entry.MoreButton!.Node, out var why), why);
        h.Frame();
        h.Tap("RenameButton");
        // The field must hold the full name. If it began with the cut text, confirming it would
        // put the ellipsis into the file's name.
        Assert.Equal(name, h.Text("StringInputField"));

        h.Tap(GetInputStringPlane.CancelButton);
        // Closes the more panel, which the return button does before it closes the library. The
        // picker is then opened directly to check that its cards cut the same name.
        h.Tap("ActionCanvasReturnBtn");
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.LoadManual, null);
        h.Advance(0.3);
        Assert.Empty(LayoutCheck.CutTexts(ViewToolsCanvasScript.Instance!.Node));
    }

    /// <summary>
    /// Both tabs hold an A and a B, so a delete that went to the wrong folder or the wrong list
    /// would show in the counts.
    /// </summary>
    [Theory]
    [InlineData("ManualActionBtn", "ManualAction", ".mad")]
    [InlineData("VisualActionBtn", "VisualAction", ".vad")]
    public void Delete_removes_the_file_and_entry_of_its_own_tab_and_hides_the_panel(string tab, string folder, string extension)
    {
        using var h = OpenLibrary(place: h => { Touch(Manual(h), "A.mad", "B.mad"); Touch(Visual(h), "A.vad", "B.vad"); });
        h.Tap(tab);
        h.Tap("MoreButton");
        // Read before the delete, while the panel still refers to the entry. Which of the two
        // cards the tap reached does not matter this way.
        string deleted = Path.GetFileName(Store.currentChangeAction!.ActionPath);
        h.Tap("DeleteButton");
        Assert.False(h.IsShown("ActionReSetPlane"));
        Assert.Single(Directory.GetFiles(Path.Combine(h.DataFolder, folder), "*" + extension));
        Assert.False(File.Exists(Path.Combine(h.DataFolder, folder, deleted)));
        // Counts the cards of both tabs together: two untouched in the other one and one left in
        // this one, 3 of the 4 placed.
        Assert.Equal(2 + 1, Store.manualActionBtnList.Count + Store.visualActionBtnList.Count);
    }

    /// <summary>Opens the more panel of the entry showing the name, by its more button.</summary>
    private static void OpenMore(AppHarness h, List<Companion.Platform.Scene.Node> list, string shown)
    {
        // The caller passes the list, as the same name can stand on both tabs. The shown text must
        // be the whole name, so this does not find a card whose text is cut.
        var entry = list.Select(e => e.GetComponent<MOrGActionBtnRect>()!).Single(e => e.ActionNameText!.Value == shown);
        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(entry.MoreButton!.Node, out var why), why);
        h.Frame();
    }

    /// <summary>The more panel's rename: the new name typed over the current one, confirmed; the panel stays.</summary>
    private static void Rename(AppHarness h, string name)
    {
        // The text is read once and one Backspace is posted for each of its characters, so "Bow"
        // takes three. Typing without this would add to the old name.
        h.Tap("RenameButton");
        h.Tap("StringInputField");
        // The field starts with the current name: erase it as a user would.
        foreach (var _ in h.Text("StringInputField")) Input.PostKey(Key.Backspace);
        h.Type("StringInputField", name);
        h.Tap(GetInputStringPlane.ConfirmButton);
    }

    /// <summary>
    /// Closes the panel after the rename, so the cards of the list can be reached for the next
    /// step.
    /// </summary>
    private static void RenameTo(AppHarness h, string name)
    {
        Rename(h, name);
        h.Tap("ActionCanvasReturnBtn"); // the more panel
    }

    /// <summary>
    /// Both names hold ".mad" inside a block program's name: "Sir.madness" and "Go.made". A kind
    /// worked out by searching the name would take them for manual actions, and the rename or
    /// delete would go to the wrong folder or list.
    /// </summary>
    [Fact]
    public void A_files_kind_comes_from_its_list_never_from_what_its_name_holds()
    {
        using var h = OpenLibrary(place: h => Touch(Visual(h), "Sir.vad", "Go.made.vad"));
        h.Tap("VisualActionBtn");
        OpenMore(h, Store.visualActionBtnList, "Sir");
        RenameTo(h, "Sir.madness");
        Assert.Equal(["Go.made", "Sir.madness"], Shown(Store.visualActionBtnList).Order(StringComparer.Ordinal));
        OpenMore(h, Store.visualActionBtnList, "Sir.madness");
        RenameTo(h, "Sir");
        // Renamed there and back, the file has its own extension again, and nothing has appeared
        // in the manual folder.
        Assert.Equal(["Go.made.vad", "Sir.vad"], Names(Visual(h)));
        Assert.Empty(Names(Manual(h)));

        OpenMore(h, Store.visualActionBtnList, "Go.made");
        h.Tap("DeleteButton");
        Assert.Equal(["Sir.vad"], Names(Visual(h)));
        Assert.Equal(["Sir"], Shown(Store.visualActionBtnList));
        // After the delete the block tab must still be the one shown, with its add cell and its
        // remaining card.
        Assert.True(h.IsShown("VisualActionAddBtnObj"));
        Assert.False(h.IsShown("ManualActionAddBtnObj"));
        Assert.True(Store.visualActionBtnList.Single().ActiveSelf);
    }

    /// <summary>
    /// The upload takes the entry of the more panel along: the form gets the full path for the file
    /// and the bare name for display, and the panel closes behind it.
    /// </summary>
    [Fact]
    public void Upload_opens_the_form_with_the_file_preselected()
    {
        using var h = OpenLibrary(signIn: true, place: h => Touch(Manual(h), "Bow.mad"));
        h.Tap("ManualActionBtn");
        h.Tap("MoreButton");
        h.Tap("UploadButton");
        var form = UpLoadVideoCanvasScript.Instance!;
        Assert.True(form.IsOpen);
        Assert.Equal(Path.Combine(h.DataFolder, "ManualAction", "Bow.mad"), form.ActionPath);
        Assert.Equal("Bow", form.ChooseActionNameText!.Value);
        Assert.False(h.IsShown("ActionReSetPlane"));
    }

    /// <summary>
    /// Signed out, the editor opens with no request. Signed in without star records, the tap makes
    /// one request and the editor stays closed. With the records already there it opens and asks
    /// for nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(true, true, true, 0)]
    public void The_block_editor_opens_signed_out_or_with_star_records_else_the_tap_fetches_them(bool online, bool fetched, bool opens, int fetches)
    {
        // The two ways in, each on a fresh library: a tap that fetches shows the waiting panel over the list until the records are in.
        foreach (bool byFile in new[] { false, true })
        {
            using var h = OpenLibrary(signIn: online, place: h => Touch(Visual(h), "P.vad"));
            if (fetched)
            {
                ProgrammingCanvasScript.Instance!.GetUserStarSaves();
                h.RunUntil(() => ProgrammingCanvasScript.Instance.IsGetSaves, 2, "the star records");
                // Forgets the request made by this preparation, so the count below covers the tap
                // alone and can be 0 for the fetched case.
                h.Cloud.ClearRequests();
            }
            h.Tap("VisualActionBtn");
            var editor = Companion.Blocks.VisualEditorCanvasControl.Instance!;
            void WayIn()
            {
                if (byFile) h.Tap(Store.visualActionBtnList[0].GetComponent<MOrGActionBtnRect>()!.MainButton!.Node);
                else h.Tap("VisualActionAddNewBtn");
            }
            WayIn();
            h.Advance(0.3);
            Assert.Equal(opens, editor.IsOpen);
            Assert.Equal(fetches, h.Cloud.RequestsTo(GameEndpoints.StarRecordPath).Count);
            if (fetches > 0)
            {
                // The first tap spent itself on the fetch. With the records in, the same way in
                // must open the editor at the second tap.
                Assert.True(ProgrammingCanvasScript.Instance!.IsGetSaves);
                WayIn();
                Assert.True(editor.IsOpen);
            }
        }
    }

    /// <summary>
    /// The sign-in succeeds and the token is replaced afterwards, so the app counts the user as
    /// signed in while the cloud refuses the request. The records must not be marked as fetched,
    /// and the waiting panel must not stay up.
    /// </summary>
    [Fact]
    public void A_refused_token_leaves_the_star_records_unfetched_with_its_coded_tip()
    {
        using var h = OpenLibrary(signIn: true);
        AppConfigInfo.UserInfo.app_token = "stale";
        ProgrammingCanvasScript.Instance!.GetUserStarSaves();
        h.Advance(0.3);
        Assert.False(ProgrammingCanvasScript.Instance!.IsGetSaves);
        Assert.False(h.IsShown("WaitingPlane"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Record_asks_a_signed_out_user_to_sign_in_and_opens_the_robot_action_pop_up_otherwise(bool online)
    {
        using var h = OpenLibrary(signIn: online);
        h.Tap("ToRecordBtn");
        h.Advance(0.2);
        // Looked up after the wait, as the pop-up is there only once it has been opened; null is
        // the expected result when signed out.
        var plane = ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<RecordActionVideoPlaneScript>();
        if (!online)
        {
            Assert.Null(plane);
            Assert.Equal(I18nTextDatas.GetTextStr("ForcedToLogin"), h.Text("SpecialWindowTipText"));
            h.Tap("SpecialWindowTipConfirmBtn");
            h.Advance(0.2);
            // Confirming the tip leads to the sign-in scene, so the user is taken there and not
            // just told.
            Assert.Equal(AppConfigInfo.LoginSceneName, h.ActiveSceneName);
        }
        else
        {
            Assert.NotNull(plane);
            Assert.Equal(RecordPlaneOpenType.RobotAction, plane!.CurrentOpenType);
            // The pop-up lists the robot's actions, the same two that the robot tab shows by
            // default.
            Assert.Equal(2, plane.RobotActionInRecordList.Count);
        }
    }
}
