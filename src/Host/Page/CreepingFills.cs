using System.Buffers.Text;
using System.Text.Json;

namespace Companion.Host.Page;

/// <summary>
/// One page's screens held back while only a fill creeps: a take's ring, 30 s to go round, moves a
/// fifth of a degree a frame, a change no eye tells from none at sixty frames a second, but each
/// screen sent costs the browser a message taken in on four of its threads. A screen whose only
/// change from the one the page was sent last is fills whose edges moved less than half a pixel of
/// that page's canvas is held, for a quarter of a second at most since the first held; a fill that
/// stops short of a step goes where it stopped a tenth of a second after its last screen. Until the
/// page says how many of its pixels an app pixel takes (<see cref="Pixels"/>), nothing is held.
/// </summary>
internal sealed class CreepingFills(TimeProvider time)
{
    public const double Step = 0.5;
    public static readonly TimeSpan Longest = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(100);

    private static readonly byte[] FillAmount = "fillAmount"u8.ToArray();
    private static readonly byte[] FillMethod = "fillMethod"u8.ToArray();
    private static readonly byte[] Width = "width"u8.ToArray();
    private static readonly byte[] Height = "height"u8.ToArray();

    private double _pixels;
    private long _since = -1;

    /// <summary>The page's canvas pixels to an app pixel; 0 while unknown. Set from the page's socket reader.</summary>
    public double Pixels
    {
        get => Volatile.Read(ref _pixels);
        set => Volatile.Write(ref _pixels, double.IsFinite(value) && value > 0 ? value : 0);
    }

    /// <summary>Whether a screen that differs from the one sent last only in fills that crept is held now.</summary>
    public bool Hold()
    {
        long now = time.GetTimestamp();
        if (_since < 0) _since = now;
        return time.GetElapsedTime(_since, now) < Longest;
    }

    /// <summary>A screen went to the page as it is: a creep starts afresh from it.</summary>
    public void Sent() => _since = -1;

    /// <summary>
    /// Whether element <paramref name="now"/> differs from <paramref name="was"/> (their snapshot texts)
    /// only in its fill, whose edge moved less than a step of the page's pixels; false while they are
    /// unknown, and for text that does not parse.
    /// </summary>
    public bool Creeps(ReadOnlySpan<byte> was, ReadOnlySpan<byte> now)
    {
        double pixels = Pixels;
        if (pixels <= 0) return false;
        if (!Read(was, out var a) || !Read(now, out var b) || a.At != b.At) return false;
        // All but the fill's number alike.
        if (!was[..a.At].SequenceEqual(now[..b.At]) || !was[(a.At + a.Length)..].SequenceEqual(now[(b.At + b.Length)..])) return false;
        double edge = b.Method switch
        {
            "Vertical" => b.Height,
            "Radial360" => Math.PI * Math.Sqrt(b.Width * b.Width + b.Height * b.Height),
            _ => b.Width,
        };
        return Math.Abs(Math.Clamp(b.Amount, 0, 1) - Math.Clamp(a.Amount, 0, 1)) * edge * pixels < Step;
    }

    private record struct Fill(int At, int Length, double Amount, string? Method, double Width, double Height);

    // The element's own members (not those of its clip or its texts' runs): where its fill's number stands.
    private static bool Read(ReadOnlySpan<byte> element, out Fill fill)
    {
        fill = new Fill(-1, 0, 0, null, 0, 0);
        try
        {
            var reader = new Utf8JsonReader(element);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool amount = reader.ValueTextEquals(FillAmount), method = reader.ValueTextEquals(FillMethod);
                bool width = reader.ValueTextEquals(Width), height = reader.ValueTextEquals(Height);
                if (!reader.Read()) return false;
                if (amount && reader.TokenType == JsonTokenType.Number && Utf8Parser.TryParse(reader.ValueSpan, out double value, out _))
                    fill = fill with { At = (int)reader.TokenStartIndex, Length = reader.ValueSpan.Length, Amount = value };
                else if (method && reader.TokenType == JsonTokenType.String) fill = fill with { Method = reader.GetString() };
                else if (width && reader.TokenType == JsonTokenType.Number) fill = fill with { Width = reader.GetDouble() };
                else if (height && reader.TokenType == JsonTokenType.Number) fill = fill with { Height = reader.GetDouble() };
                else reader.Skip();
            }
        }
        catch (JsonException)
        {
            return false;
        }
        return fill.At >= 0;
    }
}
