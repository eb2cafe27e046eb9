using System.Globalization;
using System.Numerics;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Space;
using Companion.RobotLink;

namespace Companion.App.Tests.Robot.Model;

/// <summary>
/// The built-in actions do what their names say, seen from the front: each is played as the block
/// runner sends it (its action text as blocks, each loop repeated), every pose shown on the model as
/// the editors show a pose, and where the hands go is read off the model (x the robot's right, y up,
/// z its front, toward a viewer in front of it).
/// </summary>
public class BuiltInActionTests
{
    private static readonly float HeadTop = Box("head00").Center.Y + Box("head00").Size.Y / 2;
    private static readonly float ShoulderHeight = Box("shoulderr00").Center.Y;

    private static RobotModelContent.Box Box(string piece) => RobotModelContent.Pieces.Single(p => p.Name == piece).Boxes[0];

    /// <summary>The poses a built-in action sends, in order, its loops repeated.</summary>
    private static List<int[]> Played(string key)
    {
        var records = KtaFileIO.KTAFileTranBlockModel(AppContent.ReadText($"Kta/{key}.txt")!);
        int[] Pose(ActionBlockModel action)
        {
            var pose = new int[24];
            foreach (var joint in records.OfType<ActionBlockChildModel>().Where(c => c.ParentBlockId == action.Id))
                pose[(int)joint.jointNum] = int.Parse(joint.moveNum, CultureInfo.InvariantCulture);
            return pose;
        }
        var played = new List<int[]>();
        foreach (var record in records)
        {
            if (record is LoopBlockModel loop)
                for (int pass = 0; pass < int.Parse(loop.LoopTimes, CultureInfo.InvariantCulture); pass++)
                    played.AddRange(loop.childIds.Select(id => records.OfType<ActionBlockModel>().Single(a => a.Id == id)).Select(Pose));
            else if (record is ActionBlockModel { ParentBlockId: -1 } action) played.Add(Pose(action));
        }
        return played;
    }

    /// <summary>Where each hand is in each pose of the action, in the model's own frame.</summary>
    private static List<(Vector3 Left, Vector3 Right)> Hands(string key)
    {
        using var s = new ModelSession();
        var root = s.Model.Node;
        Vector3 At(string piece) => root.InverseTransformPoint(s.Piece(piece).TransformPoint(Box(piece).Center));
        var hands = new List<(Vector3, Vector3)>();
        foreach (var pose in Played(key))
        {
            s.ShowPose([.. pose.Select(v => (float)v)]);
            hands.Add((At("handl00"), At("handr00")));
        }
        return hands;
    }

    /// <summary>How many separate runs of poses meet the condition.</summary>
    private static int Runs<T>(IEnumerable<T> poses, Func<T, bool> condition)
    {
        int runs = 0;
        bool inRun = false;
        foreach (var pose in poses)
        {
            bool now = condition(pose);
            if (now && !inRun) runs++;
            inRun = now;
        }
        return runs;
    }

    [Fact]
    public void Cheer_raises_both_hands_above_the_head_twice_and_lowers_them_again()
    {
        var hands = Hands("Cheer");
        Assert.Equal(2, Runs(hands, h => h.Left.Y > HeadTop && h.Right.Y > HeadTop));
        Assert.All(hands.Where(h => h.Left.Y > HeadTop), h => Assert.True(h.Right.Y > HeadTop, "both arms go up together"));
        Assert.True(hands[^1].Left.Y < ShoulderHeight && hands[^1].Right.Y < ShoulderHeight, "the arms come down at the end");
    }

    [Fact]
    public void WaveHand_raises_the_right_hand_and_waves_it_side_to_side_three_times_facing_the_viewer()
    {
        var hands = Hands("WaveHand");
        var raised = hands.Where(h => h.Right.Y > ShoulderHeight).Select(h => h.Right).ToList();
        Assert.True(raised.Count >= 6, $"the right hand is up for {raised.Count} poses");
        // A wave seen from the front: the hand goes out and in again, across the viewer's line of sight.
        float across = raised.Max(h => h.X) - raised.Min(h => h.X);
        float toward = raised.Max(h => h.Z) - raised.Min(h => h.Z);
        Assert.True(across > 40 && across > 2 * toward, $"the hand swings {across:0} mm across and {toward:0} mm toward the viewer");
        // Out and back in: three swings outward, each from a pose nearer the head.
        Assert.Equal(3, Enumerable.Range(1, raised.Count - 1).Count(i => raised[i].X - raised[i - 1].X > across / 2));
        Assert.All(hands, h => Assert.True(h.Left.Y < ShoulderHeight, "the left arm stays down"));
        Assert.True(hands[^1].Right.Y < ShoulderHeight, "the right arm comes down at the end");
    }
}
