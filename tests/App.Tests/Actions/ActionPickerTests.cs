/*
 * Drives the action picker plane through the app harness and checks which files it offers, which
 * tabs it shows, what its callback receives and when it closes. Most tests seed files through
 * StartWithFiles, open the plane on the ViewToolsCanvasScript singleton, then advance harness time
 * before reading or tapping, because items stay inactive at first. The attach-picker test instead
 * reaches its picker by taps from the upload form and compares labels with the action library.
 */
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class ActionPickerTests
{
    /// <summary>
    /// Mixes real actions with decoys: Notes.txt and Walk.mad.bak must stay out of the lists, which
    /// leaves three manual names and one visual name for the expectations below.
    /// </summary>
    private static void Files(Companion.App.Tests.Harness.AppHarness h)
    {
        Touch(Manual(h), "Bow.mad", "Jump.mad", "Walk.mad", "Notes.txt");
        Touch(Visual(h), "Dance.vad", "Walk.mad.bak");
    }

    /// <summary>
    /// Searches the node tree again on each access and skips a destroyed child, so null means that
    /// no live plane remains. Keep the result in a local when several checks need the same plane.
    /// </summary>
    private static SelectActionPlaneScript? Plane =>
        ViewToolsCanvasScript.Instance!.Node.Children.FirstOrDefault(c => c.Name == "SelectActionPlane" && !c.IsDestroyed)?.GetComponent<SelectActionPlaneScript>();

    /// <summary>
    /// The two flags state which tab buttons are shown, not which items. ReturnOneAction shows both
    /// tabs yet expects only the manual names, so Dance must stay hidden until its tab is tapped.
    /// </summary>
    [Theory]
    [InlineData(SelectActionOpenType.LoadManual, new[] { "Bow", "Jump", "Walk" }, true, false)]
    [InlineData(SelectActionOpenType.LoadVisual, new[] { "Dance" }, false, true)]
    [InlineData(SelectActionOpenType.ReturnOneAction, new[] { "Bow", "Jump", "Walk" }, true, true)]
    public void Each_mode_lists_its_kinds_and_lays_out_its_starting_tab(SelectActionOpenType mode, string[] shown, bool manualTab, bool visualTab)
    {
        using var h = StartWithFiles(Files);
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(mode, null);
        var plane = Plane!;
        h.Frame();
        // Assert.All also passes on an empty list, so this holds whether or not the items have
        // been created after one frame.
        Assert.All(plane.manualActionBtnList.Concat(plane.visualActionBtnList), i => Assert.False(i.ActiveSelf));
        h.Advance(0.2);

        // Manual items come before visual ones and the comparison below is ordered, so a change in
        // listing order fails too.
        var visible = plane.manualActionBtnList.Concat(plane.visualActionBtnList).Where(i => i.ActiveSelf);
        Assert.Equal(shown, visible.Select(i => i.GetComponent<MOrGActionBtnRect>()!.ActionNameText!.Value));
        Assert.Equal((manualTab, visualTab), (h.IsShown("ManualActionBtn"), h.IsShown("VisualActionBtn")));
        Assert.All(visible, i => Assert.False(i.GetComponent<MOrGActionBtnRect>()!.MoreButton!.Node.ActiveSelf));
        // A grid of 350-wide cells: the items of a row share their height.
        Assert.Single(visible.Select(i => i.Rect.LocalPosition.Y).Distinct());
        // For the load modes this proves only that the two buttons are not both interactable.
        Assert.Equal(mode == SelectActionOpenType.ReturnOneAction, plane.ManualBtn!.Interactable && plane.VisualBtn!.Interactable);
    }

    /// <summary>The upload form's attach picker calls the kinds of actions what the library calls them.</summary>
    [Theory]
    [InlineData("English", "Posing actions")]
    [InlineData("简体中文", "手摆动作")]
    [InlineData("日本語", "ポーズアクション")]
    [InlineData("繁體中文", "手擺動作")]
    public void The_attach_picker_names_the_kinds_as_the_library_does(string language, string posing)
    {
        using var h = new Companion.App.Tests.Harness.AppHarness { OnMainStarted = _ => I18nTextDatas.SetCurrentLauguage(language) };
        Companion.App.Tests.Community.FeedSteps.Start(into: h);
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        // Both labels are read before leaving the library, to be compared with the picker's later.
        // Only the manual one is also pinned to a literal.
        var library = (h.Text("ActionTabs/ManualActionBtn/ManualActionBtnText"), h.Text("ActionTabs/VisualActionBtn/VisualActionBtnText"));
        h.Tap("ActionCanvasReturnBtn");
        Companion.App.Tests.Community.FeedSteps.OpenFromHome(h);
        h.Tap("ToUploadVideoButton");
        h.Tap("ChooseActionButton");
        h.Advance(0.5);

        Assert.Equal(posing, library.Item1);
        Assert.Equal(library, (h.Text("SelectActionManualText"), h.Text("SelectActionVisualText")));
    }

    [Fact]
    public void Return_mode_hands_the_picked_path_once_and_the_plane_goes()
    {
        using var h = StartWithFiles(Files);
        var paths = new List<string>();
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, paths.Add);
        h.Advance(0.2);
        h.Tap("VisualActionBtn");
        Assert.True(h.IsShown("ActionFile:Dance") && !h.IsShown("ActionFile:Bow"));

        h.TapTwice("ActionFile:Dance"); // a second tap in the same frame picks nothing more

        // Comparing the whole list checks the count as well as the path: a second callback would
        // add a second entry and fail.
        Assert.Equal([ActionCanvasScript.visualPath + "Dance.vad"], paths);
        Assert.Null(Plane);
    }

    [Fact]
    public void The_return_button_closes_without_a_call_and_a_load_pick_opens_the_editor()
    {
        using var h = StartWithFiles(Files);
        // One counter serves both openings, so the final zero also proves that a load pick
        // bypasses the callback it was given.
        int calls = 0;
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, _ => calls++);
        h.Advance(0.2);
        h.Tap("SelectActionPlaneReturnBtn");
        Assert.Null(Plane);
        Assert.Equal(0, calls);

        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.LoadManual, _ => calls++);
        h.Advance(0.2);
        h.Tap("ActionFile:Jump");
        Assert.Null(Plane);
        Assert.Equal(0, calls);
        Assert.True(ManualCanvasMainScripts.Instance!.IsOpen);
        Assert.Equal(ActionCanvasScript.manualPath + "Jump.mad", ManualCanvasMainScripts.Instance.currentSaveFilePath);
    }

    [Fact]
    public void A_tab_tapped_while_the_items_are_made_shows_its_items_and_a_second_tap_keeps_the_scroll()
    {
        using var h = StartWithFiles(Files);
        ViewToolsCanvasScript.Instance!.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, null);
        // A single frame puts the tap before the items become active; the later advance lets them
        // appear under the newly chosen tab.
        h.Frame();
        h.Tap("VisualActionBtn");
        h.Advance(0.2);
        var plane = Plane!;
        Assert.True(plane.visualActionBtnList[0].ActiveSelf);
        Assert.All(plane.manualActionBtnList, i => Assert.False(i.ActiveSelf));

        // The offset of 40 is a marker: if tapping the current tab again reset the scroll, Y would
        // no longer read 40.
        plane.ActionScrollRect!.Content!.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        h.Tap("VisualActionBtn");
        Assert.Equal(40, plane.ActionScrollRect.Content.AnchoredPosition.Y);
        Assert.Equal(Color.White, plane.VisualBtn!.Node.GetComponent<Image>()!.Color);
    }
}
