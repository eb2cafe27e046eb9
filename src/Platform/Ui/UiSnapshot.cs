using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

public enum UiKind { Canvas, Text, Image, RawImage, Button, Toggle, Slider, Scrollbar, Dropdown, InputField, ScrollView }

/// <summary>A box on the screen in pixels, from the top-left corner (y down), as a display draws it.</summary>
public sealed class UiBox
{
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
}

/// <summary>One drawn element of a snapshot. Rectangles are screen pixels from the top-left (y down).</summary>
public sealed class UiElement
{
    public UiKind Kind { get; init; }
    public string Name { get; init; } = "";
    public string Path { get; init; } = "";
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>Shown text: a text's value, a field's text (dots for passwords), a drop-down's choice, a control's label.</summary>
    public string? Text { get; init; }

    /// <summary>Slider and scroll-bar value, toggle 1 or 0, drop-down index.</summary>
    public float? Value { get; init; }

    /// <summary>A slider's range, so a display can place its value.</summary>
    public float? Min { get; init; }
    public float? Max { get; init; }

    public List<string>? Options { get; init; }
    public string? Placeholder { get; init; }
    public bool IsPassword { get; init; }

    /// <summary>"#RRGGBBAA" of the element's graphic, its alpha multiplied by the canvas groups above.</summary>
    public string? Color { get; init; }

    /// <summary>The text's size in screen pixels: its font size times the scale its node is drawn at.</summary>
    public float? FontSize { get; init; }

    /// <summary>The text carries colour tags that the page draws rather than shows.</summary>
    public bool RichText { get; init; }
    public TextAnchor? Alignment { get; init; }
    public int? TextureId { get; init; }
    public int? TextureVersion { get; init; }

    /// <summary>The vector icon the picture was drawn from (a name in <see cref="UiSnapshot.Icons"/>), for a display to draw crisply.</summary>
    public string? Icon { get; init; }
    public float? FillAmount { get; init; }
    public FillMethod? FillMethod { get; init; }

    /// <summary>A raw image's UV window (x, y, width, height, y up) when it is not the whole texture.</summary>
    public float[]? Uv { get; init; }

    /// <summary>On the screen, of some size, and not clipped away entirely.</summary>
    public bool Visible { get; init; }

    public bool Interactable { get; init; }
    public bool Focused { get; init; }

    /// <summary>A focused field's caret and selection, as UTF-16 indices into <see cref="Text"/> (equal ends: no selection).</summary>
    public int? Caret { get; init; }
    public int? SelectionStart { get; init; }
    public int? SelectionEnd { get; init; }

    /// <summary>The viewport (or mask) box the element is clipped to, when it sits inside one.</summary>
    public UiBox? Clip { get; init; }

    /// <summary>
    /// Where a text's lines after the first start (UTF-16 indices into <see cref="Text"/>), when it
    /// wraps within its box: a display breaks the lines there rather than measuring them itself.
    /// </summary>
    public int[]? Breaks { get; init; }

    /// <summary>The video a raw image shows, when its player has media open.</summary>
    public UiVideo? Video { get; init; }
}

/// <summary>
/// What a display needs to draw a player's video in its image, at the player's time: the media to
/// fetch and where the video stands. While it plays the position is <see cref="Time"/> at loop time
/// <see cref="At"/>, moving at <see cref="Speed"/>, so the snapshot changes only when playing starts,
/// stops, seeks or loops, not every frame.
/// </summary>
public sealed class UiVideo
{
    /// <summary>The <see cref="VideoSource"/> number of the media.</summary>
    public int Source { get; init; }

    public bool Playing { get; init; }

    /// <summary>Seconds into the video: where it stands, or while playing where it stood at <see cref="At"/>.</summary>
    public double Time { get; init; }

    /// <summary>The loop time of <see cref="Time"/> while playing; 0 otherwise.</summary>
    public double At { get; init; }

    public double Speed { get; init; } = 1;
    public bool Loop { get; init; }
    public VideoScaleMode Fit { get; init; }
}

/// <summary>A vector icon as a display draws it: filled SVG paths in a box of Width x Height units.</summary>
public sealed class IconShape
{
    public float Width { get; init; }
    public float Height { get; init; }
    public List<IconShapeLayer> Layers { get; init; } = new();

    public static IconShape Of(VectorIcon icon) => new()
    {
        Width = icon.Width,
        Height = icon.Height,
        Layers = icon.Layers.Select(l => new IconShapeLayer { Path = l.Path, Color = l.Color.ToHex(), EvenOdd = l.EvenOdd }).ToList(),
    };
}

/// <summary>One filled path of an icon; its colour multiplies with the element's.</summary>
public sealed class IconShapeLayer
{
    public string Path { get; init; } = "";
    public string Color { get; init; } = "#FFFFFFFF";
    public bool EvenOdd { get; init; }
}

/// <summary>
/// The drawn UI tree at one moment, in drawing order (first drawn first), holding only what shows:
/// active nodes under enabled canvases whose canvas-group alpha is above 0; a plain text or image whose
/// own alpha is 0 is left out too. Nodes without an element are left out, their children are not.
/// </summary>
public sealed class UiSnapshot
{
    public int Frame { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }

    /// <summary>A text line's height as a multiple of its font size, as the measure in use has it.</summary>
    public float LineHeight { get; init; } = TextMeasure.Current.LineHeightRatio;

    public List<UiElement> Elements { get; init; } = new();

    /// <summary>The vector icons the elements show, by name: each drawn as its paths, stretched over the element's box.</summary>
    public Dictionary<string, IconShape>? Icons { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonSerializerOptions JsonIndented = new(Json) { WriteIndented = true };

    public string ToJson(bool indented = false) => JsonSerializer.Serialize(this, indented ? JsonIndented : Json);

    public static UiSnapshot FromJson(string json) =>
        JsonSerializer.Deserialize<UiSnapshot>(json, Json) ?? throw new JsonException("The snapshot text holds no snapshot.");

    /// <summary>The first element of the name (or with a path ending in it).</summary>
    public UiElement? Find(string name)
    {
        foreach (var e in Elements)
            if (e.Name == name || e.Path == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal)) return e;
        return null;
    }

    /// <summary>Takes the current loop's UI tree; empty when no loop runs.</summary>
    public static UiSnapshot Take()
    {
        var loop = AppLoop.CurrentOrNull;
        var snapshot = new UiSnapshot
        {
            Frame = loop?.FrameCount ?? 0,
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
        };
        if (loop is null) return snapshot;
        foreach (var canvas in UiSystem.For(loop).RootCanvasesNow())
        {
            UiSpace.RootSpace(canvas.Node, out var world, out var rect);
            var parentPath = canvas.Node.Parent?.Path;
            Visit(snapshot, canvas.Node, parentPath, world, rect, 1f, true, null);
        }
        return snapshot;
    }

    private static void Visit(UiSnapshot into, Node node, string? parentPath, in Matrix3x2 world, in Rect rect, float alpha, bool interactable, Rect? clip)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return;
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
        }
        if (alpha <= 0) return;
        var box = UiSpace.Bounds(world, rect);
        string path = parentPath is null ? node.Name : parentPath + "/" + node.Name;
        // Pixels per local unit along y (screens are not rotated): fonts scale as boxes do.
        float scale = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        var element = Describe(node, path, box, scale, alpha, interactable, clip, into);
        if (element is not null) into.Elements.Add(element);

        var childClip = clip;
        if (UiTree.IsClip(node)) childClip = clip is { } c ? Rect.Intersect(c, box) : box;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            UiSpace.ChildSpace(child.Rect, rect, world, out var childWorld, out var childRect);
            Visit(into, child, path, childWorld, childRect, alpha, interactable, childClip);
        }
    }

    private static UiElement? Describe(Node node, string path, Rect box, float scale, float alpha, bool groupsInteractable, Rect? clip, UiSnapshot snapshot)
    {
        Graphic? graphic = null;
        Component? control = null;
        int rank = int.MaxValue;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g)
            {
                if (g.Enabled && (graphic is null || (graphic is Text && g is not Text))) graphic = g;
                continue;
            }
            int r = Rank(c);
            if (r < rank)
            {
                rank = r;
                control = c;
            }
        }

        UiKind kind;
        if (control is not null) kind = KindOf(control);
        else if (graphic is null) return null;
        else
        {
            if (graphic.Color.A * alpha <= 0) return null;
            kind = graphic switch { Text => UiKind.Text, RawImage => UiKind.RawImage, _ => UiKind.Image };
        }

        var textGraphic = kind == UiKind.Text ? (Text)graphic! : null;
        string? text = control switch
        {
            InputField f => f.DisplayText,
            Dropdown d => d.ShownText,
            Button or Toggle => UiQuery.FirstLabel(node)?.Value,
            _ => textGraphic?.Value,
        };
        float? value = control switch
        {
            Slider s => s.Value,
            Scrollbar b => b.Value,
            Toggle t => t.IsOn ? 1 : 0,
            Dropdown d => d.Value,
            _ => null,
        };
        int? ownSize = control switch
        {
            InputField f => f.FontSize,
            Dropdown d => d.FontSize,
            _ => textGraphic?.FontSize,
        };
        bool interactable = control switch
        {
            Selectable s => s.Interactable && s.Enabled && groupsInteractable,
            ScrollRect sr => sr.Enabled && groupsInteractable,
            _ => false,
        };

        var texture = graphic switch { Image im => im.Sprite, RawImage raw => raw.Texture, _ => null };
        if (texture is { IsDestroyed: true }) texture = null;
        if (texture?.Icon is { } icon && !(snapshot.Icons?.ContainsKey(icon.Name) ?? false))
            (snapshot.Icons ??= new Dictionary<string, IconShape>(StringComparer.Ordinal))[icon.Name] = IconShape.Of(icon);
        var image = graphic as Image;
        bool filled = image is { Type: ImageType.Filled };
        var uv = graphic is RawImage ri && ri.UvRect != RawImage.FullUv ? new[] { ri.UvRect.X, ri.UvRect.Y, ri.UvRect.Width, ri.UvRect.Height } : null;

        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        bool visible = box.Width > 0 && box.Height > 0 && box.Overlaps(screen) && (clip is not { } clipBox || clipBox.Overlaps(box));

        return new UiElement
        {
            Kind = kind,
            Name = node.Name,
            Path = path,
            X = Round(box.X),
            Y = Round(Screen.Height - box.YMax),
            Width = Round(box.Width),
            Height = Round(box.Height),
            Text = text,
            Value = value,
            Min = control is Slider range ? range.Min : null,
            Max = control is Slider rangeEnd ? rangeEnd.Max : null,
            Options = control is Dropdown dd ? dd.Options.Select(o => o.Text).ToList() : null,
            Placeholder = control is InputField pf && pf.Placeholder.Length > 0 ? pf.Placeholder : null,
            IsPassword = control is InputField { IsPassword: true },
            Color = graphic?.Color.WithAlpha(graphic.Color.A * alpha).ToHex(),
            FontSize = ownSize is { } size ? Round(size * scale) : null,
            RichText = textGraphic?.RichText ?? false,
            Alignment = textGraphic?.Alignment,
            TextureId = texture?.Id,
            TextureVersion = texture?.Version,
            Icon = texture?.Icon?.Name,
            FillAmount = filled ? image!.FillAmount : null,
            FillMethod = filled ? image!.FillMethod : null,
            Uv = uv,
            Visible = visible,
            Interactable = interactable,
            Focused = control is InputField { IsFocused: true },
            Caret = control is InputField { IsFocused: true } caretField ? caretField.DisplayIndex(caretField.CaretPosition) : null,
            SelectionStart = control is InputField { IsFocused: true } startField ? startField.DisplayIndex(startField.SelectionStart) : null,
            SelectionEnd = control is InputField { IsFocused: true } endField ? endField.DisplayIndex(endField.SelectionEnd) : null,
            Clip = clip is { } k ? new UiBox { X = Round(k.X), Y = Round(Screen.Height - k.YMax), Width = Round(k.Width), Height = Round(k.Height) } : null,
            Breaks = textGraphic is { Wrap: true } ? Breaks(textGraphic) : null,
            Video = graphic is RawImage { Video: { IsDestroyed: false } player } ? VideoOf(player) : null,
        };
    }

    private static UiVideo? VideoOf(VideoPlayer player)
    {
        if (player.Source is not { } source) return null;
        player.Anchor(out double position, out double at);
        return new UiVideo
        {
            Source = source.Id,
            Playing = player.IsPlaying,
            Time = Math.Round(position, 3),
            At = Math.Round(at, 3),
            Speed = player.PlaybackSpeed,
            Loop = player.IsLooping,
            Fit = player.ScaleMode,
        };
    }

    /// <summary>A wrapped text's line starts, when wrapping breaks it beyond its own line ends.</summary>
    private static int[]? Breaks(Text text)
    {
        var value = text.Value;
        if (value.Length == 0) return null;
        var measure = TextMeasure.Current;
        float width = text.Node.Rect.Size.X;
        int ownLines = value.AsSpan().Count('\n') + 1;
        return measure.LineCount(value, text.FontSize, width) > ownLines ? measure.LineStarts(value, text.FontSize, width) : null;
    }

    /// <summary>Which component names a node's kind when it has several: the most specific control first.</summary>
    private static int Rank(Component c) => c switch
    {
        InputField => 0,
        Dropdown => 1,
        Slider => 2,
        Scrollbar => 3,
        Toggle => 4,
        Button => 5,
        ScrollRect => 6,
        Canvas => 7,
        _ => int.MaxValue,
    };

    private static UiKind KindOf(Component c) => c switch
    {
        InputField => UiKind.InputField,
        Dropdown => UiKind.Dropdown,
        Slider => UiKind.Slider,
        Scrollbar => UiKind.Scrollbar,
        Toggle => UiKind.Toggle,
        Button => UiKind.Button,
        ScrollRect => UiKind.ScrollView,
        _ => UiKind.Canvas,
    };

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
