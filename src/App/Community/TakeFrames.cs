using Companion.Platform.Media;

namespace Companion.Community;

/// <summary>
/// The pictures of one take as they go to its writer at each end of frame, read from the preview
/// while the take holds a lease on the camera's picture (<see cref="ICamera.LeasePicture"/>). The writer gives each picture
/// a slot of the video's rate (one coming in the slot of the one before takes the next) and repeats
/// the one before through a slot without its own,
/// so a picture that has not changed since it went (the preview at the same version, turned the same
/// way) is not copied again: the writer is told that it still stands. The take holds the same pictures
/// at the same times as when every frame is copied, with one copy per new picture in place of one per
/// frame (half of them at 60 frames a second with a camera of 30).
/// </summary>
internal sealed class TakeFrames(IMp4Writer writer, object gate)
{
    private bool _any;
    private int _version;
    private bool _turned;

    /// <summary>The preview's picture at this time (turned by 180 degrees when <paramref name="turned"/>); nothing once it is destroyed.</summary>
    public void Add(Texture2D preview, bool turned, long stamp)
    {
        if (preview.IsDestroyed) return;
        if (_any && preview.Version == _version && turned == _turned)
        {
            lock (gate) writer.RepeatFrame(stamp);
            return;
        }
        byte[] pixels = turned ? Color32Tool.Rotation180(preview.Pixels, preview.Width, preview.Height) : preview.Pixels;
        (_any, _version, _turned) = (true, preview.Version, turned);
        lock (gate) writer.CommitFrame(pixels, stamp);
    }
}
