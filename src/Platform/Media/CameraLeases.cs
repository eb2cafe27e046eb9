namespace Companion.Platform.Media;

/// <summary>
/// The leases held on a camera's picture (<see cref="ICamera.LeasePicture"/>): how many are out now,
/// each let go once however often it is disposed. Used from any thread.
/// </summary>
public sealed class CameraLeases
{
    private int _held;

    /// <summary>A lease for a camera whose pixels never lag its pictures: holding it changes nothing.</summary>
    public static IDisposable Unneeded { get; } = new CameraLeases().Take();

    /// <summary>Whether any lease is held now.</summary>
    public bool Held => Volatile.Read(ref _held) > 0;

    /// <summary>A new lease, held until it is disposed.</summary>
    public IDisposable Take()
    {
        Interlocked.Increment(ref _held);
        return new Lease(this);
    }

    private sealed class Lease(CameraLeases leases) : IDisposable
    {
        private int _gone;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _gone, 1) == 0) Interlocked.Decrement(ref leases._held);
        }
    }
}
