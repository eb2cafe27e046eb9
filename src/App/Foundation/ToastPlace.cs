using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// Where the toast stands so that it covers no control of the screen under it: its own place on the
/// lower third when that is clear, else the nearest height at which it covers none. Positions are
/// screen pixels from the bottom-left.
/// </summary>
internal static class ToastPlace
{
    /// <summary>
    /// The bottom edge for a toast of <paramref name="width"/> x <paramref name="height"/> centred at
    /// <paramref name="centreX"/>: <paramref name="preferred"/> when no control lies there (kept
    /// <paramref name="gap"/> away), else the nearest clear height inside the screen's margins; the
    /// preferred one when no height is clear.
    /// </summary>
    public static float Bottom(float screenHeight, float centreX, float width, float height, float preferred, float gap, IReadOnlyList<Rect> controls)
    {
        float left = centreX - width / 2 - gap, right = centreX + width / 2 + gap;
        // The heights the controls in the toast's column take, each grown by the gap, in order.
        var taken = controls
            .Where(c => c.XMax > left && c.XMin < right)
            .Select(c => (From: c.YMin - gap, To: c.YMax + gap))
            .OrderBy(c => c.From)
            .ToList();
        float lowest = gap, highest = screenHeight - gap - height;
        if (highest < lowest) return preferred;

        float best = preferred;
        float bestDistance = float.PositiveInfinity;
        float freeFrom = lowest;
        foreach (var (from, to) in taken.Append((From: screenHeight, To: screenHeight)))
        {
            // The clear band [freeFrom, from] holds bottoms from freeFrom to from - height.
            float top = MathF.Min(from - height, highest);
            if (top >= freeFrom)
            {
                float candidate = Math.Clamp(preferred, freeFrom, top);
                float distance = MathF.Abs(candidate - preferred);
                if (distance < bestDistance)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }
            freeFrom = MathF.Max(freeFrom, to);
        }
        return best;
    }

    /// <summary>
    /// The boxes of the controls a finger can reach under <paramref name="toast"/>: those drawn before
    /// it, shown, interactable and in view, and not hidden under a layer that fills the screen (a
    /// screen's background, a pop-up's dimming) drawn after them.
    /// </summary>
    public static List<Rect> ControlsUnder(Node toast)
    {
        var controls = new List<Rect>();
        var loop = toast.Scene?.Loop ?? AppLoop.CurrentOrNull;
        if (loop is null) return controls;
        int toastOrder = CanvasOf(toast)?.SortingOrder ?? int.MaxValue;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in RootCanvases(loop).Where(c => c.SortingOrder <= toastOrder))
            if (!Walk(canvas.Node, toast, screen, controls)) break;
        return controls;
    }

    /// <summary>Collects in drawing order; false once the toast itself is reached.</summary>
    private static bool Walk(Node node, Node toast, Rect screen, List<Rect> controls)
    {
        if (node == toast) return false;
        if (node.IsDestroyed || !node.ActiveSelf) return true;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return true;
        if (node.GetComponent<CanvasGroup>() is { } group && (group.Alpha <= 0 || !group.BlocksRaycasts || !group.Interactable)) return true;

        if (FillsScreen(node, screen)) controls.Clear();
        if (node.GetComponent<Selectable>() is { } control && control.IsInteractable() && UiQuery.IsInView(node))
        {
            var box = Rect.Intersect(node.Rect.ScreenRect, screen);
            if (box.Width > 0 && box.Height > 0) controls.Add(box);
        }
        foreach (var child in node.Children)
            if (!Walk(child, toast, screen, controls)) return false;
        return true;
    }

    /// <summary>A picture or box that takes taps over the whole screen: what was drawn before it is out of reach.</summary>
    private static bool FillsScreen(Node node, Rect screen)
    {
        if (node.GetComponent<Graphic>() is not { Enabled: true, RaycastTarget: true } graphic || graphic is Text) return false;
        var box = node.Rect.ScreenRect;
        return box.XMin <= screen.XMin + 1 && box.YMin <= screen.YMin + 1 && box.XMax >= screen.XMax - 1 && box.YMax >= screen.YMax - 1;
    }

    private static Canvas? CanvasOf(Node node)
    {
        Canvas? root = null;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>The root canvases of the loaded scenes in drawing order: by sorting order, ties in tree order (the sort is stable).</summary>
    private static List<Canvas> RootCanvases(AppLoop loop)
    {
        var found = new List<Canvas>();
        void Collect(Node n)
        {
            if (n.IsDestroyed || !n.ActiveSelf) return;
            if (n.GetComponent<Canvas>() is { } c)
            {
                found.Add(c);
                return;
            }
            foreach (var child in n.Children) Collect(child);
        }
        foreach (var scene in loop.Scenes.Loaded)
            foreach (var root in scene.Roots) Collect(root);
        return found.OrderBy(c => c.SortingOrder).ToList();
    }
}
