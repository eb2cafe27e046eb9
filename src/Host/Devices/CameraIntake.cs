using System.Buffers.Binary;
using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Devices;

/// <summary>
/// The pictures the pages send the camera, checked on their socket threads before they go to the
/// decoder: a picture of the ask of now, of a JPEG's size, with a capture time that is no later than
/// the time since the ask and since the picture before allow, within the rate and its burst. Anything
/// else is dropped, the fault said once per ask (<see cref="PageDeviceGuard"/>).
/// </summary>
internal sealed class CameraIntake(PageLending lending, CameraDecoder decoder, double frameRate)
{
    /// <summary>
    /// How much later a picture's capture time may say than the time since the ask, and than the picture
    /// before it and the time since that came: the page's clock starts after the ask, so an honest page
    /// is never ahead by more than its messages' jitter.
    /// </summary>
    public const double TimeSlackSeconds = 2;

    /// <summary>The largest JPEG taken; the page lowers its quality to stay below.</summary>
    public const int MaxPictureBytes = CameraMessages.MaxPictureBytes;

    // How far the loop's clock is ahead of its time (which does not count a long stall beyond its longest frame), as of the last frame.
    private double _clockAhead;

    /// <summary>The loop's clock and time as of this frame, on the loop's thread: a picture's capture time is told in the loop's time.</summary>
    public void Frame(AppLoop loop) => Volatile.Write(ref _clockAhead, loop.Clock.Now - loop.Time);

    /// <summary>A page's message of the camera's kind, on its socket thread.</summary>
    public void Take(PageConnection page, ReadOnlySpan<byte> message)
    {
        if (lending.Read(page, message) is not { } ask) return;
        var guard = lending.Guard;
        double time = BinaryPrimitives.ReadDoubleLittleEndian(message[8..]);
        var jpeg = message[CameraMessages.Header..];
        if (jpeg.IsEmpty || jpeg.Length > MaxPictureBytes)
        {
            guard.Dropped(jpeg.IsEmpty ? "a camera message without a picture" : $"a picture over {MaxPictureBytes / 1024} KB");
            return;
        }
        if (!double.IsFinite(time))
        {
            guard.Dropped("a picture without a capture time");
            return;
        }
        // The page's camera began after the ask: a time beyond that would hold back every later picture as older.
        if (time < 0 || time / 1000 > ask.Seconds + TimeSlackSeconds)
        {
            guard.Dropped("a picture's capture time beyond the time since its start");
            return;
        }
        var (lastTime, lastTimeAt) = decoder.Last;
        if (double.IsFinite(lastTime) && (time - lastTime) / 1000 > ask.Clock.Now - lastTimeAt + TimeSlackSeconds)
        {
            guard.Dropped("a picture's capture time beyond the time since the picture before");
            return;
        }
        if (!guard.Take(1))
        {
            guard.Dropped($"pictures beyond {frameRate} a second");
            return;
        }
        double now = ask.Clock.Now;
        if (!decoder.Offer(new CameraPicture(ask.Start, time, jpeg.ToArray()), now, now - Volatile.Read(ref _clockAhead))) guard.Dropped("a picture captured before the one shown");
    }
}
