using System.Numerics;

namespace Companion.Foundation;

/// <summary>
/// Lays boxes one after another along a line, a gap between neighbours, from a starting edge: each
/// <see cref="Next"/> gives the centre of the next box (its anchored position under <see cref="Anchor"/>),
/// so a screen says the boxes' sizes and the gap instead of summing their places by hand.
/// </summary>
internal sealed class Row
{
    private readonly Vector2 _direction;
    private readonly float _gap;
    private Vector2 _edge;
    private bool _empty = true;

    public Row(Vector2 anchor, Vector2 start, Vector2 direction, float gap)
    {
        Anchor = anchor;
        _edge = start;
        _direction = direction;
        _gap = gap;
    }

    /// <summary>The anchor the positions are measured from: give it to the boxes laid with them.</summary>
    public Vector2 Anchor { get; }

    /// <summary>The far edge of the last box, as a distance from the anchor along the row.</summary>
    public float Reach => Vector2.Dot(_edge, _direction);

    /// <summary>
    /// The centre of the next box, <paramref name="length"/> long along the row, after the row's gap
    /// or <paramref name="gap"/> (a wider one where a new group begins).
    /// </summary>
    public Vector2 Next(float length, float? gap = null)
    {
        if (!_empty) _edge += _direction * (gap ?? _gap);
        _empty = false;
        var centre = _edge + _direction * (length / 2);
        _edge += _direction * length;
        return centre;
    }

    /// <summary>Leaves room for a box of <paramref name="length"/> that is placed otherwise (or not at all).</summary>
    public Row Skip(float length, float? gap = null)
    {
        Next(length, gap);
        return this;
    }
}

internal static partial class UiKit
{
    /// <summary>Boxes from <paramref name="start"/> rightwards (a left edge), centred on its height.</summary>
    public static Row Row(Vector2 anchor, Vector2 start, float gap = Gap) => new(anchor, start, Vector2.UnitX, gap);

    /// <summary>Boxes from <paramref name="start"/> leftwards (a right edge): the action buttons at a bar's right.</summary>
    public static Row RowLeftward(Vector2 anchor, Vector2 start, float gap = Gap) => new(anchor, start, -Vector2.UnitX, gap);

    /// <summary>Boxes from <paramref name="start"/> downwards (a top edge), centred on its x.</summary>
    public static Row Column(Vector2 anchor, Vector2 start, float gap = Gap) => new(anchor, start, -Vector2.UnitY, gap);
}
