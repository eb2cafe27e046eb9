/*
 * Checks what turning the phone between the two landscapes does to a take's pixels, to the preview
 * node and to the plane that keeps the picture upright. The tests set the static
 * Screen.Orientation and then advance the harness clock, because the recorder and the plane react
 * as frames run. The pixel reversal is also tested directly through Color32Tool, without a rig.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Community;

/// <summary>The phone turned over between the two landscapes: the take's frames, the preview, and the plane that keeps the picture upright.</summary>
public class RecorderTurnTests
{
    [Fact]
    public void Turning_the_phone_over_turns_the_later_frames_and_the_preview_until_it_turns_back()
    {
        using var rig = new RecorderRig(init: false);
        // The view is added before the camera opens, so it is already there to take the preview
        // when it is delivered.
        var (node, image, view) = rig.AddPreview();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.Init();
        Assert.Same(rig.Preview, image.Texture);
        Assert.Equal(4f / 3, view.mAspectRatioFitter!.AspectRatio, 3);
        Assert.Equal(AspectMode.EnvelopeParent, view.mAspectRatioFitter.Mode);
        rig.Start();
        rig.H.Advance(0.5);
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        rig.H.Advance(0.5);
        Assert.True(rig.Recorder.IsReversal);
        Assert.Equal(180, Euler.FromQuaternion(node.LocalRotation).Z, 1);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.H.Advance(0.5);
        Assert.Equal(0, Euler.FromQuaternion(node.LocalRotation).Z, 1);
        rig.StopAndWaitForFile();

        // A camera frame has the number band at its top and the gradient below: turned, the first pixel is a gradient one.
        var frames = rig.Writer.Frames;
        // Looks at the low byte of the first pixel: 0x00 or 0xFF counts as the number band, so
        // upright, while a value between them, such as 0x80, counts as the gradient, so turned.
        static bool Turned((long, double Time, uint First, uint Last, long) f) => (f.First & 0xFF) != 0 && (f.First & 0xFF) != 0xFF;
        // The phone is turned 0.5 s into the take; stopping at 0.45 s keeps the frames around the
        // turn out of the check.
        Assert.All(frames.Where(f => f.Time < 0.45 + frames[0].Time), f => Assert.False(Turned(f)));
        Assert.Contains(frames, f => Turned(f));
        Assert.False(Turned(frames[^1]));
        // The last frame replaced the preview, which the view destroyed.
        Assert.Same(rig.LastFrame, image.Texture);
        Assert.True(rig.Preview!.IsDestroyed);
        Assert.False(rig.LastFrame!.IsDestroyed);
    }

    [Fact]
    public void Rotation180_reverses_the_pixels_into_a_buffer_kept_while_the_size_stays()
    {
        // Four pixels of four bytes each, every pixel filled with its own number so that their
        // order can be read off the result.
        byte[] frame = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4];
        var turned = Color32Tool.Rotation180(frame, 2, 2);
        Assert.Equal([4, 4, 4, 4, 3, 3, 3, 3, 2, 2, 2, 2, 1, 1, 1, 1], turned);
        // Distinct bytes inside a pixel show that only the pixels change places: 5, 6, 7, 8 moves
        // from first to last and keeps its own order.
        byte[] other = [5, 6, 7, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9];
        // The same array comes back, so a second call of equal size overwrites the earlier result;
        // a caller that needs it longer must copy it.
        Assert.Same(turned, Color32Tool.Rotation180(other, 2, 2));
        Assert.Equal([0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0, 5, 6, 7, 8], turned);
        Assert.NotSame(turned, Color32Tool.Rotation180(new byte[4 * 6], 3, 2));
        // The size decides how much is read: for 1 by 1 only the first four of the sixteen bytes
        // come back.
        Assert.Equal(frame[..4], Color32Tool.Rotation180(frame, 1, 1));
    }

    /// <summary>
    /// The last three numbers are the expected Euler angles in degrees. Rows with 10, 20, 30 expect
    /// the starting rotation untouched: a turn to portrait, or a desktop.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, ScreenOrientation.LandscapeRight, 0, 0, 180)]
    [InlineData(PlatformKind.Android, ScreenOrientation.LandscapeLeft, 0, 0, 0)]
    [InlineData(PlatformKind.IPhone, ScreenOrientation.LandscapeRight, 0, 180, 0)]
    [InlineData(PlatformKind.IPhone, ScreenOrientation.LandscapeLeft, 0, 180, 180)]
    [InlineData(PlatformKind.Android, ScreenOrientation.Portrait, 10, 20, 30)]
    [InlineData(PlatformKind.Desktop, ScreenOrientation.LandscapeRight, 10, 20, 30)]
    public void A_turn_between_the_landscapes_sets_the_planes_rotation_by_platform(PlatformKind platform, ScreenOrientation to, float x, float y, float z)
    {
        using var h = new AppHarness();
        h.StartMain();
        DeviceServices.Platform = platform;
        var node = new Node("TurnedPlane", VideoRecoderManager.Instance!.Node);
        var start = Euler.ToQuaternion(10, 20, 30);
        node.LocalRotation = start;
        Screen.Orientation = to == ScreenOrientation.LandscapeLeft ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        var plane = node.AddComponent<Halvex.Lumo.RecordShowPlaneAutoUp>();
        // Set to the current orientation so that the first frames see no change.
        plane.LastOrientation = Screen.Orientation;
        h.Advance(0.1);
        Assert.Equal(start, node.LocalRotation); // the same orientation: nothing
        Screen.Orientation = to;
        h.Advance(0.1);
        var expected = Euler.ToQuaternion(x, y, z);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, node.LocalRotation)) > 0.9999f, $"{node.LocalRotation}");
        // The new orientation is remembered even in the rows where the rotation stays as it was.
        Assert.Equal(to, plane.LastOrientation);
    }
}
