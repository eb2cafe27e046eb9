namespace Companion.Platform.Media;

/// <summary>
/// A lease on a camera's picture (<see cref="ICamera.LeasePicture"/>): while it is held it hands out the
/// newest picture the camera has, with when that was captured, so that a reader who wants only what the
/// camera saw since it was taken (a take) can wait for it. Disposing it lets go, once however often it
/// is disposed. Read on the main thread, as the camera is.
/// </summary>
public interface IPictureLease : IDisposable
{
    /// <summary>When the lease was taken, in seconds of the loop's time (<see cref="Loop.AppLoop.Time"/>).</summary>
    double TakenAt { get; }

    /// <summary>The newest picture the camera has now; <see cref="LeasedPicture.None"/> while it has none (stopped).</summary>
    LeasedPicture Picture { get; }
}

/// <summary>
/// A camera's picture as a lease hands it out: its RGBA pixels, which are the camera's own (read them in
/// the frame they were handed out in, before the camera's next picture goes in at the next frame's
/// start; never write them), a number that changes with each new picture, and when the camera captured
/// it, in seconds of the loop's time, as near as the camera can tell (never before it was).
/// </summary>
public readonly record struct LeasedPicture(ReadOnlyMemory<byte> Pixels, int Width, int Height, long Number, double CapturedAt)
{
    /// <summary>No picture: the camera has none.</summary>
    public static LeasedPicture None => new(ReadOnlyMemory<byte>.Empty, 0, 0, 0, double.NegativeInfinity);

    /// <summary>Whether it holds no picture.</summary>
    public bool IsNone => Pixels.IsEmpty;

    /// <summary>The texture's picture of now, captured at <paramref name="capturedAt"/>; none without a texture or once it is destroyed.</summary>
    public static LeasedPicture Of(Texture2D? texture, double capturedAt) =>
        texture is null || texture.IsDestroyed ? None : new(texture.Pixels, texture.Width, texture.Height, texture.Version, capturedAt);
}

/// <summary>
/// The leases held on a camera's picture (<see cref="ICamera.LeasePicture"/>), each let go once however
/// often it is disposed. The camera hears when the first is taken and when the last is let go
/// (on the thread that takes or lets go), rather than counting them itself.
/// </summary>
/// <param name="held">Told true when the first lease is taken, false when the last is let go; null for a camera that does the same whoever reads.</param>
public sealed class CameraLeases(Action<bool>? held = null)
{
    private int _held;

    /// <summary>A new lease, taken at <paramref name="takenAt"/> and held until it is disposed; <paramref name="picture"/> reads its camera's.</summary>
    public IPictureLease Take(double takenAt, Func<LeasedPicture> picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Interlocked.Increment(ref _held) == 1) held?.Invoke(true);
        return new Lease(this, takenAt, picture);
    }

    private void LetGo()
    {
        if (Interlocked.Decrement(ref _held) == 0) held?.Invoke(false);
    }

    private sealed class Lease(CameraLeases leases, double takenAt, Func<LeasedPicture> picture) : IPictureLease
    {
        private int _gone;

        public double TakenAt => takenAt;

        public LeasedPicture Picture => picture();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _gone, 1) == 0) leases.LetGo();
        }
    }
}
