using System.Text.Json;
using System.Text.Json.Serialization;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Platform.Ui;

/// <summary>What an element of a snapshot is, by its control.</summary>
public enum UiKind
{
    /// <summary>A canvas: the root of a drawn tree.</summary>
    Canvas,
    /// <summary>A text.</summary>
    Text,
    /// <summary>An image or a plain fill.</summary>
    Image,
    /// <summary>A texture shown as it is (a camera, a video).</summary>
    RawImage,
    /// <summary>A button.</summary>
    Button,
    /// <summary>A switch or a tick box.</summary>
    Toggle,
    /// <summary>A slider.</summary>
    Slider,
    /// <summary>A scroll bar.</summary>
    Scrollbar,
    /// <summary>A drop-down.</summary>
    Dropdown,
    /// <summary>A text entry.</summary>
    InputField,
    /// <summary>A scrolled view.</summary>
    ScrollView,
}

/// <summary>A box on the screen in pixels, from the top-left corner (y down), as a display draws it.</summary>
public sealed class UiBox
{
    /// <summary>The box's left edge.</summary>
    public float X { get; init; }
    /// <summary>The box's top edge.</summary>
    public float Y { get; init; }
    /// <summary>The box's width.</summary>
    public float Width { get; init; }
    /// <summary>The box's height.</summary>
    public float Height { get; init; }
}

/// <summary>One drawn element of a snapshot. Rectangles are screen pixels from the top-left (y down).</summary>
public sealed class UiElement
{
    /// <summary>What the element is.</summary>
    public UiKind Kind { get; init; }
    /// <summary>Its node's name.</summary>
    public string Name { get; init; } = "";
    /// <summary>Its node's path.</summary>
    public string Path { get; init; } = "";
    /// <summary>The left edge of its box.</summary>
    public float X { get; init; }
    /// <summary>The top edge of its box.</summary>
    public float Y { get; init; }
    /// <summary>Its box's width.</summary>
    public float Width { get; init; }
    /// <summary>Its box's height.</summary>
    public float Height { get; init; }

    /// <summary>Shown text: a text's value, a field's text (dots for passwords), a drop-down's choice, a control's label.</summary>
    public string? Text { get; init; }

    /// <summary>Slider and scroll-bar value, toggle 1 or 0, drop-down index.</summary>
    public float? Value { get; init; }

    /// <summary>A slider's range, so a display can place its value.</summary>
    public float? Min { get; init; }
    /// <summary>The slider's upper end.</summary>
    public float? Max { get; init; }

    /// <summary>A drop-down's option texts.</summary>
    public List<string>? Options { get; init; }
    /// <summary>A field's placeholder, shown while it is empty.</summary>
    public string? Placeholder { get; init; }
    /// <summary>Whether a field shows dots for its characters.</summary>
    public bool IsPassword { get; init; }

    /// <summary>"#RRGGBBAA" of the element's graphic, its alpha multiplied by the canvas groups above.</summary>
    public string? Color { get; init; }

    /// <summary>The text's size in screen pixels: its font size times the scale its node is drawn at.</summary>
    public float? FontSize { get; init; }

    /// <summary>The text carries colour tags that the page draws rather than shows.</summary>
    public bool RichText { get; init; }
    /// <summary>Where a text sits in its box.</summary>
    public TextAnchor? Alignment { get; init; }
    /// <summary>The <see cref="Texture2D.Id"/> of the picture shown.</summary>
    public int? TextureId { get; init; }

    /// <summary>The texture's version, to fetch it at; none while it is filmed.</summary>
    public int? TextureVersion { get; init; }

    /// <summary>
    /// A camera films into the texture (<see cref="Texture2D.Filmed"/>): a display draws the camera's
    /// picture in its place, as it comes, and the snapshot carries no version.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Filmed { get; init; }

    /// <summary>The element's turn in whole degrees counterclockwise: its box is the one around the turned element, and its picture is drawn turned in it.</summary>
    public int? Turn { get; init; }

    /// <summary>The element's own width and height, before a turn that is not a quarter one.</summary>
    public float[]? Size { get; init; }

    /// <summary>The vector icon the picture was drawn from (a name in <see cref="UiSnapshot.Icons"/>), for a display to draw crisply.</summary>
    public string? Icon { get; init; }
    /// <summary>The part of a filled image that shows, 0 to 1.</summary>
    public float? FillAmount { get; init; }
    /// <summary>Which way a filled image fills.</summary>
    public FillMethod? FillMethod { get; init; }

    /// <summary>A raw image's UV window (x, y, width, height, y up) when it is not the whole texture.</summary>
    public float[]? Uv { get; init; }

    /// <summary>On the screen, of some size, and not clipped away entirely.</summary>
    public bool Visible { get; init; }

    /// <summary>Whether the control takes input now.</summary>
    public bool Interactable { get; init; }
    /// <summary>Whether the field has the focus.</summary>
    public bool Focused { get; init; }

    /// <summary>A focused field's caret and selection, as UTF-16 indices into <see cref="Text"/> (equal ends: no selection).</summary>
    public int? Caret { get; init; }
    /// <summary>The selection's start.</summary>
    public int? SelectionStart { get; init; }
    /// <summary>The selection's end.</summary>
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

    /// <summary>Whether the video plays now.</summary>
    public bool Playing { get; init; }

    /// <summary>Seconds into the video: where it stands, or while playing where it stood at <see cref="At"/>.</summary>
    public double Time { get; init; }

    /// <summary>The loop time of <see cref="Time"/> while playing; 0 otherwise.</summary>
    public double At { get; init; }

    /// <summary>How fast the video plays, 1 for its own speed.</summary>
    public double Speed { get; init; } = 1;
    /// <summary>Whether the video starts over at its end.</summary>
    public bool Loop { get; init; }
    /// <summary>How the picture fits the image.</summary>
    public VideoScaleMode Fit { get; init; }
}

/// <summary>A vector icon as a display draws it: filled SVG paths in a box of Width x Height units.</summary>
public sealed class IconShape
{
    /// <summary>The box's width in the icon's units.</summary>
    public float Width { get; init; }
    /// <summary>The box's height in the icon's units.</summary>
    public float Height { get; init; }
    /// <summary>The shapes, drawn first to last.</summary>
    public List<IconShapeLayer> Layers { get; init; } = new();
}

/// <summary>One filled path of an icon; its colour multiplies with the element's.</summary>
public sealed class IconShapeLayer
{
    /// <summary>SVG path data in the icon's units.</summary>
    public string Path { get; init; } = "";
    /// <summary>"#RRGGBBAA" of the fill.</summary>
    public string Color { get; init; } = "#FFFFFFFF";
    /// <summary>Whether the path fills by the even-odd rule (else non-zero).</summary>
    public bool EvenOdd { get; init; }
}

/// <summary>
/// The drawn UI tree at one moment, in drawing order (first drawn first), holding only what shows:
/// active nodes under enabled canvases whose canvas-group alpha is above 0; a plain text or image whose
/// own alpha is 0 is left out too. Nodes without an element are left out, their children are not.
/// </summary>
public sealed class UiSnapshot
{
    /// <summary>The loop's frame the snapshot was taken in.</summary>
    public int Frame { get; init; }
    /// <summary>The screen's width in pixels.</summary>
    public int ScreenWidth { get; init; }
    /// <summary>The screen's height in pixels.</summary>
    public int ScreenHeight { get; init; }

    /// <summary>A text line's height as a multiple of its font size, as the measure in use has it.</summary>
    public float LineHeight { get; init; } = TextMeasure.Current.LineHeightRatio;

    /// <summary>The drawn elements, in drawing order.</summary>
    public List<UiElement> Elements { get; init; } = new();

    /// <summary>The vector icons the elements show, by name: each drawn as its paths, stretched over the element's box.</summary>
    public Dictionary<string, IconShape>? Icons { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = UiSnapshotWriter.Encoder,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonSerializerOptions JsonIndented = new(Json) { WriteIndented = true };

    /// <summary>The snapshot as JSON, as a display reads it.</summary>
    public string ToJson(bool indented = false) => JsonSerializer.Serialize(this, indented ? JsonIndented : Json);

    /// <summary>A snapshot read back from its JSON text; throws when the text holds none.</summary>
    public static UiSnapshot FromJson(string json) =>
        JsonSerializer.Deserialize<UiSnapshot>(json, Json) ?? throw new JsonException("The snapshot text holds no snapshot.");

    /// <summary>A snapshot read back from its JSON bytes; throws when they hold none.</summary>
    public static UiSnapshot FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<UiSnapshot>(json, Json) ?? throw new JsonException("The snapshot text holds no snapshot.");

    /// <summary>The first element of the name (or with a path ending in it).</summary>
    public UiElement? Find(string name)
    {
        foreach (var e in Elements)
            if (e.Name == name || e.Path == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal)) return e;
        return null;
    }

    [ThreadStatic] private static UiSnapshotWriter? _writer;

    /// <summary>Takes the current loop's UI tree, read from the text a display gets; empty when no loop runs.</summary>
    public static UiSnapshot Take() => FromJson((_writer ??= new UiSnapshotWriter()).Write(AppLoop.CurrentOrNull?.FrameCount ?? 0));
}
