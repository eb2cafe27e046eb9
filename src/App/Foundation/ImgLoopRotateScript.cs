using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Foundation;

/// <summary>An image that spins continuously, clockwise on screen (busy indicators).</summary>
public class ImgLoopRotateScript : Behaviour, IUpdate
{
    /// <summary>Degrees per second.</summary>
    public int speed = 360;

    public void Update()
    {
        float radians = -speed * (float)Time.DeltaTime * MathF.PI / 180f;
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
    }
}
