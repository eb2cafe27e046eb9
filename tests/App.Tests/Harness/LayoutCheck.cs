using System.Globalization;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Looks at a shown screen the way a user's eye would: a text is faulty when something drawn after
/// it (a control, or a picture or box that is not transparent) lies over the part the text fills, unless
/// that is the text's own parent (a button's caption); or when a text that neither wraps nor sits in
/// a field or a scroll view is wider than its box. Widths come from the text's preferred width, so
/// the check measures as the display does.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The part of a text and the box over it must overlap by more than this, in pixels each way.</summary>
    private const float Tolerance = 1f;

    /// <summary>A drawn node: its box as far as it shows, and the area its clipping leaves to what it draws.</summary>
    private sealed record Drawn(Node Node, int Order, Rect Box, Rect Shown, bool Blocks, Text? Text);

    /// <summary>One line per fault of the texts under <paramref name="screen"/>, each naming both elements.</summary>
    public static List<string> Faults(Node screen)
    {
        var drawn = new List<Drawn>();
        var loop = AppLoop.Current;
        foreach (var canvas in UiSystem.For(loop).RootCanvasesNow()) Visit(canvas.Node, 1f, null, drawn);

        var faults = new List<string>();
        foreach (var text in drawn.Where(d => d.Text is not null && UiTree.IsDescendantOrSelf(d.Node, screen)))
        {
            var label = text.Text!;
            if (Overflow(label) is { } overflow) faults.Add($"'{text.Node.Path}' (\"{label.Value}\") {overflow}");

            var ink = Ink(label, text.Shown);
            var covers = new List<Node>();
            foreach (var over in drawn)
            {
                if (over.Order <= text.Order || !over.Blocks) continue;
                if (UiTree.IsDescendantOrSelf(text.Node, over.Node) || UiTree.IsDescendantOrSelf(over.Node, text.Node)) continue;
                // What lies on a cover that was named already is part of it.
                if (covers.Any(c => UiTree.IsDescendantOrSelf(over.Node, c))) continue;
                var both = Rect.Intersect(ink, over.Box);
                if (both.Width > Tolerance && both.Height > Tolerance) covers.Add(over.Node);
            }
            foreach (var cover in covers) faults.Add($"'{text.Node.Path}' (\"{label.Value}\") is covered by '{cover.Path}'");
        }
        return faults;
    }

    /// <summary>Walks the drawn tree in drawing order, as the display draws it, keeping each node's visible box.</summary>
    private static void Visit(Node node, float alpha, Rect? clip, List<Drawn> into)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return;
        if (node.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0) return;

        var box = node.Rect.ScreenRect;
        var shown = Rect.Intersect(clip ?? new Rect(0, 0, Screen.Width, Screen.Height), new Rect(0, 0, Screen.Width, Screen.Height));
        var visible = Rect.Intersect(shown, box);
        if (visible.Width > 0 && visible.Height > 0)
        {
            var text = UiTree.Live<Text>(node);
            bool shownText = text is not null && text.Color.A * alpha > 0 && !string.IsNullOrWhiteSpace(text.Value);
            into.Add(new Drawn(node, into.Count, visible, shown, Blocks(node, alpha), shownText ? text : null));
        }

        var childClip = UiTree.IsClip(node) ? visible : clip;
        foreach (var child in node.Children) Visit(child, alpha, childClip, into);
    }

    /// <summary>A control takes the finger even where it is clear; a picture or box hides what is under it unless clear.</summary>
    private static bool Blocks(Node node, float alpha)
    {
        foreach (var component in node.Components)
        {
            if (component.IsDestroyed || !UiTree.IsOn(component)) continue;
            switch (component)
            {
                case Selectable or ScrollRect:
                    return true;
                case Image or RawImage when ((Graphic)component).Color.A * alpha > 0:
                    return true;
            }
        }
        return false;
    }

    /// <summary>The part of its box a text fills: its preferred size, placed by its alignment.</summary>
    private static Rect Ink(Text text, Rect shown)
    {
        var local = text.Node.Rect.LocalRect;
        float w = text.Wrap ? Math.Min(text.PreferredWidth, local.Width) : text.PreferredWidth;
        float h = Math.Min(text.PreferredHeight, local.Height);
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float x = column switch { 0 => local.XMin, 1 => local.Center.X - w / 2, _ => local.XMax - w };
        float y = row switch { 0 => local.YMax - h, 1 => local.Center.Y - h / 2, _ => local.YMin };
        var a = text.Node.Rect.TransformPoint(new Vector2(x, y));
        var b = text.Node.Rect.TransformPoint(new Vector2(x + w, y + h));
        var ink = Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        return Rect.Intersect(ink, shown);
    }

    /// <summary>
    /// How a text outgrows its box: wider than it when it does not wrap, or, wrapped, taller than it.
    /// Null when it fits, or when it sits in a field, a drop-down or a scroll view, which move their text.
    /// </summary>
    private static string? Overflow(Text text)
    {
        for (var n = text.Node; n is not null; n = n.Parent)
            if (n.GetComponent<InputField>() is not null || n.GetComponent<Dropdown>() is not null || n.GetComponent<ScrollRect>() is not null)
                return null;
        var box = text.Node.Rect.LocalRect;
        if (!text.Wrap && text.PreferredWidth > box.Width + Tolerance)
            return string.Create(CultureInfo.InvariantCulture, $"is {text.PreferredWidth:0} wide in a box {box.Width:0} wide that does not wrap");
        if (text.Wrap && text.PreferredHeight > box.Height + Tolerance)
            return string.Create(CultureInfo.InvariantCulture, $"wraps to {text.PreferredHeight:0} high in a box {box.Height:0} high");
        return null;
    }
}
