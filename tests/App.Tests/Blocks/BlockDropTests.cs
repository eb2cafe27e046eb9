using System.Numerics;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>Blocks dropped by a finger: which container takes them, where, and how containers size themselves.</summary>
public class BlockDropTests
{
    // Start at (0, 160); C1 at y 70; a loop (count 3) at y -80 holding C2; free commands C5 and C6.
    private const string Program = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[1,2]}],\"LoopBmSaveData\":[{\"Id\":2,\"LoopTimes\":\"3\",\"childIds\":[3]}]," +
        "\"CommandBmSaveData\":[{\"Id\":1,\"MCommandType\":1},{\"Id\":3,\"MCommandType\":2},{\"Id\":4,\"MCommandType\":5,\"LocalPosX\":600,\"LocalPosY\":300},{\"Id\":5,\"MCommandType\":6,\"LocalPosX\":-600,\"LocalPosY\":300}]}";

    // Start holding a loop (3) holding a loop (4) holding C2, and a free C5.
    private const string Nested = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"LoopTimes\":\"3\",\"childIds\":[2]},{\"Id\":2,\"LoopTimes\":\"4\",\"childIds\":[3]}]," +
        "\"CommandBmSaveData\":[{\"Id\":3,\"MCommandType\":2},{\"Id\":4,\"MCommandType\":5,\"LocalPosX\":600,\"LocalPosY\":300}]}";

    // The same nesting as free blocks at (-300, -100), and a free C5.
    private const string FreeNested = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0}],\"LoopBmSaveData\":[{\"Id\":1,\"LoopTimes\":\"3\",\"childIds\":[2],\"LocalPosX\":-300,\"LocalPosY\":-100},{\"Id\":2,\"LoopTimes\":\"4\",\"childIds\":[3]}]," +
        "\"CommandBmSaveData\":[{\"Id\":3,\"MCommandType\":2},{\"Id\":4,\"MCommandType\":5,\"LocalPosX\":600,\"LocalPosY\":300}]}";

    // Start holding an action (at y 10, 220 high) with joint 0; free joints 0 and 5.
    private const string Joints = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[1]}],\"ActionBmSaveData\":[{\"Id\":1,\"childIds\":[2]}]," +
        "\"ActionChildBmSaveData\":[{\"Id\":2,\"jointNum\":0},{\"Id\":3,\"jointNum\":0,\"LocalPosX\":600,\"LocalPosY\":300},{\"Id\":4,\"jointNum\":5,\"LocalPosX\":600,\"LocalPosY\":-300}]}";

    /// <summary>The program, the dragged block (by its tree name), the workspace point the finger ends on, the trees after.</summary>
    public static TheoryData<string, string, string, float, float, string> Drops() => new()
    {
        { "within the start block's height: first", Program, "C5", 0, 150, "S[C5 C1 L3[C2]] | C6" },
        { "lower in the start block's area: last", Program, "C5", -200, -260, "S[C1 L3[C2] C5] | C6" },
        { "over a child: right after it", Program, "C5", 0, 60, "S[C1 C5 L3[C2]] | C6" },
        { "the first child within the start block's height stays first", Program, "C1", 100, 150, "S[C1 L3[C2]] | C5 | C6" },
        { "the area reaches 240 to the side", Program, "C5", 235, -250, "S[C1 L3[C2] C5] | C6" },
        { "and no further", Program, "C5", 250, -250, "S[C1 L3[C2]] | C5 | C6" },
        { "a loop's bottom band hands the block up, after the loop", Program, "C5", 0, -190, "S[C1 L3[C2] C5] | C6" },
        { "a loop's top band: first in the loop", Program, "C5", 0, -20, "S[C1 L3[C5 C2]] | C6" },
        { "a child dragged out of the program is left free", Program, "C2", -600, -400, "S[C1 L3[]] | C2 | C5 | C6" },
        { "a second joint for a joint the action has stays free", Joints, "J0", 0, -60, "S[A[J0]] | J0 | J5" },
        { "another joint joins the action", Joints, "J5", 0, -60, "S[A[J0 J5]] | J0" },
        { "in the program an inner loop is passed over for the outer one", Nested, "C5", -120, 20, "S[L3[C5 L4[C2]]]" },
        { "as free blocks the inner loop takes the drop", FreeNested, "C5", -440, 0, "S[] | L3[L4[C5 C2]]" },
        { "an if block takes a block in its branch", IfProgram, "C5", 0, 40, "S[I[C5][]]" },
    };

    // Start holding an if block, and a free C5.
    private const string IfProgram = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[1]}],\"IfBmSaveData\":[{\"Id\":1}]," +
        "\"CommandBmSaveData\":[{\"Id\":2,\"MCommandType\":5,\"LocalPosX\":600,\"LocalPosY\":300}]}";

    // While held, a shadow of the dragged block shows where it will land: under the start block the
    // block lands on it; in a free nest its container still grows about its own centre at the release.
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dropped_block_lands_where_the_rules_say_on_the_shadow_it_showed_while_held(string name, string program, string dragged, float x, float y, string after)
    {
        using var f = new BlockFixture();
        f.Show(program);
        var view = Find(f, dragged);
        var finger = f.Screen(new Vector2(x, y));
        f.H.DragAndHold(f.Screen(view.Position + GrabOffset(view)), finger, steps: 2);
        var shadow = Shadow();
        f.H.Release(finger);
        f.H.Frame();

        Assert.True(after == BlockTree.Of(f.M), $"{name}: {BlockTree.Of(f.M)}");
        Assert.Null(Shadow());
        if (view.ParentBlock is null) Assert.True(shadow is null, $"{name}: a shadow for a block that stays free");
        else if (view.Root is StartBlockUI) Assert.Equal((view.Position, new Vector2(view.Width, view.Height)), shadow);
        else Assert.NotNull(shadow);
    }

    /// <summary>The landing shadow's centre and size on the workspace while it shows.</summary>
    private static (Vector2 At, Vector2 Size)? Shadow() =>
        UiQuery.Find("LandingShadow") is { } s && UiQuery.IsShown(s) ? (s.Rect.AnchoredPosition, s.Rect.SizeDelta) : null;

    [Fact]
    public void Over_a_child_its_next_block_line_lights_during_the_drag()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var c1 = Find(f, "C1");
        var c5 = Find(f, "C5");
        Companion.Platform.Ui.Input.PostPointer(0, Companion.Platform.Ui.PointerPhase.Down, f.Screen(c5.Position + GrabOffset(c5)));
        f.H.Frame();
        Companion.Platform.Ui.Input.PostPointer(0, Companion.Platform.Ui.PointerPhase.Move, f.Screen(new Vector2(0, 60)));
        f.H.Frame();
        Assert.True(c1.haveNextBlockLine!.ActiveSelf);
        Companion.Platform.Ui.Input.PostPointer(0, Companion.Platform.Ui.PointerPhase.Up, f.Screen(new Vector2(0, 60)));
        f.H.Frame();
        Assert.False(c1.haveNextBlockLine.ActiveSelf); // the release lays the program out
        Assert.Equal(c1.Position.Y - 100 + 20, c5.Position.Y);
    }

    [Fact]
    public void An_outer_loop_offered_to_its_own_inner_loop_changes_nothing()
    {
        using var f = new BlockFixture();
        f.Show(Nested);
        var outer = (LoopBlockUI)Find(f, "L3");
        var inner = (LoopBlockUI)Find(f, "L4");
        var overInner = inner.Position + new Vector2(-140, 100);
        var parent = f.M.GetParentBlock(outer, overInner);
        Assert.Same(inner, parent);
        parent!.AddChild(outer, overInner);
        Assert.Equal("S[L3[L4[C2]]] | C5", BlockTree.Of(f.M));
    }

    public static TheoryData<string, BlockType, float, float> Sizes() => new()
    {
        { "{\"ActionBmSaveData\":[{\"Id\":1}]}", BlockType.ActionBlock, 480, 170 },
        { "{\"ActionBmSaveData\":[{\"Id\":1,\"childIds\":[2,3,4]}],\"ActionChildBmSaveData\":[{\"Id\":2,\"jointNum\":1},{\"Id\":3,\"jointNum\":2},{\"Id\":4,\"jointNum\":3}]}", BlockType.ActionBlock, 480, 340 },
        { "{\"LoopBmSaveData\":[{\"Id\":1}]}", BlockType.LoopBlock, 480, 184 },
        // A container widens to hold what it holds: a 480-wide move 80 in from the repeat's left edge.
        { "{\"LoopBmSaveData\":[{\"Id\":1,\"childIds\":[2]}],\"CommandBmSaveData\":[{\"Id\":2}]}", BlockType.LoopBlock, 560, 240 },
        { "{\"LoopBmSaveData\":[{\"Id\":1,\"childIds\":[2]},{\"Id\":2,\"childIds\":[3]}],\"CommandBmSaveData\":[{\"Id\":3}]}", BlockType.LoopBlock, 640, 380 },
        { "{\"IfBmSaveData\":[{\"Id\":1,\"ifChildsId\":[2]}],\"LoopBmSaveData\":[{\"Id\":2}]}", BlockType.IfBlock, 640, 324 },
        { "{\"IfBmSaveData\":[{\"Id\":1}]}", BlockType.IfBlock, 560, 180 },
        { "{\"IfBmSaveData\":[{\"Id\":1,\"ifChildsId\":[2]}],\"CommandBmSaveData\":[{\"Id\":2}]}", BlockType.IfBlock, 560, 240 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Containers_size_themselves_by_what_they_hold(string program, BlockType kind, float width, float height)
    {
        using var f = new BlockFixture();
        f.Show(program);
        var view = f.M.AllBlockUI.First(v => v.selfType == kind);
        Assert.Equal((width, height), (view.Width, view.Height));
    }

    [Fact]
    public void The_else_area_opens_560_by_220_takes_low_drops_and_closing_it_deletes_its_blocks()
    {
        using var f = new BlockFixture();
        f.Show("{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[1]}],\"IfBmSaveData\":[{\"Id\":1}],\"LoopBmSaveData\":[{\"Id\":2,\"LoopTimes\":\"3\",\"LocalPosX\":600,\"LocalPosY\":300,\"childIds\":[3]}]," +
               "\"CommandBmSaveData\":[{\"Id\":3,\"MCommandType\":1},{\"Id\":4,\"MCommandType\":5,\"LocalPosX\":-600,\"LocalPosY\":300}]}");
        var ifView = f.M.AllBlockUI.OfType<IfBlockUI>().Single();
        f.Press(ifView.ElseBtn!.Node.Rect.Position);
        Assert.Equal((560f, 220f), (ifView.Width, ifView.Height));
        Assert.Equal(new Vector2(480, 80), ifView.ElsePlane!.Rect.SizeDelta);

        // A block whose centre lies in the else area's height goes to the else branch; higher, to the if branch.
        Grab(f, Find(f, "L3"), new Vector2(-100, -60));
        Grab(f, Find(f, "C5"), new Vector2(0, 60));
        Assert.Equal("S[I[C5][L3[C1]]]", BlockTree.Of(f.M));

        f.Press(ifView.ElseBtn.Node.Rect.Position);
        Assert.Equal("S[I[C5][]]", BlockTree.Of(f.M));
        Assert.Equal(3, f.M.AllBlockUI.Count);
        Assert.Equal((560f, 240f), (ifView.Width, ifView.Height));
    }

    [Fact]
    public void A_block_with_an_open_panel_does_not_drag_until_another_block_is_pressed()
    {
        using var f = new BlockFixture();
        f.Show("{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0}],\"ActionBmSaveData\":[{\"Id\":1,\"LocalPosX\":-500,\"LocalPosY\":-200}],\"CommandBmSaveData\":[{\"Id\":2,\"LocalPosX\":500,\"LocalPosY\":-200}]}");
        var action = f.M.AllBlockUI.OfType<ActionBlockUI>().Single();
        f.Press(f.Screen(action.Position + GrabOffset(action)));
        f.Press(action.SpeedValueBtn!.Node.Rect.Position);
        Assert.True(action.PanelOpen);
        Grab(f, action, new Vector2(-300, -100));
        Assert.Equal(new Vector2(-500, -200), action.Position);

        f.Press(f.Screen(Find(f, "C0").Position + new Vector2(-150, 0)));
        Assert.False(action.PanelOpen);
        Grab(f, action, new Vector2(-300, -100));
        Assert.Equal(new Vector2(-300, -100) - GrabOffset(action), action.Position);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void A_drop_that_would_nest_deeper_than_a_program_reads_back_is_refused_so_what_shows_is_what_reads_back(int loops, bool joins)
    {
        using var f = new BlockFixture();
        var p = new Prog();
        int parent = -1;
        for (int i = 0; i < loops; i++) parent = p.Loop("2", parent);
        p.Action(parent, joints: [(Companion.RobotLink.RobotJointName.LeftHip, 5)]);
        // A free nest, its top on the screen; its joint lies one container deeper than a block under the start may.
        p.D.LoopBmSaveData[0].LocalPosX = 500;
        p.D.LoopBmSaveData[0].LocalPosY = -900;
        p.D.startBmSaveData[0].LocalPosY = 160;
        f.Show(p.D);
        var outer = f.M.AllBlockUI.OfType<LoopBlockUI>().Single(l => l.ParentBlock is null);
        string nest = BlockTree.Of(outer);

        Grab(f, outer, new Vector2(0, 150));
        string shown = BlockTree.Of(f.M);
        Assert.Equal(joins ? $"S[{nest}]" : $"S[] | {nest}", shown);
        Assert.Equal(!joins, f.H.LogLines.Any(l => l.Contains($"would nest blocks deeper than {BlockManager.MaxNesting}", StringComparison.Ordinal)));

        f.Show(f.Written());
        Assert.Equal(shown, BlockTree.Of(f.M));
    }

    /// <summary>The dragged block, where on the start block's repeat the finger ends, the guide lit meanwhile, the trees after.</summary>
    public static TheoryData<string, string, string, string> DropsOnARepeat() => new()
    {
        { "a pose from the palette", "header", "LoopChildLine", "S[L2[A[]]] | C6" },
        { "a pose from the palette", "body", "LoopNextLine", "S[L2[] A[]] | C6" },
        { "a move on the workspace", "header", "LoopChildLine", "S[L2[C6]]" },
        { "a move on the workspace", "body", "LoopNextLine", "S[L2[] C6]" },
    };

    // The rules decide where a drop lands (the repeat's header nests, its lower body hands the block
    // on to the start block, after the repeat); the screen shows it before the finger lifts.
    [Theory]
    [MemberData(nameof(DropsOnARepeat))]
    public void A_drop_on_a_repeat_shows_where_it_lands_while_dragged_and_lands_inside_its_container(string dragged, string where, string guide, string after)
    {
        using var f = new EditorFixture();
        var p = new Prog();
        p.Loop("2");
        p.Command(CommandType.左转, parent: -1);
        p.D.CommandBmSaveData[0].LocalPosX = 500;
        p.D.CommandBmSaveData[0].LocalPosY = -250;
        f.Show(p);
        var workspace = f.M.WorkSpaceRect!;
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        var finger = loop.Position + new Vector2(0, where == "header" ? loop.Height / 2 - 40 : -loop.Height / 2 + 40);
        BlockUIBase view = dragged == "a pose from the palette" ? f.H.Screen<TempActionUI>() : f.M.AllBlockUI.OfType<SingleCommandBlockUI>().Single();
        var from = view is TempActionUI ? UiQuery.ScreenCenter(view.Node) : workspace.TransformPoint(view.Position + new Vector2(-150, 0));

        f.H.DragAndHold(from, workspace.TransformPoint(finger), steps: 8);
        var blocks = workspace.Node.Children.Select(n => n.GetComponent<BlockUIBase>()).OfType<BlockUIBase>().ToList();
        Assert.Equal([guide], blocks.SelectMany(b => new[] { b.haveChildLine, b.haveNextBlockLine }).OfType<Node>().Where(UiQuery.IsShown).Select(g => g.Name));
        // Drawn above every block, and see-through, so what it would cover (the guide) shows.
        Assert.Equal(blocks.Max(b => b.DrawIndex), view.DrawIndex);
        Assert.True(view.GetComponent<CanvasGroup>() is { Alpha: < 1 }, "the dragged block is not see-through");
        // A shadow of the block where it will go, in the repeat or after it, drawn above the blocks it would cover.
        var shadow = Shadow();
        Assert.Equal(new Vector2(view.Width, view.Height), shadow?.Size);
        Assert.Equal(view.DrawIndex - 1, UiQuery.Find("LandingShadow")!.GetSiblingIndex());

        f.H.Release(workspace.TransformPoint(finger));
        f.H.Frame();
        Assert.Equal(after, BlockTree.Of(f.M));
        var landed = view is TempActionUI ? f.M.AllBlockUI.OfType<ActionBlockUI>().Single() : view;
        Assert.Equal(shadow?.At, landed.Position);
        Assert.Null(Shadow());
        // The block just dropped is the selected one: marked, and drawn as solid as the others.
        Assert.Same(landed, BlockUIBase.lastDownUI);
        Assert.True(UiQuery.IsShown(landed.Node.Find("SelectedMark")!));
        Assert.All(f.M.AllBlockUI, b => Assert.Equal(1f, b.BlockImage!.Color.A));
        Assert.All(f.M.AllBlockUI.Where(b => b != landed), b => Assert.False(UiQuery.IsShown(b.Node.Find("SelectedMark")!)));
        foreach (var child in loop.childBlocks)
            Assert.InRange(child.Position.X + child.Width / 2, loop.Position.X - loop.Width / 2, loop.Position.X + loop.Width / 2);
        Assert.All(f.M.AllBlockUI, b => Assert.False(b.GetComponent<CanvasGroup>() is { Alpha: < 1 }));
        var written = JsonRecords.FromText<SaveVisualEditorDatas>(f.M.CreatSaveBlockModleStr(null, ""))!;
        Assert.Equal(where == "header" ? 1 : 0, written.LoopBmSaveData.Single().childIds.Count);
    }

    /// <summary>
    /// A block held over a repeat's lower body lands after it (the rules' bands): its landing place is
    /// outlined over the held block, in a colour of its own, so it shows where the held block hides the
    /// shadow; and the first time a block is held near a repeat, a line beside the repeat's row says a
    /// drop on that row puts it inside. Later holds go without the line.
    /// </summary>
    [Fact]
    public void A_block_held_near_a_repeat_shows_its_landing_over_it_and_the_first_time_says_where_it_goes_inside()
    {
        using var f = new EditorFixture();
        var p = new Prog();
        p.Loop("2");
        p.Command(CommandType.左转, parent: -1);
        p.D.CommandBmSaveData[0].LocalPosX = 500;
        p.D.CommandBmSaveData[0].LocalPosY = -250;
        f.Show(p);
        var workspace = f.M.WorkSpaceRect!;
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        var move = f.M.AllBlockUI.OfType<SingleCommandBlockUI>().Single();
        var body = loop.Position + new Vector2(0, -loop.Height / 2 + 40);
        string hint = Companion.Foundation.I18nTextDatas.GetTextStr("LoopDropHint");

        f.H.DragAndHold(workspace.TransformPoint(move.Position + new Vector2(-150, 0)), workspace.TransformPoint(body), steps: 8);
        var shadow = UiQuery.Find("LandingShadow")!;
        var outline = UiQuery.Find("LandingOutline");
        Assert.True(outline is not null && UiQuery.IsShown(outline), "no outline of the landing place");
        Assert.Equal(shadow.Rect.ScreenRect, outline!.Rect.ScreenRect);
        Assert.True(outline.GetSiblingIndex() > move.DrawIndex, "the outline lies under the held block");
        Assert.All(outline.GetComponentsInChildren<Image>(), edge => Assert.Equal(Palette.Accent, edge.Color));
        Assert.NotEmpty(outline.GetComponentsInChildren<Image>());
        var line = UiQuery.Find("LoopDropHint");
        Assert.True(line is not null && UiQuery.IsShown(line), "no line on where a block goes inside");
        Assert.Equal(hint, line!.GetComponentInChildren<Text>()!.Value);
        // Beside the repeat's row, clear of the repeat and of the held block.
        var row = workspace.TransformPoint(loop.Position + new Vector2(0, loop.Height / 2 - 40));
        Assert.InRange(row.Y, line.Rect.ScreenRect.YMin, line.Rect.ScreenRect.YMax);
        Assert.True(line.Rect.ScreenRect.XMin >= loop.Node.Rect.ScreenRect.XMax, "the line lies on the repeat");
        f.H.Release(workspace.TransformPoint(body));
        f.H.Frame();
        Assert.Equal("S[L2[] C6]", BlockTree.Of(f.M));
        Assert.False(UiQuery.Find("LoopDropHint") is { } gone && UiQuery.IsShown(gone));
        Assert.False(UiQuery.Find("LandingOutline") is { } none && UiQuery.IsShown(none));

        // Told once: the next hold near the repeat shows the landing without the line.
        var header = loop.Position + new Vector2(0, loop.Height / 2 - 40);
        f.H.DragAndHold(workspace.TransformPoint(move.Position + new Vector2(-150, 0)), workspace.TransformPoint(header), steps: 8);
        Assert.True(UiQuery.IsShown(UiQuery.Find("LandingOutline")!));
        Assert.False(UiQuery.Find("LoopDropHint") is { } again && UiQuery.IsShown(again));
        f.H.Release(workspace.TransformPoint(header));
        f.H.Frame();
        Assert.Equal("S[L2[C6]]", BlockTree.Of(f.M));
    }

    /// <summary>A point on the block's own picture, clear of its buttons and children.</summary>
    private static Vector2 GrabOffset(BlockUIBase view) => view switch
    {
        SingleCommandBlockUI or SpecialBlockUI or ActionBlockChildUI => new Vector2(-150, 0),
        _ => new Vector2(-200, view.Height / 2 - 40),
    };

    /// <summary>Drags a block by its grab point until the finger is on a workspace point.</summary>
    private static void Grab(BlockFixture f, BlockUIBase view, Vector2 to) =>
        f.H.Drag(f.Screen(view.Position + GrabOffset(view)), f.Screen(to), steps: 2);

    private static BlockUIBase Find(BlockFixture f, string name) =>
        f.M.AllBlockUI.Last(v => BlockTree.Of(v).StartsWith(name, StringComparison.Ordinal) && (BlockTree.Of(v).Length == name.Length || BlockTree.Of(v)[name.Length] == '['));
}
