using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Space;

/// <summary>
/// A box drawn by a <see cref="Camera3D"/>: centre, size and turn in the node's local space,
/// so a part whose node sits at its model's origin can place its box anywhere in the model frame.
/// A node may carry several.
/// </summary>
public sealed class BoxRenderer : Component
{
    /// <summary>The box's centre in the node's space.</summary>
    public Vector3 Center = Vector3.Zero;
    /// <summary>The box's size along each axis of the node's space.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>The box's turn within the node's space, about its centre.</summary>
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>Null draws the camera's default material.</summary>
    public Material? Material;

    /// <summary>Whether the camera draws the box and rays can hit it.</summary>
    public bool Visible = true;

    /// <summary>The box's own frame (unit cube scaled, turned and placed) in the node's space.</summary>
    public Matrix4x4 BoxMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center);
}
