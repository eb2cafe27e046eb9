using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// On a picture surface: shows the recorder's camera picture while the camera runs and its last
/// picture once a recording ended, enveloping its parent at the picture's aspect ratio, turned by
/// 180 degrees while the screen is held the other way round from when the camera started.
/// </summary>
public class RecordPreviewView : Behaviour
{
    private RawImage? _image;

    protected override void Awake() => _image = GetComponent<RawImage>();

    protected override void LateUpdate()
    {
        if (_image is null || VideoRecoderManager.Instance is not { } recorder) return;
        var picture = recorder.CameraPicture ?? recorder.LastPicture;
        if (picture is null || picture.IsDestroyed) return;
        if (!ReferenceEquals(_image.Texture, picture))
        {
            _image.Texture = picture;
            Envelope(picture);
        }
        bool turned = Flipped(Screen.Orientation) != Flipped(recorder.CameraOrientation);
        Node.LocalRotation = turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
    }

    private static bool Flipped(ScreenOrientation o) => o is ScreenOrientation.LandscapeRight or ScreenOrientation.PortraitUpsideDown;

    // The smallest size of the picture's aspect that covers the parent.
    private void Envelope(Texture2D picture)
    {
        if (Node.Parent is null || picture.Width == 0 || picture.Height == 0) return;
        var parent = Node.Parent.Rect.Size;
        float aspect = (float)picture.Width / picture.Height;
        var size = parent.X / parent.Y > aspect ? new Vector2(parent.X, parent.X / aspect) : new Vector2(parent.Y * aspect, parent.Y);
        var rect = Node.Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
    }
}
