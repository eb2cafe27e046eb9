using System.Globalization;
using System.Numerics;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Looks at a shown screen the way a user's eye would, with the colours and boxes the page draws:
/// <list type="bullet">
/// <item>a text is covered when something drawn after it (a control, or a picture or box that is not
/// transparent) lies over the part the text fills, unless that is the text's own parent (a button's
/// caption); it outgrows its box when it neither wraps nor sits in a field or a scroll view and is
/// wider than its box, wraps to more lines than its box holds, breaks a word, or wraps at all in a
/// box laid out for one line (no taller than a control, the text centred in it), in a scroll list too;
/// a button's caption keeps clear of the button's sides;</item>
/// <item>a text's contrast against the colour drawn behind the middle of its ink (the nearest opaque fill
/// with every translucent one over it, canvas groups and a disabled button's dimming included) is
/// below 4.5:1, or 3:1 for text of 36 and more, for its own colour and each colour a rich text's tags
/// give its spans; a text drawn straight on a video's picture, which can be any colour, has no
/// ground to read on, and one on a plate that lets the picture through must read over a white and a
/// black picture alike;</item>
/// <item>a button on a pop-up's panel less than 16 from the panel's side (unless flush with it), or on a
/// card (a button) meeting or crossing the card's side (unless it runs the card's whole length there);</item>
/// <item>a control smaller than 88 x 88 (in the reference resolution) where its size is not fixed for it;</item>
/// <item>a pop-up (a dimming layer over the whole screen, its panel on it) or a tip (a box named as one)
/// that a control or an opaque box drawn after it on its canvas, not its own, lies over: a pop-up is the
/// top of its screen, nothing cuts its panel and nothing beside it stays live;</item>
/// <item>a text that holds the data folder's path;</item>
/// <item>a text of a control that is only a sign ("…", "×", "+", "▼"): a glyph standing in for an icon,
/// which the style draws from vector paths.</item>
/// </list>
/// Each fault is one line naming the element and the rule.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The part of a text and the box over it must overlap by more than this, in pixels each way.</summary>
    private const float Tolerance = 1f;

    public const float TouchTarget = 88;
    public const float BodyContrast = 4.5f;
    public const float LargeContrast = 3f;
    public const int LargeText = 36;

    /// <summary>The room a button's caption leaves to the button's left and right edges, at least.</summary>
    public const float CaptionInset = 8;

    /// <summary>The room a pop-up panel leaves around the buttons on it, at least.</summary>
    public const float PanelInset = 16;

    /// <summary>The opacity the page draws a disabled button and what lies on it with.</summary>
    private const float DisabledOpacity = 0.4f;

    /// <summary>The page's own ground, under every canvas.</summary>
    private static readonly Color Ground = Palette.Background;

    /// <summary>
    /// Controls whose size the screen's description fixes below the touch target, by node name, with
    /// that size: these keep it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector2> FixedSizes = new Dictionary<string, Vector2>
    {
        // A help row's question: as high as the question's text plus 20.
        ["QRect"] = new(TouchTarget, 0),
    };

    /// <summary>
    /// Controls a screen keeps live over its pop-ups, by the end of their path, with the reason: these
    /// may lie over a pop-up drawn before them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> OverPopUps = new Dictionary<string, string>
    {
        ["UpLoadVideoCanvas/TopBar"] = "the upload form's return steps back from the video's choice to the form, one level at a time",
    };

    /// <summary>
    /// A drawn node: its box as far as it shows, the area its clipping leaves, whether it covers what
    /// lies under it, the fill the page paints in its box (with its alpha), and its text.
    /// </summary>
    private sealed record Drawn(Node Node, int Order, Rect Box, Rect Shown, bool Blocks, Color? Fill, Rect FillBox, Text? Text, float Alpha, bool Dimmed, bool Video);

    /// <summary>One line per fault of the elements under <paramref name="screen"/>, each naming the element and the rule.</summary>
    public static List<string> Faults(Node screen)
    {
        var drawn = new List<Drawn>();
        var loop = AppLoop.Current;
        foreach (var canvas in UiSystem.For(loop).RootCanvasesNow()) Visit(canvas.Node, 1f, false, null, drawn);

        var faults = new List<string>();
        string dataFolder = Path.TrimEndingDirectorySeparator(PersistentData.Path);
        foreach (var item in drawn)
        {
            if (!UiTree.IsDescendantOrSelf(item.Node, screen)) continue;
            if (item.Text is { } label)
            {
                string name = $"'{item.Node.Path}' (\"{label.Value}\")";
                if (Overflow(label) is { } overflow) faults.Add($"{name} {overflow}");
                else if (TightCaption(item) is { } tight) faults.Add($"{name} {tight}");
                foreach (var cover in Covers(item, drawn)) faults.Add($"{name} is covered by '{cover.Path}'");
                if (!item.Dimmed && Contrast(item, drawn) is { } contrast) faults.Add($"{name} {contrast}");
                if (dataFolder.Length > 1 && label.Value.Contains(dataFolder, StringComparison.Ordinal)) faults.Add($"{name} shows a path of the data folder");
                if (GlyphMark(label) is { } glyph) faults.Add($"{name} {glyph}");
            }
            if (OnTop(item))
                foreach (var cover in TopCovers(item, drawn)) faults.Add($"'{item.Node.Path}' is covered by '{cover.Path}'");
            if (TooSmall(item) is { } small) faults.Add($"'{item.Node.Path}' {small}");
            if (Crowded(item, drawn) is { } crowded) faults.Add($"'{item.Node.Path}' {crowded}");
            if (UiTree.Live<InputField>(item.Node) is { } field && dataFolder.Length > 1 && field.Text.Contains(dataFolder, StringComparison.Ordinal))
                faults.Add($"'{item.Node.Path}' (\"{field.Text}\") shows a path of the data folder");
        }
        return faults;
    }

    /// <summary>One line per shown text under <paramref name="screen"/> that outgrows its box: of the rules, only whether a text is cut.</summary>
    public static List<string> CutTexts(Node screen)
    {
        var faults = new List<string>();
        foreach (var text in screen.GetComponentsInChildren<Text>())
            if (text.Enabled && UiQuery.IsShown(text.Node) && text.ShownValue.Length > 0 && Overflow(text) is { } overflow)
                faults.Add($"'{text.Node.Path}' (\"{text.ShownValue}\") {overflow}");
        return faults;
    }

    /// <summary>
    /// The pop-ups of the canvas that shows <paramref name="screen"/> that could open over it as it
    /// stands: hidden, on a part of it that shows, while no pop-up or tip is up on that canvas.
    /// </summary>
    public static List<Node> HiddenPopUps(Node screen)
    {
        var canvas = UiTree.RootCanvasNode(screen) ?? screen;
        var drawn = new List<Drawn>();
        Visit(canvas, 1f, false, null, drawn);
        if (drawn.Any(d => OnTop(d) || IsTipName(d.Node.Name))) return [];
        return canvas.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(i => i.Color == Palette.Dim && !i.Node.ActiveSelf && i.Node.Parent is { } parent && UiQuery.IsShown(parent) && IsLayer(i.Node))
            .Select(i => i.Node).ToList();
    }

    /// <summary>A node that fills its parent, as a dimming layer does.</summary>
    private static bool IsLayer(Node node) =>
        node.Rect.AnchorMin == Vector2.Zero && node.Rect.AnchorMax == Vector2.One && node.Rect.SizeDelta == Vector2.Zero;

    /// <summary>One line for each control or opaque box drawn over the shown pop-up or tip <paramref name="top"/> that is not its own.</summary>
    public static List<string> TopFaults(Node top)
    {
        var drawn = new List<Drawn>();
        foreach (var canvas in UiSystem.For(AppLoop.Current).RootCanvasesNow()) Visit(canvas.Node, 1f, false, null, drawn);
        return drawn.Where(d => d.Node == top && OnTop(d)).SelectMany(d => TopCovers(d, drawn)).Select(c => $"'{top.Path}' is covered by '{c.Path}'").ToList();
    }

    /// <summary>Walks the drawn tree in drawing order, as the display draws it, keeping each node's visible box.</summary>
    private static void Visit(Node node, float alpha, bool dimmed, Rect? clip, List<Drawn> into)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return;
        if (node.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0) return;
        // The page draws a disabled button, and all that lies on it, at 40 %.
        if (!dimmed && UiTree.Live<Button>(node) is { } button && !(button.Interactable && UiTree.GroupsInteractable(node))) dimmed = true;
        float drawnAlpha = dimmed ? alpha * DisabledOpacity : alpha;

        var box = node.Rect.ScreenRect;
        var screenBox = new Rect(0, 0, Screen.Width, Screen.Height);
        var shown = Rect.Intersect(clip ?? screenBox, screenBox);
        var visible = Rect.Intersect(shown, box);
        if (visible.Width > 0 && visible.Height > 0)
        {
            var text = UiTree.Live<Text>(node);
            bool shownText = text is not null && text.Color.A * alpha > 0 && !string.IsNullOrWhiteSpace(text.Value);
            bool video = UiTree.Live<RawImage>(node) is { Video: not null };
            into.Add(new Drawn(node, into.Count, visible, shown, Blocks(node, alpha), FillOf(node, drawnAlpha), Rect.Intersect(visible, FilledPart(node, box)), shownText ? text : null, drawnAlpha, dimmed, video));
        }

        var childClip = UiTree.IsClip(node) ? visible : clip;
        foreach (var child in node.Children) Visit(child, alpha, dimmed, childClip, into);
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

    /// <summary>
    /// What the page paints over the node's box: its picture's mean colour or its plain colour, tinted
    /// and with the opacity it is drawn with; a field or a drop-down without a colour of its own gets
    /// the surface. Null when it paints no box (a text, a clear hit area).
    /// </summary>
    private static Color? FillOf(Node node, float alpha)
    {
        Graphic? graphic = null;
        foreach (var c in node.Components)
            if (c is Graphic g && UiTree.IsOn(g) && (graphic is null || (graphic is Text && g is not Text))) graphic = g;
        bool field = UiTree.Live<InputField>(node) is not null || UiTree.Live<Dropdown>(node) is not null;
        if (graphic is Text or null) return field ? Palette.Surface.WithAlpha(alpha) : null;
        var texture = graphic switch { Image im => im.Sprite, RawImage raw => raw.Texture, _ => null };
        var color = graphic.Color;
        if (texture is { IsDestroyed: false })
        {
            var mean = MeanOf(texture);
            color = new Color(color.R * mean.R, color.G * mean.G, color.B * mean.B, color.A * mean.A);
        }
        color.A *= alpha;
        return color.A > 0 ? color : null;
    }

    /// <summary>The part of the box a filled image paints (from the left or the bottom; a ring at all or not at all).</summary>
    private static Rect FilledPart(Node node, Rect box)
    {
        if (UiTree.Live<Image>(node) is not { Type: ImageType.Filled } image) return box;
        float a = image.FillAmount;
        return image.FillMethod switch
        {
            FillMethod.Horizontal => new Rect(box.X, box.Y, box.Width * a, box.Height),
            FillMethod.Vertical => new Rect(box.X, box.Y, box.Width, box.Height * a),
            _ => a >= 0.5f ? box : new Rect(box.X, box.Y, 0, 0),
        };
    }

    private static readonly Dictionary<(int, int), Color> Means = new();

    /// <summary>A picture's mean colour (over its opaque part) and its mean opacity.</summary>
    private static Color MeanOf(Texture2D texture)
    {
        lock (Means)
        {
            if (Means.TryGetValue((texture.Id, texture.Version), out var known)) return known;
            double r = 0, g = 0, b = 0, a = 0;
            var p = texture.Pixels;
            for (int i = 0; i + 3 < p.Length; i += 4)
            {
                double w = p[i + 3] / 255.0;
                r += p[i] / 255.0 * w;
                g += p[i + 1] / 255.0 * w;
                b += p[i + 2] / 255.0 * w;
                a += w;
            }
            int n = Math.Max(1, p.Length / 4);
            var mean = a > 0 ? new Color((float)(r / a), (float)(g / a), (float)(b / a), (float)(a / n)) : Color.Clear;
            Means[(texture.Id, texture.Version)] = mean;
            return mean;
        }
    }

    /// <summary>
    /// A box a user reads as lying on top of its screen: a pop-up (a dimming layer over the whole
    /// screen, with its panel on it) or a tip (an opaque box whose name says it is one).
    /// </summary>
    private static bool OnTop(Drawn item)
    {
        if (UiTree.Live<Image>(item.Node) is { } dim && dim.Color == Palette.Dim) return Covering(item.Box);
        return item.Fill is { A: >= 0.999f } && !Covering(item.Box) && IsTipName(item.Node.Name);
    }

    private static bool IsTipName(string name) => name.EndsWith("Tip", StringComparison.Ordinal) || name.EndsWith("TipPlane", StringComparison.Ordinal);

    private static bool KeptOverPopUps(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (OverPopUps.Keys.Any(k => n.Path.EndsWith("/" + k, StringComparison.Ordinal))) return true;
        return false;
    }

    /// <summary>A box that fills the screen.</summary>
    private static bool Covering(Rect box) =>
        box.XMin <= Tolerance && box.YMin <= Tolerance && box.XMax >= Screen.Width - Tolerance && box.YMax >= Screen.Height - Tolerance;

    /// <summary>
    /// What is drawn after a pop-up or a tip on its canvas, not on it, and takes the finger or hides
    /// what is under it there: over a pop-up's panel it cuts the panel, beside it it stays live while
    /// the rest of the screen is dimmed.
    /// </summary>
    private static List<Node> TopCovers(Drawn top, List<Drawn> drawn)
    {
        var canvas = UiTree.RootCanvasNode(top.Node);
        var covers = new List<Node>();
        foreach (var over in drawn)
        {
            if (over.Order <= top.Order || !over.Blocks || UiTree.IsDescendantOrSelf(over.Node, top.Node)) continue;
            if (UiTree.RootCanvasNode(over.Node) != canvas || KeptOverPopUps(over.Node)) continue;
            if (covers.Any(c => UiTree.IsDescendantOrSelf(over.Node, c))) continue;
            var both = Rect.Intersect(top.Box, over.Box);
            if (both.Width > Tolerance && both.Height > Tolerance) covers.Add(over.Node);
        }
        return covers;
    }

    private static List<Node> Covers(Drawn text, List<Drawn> drawn)
    {
        var ink = Ink(text.Text!, text.Shown);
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
        return covers;
    }

    /// <summary>
    /// The contrast fault of a text, if any: its colour, and the colour of each of its rich-text spans,
    /// as drawn against what is drawn behind the middle of its ink. A video's picture met before any
    /// fill of the screen's own is no ground a text can count on.
    /// </summary>
    private static string? Contrast(Drawn text, List<Drawn> drawn)
    {
        var label = text.Text!;
        var ink = Ink(label, text.Shown);
        if (ink.Width <= 0 || ink.Height <= 0) return null;
        var middle = ink.Center;
        // The fills behind the point, nearest first, down to the first opaque one (or a video's picture).
        var layers = new List<Color>();
        bool video = false;
        for (int i = text.Order - 1; i >= 0 && (layers.Count == 0 || layers[^1].A < 0.999f); i--)
        {
            var under = drawn[i];
            if (under.Fill is not { } fill || under.Node == text.Node) continue;
            if (!Contains(under.FillBox, middle)) continue;
            if (under.Video)
            {
                if (layers.Count == 0) return $"lies on the picture of the video '{under.Node.Path}'";
                // Under a plate that lets it through, the picture may be as light or as dark as can be.
                video = true;
                break;
            }
            layers.Add(fill);
        }
        float needed = label.FontSize >= LargeText ? LargeContrast : BodyContrast;
        foreach (var ground in video ? [Color.White, Color.Black] : new[] { Ground })
        {
            var behind = ground;
            for (int i = layers.Count - 1; i >= 0; i--) behind = Over(layers[i], behind);
            foreach (var colour in ColoursOf(label))
            {
                var own = colour;
                own.A *= text.Alpha;
                var seen = Over(own, behind);
                float ratio = Ratio(seen, behind);
                if (ratio >= needed) continue;
                return string.Create(CultureInfo.InvariantCulture,
                    $"has contrast {ratio:0.00}:1 ({Hex(seen)} on {Hex(behind)}{(video ? " over a video's picture" : "")}), below {needed:0.0}:1 for {label.FontSize} px text");
            }
        }
        return null;
    }

    /// <summary>The text's colour, and with rich text each colour its tags name in hex.</summary>
    private static IEnumerable<Color> ColoursOf(Text text)
    {
        yield return text.Color;
        if (!text.RichText) yield break;
        foreach (System.Text.RegularExpressions.Match m in SpanColour.Matches(text.Value))
        {
            var c = Color.FromHex(m.Groups[1].Value);
            yield return new Color(c.R, c.G, c.B, c.A * text.Color.A);
        }
    }

    private static readonly System.Text.RegularExpressions.Regex SpanColour = new("<color=\"?(#[0-9a-fA-F]{6}(?:[0-9a-fA-F]{2})?)\"?>");

    private static bool Contains(Rect box, Vector2 p) => box.Width > 0 && box.Height > 0 && p.X >= box.XMin && p.X <= box.XMax && p.Y >= box.YMin && p.Y <= box.YMax;

    /// <summary>A colour drawn with its alpha over an opaque one.</summary>
    private static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a));
    }

    /// <summary>The contrast ratio of two opaque colours, by their relative luminance.</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    private static string Hex(Color c) => c.ToHex()[..7];

    /// <summary>
    /// A control's text that holds no letter and no digit: a sign set as text to mark the control, where
    /// the style wants a drawn icon (a text glyph falls back to whatever font has it, at its size).
    /// </summary>
    private static string? GlyphMark(Text text)
    {
        if (text.Node.GetComponentInParent<Selectable>() is null) return null;
        string value = text.Value.Trim();
        if (value.Length == 0 || value.Any(char.IsLetterOrDigit)) return null;
        return "marks a control with a text sign, not a drawn icon";
    }

    /// <summary>
    /// A shown control's size fault: smaller than the touch target in the reference resolution. A
    /// button counts while it is disabled too (it keeps its place for when it is not); other controls
    /// while they take input (a bar that only shows a level is no control to the user).
    /// </summary>
    private static string? TooSmall(Drawn item)
    {
        var control = UiTree.Live<Selectable>(item.Node);
        if (control is null || (control is not Button && !control.Interactable)) return null;
        if (item.Box.Width <= Tolerance || item.Box.Height <= Tolerance) return null;
        var screen = item.Node.Rect.ScreenRect;
        float scale = ScaleOf(item.Node);
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var needed = FixedSizes.TryGetValue(item.Node.Name, out var fixedSize) ? fixedSize : new Vector2(TouchTarget, TouchTarget);
        if (size.X + Tolerance >= needed.X && size.Y + Tolerance >= needed.Y) return null;
        return string.Create(CultureInfo.InvariantCulture, $"is a control of {size.X:0} x {size.Y:0}, under {needed.X:0} x {needed.Y:0}");
    }

    /// <summary>
    /// A button on a pop-up's panel that runs up to the panel's side without meeting it: less than
    /// <see cref="PanelInset"/> between them (a button set flush against the side is meant so). A button
    /// on a card (a button itself, drawn rounded and outlined) that meets or crosses the card's side:
    /// the card's corner and outline cut it, unless it runs the card's whole length along that side (a segment).
    /// </summary>
    private static string? Crowded(Drawn item, List<Drawn> drawn)
    {
        var parent = item.Node.Parent;
        if (parent is null || UiTree.Live<Button>(item.Node) is null) return null;
        bool onCard = UiTree.Live<Button>(parent) is not null;
        if (!onCard && !parent.Name.EndsWith("Panel", StringComparison.Ordinal)) return null;
        if (parent.Rect.SizeDelta.X <= 0 || UiTree.Live<Image>(parent) is null) return null;
        var box = parent.Rect.ScreenRect;
        var own = item.Node.Rect.ScreenRect;
        float scale = ScaleOf(parent);
        float left = (own.XMin - box.XMin) / scale, right = (box.XMax - own.XMax) / scale, bottom = (own.YMin - box.YMin) / scale, top = (box.YMax - own.YMax) / scale;
        if (onCard)
        {
            bool segment = (bottom <= Tolerance && top <= Tolerance) || (left <= Tolerance && right <= Tolerance);
            float met = new[] { left, right, bottom, top }.Min();
            if (segment || met > Tolerance) return null;
            return string.Create(CultureInfo.InvariantCulture, $"lies {met:0} from the side of the card '{parent.Path}' (keep {PanelInset:0})");
        }
        float gap = new[] { left, right, bottom, top }.Min();
        if (gap <= Tolerance || gap + Tolerance >= PanelInset) return null;
        return string.Create(CultureInfo.InvariantCulture, $"lies {gap:0} from the side of '{parent.Path}' (keep {PanelInset:0})");
    }

    /// <summary>Screen pixels per reference unit for the node's root canvas.</summary>
    private static float ScaleOf(Node node)
    {
        var root = UiTree.RootCanvasNode(node);
        return root?.GetComponent<CanvasScaler>()?.ScaleFactor ?? CanvasScaler.DefaultScaleFactor;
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
    /// Null when it fits, or when it sits in a field or a drop-down, which move their text. A text in
    /// a scroll view's content has a box of its own like any other.
    /// </summary>
    private static string? Overflow(Text text)
    {
        for (var n = text.Node; n is not null; n = n.Parent)
            if (n.GetComponent<InputField>() is not null || n.GetComponent<Dropdown>() is not null)
                return null;
        var box = text.Node.Rect.LocalRect;
        if (!text.Wrap && text.PreferredWidth > box.Width + Tolerance)
            return string.Create(CultureInfo.InvariantCulture, $"is {text.PreferredWidth:0} wide in a box {box.Width:0} wide that does not wrap");
        if (text.Wrap && text.PreferredHeight > box.Height + Tolerance)
            return string.Create(CultureInfo.InvariantCulture, $"wraps to {text.PreferredHeight:0} high in a box {box.Height:0} high");
        if (text.Wrap && BrokenWord(text) is { } word)
            return string.Create(CultureInfo.InvariantCulture, $"breaks the word \"{word}\" across lines in a box {box.Width:0} wide");
        if (text.Wrap && LaidOutForOneLine(text, box) && WrappedLines(text) is { } lines)
            return string.Create(CultureInfo.InvariantCulture, $"wraps to {lines} lines in a box {box.Width:0} x {box.Height:0} laid out for one line");
        return null;
    }

    /// <summary>
    /// A box laid out for one line: no taller than a control, its text centred in its height (a row's
    /// label, a button's caption). Paragraphs stand at the top of boxes made to their size.
    /// </summary>
    private static bool LaidOutForOneLine(Text text, Rect box) =>
        box.Height <= TouchTarget + Tolerance && (int)text.Alignment / 3 == 1;

    /// <summary>
    /// The lines a text takes when its box makes it wrap (more than its own line breaks give), or null.
    /// </summary>
    private static int? WrappedLines(Text text)
    {
        string value = text.ShownValue;
        int lines = TextMeasure.Current.LineCount(value, text.FontSize, text.Node.Rect.Size.X);
        return lines > value.AsSpan().Count('\n') + 1 ? lines : null;
    }

    /// <summary>A word of letters the wrapping cuts in two because it is wider than the box alone.</summary>
    private static string? BrokenWord(Text text)
    {
        string value = text.ShownValue;
        var measure = TextMeasure.Current;
        float width = text.Node.Rect.Size.X;
        if (measure.LineCount(value, text.FontSize, width) <= value.AsSpan().Count('\n') + 1) return null;
        foreach (int start in measure.LineStarts(value, text.FontSize, width))
        {
            if (start <= 0 || start >= value.Length || !IsWordPart(value[start - 1]) || !IsWordPart(value[start])) continue;
            int a = start, b = start;
            while (a > 0 && IsWordPart(value[a - 1])) a--;
            while (b < value.Length && IsWordPart(value[b])) b++;
            return value[a..b];
        }
        return null;
    }

    private static bool IsWordPart(char c) => char.IsLetterOrDigit(c) && !TextMeasure.IsWide(new System.Text.Rune(char.IsSurrogate(c) ? 'x' : c));

    /// <summary>
    /// A button's caption that runs up to the button's left or right side (less than
    /// <see cref="CaptionInset"/> of room), where its box lies on the button.
    /// </summary>
    private static string? TightCaption(Drawn text)
    {
        var parent = text.Node.Parent;
        if (parent is null || UiTree.Live<Button>(parent) is null) return null;
        var box = parent.Rect.ScreenRect;
        var own = text.Node.Rect.ScreenRect;
        if (own.XMin < box.XMin - Tolerance || own.XMax > box.XMax + Tolerance) return null;
        var ink = Ink(text.Text!, text.Shown);
        if (ink.Width <= 0) return null;
        float room = Math.Min(ink.XMin - box.XMin, box.XMax - ink.XMax) / ScaleOf(parent);
        if (room + Tolerance >= CaptionInset) return null;
        return string.Create(CultureInfo.InvariantCulture, $"comes within {Math.Max(0, room):0} of the edge of '{parent.Path}' (keep {CaptionInset:0})");
    }
}
