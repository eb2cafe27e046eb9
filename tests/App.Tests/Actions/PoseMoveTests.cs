using Companion.Actions;

namespace Companion.App.Tests.Actions;

/// <summary>The move the manual editor, the posing lesson and the posing challenge send for a pose.</summary>
public class PoseMoveTests
{
    public static TheoryData<int[], int, byte[]> Poses => new()
    {
        { [-240], 250, [10] },
        { [-2], 3, [1] },
        { [-100], 105, [5] },
        { [155], 100, [255] },
        { [0], 0, [0] },
        { [5, -5], 0, [5, 0] },
        // A joint past either end of its byte is held there: cut to eight bits it would come out bent the other way.
        { [20], 250, [255] },
        { [200], 100, [255] },
        { [190], 100, [255] },
        { [-5], 3, [0] },
        { [-110], 105, [0] },
        // A joint the pose lacks is sent as 0, whatever its zero pose.
        { [], 250, [0] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_move_carries_the_pose_on_the_zero_pose_held_within_a_byte_and_speed_thirty(int[] pose, int zero, byte[] first)
    {
        var payload = PosingSettings.GetCommandData(pose, Enumerable.Repeat(zero, PosingSettings.JointCount).ToArray());
        Assert.Equal(25, payload.Length);
        Assert.Equal(first, payload[..first.Length]);
        Assert.All(payload[Math.Max(pose.Length, first.Length)..24], b => Assert.Equal(0, b));
        Assert.Equal(30, payload[24]);
    }
}
