using System.Collections;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Media;

/// <summary>
/// A picture for an element on screen (a list cell, an avatar, a cover) decoded on a worker and
/// handed to the loop, scaled down, aspect kept, to at most twice the element's size: the element
/// never shows more, and a picture from outside may be far larger than anything on screen. Two
/// decode at a time: a PNG is decoded whole before it is scaled, so a burst of huge pictures holds
/// at most two of them at full size.
/// <see cref="IsDone"/> and <see cref="Completed"/> come on the main thread; a routine can yield it.
/// </summary>
public sealed class PictureDecode : IAsyncOp
{
    /// <summary>How much larger than its element a picture may be kept: screens up to twice the reference size stay sharp.</summary>
    public const int Oversize = 2;

    private static readonly SemaphoreSlim Workers = new(2);
    private static int _inFlight;

    private PictureDecode(string name) => Name = name;

    /// <summary>The name the decode was started with, for its logs and its texture.</summary>
    public string Name { get; }

    /// <summary>Set on the main thread once the decode has ended, whatever the outcome.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The picture, or null when the bytes held none (<see cref="Error"/> says why).</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why the bytes gave no picture; "" when they gave one or the decode runs.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Raised on the main thread when the decode has ended.</summary>
    public event Action<PictureDecode>? Completed;

    /// <summary>
    /// Decodes still under way on workers, process-wide; a decode stops counting once its outcome is
    /// queued for the main thread, so a test on a manual clock can let real time pass until it has.
    /// </summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The largest picture kept for an element of this size (in the reference units it is laid out in).</summary>
    public static (int Width, int Height) Bound(Vector2 elementSize) =>
        (Side(elementSize.X), Side(elementSize.Y));

    private static int Side(float side) => float.IsFinite(side) && side >= 1 ? (int)MathF.Min(MathF.Ceiling(side * Oversize), ImageCodec.MaxSide) : Oversize;

    /// <summary>Starts decoding <paramref name="encoded"/> (which must not change meanwhile) for an element of <paramref name="elementSize"/>. Needs a running loop.</summary>
    public static PictureDecode Start(byte[] encoded, Vector2 elementSize, string name)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var loop = AppLoop.CurrentOrNull ?? throw new InvalidOperationException($"No AppLoop is running, so the picture {name} has nowhere to go.");
        var op = new PictureDecode(name);
        var (width, height) = Bound(elementSize);
        // Decodes that end between the same two frames land in the order they were started.
        long ticket = loop.Queue.Ticket();
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Texture2D? texture = null;
            string error;
            await Workers.WaitAsync().ConfigureAwait(false);
            try
            {
                ImageCodec.TryDecode(encoded, width, height, out texture, out error, out _, name);
            }
            catch (Exception e)
            {
                error = $"the picture could not be decoded ({e.Message}).";
            }
            finally { Workers.Release(); }
            loop.Queue.Post(ticket, () => op.Finish(texture, error));
            Interlocked.Decrement(ref _inFlight);
        });
        return op;
    }

    /// <summary>
    /// The decode as a routine: waits for it, then hands the texture to <paramref name="shown"/>, which
    /// owns it from then on; bytes that hold no picture give a log line (with <paramref name="what"/>)
    /// and no call. A routine stopped before the end (its owner gone) drops the picture.
    /// </summary>
    public static IEnumerator Show(byte[] encoded, Vector2 elementSize, string name, string what, Action<Texture2D> shown)
    {
        var decode = Start(encoded, elementSize, name);
        yield return decode;
        if (decode.Texture is { } texture) shown(texture);
        else Log.Warning($"{what}: the picture cannot be shown: {decode.Error}");
    }

    /// <summary>
    /// <see cref="Show(byte[], Vector2, string, string, Action{Texture2D})"/> on <paramref name="owner"/>, in place of the
    /// decode <paramref name="running"/> held: of two pictures asked for one element, the later one is shown.
    /// </summary>
    public static void Show(Behaviour owner, ref Routine? running, byte[] encoded, Vector2 elementSize, string name, string what, Action<Texture2D> shown)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopRoutine(running);
        running = owner.StartRoutine(Show(encoded, elementSize, name, what, shown));
    }

    private void Finish(Texture2D? texture, string error)
    {
        Texture = texture;
        Error = error;
        IsDone = true;
        var completed = Completed;
        Completed = null;
        completed?.Invoke(this);
    }
}
