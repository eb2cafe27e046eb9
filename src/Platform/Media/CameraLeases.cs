namespace Companion.Platform.Media;

/// <summary>
/// A lease on a camera's picture (<see cref="ICamera.LeasePicture"/>): while it is held the texture's
/// pixels are the newest picture the camera has; it says when it was taken and when the picture the
/// pixels hold was captured, so that a reader who wants only what the camera saw since (a take) can
/// wait for it. Disposing it lets go, once however often it is disposed.
/// </summary>
public interface IPictureLease : IDisposable
{
    /// <summary>When the lease was taken, in seconds of the loop's time (<see cref="Loop.AppLoop.Time"/>).</summary>
    double TakenAt { get; }

    /// <summary>
    /// When the camera captured the picture its texture's pixels hold now, in seconds of the loop's time,
    /// as near as the camera can tell (never before it was); negative infinity while it holds none.
    /// </summary>
    double PictureTime { get; }
}

/// <summary>
/// The leases held on a camera's picture (<see cref="ICamera.LeasePicture"/>): how many are out now,
/// each let go once however often it is disposed. Used from any thread.
/// </summary>
public sealed class CameraLeases
{
    private int _held;

    /// <summary>Whether any lease is held now.</summary>
    public bool Held => Volatile.Read(ref _held) > 0;

    /// <summary>A new lease, taken at <paramref name="takenAt"/> and held until it is disposed; <paramref name="pictureTime"/> reads its camera's.</summary>
    public IPictureLease Take(double takenAt, Func<double> pictureTime)
    {
        ArgumentNullException.ThrowIfNull(pictureTime);
        Interlocked.Increment(ref _held);
        return new Lease(this, takenAt, pictureTime);
    }

    private sealed class Lease(CameraLeases leases, double takenAt, Func<double> pictureTime) : IPictureLease
    {
        private int _gone;

        public double TakenAt => takenAt;

        public double PictureTime => pictureTime();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _gone, 1) == 0) Interlocked.Decrement(ref leases._held);
        }
    }
}
