using System.Globalization;

namespace Companion.Platform.Media;

/// <summary>An RGBA colour with channels from 0 to 1, not premultiplied.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, 0 to 1.</summary>
    public float R;
    /// <summary>Green, 0 to 1.</summary>
    public float G;
    /// <summary>Blue, 0 to 1.</summary>
    public float B;
    /// <summary>Opacity, 0 (clear) to 1 (opaque).</summary>
    public float A;

    /// <summary>A colour of those channels, opaque unless an alpha is given.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Opaque mid grey.</summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>Opaque red.</summary>
    public static readonly Color Red = new(1, 0, 0);
    /// <summary>Opaque green.</summary>
    public static readonly Color Green = new(0, 1, 0);
    /// <summary>Opaque blue.</summary>
    public static readonly Color Blue = new(0, 0, 1);
    /// <summary>Opaque yellow.</summary>
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");

    /// <summary>As <see cref="FromHex"/>, with false for text that is no such colour.</summary>
    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        if (hex is null) return false;
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The length of "#RRGGBBAA".</summary>
    public const int HexLength = 9;

    /// <summary>"#RRGGBBAA" in upper case, each channel rounded to 8 bits.</summary>
    public readonly string ToHex() => string.Create(HexLength, this, static (into, c) => c.FormatHex(into));

    /// <summary>Writes "#RRGGBBAA" into the first <see cref="HexLength"/> characters.</summary>
    public readonly void FormatHex(Span<char> into)
    {
        into[0] = '#';
        Hex(ToByte(R), into[1..]);
        Hex(ToByte(G), into[3..]);
        Hex(ToByte(B), into[5..]);
        Hex(ToByte(A), into[7..]);

        static void Hex(byte b, Span<char> at)
        {
            at[0] = "0123456789ABCDEF"[b >> 4];
            at[1] = "0123456789ABCDEF"[b & 0xF];
        }
    }

    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);

    /// <summary>Whether every channel is the same.</summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <summary>Whether the other is a colour with every channel the same.</summary>
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <summary>A hash of the four channels.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>Whether every channel is the same.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>Whether any channel differs.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>The colour as "#RRGGBBAA".</summary>
    public override readonly string ToString() => ToHex();
}
