using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The geometry under every rectangle. World space is the screen in pixels with y up. The outermost
/// canvas of a tree covers the screen: its rectangle is the screen's size in reference units, centred,
/// scaled by its <see cref="CanvasScaler"/>. Every other node places its pivot from the parent's
/// rectangle, its anchors and anchored position, then applies its node's scale (x, y) and rotation about z.
/// </summary>
internal static class UiSpace
{
    /// <summary>The node whose rectangle is the screen: the outermost canvas above (or at) the node, else the top of its tree.</summary>
    internal static Node SpaceRoot(Node node)
    {
        Node top = node;
        Node? canvasTop = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is not null) canvasTop = n;
            top = n;
        }
        return canvasTop ?? top;
    }

    internal static float ScaleFactorOf(Node root) => root.GetComponent<CanvasScaler>()?.ScaleFactor ?? CanvasScaler.DefaultScaleFactor;

    internal static void RootSpace(Node root, out Matrix3x2 world, out Rect rect)
    {
        float s = ScaleFactorOf(root);
        float sw = Screen.Width, sh = Screen.Height;
        float w = sw / s, h = sh / s;
        rect = new Rect(-w / 2, -h / 2, w, h);
        world = Matrix3x2.CreateScale(s);
        world.Translation = new Vector2(sw / 2, sh / 2);
    }

    internal static void ChildSpace(RectTransform rt, in Rect parentRect, in Matrix3x2 parentWorld, out Matrix3x2 world, out Rect rect)
    {
        var pos = rt.PivotIn(parentRect, out var size);
        rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        world = LocalMatrix(rt.Node, pos) * parentWorld;
    }

    private static Matrix3x2 LocalMatrix(Node node, Vector2 pos)
    {
        var s = node.LocalScale;
        var q = node.LocalRotation;
        bool rotated = !q.IsIdentity;
        if (s.X == 1 && s.Y == 1 && !rotated) return Matrix3x2.CreateTranslation(pos);
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (rotated) m *= Matrix3x2.CreateRotation(ZAngle(q));
        m.Translation = pos;
        return m;
    }

    /// <summary>The turn about z of a rotation: where it sends the x axis, seen from the front.</summary>
    private static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>A node's local-to-screen matrix and its rectangle relative to its pivot.</summary>
    internal static void Compute(Node node, out Matrix3x2 world, out Rect rect) => ComputeFrom(node, SpaceRoot(node), out world, out rect);

    private static void ComputeFrom(Node node, Node root, out Matrix3x2 world, out Rect rect)
    {
        var parent = node.Parent;
        if (node == root || parent is null)
        {
            RootSpace(node, out world, out rect);
            return;
        }
        ComputeFrom(parent, root, out var parentWorld, out var parentRect);
        ChildSpace(node.Rect, parentRect, parentWorld, out world, out rect);
    }

    /// <summary>The screen-aligned box around a rectangle placed by a matrix.</summary>
    internal static Rect Bounds(in Matrix3x2 world, in Rect rect)
    {
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), world);
        var b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
        var c = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), world);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a screen point falls inside a placed rectangle; false for a degenerate matrix.</summary>
    internal static bool Contains(in Matrix3x2 world, in Rect rect, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(world, out var inverse)) return false;
        return rect.Contains(Vector2.Transform(screenPoint, inverse));
    }
}
