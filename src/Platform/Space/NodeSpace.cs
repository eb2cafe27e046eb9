using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Space;

/// <summary>
/// World-space views of a node's 3D transform (<see cref="Node.LocalPosition"/>,
/// <see cref="Node.LocalRotation"/>, <see cref="Node.LocalScale"/> are relative to the parent).
/// Axes: x right, y up, z forward. Matrices are System.Numerics row-vector matrices:
/// a point p goes to world space as p * LocalToWorld.
/// </summary>
public static class NodeSpace
{
    extension(Node node)
    {
        /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
        public Matrix4x4 LocalMatrix =>
            Matrix4x4.CreateScale(node.LocalScale)
            * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(node.LocalPosition);

        /// <summary>The node's frame in world space: its local matrix times every parent's.</summary>
        public Matrix4x4 LocalToWorld
        {
            get
            {
                var m = node.LocalMatrix;
                for (var p = node.Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
                return m;
            }
        }

        /// <summary>World space to the node's frame; the identity when its frame cannot be inverted (a zero scale).</summary>
        public Matrix4x4 WorldToLocal => Matrix4x4.Invert(node.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

        /// <summary>The node's origin in world space.</summary>
        public Vector3 Position
        {
            get => node.Parent is null ? node.LocalPosition : Vector3.Transform(node.LocalPosition, node.Parent.LocalToWorld);
            set => node.LocalPosition = node.Parent is null ? value : node.Parent.InverseTransformPoint(value);
        }

        /// <summary>The node's rotation in world space (parents' scale is not taken into it).</summary>
        public Quaternion Rotation
        {
            get
            {
                var q = node.LocalRotation;
                for (var p = node.Parent; p is not null; p = p.Parent) q = p.LocalRotation * q;
                return q;
            }
            set => node.LocalRotation = node.Parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(node.Parent.Rotation) * value);
        }

        /// <summary>Local rotation as Euler angles in degrees (see <see cref="Euler"/>).</summary>
        public Vector3 LocalEulerAngles
        {
            get => Euler.FromQuaternion(node.LocalRotation);
            set => node.LocalRotation = Euler.ToQuaternion(value);
        }

        /// <summary>World rotation as Euler angles in degrees.</summary>
        public Vector3 EulerAngles
        {
            get => Euler.FromQuaternion(node.Rotation);
            set => node.Rotation = Euler.ToQuaternion(value);
        }

        /// <summary>The node's forward (+z) direction in world space.</summary>
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, node.Rotation);

        /// <summary>The node's right (+x) direction in world space.</summary>
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, node.Rotation);

        /// <summary>The node's up (+y) direction in world space.</summary>
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, node.Rotation);

        /// <summary>A point of the node's local space in world space.</summary>
        public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, node.LocalToWorld);

        /// <summary>A world point in the node's local space.</summary>
        public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, node.WorldToLocal);

        /// <summary>A local direction in world space, turned but not scaled.</summary>
        public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, node.Rotation);

        /// <summary>A world direction in the node's local space, turned but not scaled.</summary>
        public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
            Vector3.Transform(worldDirection, Quaternion.Inverse(node.Rotation));

        /// <summary>
        /// Turns the node by the given degrees about a world axis through a world point: its position
        /// moves on a circle about the axis and its rotation turns with it.
        /// </summary>
        public void RotateAround(Vector3 worldPoint, Vector3 worldAxis, float degrees)
        {
            if (degrees == 0f) return;
            var turn = Euler.AngleAxis(degrees, worldAxis);
            var position = node.Position;
            node.Position = worldPoint + Vector3.Transform(position - worldPoint, turn);
            node.Rotation = turn * node.Rotation;
        }

        /// <summary>Turns the node by the given degrees about an axis, in world space or in its own.</summary>
        public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
        {
            if (degrees == 0f) return;
            var turn = Euler.AngleAxis(degrees, axis);
            if (worldSpace) node.Rotation = turn * node.Rotation;
            else node.LocalRotation = Quaternion.Normalize(node.LocalRotation * turn);
        }
    }
}
