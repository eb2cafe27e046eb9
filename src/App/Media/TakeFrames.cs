using Companion.Platform.Media;

namespace Companion.Media;

/// <summary>
/// The pictures of one take as they go to its writer at each end of frame, as the take's lease on the
/// camera's picture hands them out (<see cref="ICamera.LeasePicture"/>). The writer gives each picture
/// a slot of the video's rate (one coming in the slot of the one before takes the next) and repeats
/// the one before through a slot without its own,
/// so a picture that has not changed since it went (the same picture's number, turned the same
/// way) is not copied again: the writer is told that it still stands. The take holds the same pictures
/// at the same times as when every frame is copied, with one copy per new picture in place of one per
/// frame (half of them at 60 frames a second with a camera of 30).
/// </summary>
internal sealed class TakeFrames(IMp4Writer writer, object gate)
{
    private bool _any;
    private long _number;
    private bool _turned;

    /// <summary>The camera's picture at this time (turned by 180 degrees when <paramref name="turned"/>); nothing while the camera has none.</summary>
    public void Add(LeasedPicture picture, bool turned, long stamp)
    {
        if (picture.IsNone) return;
        if (_any && picture.Number == _number && turned == _turned)
        {
            lock (gate) writer.RepeatFrame(stamp);
            return;
        }
        ReadOnlySpan<byte> pixels = turned ? Color32Tool.Rotation180(picture.Pixels.Span, picture.Width, picture.Height) : picture.Pixels.Span;
        (_any, _number, _turned) = (true, picture.Number, turned);
        lock (gate) writer.CommitFrame(pixels, stamp);
    }
}
