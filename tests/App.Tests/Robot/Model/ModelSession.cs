using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.RobotLink;
using Companion.Scenes;

namespace Companion.App.Tests.Robot.Model;

/// <summary>The robot-model scene booted on the manual clock, with helpers to read the model's pieces.</summary>
internal sealed class ModelSession : IDisposable
{
    public AppHarness H { get; }
    public MoveModle Model { get; }

    public ModelSession()
    {
        H = AppHarness.Start(SceneNames.RobotModel);
        Model = MoveModle.Instance ?? throw new InvalidOperationException("The model scene made no MoveModle.");
    }

    public void Frame() => H.Frame();

    public Node Piece(string name) => Model.allPice[name];

    /// <summary>World position and rotation of every node of the model, by name.</summary>
    public Dictionary<string, (Vector3 Position, Quaternion Rotation)> Snapshot() =>
        Model.allPice.ToDictionary(p => p.Key, p => (p.Value.Position, p.Value.Rotation));

    /// <summary>Shows a robot pose the way callers do: reset, then the pose with the nine inverted joints negated.</summary>
    public void ShowPose(float[] pose)
    {
        var model = (float[])pose.Clone();
        foreach (int j in new[] { 0, 2, 4, 5, 6, 8, 9, 14, 19 }) model[j] = -model[j];
        Model.ModleReset();
        Model.MoveModles(model);
    }

    public static float[] Pose(params (RobotJointName Joint, float Value)[] values)
    {
        var pose = new float[24];
        foreach (var (joint, value) in values) pose[(int)joint] = value;
        return pose;
    }

    public static void SamePlacement(
        Dictionary<string, (Vector3 Position, Quaternion Rotation)> expected,
        Dictionary<string, (Vector3 Position, Quaternion Rotation)> actual,
        float eps = 1e-3f)
    {
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, (position, rotation)) in expected)
        {
            var (p, q) = actual[name];
            Assert.True(Vector3.Distance(position, p) < eps, $"{name}: at {p}, expected {position}");
            Assert.True(1f - MathF.Abs(Quaternion.Dot(rotation, q)) < eps * 1e-3f, $"{name}: turned {q}, expected {rotation}");
        }
    }

    public void Dispose() => H.Dispose();
}
