using System.Numerics;

namespace Companion.Platform.Space;

/// <summary>
/// Euler angles in degrees, the way phone engines give them: a rotation turns about z first, then
/// about x, then about y (all about the fixed axes), so (0, 180, 0) turns a node half-way about up.
/// The axes are x right, y up, z forward; a positive angle turns by the right-hand rule of
/// <see cref="Quaternion.CreateFromAxisAngle"/>.
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles (x, y, z) in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>The rotation of Euler angles x, y and z in degrees.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>A turn of the given degrees about an axis (the axis need not be of unit length).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float length = axis.Length();
        if (length < 1e-12f || !float.IsFinite(length)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / length, degrees * DegToRad);
    }

    /// <summary>Euler angles in degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors) that the angles come from.
        float sinPitch = Math.Clamp(2f * (w * x - y * z), -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            roll = 0f;
            yaw = MathF.Atan2(-2f * (x * z - y * w), 1f - 2f * (y * y + z * z));
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (x * z + y * w), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + z * w), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The signed difference b - a of two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap(b - a);
        return d > 180f ? d - 360f : d;
    }
}
