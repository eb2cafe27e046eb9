/*
 * Plays one long editor session in which each step builds on the one before. Blocks are dragged
 * from the palettes onto the start block or its children, and the program is run, saved, cleared
 * by leaving the editor, loaded by name and run again. What the robot was sent is checked for both
 * runs, each time counted from a moment kept in begun.
 */
using System.Numerics;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>A user's session in the editor: a block from each palette, run on the robot, saved, opened again.</summary>
public class EditorSessionTests
{
    /// <summary>
    /// Block positions are in workspace coordinates while the drag helper takes screen points, so
    /// the offset is added before the transform and is in workspace units too.
    /// </summary>
    private static Vector2 At(EditorFixture f, BlockUIBase view, Vector2 offset = default) => f.M.WorkSpaceRect!.TransformPoint(view.Position + offset);

    [Fact]
    public void A_block_from_each_palette_runs_is_saved_and_opens_again()
    {
        using var f = new EditorFixture();
        f.RobotAnswersAtOnce();
        var start = f.M.startBlockUI!;

        f.H.Drag(UiQuery.ScreenCenter(f.H.Screen<TempActionUI>().Node), At(f, start, new Vector2(0, -40)));
        var pose = (ActionBlockUI)start.childBlocks[0];

        f.H.Tap("MotionButton");
        f.H.Advance(2);
        f.H.Drag(UiQuery.ScreenCenter(f.H.Screen<TempActionChildUI>().Node), At(f, pose, new Vector2(0, -20)));
        Assert.Single(pose.childBlocks);

        f.H.Tap("CommandButton");
        f.H.Advance(0.2);
        var turn = f.E.TempCommandList.Single(t => t.MCommandType == CommandType.左转);
        // Dropping on the last child places the new block after it, which gives the order action,
        // command, special that is checked below.
        f.H.Drag(UiQuery.ScreenCenter(turn.Node), At(f, start.childBlocks[^1]));

        f.H.Tap("ActionButton");
        f.H.Advance(1);
        f.H.Drag(UiQuery.ScreenCenter(f.E.AllCreatActionsBtnList[0]), At(f, start.childBlocks[^1]));
        Assert.Equal([BlockType.ActionBlock, BlockType.SingleCommand, BlockType.SpecialBlock], start.childBlocks.Select(b => b.selfType));

        double begun = f.H.Loop.Time;
        f.RunToEnd();
        Assert.Single(f.Sent(T.TurnLeft, begun));
        Assert.True(f.Sent(T.MoveJoint, begun).Count >= 2);

        f.H.Tap("SaveDataBtn");
        f.H.Type("StringInputField", "Mine");
        f.H.Tap(GetInputStringPlane.ConfirmButton);
        f.H.Tap("VisualEditorCanvasButton");
        // Leaving the editor empties the start block, so the children found after loading must
        // come from the saved program. The start block itself is kept, which is why the same
        // variable can be read again later.
        Assert.Empty(start.childBlocks);

        f.H.Tap("ToVisualProgrammingButton");
        f.H.Advance(2.5);
        f.H.Tap("LoadDatabtn");
        f.H.RunUntil(() => f.H.IsShown("ActionFile:Mine"), 2, "the program in the picker");
        f.H.Tap("ActionFile:Mine");
        f.H.Advance(0.5);
        Assert.True(f.H.IsShown("LoadTipPlane"));
        Assert.Equal([BlockType.ActionBlock, BlockType.SingleCommand, BlockType.SpecialBlock], start.childBlocks.Select(b => b.selfType));
        Assert.Equal(RobotJointName.LeftHip, ((ActionBlockChildUI)start.childBlocks[0].childBlocks[0]).CurrentJoint);
        Assert.Equal("Bow", ((SpecialBlockUI)start.childBlocks[2]).ActionKey);

        // The start time is taken anew, otherwise the turn sent by the first run would be counted
        // as well and Single would fail.
        begun = f.H.Loop.Time;
        f.H.Tap("LoadTipPlaneExeButton");
        f.H.RunUntil(() => !f.E.IsRunning, 30, "the opened program's end");
        Assert.Single(f.Sent(T.TurnLeft, begun));
    }
}
