using System.Globalization;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Finding elements by node name in the loaded scenes, saying why one cannot be tapped, and tapping
/// it through the real input path, for the test harness and the host.
/// </summary>
public static class UiQuery
{
    /// <summary>
    /// The first node of the name (or of a path ending in "Parent/Name") in the loaded scenes, in tree
    /// order, preferring one that is shown; null when there is none.
    /// </summary>
    public static Node? Find(string name)
    {
        Node? first = null;
        foreach (var n in Matches(name))
        {
            if (UiTree.IsShown(n)) return n;
            first ??= n;
        }
        return first;
    }

    /// <summary>The component T on the first node of the name that has one, preferring a shown node.</summary>
    public static T? Find<T>(string name) where T : class
    {
        T? first = null;
        foreach (var n in Matches(name))
        {
            var c = n.GetComponent<T>();
            if (c is null) continue;
            if (UiTree.IsShown(n)) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Every node of the name (or path suffix) in the loaded scenes, in tree order.</summary>
    public static List<Node> FindAll(string name) => Matches(name).ToList();

    private static IEnumerable<Node> Matches(string name)
    {
        var loop = AppLoop.CurrentOrNull;
        if (loop is null || string.IsNullOrEmpty(name)) yield break;
        bool isPath = name.Contains('/');
        string leaf = isPath ? name[(name.LastIndexOf('/') + 1)..] : name;
        var stack = new Stack<Node>();
        foreach (var scene in loop.Scenes.Loaded.ToArray())
        {
            var roots = scene.Roots;
            for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                if (n.IsDestroyed) continue;
                if (n.Name == leaf && (!isPath || n.Path == name || n.Path.EndsWith("/" + name, StringComparison.Ordinal))) yield return n;
                var children = n.Children;
                for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
            }
        }
    }

    /// <summary>Active, under a canvas, with every canvas above it enabled.</summary>
    public static bool IsShown(Node node) => UiTree.IsShown(node);

    /// <summary>Shown, and some of its rectangle on the screen inside every area above it that clips (a scroll view's viewport, a mask).</summary>
    public static bool IsInView(Node node)
    {
        // One walk up, as IsShown checks (active, under canvases all enabled), keeping the way to the outermost canvas;
        // then one walk down it placing each rectangle, as a list's cells ask this every frame until they show.
        var chain = _viewChain ??= new List<Node>();
        chain.Clear();
        int root = -1;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveSelf) return false;
            if (n.GetComponent<Canvas>() is { } canvas)
            {
                if (!canvas.Enabled) return false;
                root = chain.Count;
            }
            chain.Add(n);
        }
        if (root < 0) return false;
        UiSpace.RootSpace(chain[root], out var world, out var rect);
        var visible = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = root; ; i--)
        {
            if (i < root)
            {
                UiSpace.ChildSpace(chain[i].Rect, rect, world, out var childWorld, out var childRect);
                (world, rect) = (childWorld, childRect);
            }
            var box = UiSpace.Bounds(world, rect);
            if (i == 0) return box.Width > 0 && box.Height > 0 && box.Overlaps(visible);
            if (UiTree.IsClip(chain[i]))
            {
                visible = Rect.Intersect(visible, box);
                if (!(visible.Width > 0 && visible.Height > 0)) return false;
            }
        }
    }

    [ThreadStatic] private static List<Node>? _viewChain;

    /// <summary>The input field that has the focus, if any.</summary>
    public static InputField? FocusedInputField => UiSystem.Current?.Focused as InputField;

    /// <summary>The centre of the node's rectangle on the screen (pixels from the bottom-left).</summary>
    public static Vector2 ScreenCenter(Node node) => node.Rect.TransformPoint(node.Rect.LocalRect.Center);

    /// <summary>Null when a tap at the element's centre would reach it; otherwise why not.</summary>
    public static string? WhyNotTappable(Node node)
    {
        if (node.IsDestroyed) return $"destroyed: node {node.Path}";
        if (node.Scene is not { IsLoaded: true }) return $"hidden: node {node.Path} is in no loaded scene";
        for (var n = node; n is not null; n = n.Parent)
            if (!n.ActiveSelf) return $"hidden: node {n.Path} inactive";
        bool underCanvas = false;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is not { } canvas) continue;
            if (!canvas.Enabled) return $"hidden: canvas {n.Path} disabled";
            underCanvas = true;
        }
        if (!underCanvas) return $"hidden: node {node.Path} is under no canvas";
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is not { } group) continue;
            if (group.Alpha <= 0) return $"hidden: canvas group {n.Path} has alpha 0";
            if (!group.BlocksRaycasts) return $"takes no input: canvas group {n.Path} blocks no raycasts";
            if (!group.Interactable) return $"not interactable: canvas group {n.Path}";
        }
        if (node.GetComponent<Selectable>() is { } control)
        {
            if (!control.Enabled) return $"not interactable: {control.GetType().Name} on {node.Path} disabled";
            if (!control.Interactable) return $"not interactable: {node.Path}";
        }
        var rect = node.Rect.LocalRect;
        if (!(rect.Width > 0) || !(rect.Height > 0)) return $"hidden: node {node.Path} has zero size";

        var centre = ScreenCenter(node);
        string at = string.Create(CultureInfo.InvariantCulture, $"({centre.X:0.#}, {centre.Y:0.#})");
        if (!new Rect(0, 0, Screen.Width, Screen.Height).Contains(centre)) return $"off screen: centre at {at}";
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (UiTree.IsClip(n) && !n.Rect.ContainsScreenPoint(centre)) return $"clipped by {n.Path} at {at}";

        var loop = node.Scene.Loop;
        var hit = UiSystem.For(loop).RaycastNow(centre);
        if (hit is null) return $"takes no input: nothing takes hits at {at} (no raycast target)";
        if (!UiTree.IsDescendantOrSelf(hit, node)) return $"covered by {hit.Path} at {at}";
        return null;
    }

    /// <summary>Why the element of that name cannot be tapped, or null when it can.</summary>
    public static string? WhyNotTappable(string name) =>
        Find(name) is { } node ? WhyNotTappable(node) : $"no element named '{name}' in the loaded scenes";

    /// <summary>Posts a press and release at the centre of the element of that name; false, with the reason, when it cannot be tapped.</summary>
    public static bool TryTap(string name, out string? reason, int pointerId = 0)
    {
        var node = Find(name);
        if (node is null)
        {
            reason = $"no element named '{name}' in the loaded scenes";
            return false;
        }
        return TryTap(node, out reason, pointerId);
    }

    /// <summary>Posts a press and release at the element's centre; false, with the reason, when it cannot be tapped.</summary>
    public static bool TryTap(Node node, out string? reason, int pointerId = 0)
    {
        reason = WhyNotTappable(node);
        if (reason is not null) return false;
        var centre = ScreenCenter(node);
        Input.PostPointer(pointerId, PointerPhase.Down, centre);
        Input.PostPointer(pointerId, PointerPhase.Up, centre);
        return true;
    }

    /// <summary>Posts a press and release at the element's centre, handled at the next frame; throws with the reason when it cannot be tapped.</summary>
    public static void Tap(string name, int pointerId = 0)
    {
        if (!TryTap(name, out var reason, pointerId)) throw new InvalidOperationException($"Cannot tap '{name}': {reason}.");
    }

    /// <summary>Posts a press and release at the element's centre, handled at the next frame; throws with the reason when it cannot be tapped.</summary>
    public static void Tap(Node node, int pointerId = 0)
    {
        if (!TryTap(node, out var reason, pointerId)) throw new InvalidOperationException($"Cannot tap '{node.Path}': {reason}.");
    }

    /// <summary>
    /// The text an element shows: a text's value, an input field's text (unmasked), a drop-down's
    /// shown option, or a control's first label below it; null when it shows none.
    /// </summary>
    public static string? TextOf(Node node)
    {
        if (node.GetComponent<InputField>() is { } field) return field.Text;
        if (node.GetComponent<Dropdown>() is { } dropdown) return dropdown.ShownText;
        if (node.GetComponent<Text>() is { } text) return text.Value;
        return FirstLabel(node)?.Value;
    }

    /// <summary>The first text below the node that is not switched off, in tree order.</summary>
    internal static Text? FirstLabel(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            if (child.GetComponent<Text>() is { Enabled: true } t) return t;
            if (FirstLabel(child) is { } deeper) return deeper;
        }
        return null;
    }
}
