using System.Numerics;
using System.Text;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Blocks;

/// <summary>
/// One finger holds a block while another leaves the editor or opens a program: the drag ends first
/// (no landing shadow, a palette entry back home), the held finger's late release does nothing, and
/// the editor opens clean with its palette whole.
/// </summary>
public class EditorDragCutTests
{
    public enum Held { PaletteEntry, ProgramBlock }

    public enum Cut { Return, Load }

    private const string Other = "Other";

    private static Vector2 Screen(EditorFixture f, Vector2 workspacePoint) => f.M.WorkSpaceRect!.TransformPoint(workspacePoint);

    /// <summary>The landing shadow on the workspace, shown or not.</summary>
    private static Node? ShadowNode(EditorFixture f) => f.M.WorkSpaceRect!.Node.Children.FirstOrDefault(c => c.Name == "LandingShadow" && !c.IsDestroyed);

    private static string Tree(EditorFixture f) => BlockTree.Of(f.M);

    public static TheoryData<Held, Cut> Cases => new()
    {
        { Held.PaletteEntry, Cut.Return },
        { Held.PaletteEntry, Cut.Load },
        { Held.ProgramBlock, Cut.Return },
        { Held.ProgramBlock, Cut.Load },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_finger_leaving_or_loading_ends_the_first_finger_s_drag(Held held, Cut cut)
    {
        var other = new Prog();
        other.Action();
        using var f = new EditorFixture(h => File.WriteAllText(
            Path.Combine(ActionSteps.Visual(h), Other + ActionCanvasScript.visualExtension), JsonRecords.ToText(other.D), new UTF8Encoding(true)));
        var start = f.M.startBlockUI!;
        var entry = f.H.Screen<TempActionUI>();
        Vector2 grab;
        if (held == Held.ProgramBlock)
        {
            var program = new Prog();
            program.Action();
            program.Action();
            f.Show(program);
            var second = start.childBlocks[1];
            grab = Screen(f, second.Position + new Vector2(-200, second.Height / 2 - 40));
        }
        else grab = UiQuery.ScreenCenter(entry.Node);
        var finger = Screen(f, start.Position + new Vector2(0, -40));
        f.H.DragAndHold(grab, finger, steps: 4);
        Assert.True(ShadowNode(f) is { } shown && UiQuery.IsShown(shown), "no landing shadow while the block is held over the start block");

        if (cut == Cut.Return) f.H.Tap("VisualEditorCanvasButton", pointer: 1);
        else f.H.Tap("LoadDatabtn", pointer: 1);
        f.H.Frame();

        Assert.Null(ShadowNode(f));
        Assert.False(entry.IsDestroyed, "the palette entry went with the program");
        Assert.True(entry.Template.inNormalPos);
        Assert.Same(entry.Template.NormalParent, entry.Node.Parent);
        Assert.Null(entry.ParentBlock);
        Assert.DoesNotContain(entry, start.childBlocks);
        // A program block lands where the shadow showed it: the program the auto-save wrote.
        string cutTree = Tree(f);
        if (cut == Cut.Load) Assert.Equal(held == Held.ProgramBlock ? "S[A[] A[]]" : "S[]", cutTree);

        f.H.Release(finger);
        f.H.Frame();
        f.H.Advance(0.2);
        Assert.Equal(cutTree, Tree(f));
        Assert.Null(ShadowNode(f));

        if (cut == Cut.Return)
        {
            f.H.RunUntil(() => f.H.IsShown(Companion.Courses.ProgrammingCanvasScript.VisualButtonName), 5, "the programming hub");
            f.H.Tap(Companion.Courses.ProgrammingCanvasScript.VisualButtonName);
            f.H.RunUntil(() => f.E.IsOpen && !f.E.isInEditorBegin, 5, "the editor open again");
            f.H.Advance(0.5);
            Assert.Equal("S[]", Tree(f));
        }
        else
        {
            f.H.RunUntil(() => f.H.IsShown("ActionFile:" + Other), 2, "the program in the picker");
            f.H.Tap("ActionFile:" + Other);
            f.H.Advance(0.5);
            f.H.Tap("LoadTipPlaneCloseButton");
            Assert.Equal("S[A[]]", Tree(f));
        }
        Assert.Null(ShadowNode(f));
        Assert.Same(entry, f.H.Screen<TempActionUI>());
        Assert.True(UiQuery.IsShown(entry.Node), "the pose entry is not in its palette");

        int before = start.childBlocks.Count;
        f.H.DragPoseUnderStart();
        Assert.Equal(before + 1, start.childBlocks.Count);
        Assert.All(start.childBlocks, b => Assert.IsNotType<TempActionUI>(b));
        Assert.True(entry.Template.inNormalPos);
        Assert.Null(ShadowNode(f));
    }

    /// <summary>A free block held over the trash when Load is tapped lands there; the finger lifted later over the trash deletes nothing.</summary>
    [Fact]
    public void A_late_release_over_the_trash_deletes_nothing()
    {
        using var f = new EditorFixture();
        var program = new Prog();
        program.Action(parent: -1);
        program.D.ActionBmSaveData[^1].SaveLocalPos(new Vector3(200, -250, 0));
        f.Show(program);
        var free = f.M.AllBlockUI.OfType<ActionBlockUI>().Single();
        var trash = f.H.Screen<DeleteBlockControl>().Node.Rect.Position;
        f.H.DragAndHold(Screen(f, free.Position + new Vector2(-200, free.Height / 2 - 40)), trash, steps: 6);
        Assert.Same(free, BlockUIBase.lastDownUI);

        f.H.Tap("LoadDatabtn", pointer: 1);
        f.H.Release(trash);
        f.H.Advance(0.5);
        Assert.False(free.IsDestroyed, "the late release deleted the block");
        Assert.Equal("S[] | A[]", Tree(f));
    }

    /// <summary>A pose entry pressed in its palette while another finger switches palettes: it is home, at its own size, when its palette shows again.</summary>
    [Fact]
    public void An_entry_held_while_another_palette_is_chosen_is_home_when_its_palette_shows_again()
    {
        using var f = new EditorFixture();
        var entry = f.H.Screen<TempActionUI>();
        var home = entry.Node.Rect.AnchoredPosition;
        var at = UiQuery.ScreenCenter(entry.Node);
        f.H.DragAndHold(at, at + new Vector2(0, 30), steps: 3);
        f.H.Tap("MotionButton", pointer: 1);
        f.H.Release(at + new Vector2(0, 30));
        f.H.Frame();
        f.H.Tap("AddButton");
        f.H.Advance(0.3);
        Assert.Equal(0.5f, entry.Node.LocalScale.X, 3);
        Assert.Equal(home, entry.Node.Rect.AnchoredPosition);
        Assert.True(entry.Template.inNormalPos);
        f.H.DragPoseUnderStart();
        Assert.IsNotType<TempActionUI>(Assert.Single(f.M.startBlockUI!.childBlocks));
    }

    /// <summary>The page loses a finger that holds a pose entry over the program (its tab closed, the browser took the touch): no block is made, the entry goes home.</summary>
    [Fact]
    public void A_finger_the_page_loses_mid_drag_makes_no_block()
    {
        using var f = new EditorFixture();
        var entry = f.H.Screen<TempActionUI>();
        var finger = Screen(f, f.M.startBlockUI!.Position + new Vector2(0, -40));
        f.H.DragAndHold(UiQuery.ScreenCenter(entry.Node), finger, steps: 4);
        Input.PostPointer(0, PointerPhase.Cancel, finger);
        f.H.Advance(0.2);
        Assert.Equal("S[]", Tree(f));
        Assert.Null(ShadowNode(f));
        Assert.True(entry.Template.inNormalPos);
        Assert.Same(entry.Template.NormalParent, entry.Node.Parent);
    }
}
