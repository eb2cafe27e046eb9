/*
 * Holds the geometry by which MoveModle.Turn rotates any joint: Turn looks up an entry by index,
 * undoes the ancestors' angles, rotates the listed pieces about the pivot, then restores the
 * ancestors. The pieces sit side by side under the model root, so nothing is inherited from a
 * parent node and each entry has to list the pieces further down the limb as well. ModleReset
 * takes its target angles from the rest table, and the playback flips the signs of the inverted
 * joints before applying a pose.
 */
using System.Numerics;

namespace Companion.RobotLink;

/// <summary>
/// The model's joints: for each index of <see cref="MoveModle.LastPos"/>, the pieces it turns, the
/// pivot (in the model root's frame, measured with every ancestor at 0), the root axis it turns
/// about and its ancestors, outermost first.
/// </summary>
internal static class ModleJoints
{
    /// <summary>
    /// Turn maps Forward and Right by name and anything else to the root's up axis, so a further
    /// value would turn about up until Turn handles it.
    /// </summary>
    public enum Axis { Forward, Right, Up }

    /// <summary>
    /// Outermost first matters: for the left elbow (12), Turn zeroes 10, then 11, so the nested
    /// call for 11 finds 10 already at 0 and has nothing to undo. Operation only labels log
    /// warnings.
    /// </summary>
    public sealed record Joint(string Operation, string[] Pieces, Vector3 Pivot, Axis Axis, int[] Ancestors);

    /// <summary>
    /// Joints from here on lie past the 20 that a pose sets; they move through linkage or their own
    /// operation. A calf at 30 puts its knee at -30.
    /// </summary>
    public const int LeftKnee = 22;
    public const int RightKnee = 23;
    public const int LeftChestPlate = 24;
    public const int RightChestPlate = 25;

    /// <summary>Rest angles of joints 0..19 (every other joint rests at 0).</summary>
    public static readonly float[] Rest = BuildRest();

    /// <summary>The joints whose model sign is the opposite of the robot's.</summary>
    public static readonly int[] Inverted = { 0, 2, 4, 5, 6, 8, 9, 14, 19 };

    /// <summary>
    /// Order matters: joints take tails of these arrays, so [5..] must begin at the ankle. They
    /// must also stay above All, because static fields initialise in textual order.
    /// </summary>
    private static readonly string[] LeftLeg = { "bottoml00", "thighl00", "legl00", "kneel00", "tirel00", "ankell00", "footl00" };
    private static readonly string[] RightLeg = { "bottomr00", "thighr00", "legr00", "kneer00", "tirer00", "ankelr00", "footr00" };
    private static readonly string[] LeftArm = { "shoulderl00", "shoulderl01", "shoulderl02", "arml00", "arml01", "arml02", "arml03", "arml04", "elbowl00", "handl00" };
    private static readonly string[] RightArm = { "shoulderr00", "shoulderr01", "shoulderr02", "armr00", "armr01", "armr02", "armr03", "armr04", "elbowr00", "handr00" };

    /// <summary>Indexed like <see cref="MoveModle.LastPos"/>; 20 and 21 are null (no model joint).</summary>
    public static readonly Joint?[] All =
    {
        new("MoveBottomL", LeftLeg, new(-26.593f, 196.282f, 0f), Axis.Forward, []),
        new("MoveThighL", LeftLeg[1..], new(0f, 159.453f, -0.349f), Axis.Right, [0]),
        new("MoveLegL", LeftLeg[2..], new(0f, 92.032f, -0.894f), Axis.Right, [0, 1]),
        new("MoveAnkelL", LeftLeg[5..], new(0f, 34.297f, 22.607f), Axis.Right, [0, 1, 2]),
        new("MoveFootL", LeftLeg[6..], new(-28.026f, 17.392f, 0f), Axis.Forward, [0, 1, 2, 3]),
        new("MoveBottomR", RightLeg, new(26.589f, 198.184f, 0f), Axis.Forward, []),
        new("MoveThighR", RightLeg[1..], new(0f, 158.873f, -0.349f), Axis.Right, [5]),
        new("MoveLegR", RightLeg[2..], new(0f, 92.032f, -0.894f), Axis.Right, [5, 6]),
        new("MoveAnkelR", RightLeg[5..], new(0f, 34.297f, 22.607f), Axis.Right, [5, 6, 7]),
        new("MoveFootR", RightLeg[6..], new(24.835f, 17.392f, 0f), Axis.Forward, [5, 6, 7, 8]),
        new("MoveShoulderL", LeftArm, new(0f, 278.207f, 1.703f), Axis.Right, []),
        new("MoveArmL", LeftArm[3..], new(-65.506f, 278.252f, 0f), Axis.Forward, [10]),
        new("MoveElbowL", LeftArm[8..], new(-64.507f, 0f, 2.131f), Axis.Up, [10, 11]),
        new("MoveHandL", LeftArm[9..], new(-87.471f, 187.377f, 0f), Axis.Forward, [10, 11, 12]),
        new("MoveShoulderR", RightArm, new(0f, 278.207f, 1.703f), Axis.Right, []),
        new("MoveArmR", RightArm[3..], new(65.644f, 277.303f, 0f), Axis.Forward, [14]),
        new("MoveElbowR", RightArm[8..], new(64.507f, 0f, 2.105f), Axis.Up, [14, 15]),
        new("MoveHandR", RightArm[9..], new(87.23f, 184.833f, 0f), Axis.Forward, [14, 15, 16]),
        new("MoveChest0", ["chest00", "chest01", "chestl03", "chestr03"], new(0f, 269.945f, 20.266f), Axis.Right, []),
        new("MoveChest1", ["chest01", "chestl03", "chestr03"], new(0f, 225.33f, 40.809f), Axis.Right, [18]),
        null,
        null,
        new("MoveKneeL", ["kneel00"], new(0f, 111.562f, 16.708f), Axis.Right, [0, 1, 2]),
        new("MoveKneeR", ["kneer00"], new(0f, 111.562f, 16.708f), Axis.Right, [5, 6, 7]),
        new("MovechestL", ["chestl03"], new(-25.527f, 261.247f, 0f), Axis.Forward, [18, 19]),
        new("MovechestR", ["chestr03"], new(25.527f, 261.247f, 0f), Axis.Forward, [18, 19]),
    };

    /// <summary>Every piece name the joints turn, once each.</summary>
    public static IEnumerable<string> PieceNames => All.Where(j => j is not null).SelectMany(j => j!.Pieces).Distinct();

    /// <summary>
    /// Angles are in model signs and must match the turns made in MoveModle.Start.
    /// </summary>
    private static float[] BuildRest()
    {
        var rest = new float[20];
        // Hip and foot turn about the same axis, so -2 and 2 cancel and the foot stays level at
        // rest.
        rest[(int)RobotJointName.LeftHip] = -2;
        rest[(int)RobotJointName.LeftFoot] = 2;
        rest[(int)RobotJointName.RightHip] = 2;
        rest[(int)RobotJointName.RightFoot] = -2;
        rest[(int)RobotJointName.LeftArm] = -15;
        rest[(int)RobotJointName.RightArm] = 15;
        return rest;
    }
}
