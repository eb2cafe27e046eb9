using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>An axis-aligned rectangle: X and Y are its minimum corner (bottom-left in UI space, where y grows up).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>The left edge.</summary>
    public float X;
    /// <summary>The bottom edge.</summary>
    public float Y;
    /// <summary>The width.</summary>
    public float Width;
    /// <summary>The height.</summary>
    public float Height;

    /// <summary>A rectangle from its bottom-left corner and its size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>A rectangle from its edges.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The left edge, as <see cref="X"/>.</summary>
    public readonly float XMin => X;
    /// <summary>The bottom edge, as <see cref="Y"/>.</summary>
    public readonly float YMin => Y;
    /// <summary>The right edge.</summary>
    public readonly float XMax => X + Width;
    /// <summary>The top edge.</summary>
    public readonly float YMax => Y + Height;
    /// <summary>The bottom-left corner.</summary>
    public readonly Vector2 Min => new(X, Y);
    /// <summary>The top-right corner.</summary>
    public readonly Vector2 Max => new(X + Width, Y + Height);
    /// <summary>The width and height.</summary>
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>The middle.</summary>
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Minimum edges inside, maximum edges outside, so rectangles that share an edge never both contain a point.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Whether the two share any area (touching edges do not).</summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The common part; zero size when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Whether the position and size are the same.</summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <summary>Whether the other is a rectangle of the same position and size.</summary>
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <summary>A hash of the position and size.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>Whether the position and size are the same.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Whether the position or size differs.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>The position and size as text.</summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x {X}, y {Y}, w {Width}, h {Height})");
}
