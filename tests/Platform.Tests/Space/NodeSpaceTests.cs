/*
 * Checks how nodes turn local positions, rotations and scales into world space and back, together
 * with the Euler helpers. Chain gives a child under a moved, turned and doubled parent, so an
 * error in the order of those steps shows in the result. Near compares points by distance, while
 * rotations are compared by a quaternion dot product or by angle difference. Forward is +z, up is
 * +y and right is +x.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.Platform.Tests.Space;

public class NodeSpaceTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static (Node parent, Node child) Chain()
    {
        var parent = new Node("parent")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Euler.ToQuaternion(0, 90, 0),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new Node("child", parent) { LocalPosition = new Vector3(0, 0, 1) };
        return (parent, child);
    }

    [Fact]
    public void Points_go_through_scale_then_turn_then_place_of_every_ancestor()
    {
        var (parent, child) = Chain();

        // The parent turns +z onto +x and doubles it: the child's origin sits 2 to the right of the parent.
        Near(new Vector3(12, 0, 0), child.Position);
        // Worked through: (0, 1, 0) in the child is (0, 1, 1) in the parent, (0, 2, 2) after
        // scaling, (2, 2, 0) after the turn and (12, 2, 0) once placed.
        Near(new Vector3(12, 2, 0), child.TransformPoint(new Vector3(0, 1, 0)));
        Near(new Vector3(0, 1, 0), child.InverseTransformPoint(new Vector3(12, 2, 0)));
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Assert.NotNull(parent);
    }

    [Fact]
    public void World_position_and_rotation_can_be_set_under_a_turned_scaled_parent()
    {
        var (_, child) = Chain();
        var rotation = Euler.ToQuaternion(30, 40, 50);

        child.Position = new Vector3(3, 4, 5);
        child.Rotation = rotation;

        Near(new Vector3(3, 4, 5), child.Position);
        // q and -q are the same rotation, so the dot product may be 1 or -1 and only its size is
        // compared.
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) - 1f) < Eps);
    }

    [Fact]
    public void Rotating_about_a_world_point_moves_the_node_on_a_circle_and_turns_it()
    {
        var node = new Node("n") { LocalPosition = new Vector3(5, 1, 0) };

        node.RotateAround(new Vector3(4, 0, 0), Vector3.UnitY, 90);

        // (1, 1, 0) from the pivot, turned a quarter about up, is (0, 1, -1).
        Near(new Vector3(4, 1, -1), node.Position);
        Near(Vector3.UnitX, node.Forward);

        node.RotateAround(new Vector3(4, 0, 0), Vector3.UnitY, -90);
        Near(new Vector3(5, 1, 0), node.Position);
        Near(Vector3.UnitZ, node.Forward);
    }

    [Fact]
    public void A_child_turned_about_a_world_point_keeps_its_world_result_whatever_the_parent()
    {
        var (_, child) = Chain();
        // Taken before the turn: the expected point is worked out from it in world space, without
        // using the parent at all.
        var before = child.TransformPoint(new Vector3(0, 1, 0));
        var pivot = new Vector3(1, 2, 3);

        child.RotateAround(pivot, Vector3.UnitZ, 90);

        var turned = pivot + Vector3.Transform(before - pivot, Euler.AngleAxis(90, Vector3.UnitZ));
        Near(turned, child.TransformPoint(new Vector3(0, 1, 0)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 0, 90)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var node = new Node("n") { LocalEulerAngles = new Vector3(x, y, z) };
        var back = node.LocalEulerAngles;
        // Angles are compared the short way round, so 350 read back as -10 passes. The data keeps
        // x within 90 of level, because beyond that the same rotation has another set of angles.
        Assert.True(MathF.Abs(Euler.DeltaAngle(x, back.X)) < 0.01f, $"x {back}");
        Assert.True(MathF.Abs(Euler.DeltaAngle(y, back.Y)) < 0.01f, $"y {back}");
        Assert.True(MathF.Abs(Euler.DeltaAngle(z, back.Z)) < 0.01f, $"z {back}");
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = Euler.ToQuaternion(90, 90, 0);
        // Pitch 90 takes forward down, then yaw 90 leaves straight down alone.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        // Up goes forward under the pitch, then right under the yaw.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));

        var half = Euler.ToQuaternion(0, 180, 0);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, half));

        // Straight down: all of the turn about up reads back as yaw.
        var down = Euler.FromQuaternion(Euler.ToQuaternion(90, 30, 0));
        // At pitch 90, yaw and roll turn about the same line, so only their combination can be
        // recovered; here it comes back as yaw 30.
        Assert.True(MathF.Abs(Euler.DeltaAngle(90, down.X)) < 0.01f && MathF.Abs(Euler.DeltaAngle(30, down.Y)) < 0.05f, $"{down}");
    }
}
