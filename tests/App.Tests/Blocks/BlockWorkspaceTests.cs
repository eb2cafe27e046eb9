/*
 * Drives the block workspace through posted pointer events and manager calls, and checks the
 * blocks, their places and the trash's images. BlockFixture loads a program from JSON and turns
 * workspace points into screen points. BlockTree writes the result as short text: "S[C1] |
 * L3[L4[C2]]" is a start block holding a command of type 1, then a free loop of 3 passes holding a
 * loop of 4 with a command of type 2. Input takes effect when a frame runs, so a frame follows
 * posted events before anything is checked.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>The workspace manager, the trash and the pan.</summary>
public class BlockWorkspaceTests
{
    // A free loop (3) holding a loop (4) holding a command, and a program of one command.
    private const string Program = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0,\"childIds\":[4]}]," +
        "\"LoopBmSaveData\":[{\"Id\":1,\"LoopTimes\":\"3\",\"childIds\":[2],\"LocalPosX\":-500,\"LocalPosY\":-100},{\"Id\":2,\"LoopTimes\":\"4\",\"childIds\":[3]}]," +
        "\"CommandBmSaveData\":[{\"Id\":3,\"MCommandType\":2},{\"Id\":4,\"MCommandType\":1}]}";

    private static Vector2 Trash(BlockFixture f) => f.H.Screen<DeleteBlockControl>().Node.Rect.Position;

    /// <summary>
    /// Holds the loop over the trash long enough to record the whole blend from blue to red, then
    /// lets go.
    /// </summary>
    [Fact]
    public void A_free_block_dropped_on_the_trash_goes_with_its_subtree_after_a_15_frame_blend()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var trash = f.H.Screen<DeleteBlockControl>();
        var outer = f.M.AllBlockUI.OfType<LoopBlockUI>().First();
        // 200 left of the loop's centre and 40 below its top edge: a spot on the outer loop itself
        // and not on the loop inside it.
        var grab = f.Screen(outer.Position + new Vector2(-200, outer.Height / 2 - 40));
        Input.PostPointer(0, PointerPhase.Down, grab);
        f.H.Frame();
        Input.PostPointer(0, PointerPhase.Move, Trash(f));
        f.H.Frame();
        // The first reading is taken before the blend has moved; fifteen more follow, one a frame.
        var blue = new List<float> { trash.BlueImg!.FillAmount };
        for (int i = 0; i < 15; i++)
        {
            f.H.Frame();
            blue.Add(trash.BlueImg.FillAmount);
        }
        // The fill goes 1, 14/15, 13/15 and so on down to 1/15, then 0. The comparison is exact,
        // so the steps must be even and the blend 15 frames long.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => 1 - i / 15f).Append(0f), blue);
        Assert.Equal(1f, trash.RedImg!.FillAmount);

        Input.PostPointer(0, PointerPhase.Up, Trash(f));
        // 20 frames leave room for the 15-frame blend back to blue as well as for the removal.
        f.H.Advance(20 * AppHarness.FrameSeconds);
        Assert.Equal("S[C1]", BlockTree.Of(f.M));
        // The start block and its command remain; the inner loop and its command went with the
        // outer one.
        Assert.Equal(2, f.M.AllBlockUI.Count);
        Assert.True(outer.Node.IsDestroyed);
        Assert.Equal((1f, 0f), (trash.BlueImg.FillAmount, trash.RedImg.FillAmount));
        Assert.Null(BlockUIBase.lastDownUI);
    }

    [Fact]
    public void A_block_dragged_across_the_trash_and_released_elsewhere_stays_and_the_trash_turns_blue()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var trash = f.H.Screen<DeleteBlockControl>();
        var outer = f.M.AllBlockUI.OfType<LoopBlockUI>().First();
        var grab = f.Screen(outer.Position + new Vector2(-200, outer.Height / 2 - 40));
        Input.PostPointer(0, PointerPhase.Down, grab);
        f.H.Frame();
        Input.PostPointer(0, PointerPhase.Move, Trash(f));
        f.H.Frame();
        // The finger stays over the trash for a single frame, so the blend is turned round while
        // still under way.
        Input.PostPointer(0, PointerPhase.Move, Trash(f) + new Vector2(-600, 300));
        f.H.Frame();
        Input.PostPointer(0, PointerPhase.Up, Trash(f) + new Vector2(-600, 300));
        f.H.Advance(20 * AppHarness.FrameSeconds);
        Assert.Equal("S[C1] | L3[L4[C2]]", BlockTree.Of(f.M));
        Assert.Equal((1f, 0f), (trash.BlueImg!.FillAmount, trash.RedImg!.FillAmount));
    }

    /// <summary>
    /// The start block itself cannot be deleted. Dropping it on the trash removes its children and
    /// leaves free blocks alone.
    /// </summary>
    [Fact]
    public void The_start_block_dropped_on_the_trash_empties_the_program_and_goes_home_with_the_workspace()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        // Moved off zero first, so that the return to zero can be seen.
        f.Workspace.AnchoredPosition = new Vector2(40, -30);
        f.H.Drag(f.Screen(f.Start.Position + new Vector2(-200, 0)), Trash(f), steps: 3);
        f.H.Frame();
        Assert.Equal("S[] | L3[L4[C2]]", BlockTree.Of(f.M));
        // (0, 160) is the start block's home, and the drag had taken it elsewhere.
        Assert.Equal((new Vector2(0, 160), Vector2.Zero), (f.Start.Position, f.Workspace.AnchoredPosition));
    }

    /// <summary>
    /// Only a free block may go into the trash by hovering and lifting there. The selected command
    /// belongs to the start block, so the second finger must not delete it, and the trash must be
    /// blue afterwards.
    /// </summary>
    [Fact]
    public void A_pointer_over_the_trash_while_the_selected_block_has_a_parent_changes_nothing()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var trash = f.H.Screen<DeleteBlockControl>();
        var command = f.Start.childBlocks[0];
        f.Press(f.Screen(command.Position + new Vector2(-150, 0)));
        Assert.Same(command, BlockUIBase.lastDownUI);
        // A second finger hovers over the trash and leaves it, lifted there.
        Input.PostPointer(1, PointerPhase.Down, Trash(f) + new Vector2(-400, 0));
        f.H.Frame();
        Input.PostPointer(1, PointerPhase.Move, Trash(f));
        f.H.Frame();
        Input.PostPointer(1, PointerPhase.Up, Trash(f));
        f.H.Advance(20 * AppHarness.FrameSeconds);
        Assert.Equal((1f, 0f), (trash.BlueImg!.FillAmount, trash.RedImg!.FillAmount));
        Assert.Equal("S[C1] | L3[L4[C2]]", BlockTree.Of(f.M));
    }

    /// <summary>
    /// Here the selected loop is free and could be deleted, but the finger lifted over the trash is
    /// not holding it. Being selected is not enough.
    /// </summary>
    [Fact]
    public void A_pan_lifted_over_the_trash_deletes_no_selected_free_block()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var trash = f.H.Screen<DeleteBlockControl>();
        var outer = f.M.AllBlockUI.OfType<LoopBlockUI>().First();
        f.Press(f.Screen(outer.Position + new Vector2(-200, outer.Height / 2 - 40)));
        Assert.Same(outer, BlockUIBase.lastDownUI);

        // The finger pans from a clear spot and is lifted over the trash, away from the selected block.
        f.H.Drag(f.Screen(new Vector2(300, 200)), Trash(f), steps: 4);
        f.H.Advance(20 * AppHarness.FrameSeconds);
        // Proves that the gesture really was a pan; otherwise the checks below would hold
        // trivially.
        Assert.NotEqual(Vector2.Zero, f.Workspace.AnchoredPosition);
        Assert.Equal("S[C1] | L3[L4[C2]]", BlockTree.Of(f.M));
        Assert.False(outer.Node.IsDestroyed);
        Assert.Equal((1f, 0f), (trash.BlueImg!.FillAmount, trash.RedImg!.FillAmount));
    }

    [Fact]
    public void The_editor_makes_an_action_a_joint_a_loop_and_an_if_block_at_a_screen_point_each_with_its_record()
    {
        using var f = new BlockFixture();
        var editor = VisualEditorCanvasControl.Instance!;
        // The screen point of workspace position (400, -200); the new blocks must stand at exactly
        // that position, so the editor has to convert back.
        var at = new Vector3(f.Screen(new Vector2(400, -200)), 0);
        var made = new[]
        {
            editor.CreatActionBlock(at),
            editor.CreatActionBlockChild(at, Companion.RobotLink.RobotJointName.LeftCalf),
            editor.CreatLoopBlock(at),
            editor.CreatIfBlock(at),
        };
        Assert.Equal([BlockType.ActionBlock, BlockType.ActionBlockChild, BlockType.LoopBlock, BlockType.IfBlock], made.Select(v => v!.selfType));
        Assert.All(made, v =>
        {
            Assert.Contains(v!, f.M.AllBlockUI);
            Assert.Equal(new Vector2(400, -200), v!.Position);
        });
        // Index 1 is the joint block, by the order of the array above.
        var joint = (ActionBlockChildUI)made[1]!;
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("LeftCalf"), joint.JointNameText!.Value);

        // Reads the records back as the program would be written, which shows that the new blocks
        // reach the saved data and not just the screen.
        var written = f.Written();
        Assert.Equal(Companion.RobotLink.RobotJointName.LeftCalf, Assert.Single(written.ActionChildBmSaveData).jointNum);
        Assert.Equal((1, 1, 1), (written.ActionBmSaveData.Count, written.LoopBmSaveData.Count, written.IfBmSaveData.Count));
    }

    /// <summary>
    /// A finger's path covers a different workspace distance at each zoom, so a pan that ignored
    /// the scale would pass at 1 and drift at 2 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_one_finger_pan_keeps_the_workspace_point_under_the_finger_at_any_zoom(float zoom)
    {
        using var f = new BlockFixture();
        f.Workspace.Node.LocalScale = new Vector3(zoom, zoom, 1);
        // Taken after the zoom is set, since the screen point of a workspace position depends on
        // it.
        var from = f.Screen(new Vector2(300, 200));
        // The workspace point under the finger before the pan; the same point must lie under it at
        // the end, within 0.01.
        var under = Local(f, from);
        var to = from + new Vector2(-180, -140);
        f.H.Drag(from, to, steps: 4);
        Assert.True(Vector2.Distance(under, Local(f, to)) < 0.01f, $"{under} moved to {Local(f, to)}");
    }

    [Fact]
    public void A_pan_with_two_fingers_on_the_screen_does_not_move_the_workspace()
    {
        using var f = new BlockFixture();
        // The second finger goes down first and stays down through the whole drag.
        Input.PostPointer(1, PointerPhase.Down, f.Screen(new Vector2(-800, 450)));
        f.H.Frame();
        f.H.Drag(f.Screen(new Vector2(700, 450)), f.Screen(new Vector2(500, 300)), steps: 4);
        Assert.Equal(Vector2.Zero, f.Workspace.AnchoredPosition);
    }

    [Fact]
    public void Centring_on_a_block_puts_the_workspace_at_minus_its_position()
    {
        using var f = new BlockFixture();
        var view = f.Add<SingleCommandBlockUI>(BlockType.SingleCommand, new Vector2(100, -300));
        Assert.Equal(new Vector2(100, -300), view.Position);
        // The block at (100, -300) comes to the centre when the workspace is shifted by the
        // opposite, (-100, 300).
        f.M.MoveWorkSpaceForOneBlockToCenter(view);
        Assert.Equal(new Vector2(-100, 300), f.Workspace.AnchoredPosition);
    }

    [Fact]
    public void Deleting_a_loop_takes_its_whole_subtree_and_clearing_leaves_the_start_block_at_home()
    {
        using var f = new BlockFixture();
        f.Show(Program);
        var outer = f.M.AllBlockUI.OfType<LoopBlockUI>().First();
        f.M.WorkSpaceDeleteBlock(outer);
        Assert.Equal("S[C1]", BlockTree.Of(f.M));

        // Shown again because the deletion above took the loops, and clearing needs something to
        // remove.
        f.Show(Program);
        // The start block and the workspace are both moved from home, so that clearing has to
        // bring them back.
        f.Start.Position = new Vector2(300, 300);
        f.Workspace.AnchoredPosition = new Vector2(10, 10);
        var record = f.Start.mBlockModle;
        f.M.ClearEditorUI();
        f.H.Frame();
        Assert.Equal(new BlockUIBase[] { f.Start }, f.M.AllBlockUI);
        Assert.Empty(f.Start.childBlocks);
        Assert.Equal((new Vector2(0, 160), Vector2.Zero), (f.Start.Position, f.Workspace.AnchoredPosition));
        // Clearing keeps the start block's record object itself and does not replace it with a new
        // one.
        Assert.Same(record, f.Start.mBlockModle);
        // The views' nodes must go too: one live child, the start block's, is left under the
        // workspace.
        Assert.Single(f.Workspace.Node.Children, n => !n.IsDestroyed);
    }

    /// <summary>
    /// The drop point (-350, -220) lies in both loops, whose centres are 100 apart across and 50
    /// down. The loop with count 4 comes later and wins.
    /// </summary>
    [Fact]
    public void Of_two_free_loops_under_the_finger_the_one_drawn_later_takes_the_block()
    {
        using var f = new BlockFixture();
        f.Show("{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0}],\"LoopBmSaveData\":[{\"Id\":1,\"LoopTimes\":\"3\",\"LocalPosX\":-400,\"LocalPosY\":-200},{\"Id\":2,\"LoopTimes\":\"4\",\"LocalPosX\":-300,\"LocalPosY\":-250}]," +
               "\"CommandBmSaveData\":[{\"Id\":3,\"LocalPosX\":500,\"LocalPosY\":-300}]}");
        var command = f.M.AllBlockUI.OfType<SingleCommandBlockUI>().Single();
        f.H.Drag(f.Screen(command.Position + new Vector2(-150, 0)), f.Screen(new Vector2(-350, -220)), steps: 2);
        Assert.Equal("S[] | L3[] | L4[C0]", BlockTree.Of(f.M));
    }

    [Fact]
    public void The_built_in_actions_are_mapped_by_name_and_no_start_or_none_view_is_made()
    {
        using var f = new BlockFixture();
        Assert.Equal(new[] { "Bow", "WaveHand", "Cheer", "Squat" }, f.M.AllActionFile.Keys);
        // The text map holds the four actions of the file map and StandStill besides.
        Assert.Equal(new[] { "Bow", "WaveHand", "Cheer", "Squat", "StandStill" }, f.M.AllActionTextAsset.Keys);
        // Each built-in text must give at least one pose when read, so a broken one is caught here
        // and not during a run.
        Assert.All(f.M.AllActionTextAsset.Values, t => Assert.NotEmpty(Companion.Blocks.KtaFileIO.KTAFileTranBlockModel(t.Text)));
        Assert.Null(f.M.CreatBlockUI(BlockType.StartBlock));
        Assert.Null(f.M.CreatBlockUI(BlockType.None, Vector3.Zero));

        // Both lists have an action named "Bow". The file map keeps the free text, while in the
        // text map the other list's entry wins over it.
        var other = new BlockManager
        {
            FreeActionFile = { new NamedText("Bow", "free") },
            OtherSpecilActioTextAsset = { new NamedText("Bow", "other") },
        };
        new Node("OtherWorkspace").AddComponent(other);
        Assert.Equal(("free", "other"), (other.AllActionFile["Bow"].Text, other.AllActionTextAsset["Bow"].Text));
    }

    /// <summary>
    /// The workspace point now under a screen point. It depends on the workspace's current place
    /// and zoom, so a call before a pan and one after it give different answers for the same screen
    /// point.
    /// </summary>
    private static Vector2 Local(BlockFixture f, Vector2 screen)
    {
        f.Workspace.ScreenPointToLocalPoint(screen, out var local);
        return local;
    }
}
