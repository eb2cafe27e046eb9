using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Torvik;

namespace Companion.RobotLink;

/// <summary>
/// The 3D robot model's driver, on the model's root node. Turns the model's pieces about fixed
/// pivots to set 20 of the robot's joints (angles in model signs, see <see cref="ModleJoints.Inverted"/>),
/// couples the knees to the calves and the chest plates to the lower cover, plays keyframe actions
/// on the model and turns the whole model when the user drags over its view.
/// </summary>
public sealed class MoveModle : SceneSingleton<MoveModle>
{
    /// <summary>Every node under the model root (the root included) by its name; filled at start.</summary>
    public Dictionary<string, Node> allPice = new();

    /// <summary>The current angle of each model joint in degrees: 0..19 the robot's joints, 22/23 the knees, 24/25 the chest plates.</summary>
    public float[] LastPos = new float[26];

    /// <summary>A stop of the keyframe playback was asked for.</summary>
    public bool isStop;

    /// <summary>Never called.</summary>
    public Action? RobotTransformDone;

    /// <summary>Its position is the point about which a drag turns the model.</summary>
    public Node? RobotCenter;

    private Routine? _loop;
    private readonly HashSet<string> _missingLogged = new();

    protected override void Start()
    {
        allPice.Clear();
        AddPieces(Node);
        MoveArmL(-15);
        MoveArmR(15);
        MoveBottomL(-2);
        MoveFootL(2);
        MoveBottomR(2);
        MoveFootR(-2);
    }

    private void AddPieces(Node node)
    {
        if (!allPice.TryAdd(node.Name, node))
            Log.Warning($"Robot model: a second node named \"{node.Name}\" is not a piece of the model.");
        foreach (var child in node.Children) AddPieces(child);
    }

    // ----- poses -----

    /// <summary>
    /// Applies datas[0..19] as angle changes in model signs, joint by joint in index order; calves
    /// and the lower cover move their knee and chest plates with them. Values from index 20 on are ignored.
    /// </summary>
    public void MoveModles(float[] datas)
    {
        if (datas is null)
        {
            Log.Warning("Robot model: no pose to show.");
            return;
        }
        if (datas.Length < 20) Log.Warning($"Robot model: a pose of {datas.Length} values; the joints after it stay where they are.");
        int count = Math.Min(datas.Length, 20);
        for (int j = 0; j < count; j++) Turn(j, datas[j], linkage: IsLinked(j));
    }

    /// <summary>Brings every joint back to its rest angle, joint by joint, calves and lower cover with linkage.</summary>
    public void ModleReset()
    {
        for (int j = 0; j < 20; j++) Turn(j, ModleJoints.Rest[j] - LastPos[j], linkage: IsLinked(j));
    }

    /// <summary>Turns the model to face the viewer: root rotation (0, 180, 0).</summary>
    public void SetRobotNormalState() => Node.Rotation = Euler.ToQuaternion(0, 180, 0);

    /// <summary>Turns the model about the world up axis through <see cref="RobotCenter"/> by -Offset.X degrees; Offset.Y is ignored.</summary>
    public void RotateModle(Vector2 Offset)
    {
        var centre = RobotCenter is { IsDestroyed: false } ? RobotCenter.Position : Node.Position;
        Node.RotateAround(centre, Vector3.UnitY, -Offset.X);
    }

    private static bool IsLinked(int joint) =>
        joint is (int)RobotJointName.LeftCalf or (int)RobotJointName.RightCalf or (int)RobotJointName.DownCover;

    // ----- keyframe playback -----

    /// <summary>Clears <see cref="isStop"/> and plays the director on the model over and over.</summary>
    public void RunLoopAnim(PosAnimateDirector _PAD)
    {
        if (_PAD is null || _PAD.frames.Count == 0)
        {
            Log.Warning("Robot model: an action without frames cannot be played.");
            return;
        }
        isStop = false;
        // One playback at a time: a loop still running would add its changes to the new one's.
        StopRoutine(_loop);
        _loop = StartRoutine(RobotOtherLoopAnim(_PAD));
    }

    /// <summary>Asks the running playback to stop: it resets the model at its next step and ends.</summary>
    public void StopOtherAnim() => isStop = true;

    /// <summary>Passes of the director, each from the rest pose, until a stop is asked for.</summary>
    public IEnumerator RobotOtherLoopAnim(PosAnimateDirector _PAD)
    {
        while (true)
        {
            if (isStop)
            {
                isStop = false;
                _loop = null;
                yield break;
            }
            yield return RobotOtherSingleAnim(_PAD);
        }
    }

    /// <summary>One pass: the model moves every second frame by the changes that fell due since the last poll.</summary>
    public IEnumerator RobotOtherSingleAnim(PosAnimateDirector _PAD)
    {
        _PAD.RestStart();
        ModleReset();
        yield return null;

        int begin = 0;
        double deviation = 0;
        var lastDate = PosAnimateDirector.Now();
        while (true)
        {
            bool finished = _PAD.GetFrame(ref begin, ref lastDate, ref deviation, out var data);
            foreach (int j in ModleJoints.Inverted) data[j] = -data[j];
            MoveModles(data);
            yield return null;
            yield return null;
            if (isStop)
            {
                ModleReset();
                yield break;
            }
            if (finished) yield break;
        }
    }

    // ----- joint operations (angle changes in degrees, model signs) -----

    public void MoveBottomL(float angle) => Turn(0, angle, false);
    public void MoveThighL(float angle) => Turn(1, angle, false);
    public void MoveLegL(float angle, bool isLinkage) => Turn(2, angle, isLinkage);
    public void MoveAnkelL(float angle) => Turn(3, angle, false);
    public void MoveFootL(float angle) => Turn(4, angle, false);
    public void MoveBottomR(float angle) => Turn(5, angle, false);
    public void MoveThighR(float angle) => Turn(6, angle, false);
    public void MoveLegR(float angle, bool isLinkage) => Turn(7, angle, isLinkage);
    public void MoveAnkelR(float angle) => Turn(8, angle, false);
    public void MoveFootR(float angle) => Turn(9, angle, false);
    public void MoveShoulderL(float angle) => Turn(10, angle, false);
    public void MoveArmL(float angle) => Turn(11, angle, false);
    public void MoveElbowL(float angle) => Turn(12, angle, false);
    public void MoveHandL(float angle) => Turn(13, angle, false);
    public void MoveShoulderR(float angle) => Turn(14, angle, false);
    public void MoveArmR(float angle) => Turn(15, angle, false);
    public void MoveElbowR(float angle) => Turn(16, angle, false);
    public void MoveHandR(float angle) => Turn(17, angle, false);
    public void MoveChest0(float angle) => Turn(18, angle, false);
    public void MoveChest1(float angle, bool isLinkage) => Turn(19, angle, isLinkage);
    public void MoveKneeL(float angle) => Turn(ModleJoints.LeftKnee, angle, false);
    public void MoveKneeR(float angle) => Turn(ModleJoints.RightKnee, angle, false);
    public void MovechestL(float angle) => Turn(ModleJoints.LeftChestPlate, angle, false);
    public void MovechestR(float angle) => Turn(ModleJoints.RightChestPlate, angle, false);

    /// <summary>
    /// Turns joint j by d degrees: its ancestors are undone outermost first (the pivots are measured
    /// with them at 0), its pieces turn about its pivot, the ancestors are redone innermost first.
    /// </summary>
    private void Turn(int j, float d, bool linkage)
    {
        if (d == 0f) return;
        if (!float.IsFinite(d))
        {
            Log.Warning($"Robot model: {ModleJoints.All[j]!.Operation} got {d}; the joint stays where it is.");
            return;
        }
        var joint = ModleJoints.All[j]!;
        var ancestors = joint.Ancestors;
        Span<float> kept = stackalloc float[ancestors.Length];
        for (int i = 0; i < ancestors.Length; i++) kept[i] = LastPos[ancestors[i]];
        for (int i = 0; i < ancestors.Length; i++) Turn(ancestors[i], -kept[i], false);

        LastPos[j] += d;
        var root = Node;
        var pivot = root.TransformPoint(joint.Pivot);
        var axis = joint.Axis switch
        {
            ModleJoints.Axis.Forward => root.Forward,
            ModleJoints.Axis.Right => root.Right,
            _ => root.Up,
        };
        foreach (var name in joint.Pieces)
        {
            if (allPice.TryGetValue(name, out var piece)) piece.RotateAround(pivot, axis, d);
            else if (_missingLogged.Add(name)) Log.Warning($"Robot model: the piece \"{name}\" is missing; {joint.Operation} leaves it out.");
        }

        for (int i = ancestors.Length - 1; i >= 0; i--) Turn(ancestors[i], kept[i], false);

        if (!linkage) return;
        switch (j)
        {
            case (int)RobotJointName.LeftCalf:
                Turn(ModleJoints.LeftKnee, KneeTarget(LastPos[j]) - LastPos[ModleJoints.LeftKnee], false);
                break;
            case (int)RobotJointName.RightCalf:
                Turn(ModleJoints.RightKnee, KneeTarget(LastPos[j]) - LastPos[ModleJoints.RightKnee], false);
                break;
            case (int)RobotJointName.DownCover:
                float a = PlateAngle(LastPos[j]);
                Turn(ModleJoints.LeftChestPlate, -a - LastPos[ModleJoints.LeftChestPlate], false);
                Turn(ModleJoints.RightChestPlate, a - LastPos[ModleJoints.RightChestPlate], false);
                break;
        }
    }

    private static float KneeTarget(float calf) => calf < 0f ? 0f : calf > 90f ? -90f : -calf;

    private static float PlateAngle(float cover) => cover < 0f ? 0f : cover > 44f ? 11f : cover * 0.25f;
}
