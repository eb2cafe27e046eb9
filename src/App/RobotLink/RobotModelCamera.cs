using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.RobotLink;

/// <summary>
/// Draws the model into <see cref="RobotModelView.RobotTexture"/> after each frame's updates, so a
/// snapshot taken at the end of the frame shows the pose set during it. The camera skips the
/// raster when nothing moved.
/// </summary>
public sealed class RobotModelCamera : Behaviour, ILateUpdate
{
    public Camera3D? Camera;

    protected override void Awake() => Camera ??= GetComponent<Camera3D>();

    public void LateUpdate()
    {
        if (Camera is not null) Camera.Render(RobotModelView.RobotTexture);
    }

    /// <summary>A new picture of the model at the given size, drawn now.</summary>
    public Texture2D RenderThumbnail(int width, int height) =>
        Camera is null ? new Texture2D(width, height) : Camera.RenderToTexture(width, height, "RobotThumbnail");
}
