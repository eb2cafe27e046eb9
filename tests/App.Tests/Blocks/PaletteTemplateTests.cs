/*
 * Drags entries out of the editor's side bar and checks both sides of the result: the block made
 * in the workspace and the entry back in its palette. Screen and OnStart turn workspace positions
 * into drop points, while SideBarTexts and LitTabs read what the side bar shows. Most tests open
 * the editor through EditorFixture, tap a tab, let time pass for its palette to show, and only
 * then look for an entry to drag. The tab lights and the size and spelling of the palette texts
 * are checked here as well.
 */
using System.Numerics;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>Dragging palette entries out of the side bar makes blocks; the entries go home.</summary>
public class PaletteTemplateTests
{
    /// <summary>
    /// The offset is added in workspace units before the transform, so the drop point stays on the
    /// same part of the block however the workspace is placed on the screen.
    /// </summary>
    private static Vector2 Screen(EditorFixture f, BlockUIBase view, Vector2 offset = default) =>
        f.M.WorkSpaceRect!.TransformPoint(view.Position + offset);

    /// <summary>
    /// A point 40 units below the start block's position; an entry released there becomes the start
    /// block's child.
    /// </summary>
    private static Vector2 OnStart(EditorFixture f) => Screen(f, f.M.startBlockUI!, new Vector2(0, -40));

    [Fact]
    public void An_action_entry_dropped_on_the_start_block_becomes_its_child_and_one_dropped_in_the_side_bar_makes_nothing()
    {
        using var f = new EditorFixture();
        var entry = f.H.Screen<TempActionUI>();
        var home = entry.Node.Rect.AnchoredPosition;
        int blocks = f.M.AllBlockUI.Count;

        // This first drop ends only 60 to the side and 200 down, still over the side bar, so no
        // block may appear and the entry must return to the position noted above.
        f.H.Drag(UiQuery.ScreenCenter(entry.Node), UiQuery.ScreenCenter(entry.Node) + new Vector2(60, -200));
        Assert.Equal(blocks, f.M.AllBlockUI.Count);
        Assert.Equal(home, entry.Node.Rect.AnchoredPosition);
        Assert.Equal(0.5f, entry.Node.LocalScale.X, 3);

        f.H.Drag(UiQuery.ScreenCenter(entry.Node), OnStart(f));
        var made = Assert.IsType<ActionBlockUI>(Assert.Single(f.M.startBlockUI!.childBlocks));
        Assert.IsNotType<TempActionUI>(made);
        Assert.Contains(made, f.M.AllBlockUI);
        Assert.Equal(f.M.startBlockUI, made.ParentBlock);
        Assert.True(entry.Template.inNormalPos);
        Assert.Null(entry.ParentBlock);
        // The entry is moved elsewhere in the tree while it is dragged, so its parent is checked
        // as well as its flag and its scale.
        Assert.Equal(entry.Template.NormalParent, entry.Node.Parent);
        Assert.Equal(0.5f, entry.Node.LocalScale.X, 3);
    }

    /// <summary>The side bar's shown texts in a snapshot: their names and sizes on the screen.</summary>
    private static List<(string Name, float Size)> SideBarTexts() =>
        [.. UiSnapshot.Take().Elements.Where(e => e.Kind == UiKind.Text && e.Visible && e.Text is { Length: > 0 } && e.Path.Contains("/SideBar/", StringComparison.Ordinal))
            .Select(e => (e.Name, e.FontSize ?? 0))];

    // Entries stand in the palette at their small home scale: there each shows its name at the
    // caption size, and the block's own look comes back once it is dragged out.
    [Theory]
    [InlineData("AddButton")]
    [InlineData("MotionButton")]
    [InlineData("ActionButton")]
    [InlineData("CommandButton")]
    public void Every_palette_text_reads_at_the_caption_size_at_least(string tab)
    {
        using var f = new EditorFixture();
        f.H.Tap(tab);
        f.H.Advance(0.3);
        // The texts are read from a snapshot of the shown elements under the side bar. A text
        // without a known font size is listed as 0 there, so it fails the check below instead of
        // slipping through.
        var texts = SideBarTexts();
        // Without this an empty list would pass the size check, since All accepts a list with
        // nothing in it.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.Size >= 24 - 0.01f, $"{t.Name} is drawn at {t.Size} px"));
        // The drag below uses the action entry, which stands in the add palette, so the other tabs
        // are done here.
        if (tab != "AddButton") return;

        var entry = f.H.Screen<TempActionUI>();
        Assert.Equal(0.5f, entry.Node.LocalScale.X, 3);
        // The entry is held, not dropped, because the block's own look has to be examined while
        // the drag is still going on.
        f.H.DragAndHold(UiQuery.ScreenCenter(entry.Node), new Vector2(1400, 300), steps: 4);
        Assert.True(UiQuery.IsShown(entry.Node.Find("ActionSpeedText")!), "the dragged block shows its speed");
        // Font size times node scale is the size drawn, so this holds the dragged block to 30 px
        // whatever scale it has. At a scale of 1 the font size would be 30, at 0.5 it would be 60.
        Assert.Equal(30, entry.SpeedValueText!.FontSize * entry.Node.LocalScale.X, 3);
        f.H.Release(new Vector2(1400, 300));
        f.H.Frame();
        Assert.All(SideBarTexts(), t => Assert.True(t.Size >= 24 - 0.01f, $"back home, {t.Name} is drawn at {t.Size} px"));
    }

    /// <summary>The tabs whose light shows, each with whether its palette shows.</summary>
    private static List<(string Tab, bool PaletteShown)> LitTabs(EditorFixture f)
    {
        // The order must match VisualEditorCanvasControl.TabNames, because tab and palette are
        // paired by index below. A missing palette stays null in its slot and is reported as not
        // shown.
        var palettes = new[] { f.E.AddBtnPlane, f.E.MotionBtnPlane, f.E.ActionBtnPlane, f.E.CommandRectAndPlane?.Node };
        // A tab counts as lit when the image of its light has an alpha above 0. Each lit tab is
        // listed, so two lights on at once make the comparison with a single pair fail.
        return [.. VisualEditorCanvasControl.TabNames.Select((tab, i) => (tab, i))
            .Where(t => UiQuery.Find(t.tab + "Light")?.GetComponent<Image>() is { Color.A: > 0 })
            .Select(t => (t.tab, palettes[t.i] is { ActiveInHierarchy: true }))];
    }

    /// <summary>The lit tab says which palette shows: the add palette's on every opening, the first one too, and each tab's once tapped.</summary>
    [Fact]
    public void The_lit_tab_is_the_palette_shown_from_the_first_opening_on()
    {
        using var f = new EditorFixture();
        Assert.Equal([("AddButton", true)], LitTabs(f));
        // The tour ends on the command tab on purpose: the reopening below then has to bring both
        // light and palette back to the add tab, which it could not show had the tour ended there.
        foreach (var tab in new[] { "MotionButton", "ActionButton", "CommandButton", "AddButton", "CommandButton" })
        {
            f.H.Tap(tab);
            f.H.Advance(0.3);
            Assert.Equal([(tab, true)], LitTabs(f));
        }

        f.H.Tap("VisualEditorCanvasButton");
        f.H.RunUntil(() => f.H.IsShown(ProgrammingCanvasScript.VisualButtonName), 5, "the programming hub");
        f.H.Tap(ProgrammingCanvasScript.VisualButtonName);
        // Being open is not enough; the editor must also have finished beginning, as tabs are
        // refused until then.
        f.H.RunUntil(() => f.E.IsOpen && !f.E.isInEditorBegin, 5, "the editor open again");
        Assert.Equal([("AddButton", true)], LitTabs(f));
    }

    /// <summary>A tab refused while the robot's answer to the editor mode is awaited shows switched off and lights nothing when a finger presses it.</summary>
    [Fact]
    public void A_refused_tab_pressed_leaves_the_light_on_the_palette_shown()
    {
        // The robot is made silent to the editor-mode command before the harness starts its work,
        // and the fixture is told not to open the editor, since the test opens it by hand and
        // stays in the waiting state.
        using var f = new EditorFixture(h => h.Robot.SilentTo.Add((byte)T.InEditor), open: false);
        f.H.Advance(0.5);
        f.H.Tap("ToProgrammingButton");
        f.H.Tap(ProgrammingCanvasScript.VisualButtonName);
        f.H.Advance(0.5);
        // Proves that the editor is still waiting for the answer; otherwise the tab would be
        // accepted and the test would check nothing.
        Assert.True(f.E.isInEditorBegin);
        // The press goes to the tab's place on the screen, as a finger would, because the tab is
        // switched off at this moment.
        f.H.TapAt(f.H.CenterOf("MotionButton"));
        f.H.Advance(0.3);
        Assert.Equal([("AddButton", true)], LitTabs(f));
    }

    [Fact]
    public void An_entry_dropped_on_empty_workspace_makes_a_free_block_that_does_not_run()
    {
        using var f = new EditorFixture();
        var entry = f.H.Screen<TempLoopUI>();
        f.H.Drag(UiQuery.ScreenCenter(entry.Node), new Vector2(1400, 300));
        // A new block is added at the end of AllBlockUI, so the last one is the block just made.
        var made = Assert.IsType<LoopBlockUI>(f.M.AllBlockUI.Last());
        Assert.Null(made.ParentBlock);
        Assert.Empty(f.M.startBlockUI!.childBlocks);
    }

    [Theory]
    [InlineData(CommandType.人型前进, true)]
    [InlineData(CommandType.右转, true)]
    [InlineData(CommandType.车型初始位置, false)]
    public void A_command_entry_makes_its_command_showing_a_time_for_the_moves_only(CommandType type, bool timed)
    {
        using var f = new EditorFixture();
        f.H.Tap("CommandButton");
        f.H.Advance(0.2);
        // Single also checks that the palette holds exactly one entry for this command.
        var entry = f.E.TempCommandList.Single(t => t.MCommandType == type);
        // The name of the enum member is itself the key of the displayed text.
        Assert.Equal(I18nTextDatas.GetTextStr(type.ToString()), entry.CommandViewNameText!.Value);
        f.H.Drag(UiQuery.ScreenCenter(entry.Node), OnStart(f));
        var made = Assert.IsType<SingleCommandBlockUI>(Assert.Single(f.M.startBlockUI!.childBlocks));
        Assert.Equal(type, made.MCommandType);
        Assert.Equal(timed, made.TimeBtnObj!.ActiveSelf);
        Assert.True(entry.Template.inNormalPos);
    }

    /// <summary>The command palette's humanoid moves, as a reader of each language sees them: the humanoid spelled one way.</summary>
    [Theory]
    [InlineData("简体中文")]
    [InlineData("繁體中文")]
    [InlineData("日本語")]
    public void The_command_palette_spells_the_humanoid_one_way(string language)
    {
        // The language is stored from the fixture's callback, so it is in place before the editor
        // builds its captions.
        using var f = new EditorFixture(h => Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language));
        f.H.Tap("CommandButton");
        f.H.Advance(0.2);
        var captions = f.E.TempCommandList.Select(t => t.CommandViewNameText!.Value).ToList();
        // Makes sure there is something to compare: with no such caption at all the next check
        // would pass for nothing.
        Assert.Contains(captions, c => c.Contains('人'));
        // Either spelling passes alone; only a palette that shows both fails.
        Assert.False(captions.Any(c => c.Contains("人型", StringComparison.Ordinal)) && captions.Any(c => c.Contains("人形", StringComparison.Ordinal)),
            "人型 and 人形 side by side: " + string.Join(", ", captions));
    }

    /// <summary>An entry dragged out as soon as its tab first shows still goes home to the palette.</summary>
    [Fact]
    public void A_command_entry_dragged_out_at_once_goes_home_after_making_its_block()
    {
        using var f = new EditorFixture();
        f.H.Tap("CommandButton");
        // Only a single frame passes here, where the other command test waits 0.2 s, so the entry
        // is dragged before the palette has had time to settle.
        f.H.Frame();
        var entry = f.E.TempCommandList.Single(t => t.MCommandType == CommandType.人型前进);
        // The parent is noted before the drag, because the entry is moved out of the palette
        // during it.
        var palette = entry.Node.Parent;
        f.H.Drag(UiQuery.ScreenCenter(entry.Node), OnStart(f));
        Assert.IsType<SingleCommandBlockUI>(Assert.Single(f.M.startBlockUI!.childBlocks));
        Assert.True(entry.Template.inNormalPos);
        Assert.Equal(palette, entry.Node.Parent);
        Assert.True(UiQuery.IsShown(entry.Node));
    }

    [Fact]
    public void A_joint_entry_dropped_on_an_action_block_becomes_that_joint_s_block()
    {
        using var f = new EditorFixture();
        // A program with one empty action block is shown first, since the joint entry needs an
        // action block to be dropped on.
        var p = new Prog();
        p.Action();
        f.Show(p);
        var action = (ActionBlockUI)f.M.startBlockUI!.childBlocks[0];
        f.H.Tap("MotionButton");
        f.H.Advance(2);
        var entry = f.H.Screen<TempActionChildUI>();
        Assert.Equal(RobotJointName.LeftHip, entry.CurrentJoint);
        f.H.Drag(UiQuery.ScreenCenter(entry.Node), Screen(f, action, new Vector2(0, -20)));
        var joint = Assert.IsType<ActionBlockChildUI>(Assert.Single(action.childBlocks));
        Assert.Equal(RobotJointName.LeftHip, joint.CurrentJoint);
        Assert.Equal(I18nTextDatas.GetTextStr("LeftHip"), joint.JointNameText!.Value);
        // The entry's size is checked after the drop, so a drag that resizes it must give it back
        // its palette size.
        Assert.Equal(TempActionChildUI.PaletteSize, entry.Node.Rect.SizeDelta);
    }

    [Fact]
    public void A_built_in_action_entry_makes_a_block_playing_its_action()
    {
        using var f = new EditorFixture();
        f.H.Tap("ActionButton");
        f.H.Advance(1);
        var bow = f.E.AllCreatActionsBtnList[0].GetComponent<TempSpecialUI>()!;
        f.H.Drag(UiQuery.ScreenCenter(bow.Node), OnStart(f));
        var made = Assert.IsType<SpecialBlockUI>(Assert.Single(f.M.startBlockUI!.childBlocks));
        Assert.Equal("Bow", made.ActionKey);
        Assert.Equal(bow.Template.NormalParent, bow.Node.Parent);
        // -80 is the place of the first entry in this palette, so the entry has gone back to its
        // own row and not just to its parent.
        Assert.Equal(-80f, bow.Node.Rect.AnchoredPosition.Y);
    }
}
