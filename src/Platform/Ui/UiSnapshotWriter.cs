/*
 * Turns the live node tree into snapshot JSON in one pass. Write opens the object, Visit walks
 * each root canvas depth first, carrying space, alpha, input state and clip down, Describe writes
 * a node's element if it has one, and WriteIcons adds the table of icons that Describe gathered on
 * the way. The byte buffer, the path buffer and the lists belong to the instance and are reused by
 * the next Write, so a caller has to finish with the returned span, offsets and lists before then.
 * Property names and enum texts have to agree with UiSnapshot, whose FromJson reads the text back.
 */
using System.Buffers;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Writes the drawn UI tree as a snapshot's JSON text (what <see cref="UiSnapshot"/> reads back), straight
/// from the nodes into a buffer it keeps: a display that takes the screen every frame makes no garbage
/// for it beyond what the screen's own values are. One writer serves one thread.
/// </summary>
public sealed class UiSnapshotWriter
{
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    /// <summary>
    /// Validation is skipped, so an unbalanced start or end call does not throw but yields broken
    /// JSON: every method here has to close what it opens.
    /// </summary>
    private readonly Utf8JsonWriter _json;
    /// <summary>
    /// Holds the path of the node being visited as a prefix, whose length is passed along in place
    /// of a string. Siblings write over each other's tail.
    /// </summary>
    private char[] _path = new char[256];
    /// <summary>
    /// Icons met so far in this snapshot, one for each name, in the order they were first met.
    /// </summary>
    private readonly List<VectorIcon> _icons = new();
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Scratch for one text: Breaks fills it and Describe writes it out before the next element can
    /// reuse it.
    /// </summary>
    private readonly List<int> _breaks = new();
    private readonly List<Texture2D> _filmed = new();
    private readonly List<int> _elementEnds = new();

    /// <summary>A writer with its buffers; reuse it for every snapshot of a loop.</summary>
    public UiSnapshotWriter()
    {
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = Encoder, SkipValidation = true });
    }

    /// <summary>
    /// The filmed textures (<see cref="Texture2D.Filmed"/>) that visible elements of the last written
    /// snapshot show, each once: what a display draws from the camera's picture. Valid until the next call.
    /// </summary>
    public IReadOnlyList<Texture2D> Filmed => _filmed;

    /// <summary>
    /// Where the last written snapshot's table of vector icons stands in its text, the comma before it
    /// included (empty when it has none): a display that has the same table from the snapshot before
    /// need not be sent it again. Valid until the next call.
    /// </summary>
    public Range IconsWritten { get; private set; }

    /// <summary>
    /// Where the last written snapshot's elements stand in its text: the first begins at
    /// <see cref="ElementsStart"/>, each ends at its entry of <see cref="ElementEnds"/>, and the next
    /// begins past the comma after it. A display that has the snapshot before need be sent only the
    /// elements that differ. Valid until the next call.
    /// </summary>
    public int ElementsStart { get; private set; }

    /// <inheritdoc cref="ElementsStart"/>
    public IReadOnlyList<int> ElementEnds => _elementEnds;

    /// <summary>
    /// The current loop's UI tree as snapshot text numbered <paramref name="frame"/> (a display that
    /// compares texts passes 0, so that equal screens give equal text). Valid until the next call.
    /// </summary>
    public ReadOnlySpan<byte> Write(int frame)
    {
        // Keeps the memory and only sets the count back to 0, so the span returned by the last
        // call now gets overwritten. The JSON writer is reset as well, to drop its nesting and
        // comma state.
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _icons.Clear();
        _filmed.Clear();
        _elementEnds.Clear();
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber(Names.Frame, frame);
        w.WriteNumber(Names.ScreenWidth, Screen.Width);
        w.WriteNumber(Names.ScreenHeight, Screen.Height);
        w.WriteNumber(Names.LineHeight, TextMeasure.Current.LineHeightRatio);
        w.WriteStartArray(Names.Elements);
        // The JSON writer holds bytes back until it is flushed, so WrittenCount is only right
        // after a flush. Here it then stands just past the opening bracket, where the first
        // element begins, as no comma precedes that one.
        w.Flush();
        ElementsStart = _buffer.WrittenCount;
        if (AppLoop.CurrentOrNull is { } loop)
        {
            _canvases.Clear();
            UiRaycaster.CollectRootCanvases(loop, _canvases);
            foreach (var canvas in _canvases)
            {
                UiSpace.RootSpace(canvas.Node, out var world, out var rect);
                // A canvas may sit below other nodes: their names go into the path though they are
                // not visited themselves. The length -1 says there is no parent, which is not the
                // same as a parent path of length 0.
                int parentLength = canvas.Node.Parent is { } parent ? AppendPath(parent, 0) : -1;
                Visit(canvas.Node, parentLength, world, rect, 1f, true, null);
            }
            // Emptied again so that the writer does not keep canvases alive between snapshots.
            _canvases.Clear();
        }
        w.WriteEndArray();
        // The default range is 0..0, which is empty: the value for a snapshot without icons.
        IconsWritten = default;
        if (_icons.Count > 0)
        {
            // Flushed first so that the array's closing bracket lies before the range. The comma
            // is written together with the icons property and so falls inside it; cutting the
            // range out leaves valid JSON.
            w.Flush();
            int from = _buffer.WrittenCount;
            WriteIcons();
            w.Flush();
            IconsWritten = from.._buffer.WrittenCount;
        }
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>Writes a node's path at <paramref name="at"/>; returns the path's end.</summary>
    private int AppendPath(Node node, int at)
    {
        // Recurses to the root first, so the names land in order from the top. For C under B under
        // A starting at 0, it writes A, then /B, then /C, and returns 5.
        if (node.Parent is { } parent) at = AppendSegment(AppendPath(parent, at), node.Name);
        else at = AppendName(at, node.Name);
        return at;
    }

    /// <summary>
    /// Adds a slash and the name after a path of length at, and returns the new length. A negative
    /// length means a root, whose name starts the buffer without a slash. With "A/B" (3) and "Cd"
    /// the result is "A/B/Cd" (6).
    /// </summary>
    private int AppendSegment(int at, string name)
    {
        if (at < 0) return AppendName(0, name);
        Room(at + 1 + name.Length);
        _path[at] = '/';
        name.CopyTo(0, _path, at + 1, name.Length);
        return at + 1 + name.Length;
    }

    private int AppendName(int at, string name)
    {
        Room(at + name.Length);
        name.CopyTo(0, _path, at, name.Length);
        return at + name.Length;
    }

    private void Room(int length)
    {
        // The resize copies what is there, so the parent's prefix survives. It at least doubles: a
        // need of 300 from 256 gives 512, a need of 600 gives 600.
        if (length > _path.Length) Array.Resize(ref _path, Math.Max(length, _path.Length * 2));
    }

    /// <summary>
    /// Alpha, input state and clip are passed by value, so what a node changes reaches its
    /// descendants but not its siblings. A return before the loop leaves out the whole subtree.
    /// </summary>
    private void Visit(Node node, int parentLength, in Matrix3x2 world, in Rect rect, float alpha, bool interactable, Rect? clip)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return;
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            // Groups multiply: 0.5 inside 0.5 shows at 0.25. Input only narrows: once a group
            // above has turned it off, no group below turns it on again.
            alpha *= group.Alpha;
            interactable &= group.Interactable;
        }
        if (alpha <= 0) return;
        var box = UiSpace.Bounds(world, rect);
        // Written at the parent's length, over whatever the previous sibling's subtree left there.
        // Describe and the children rely on the first pathLength characters being this node's
        // path.
        int pathLength = AppendSegment(parentLength, node.Name);
        // Pixels per local unit along y (screens are not rotated): fonts scale as boxes do.
        float scale = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        // Comes before the children, which gives the drawing order: a parent lies under what it
        // holds. Describe may write nothing for a node, and its children are still walked.
        Describe(node, pathLength, box, scale, TurnOf(world), rect, alpha, interactable, clip);

        // A clipping node is itself cut only by the clip from above; its own box counts for its
        // children, narrowed to the part shared with the outer clip.
        var childClip = clip;
        if (UiTree.IsClip(node)) childClip = clip is { } c ? Rect.Intersect(c, box) : box;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            UiSpace.ChildSpace(child.Rect, rect, world, out var childWorld, out var childRect);
            Visit(child, pathLength, childWorld, childRect, alpha, interactable, childClip);
        }
    }

    /// <summary>
    /// The node's turn as drawn, in whole degrees counterclockwise (0 to 359), with the scale of its
    /// own x and y axes on the screen; a turn within half a degree of a quarter one is that quarter.
    /// </summary>
    private static Turned TurnOf(in Matrix3x2 world)
    {
        // Where the x axis goes, y up: the turn seen from the front.
        var scale = new Vector2(MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12), MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22));
        // The unturned case is answered exactly, without trigonometry. An x axis scaled to nothing
        // also lands here and counts as unturned.
        if (world.M12 == 0 && world.M11 >= 0) return new Turned(0, true, scale);
        double degrees = Math.Atan2(world.M12, world.M11) * 180 / Math.PI;
        double quarter = Math.Round(degrees / 90) * 90;
        // For example, 89.7 degrees is 0.3 away from 90 and becomes 90, a quarter. 44.9 is nearest
        // to quarter 0 but 44.9 away from it, so it stays a free turn of 45.
        bool isQuarter = Math.Abs(degrees - quarter) <= 0.5;
        int whole = (int)Math.Round(isQuarter ? quarter : degrees);
        // Atan2 gives -180 to 180; this brings it into 0 to 359, so -90 becomes 270.
        return new Turned((whole % 360 + 360) % 360, isQuarter, scale);
    }

    /// <summary>
    /// Quarter is also true for 0 degrees. Scale is screen pixels per local unit along the node's
    /// own axes, whatever the turn.
    /// </summary>
    private readonly record struct Turned(int Degrees, bool Quarter, Vector2 Scale);

    /// <summary>
    /// Picks one graphic and at most one control from the node's components, then writes them as a
    /// single element. It writes nothing when there is neither, or when a graphic without a control
    /// is fully transparent.
    /// </summary>
    private void Describe(Node node, int pathLength, Rect box, float scale, Turned turn, in Rect rect, float alpha, bool groupsInteractable, Rect? clip)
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
                // The first enabled graphic wins, except that a picture displaces a text: Text,
                // Image, RawImage gives the Image.
                if (g.Enabled && (graphic is null || (graphic is Text && g is not Text))) graphic = g;
                continue;
            }
            // A control switched off takes no input and is none: the node shows as its picture.
            if (c is Selectable { Enabled: false }) continue;
            int r = Rank(c);
            // Strictly less, so of two controls with the same rank the first stays, and a
            // component without a rank (int.MaxValue) never becomes the control.
            if (r < rank)
            {
                rank = r;
                control = c;
            }
        }

        UiKind kind;
        if (control is not null) kind = KindOf(control);
        else if (graphic is null) return;
        else
        {
            // Tested only where no control was found: a button or slider with a transparent
            // picture is still written, since it can take input.
            if (graphic.Color.A * alpha <= 0) return;
            kind = graphic switch { Text => UiKind.Text, RawImage => UiKind.RawImage, _ => UiKind.Image };
        }

        // Set only for a plain text. A text on a node that also has a control leaves this null, so
        // alignment, rich text and line breaks are not written for it.
        var textGraphic = kind == UiKind.Text ? (Text)graphic! : null;
        // Buttons and toggles take the value of the label that UiQuery finds from their node.
        // Null, as for sliders and scroll views, leaves the property out.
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
        // A Selectable that is switched off was passed over in the loop above, but a ScrollRect
        // that is switched off still gives the node its kind, so its Enabled has to count here.
        // Plain texts, pictures and canvases take no input.
        bool interactable = control switch
        {
            Selectable s => s.Interactable && s.Enabled && groupsInteractable,
            ScrollRect sr => sr.Enabled && groupsInteractable,
            _ => false,
        };

        var texture = graphic switch { Image im => im.Sprite, RawImage raw => raw.Texture, _ => null };
        // From here on a destroyed texture is as good as none: no id, no icon, no filming.
        if (texture is { IsDestroyed: true }) texture = null;
        var icon = texture?.Icon;
        // The element carries only the icon's name and the shapes go once into the table after the
        // elements. This happens before visibility is known, so the table also has icons of
        // elements off the screen.
        if (icon is not null && !HasIcon(icon.Name)) _icons.Add(icon);
        var image = graphic as Image;
        bool filled = image is { Type: ImageType.Filled };

        var w = _json;
        w.WriteStartObject();
        WriteEnum(Names.Kind, kind);
        w.WriteString(Names.Name, node.Name);
        w.WriteString(Names.Path, _path.AsSpan(0, pathLength));
        w.WriteNumber(Names.X, Round(box.X));
        // Boxes here have y up from the bottom, the snapshot has y down from the top, so the top
        // edge becomes the distance from the screen's height. On a screen 1000 high, a box
        // reaching up to 900 gets y 100.
        w.WriteNumber(Names.Y, Round(Screen.Height - box.YMax));
        w.WriteNumber(Names.Width, Round(box.Width));
        w.WriteNumber(Names.Height, Round(box.Height));
        if (text is not null) w.WriteString(Names.Text, text);
        if (value is { } v) w.WriteNumber(Names.Value, v);
        if (control is Slider range)
        {
            w.WriteNumber(Names.Min, range.Min);
            w.WriteNumber(Names.Max, range.Max);
        }
        if (control is Dropdown dropdown)
        {
            w.WriteStartArray(Names.Options);
            foreach (var option in dropdown.Options) w.WriteStringValue(option.Text);
            w.WriteEndArray();
        }
        if (control is InputField { Placeholder.Length: > 0 } withPlaceholder) w.WriteString(Names.Placeholder, withPlaceholder.Placeholder);
        w.WriteBoolean(Names.IsPassword, control is InputField { IsPassword: true });
        // With a graphic alpha of 0.8 under groups making 0.5, the colour goes out with alpha 0.4.
        if (graphic is not null) WriteColor(Names.Color, graphic.Color.WithAlpha(graphic.Color.A * alpha));
        // A font size of 14 on a node drawn at scale 2 is written as 28.
        if (ownSize is { } size) w.WriteNumber(Names.FontSize, Round(size * scale));
        w.WriteBoolean(Names.RichText, textGraphic?.RichText ?? false);
        if (textGraphic is not null) WriteEnum(Names.Alignment, textGraphic.Alignment);
        if (texture is not null)
        {
            w.WriteNumber(Names.TextureId, texture.Id);
            // A filmed texture changes with every picture, which a display draws from the camera's own:
            // without its version the text stays the same while the camera films.
            if (texture.Filmed) w.WriteBoolean(Names.Filmed, true);
            else w.WriteNumber(Names.TextureVersion, texture.Version);
        }
        // A missing turn reads back as null, which stands for an unturned element.
        if (turn.Degrees != 0)
        {
            w.WriteNumber(Names.Turn, turn.Degrees);
            // Past a quarter turn the box is the one around the turned element; a display draws the element at its own size in it.
            if (!turn.Quarter)
            {
                w.WriteStartArray(Names.Size);
                w.WriteNumberValue(Round(rect.Width * turn.Scale.X));
                w.WriteNumberValue(Round(rect.Height * turn.Scale.Y));
                w.WriteEndArray();
            }
        }
        if (icon is not null) w.WriteString(Names.Icon, icon.Name);
        if (filled)
        {
            w.WriteNumber(Names.FillAmount, image!.FillAmount);
            WriteEnum(Names.FillMethod, image.FillMethod);
        }
        // The whole-texture window is left out, so a display takes a missing one as full. The
        // values keep their y-up sense and are not rounded.
        if (graphic is RawImage ri && ri.UvRect != RawImage.FullUv)
        {
            w.WriteStartArray(Names.Uv);
            w.WriteNumberValue(ri.UvRect.X);
            w.WriteNumberValue(ri.UvRect.Y);
            w.WriteNumberValue(ri.UvRect.Width);
            w.WriteNumberValue(ri.UvRect.Height);
            w.WriteEndArray();
        }

        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        // The box has to touch both the screen and the clip. An element that fails is still
        // written, with the flag false, because its children are visited on their own and may be
        // visible.
        bool visible = box.Width > 0 && box.Height > 0 && box.Overlaps(screen) && (clip is not { } clipBox || clipBox.Overlaps(box));
        w.WriteBoolean(Names.Visible, visible);
        // Only visible elements count, and a texture shown by several of them is listed once.
        if (visible && texture is { Filmed: true } && !_filmed.Contains(texture)) _filmed.Add(texture);
        w.WriteBoolean(Names.Interactable, interactable);
        var focused = control is InputField { IsFocused: true } field ? field : null;
        w.WriteBoolean(Names.Focused, focused is not null);
        if (focused is not null)
        {
            // Positions in the field's value are turned into positions in its displayed text,
            // which is what the element's text property holds.
            w.WriteNumber(Names.Caret, focused.DisplayIndex(focused.CaretPosition));
            w.WriteNumber(Names.SelectionStart, focused.DisplayIndex(focused.SelectionStart));
            w.WriteNumber(Names.SelectionEnd, focused.DisplayIndex(focused.SelectionEnd));
        }
        if (clip is { } k)
        {
            w.WriteStartObject(Names.Clip);
            w.WriteNumber(Names.X, Round(k.X));
            w.WriteNumber(Names.Y, Round(Screen.Height - k.YMax));
            w.WriteNumber(Names.Width, Round(k.Width));
            w.WriteNumber(Names.Height, Round(k.Height));
            w.WriteEndObject();
        }
        // The call does two things: it says whether there is anything to write, and if so leaves
        // the line starts in the scratch list.
        if (textGraphic is { Wrap: true } && Breaks(textGraphic))
        {
            w.WriteStartArray(Names.Breaks);
            foreach (int start in _breaks) w.WriteNumberValue(start);
            w.WriteEndArray();
        }
        if (graphic is RawImage { Video: { IsDestroyed: false, Source: { } source } player }) WriteVideo(player, source);
        w.WriteEndObject();
        // Without this flush the count would miss the element's last bytes. The separating comma
        // is written with the next element, so that one begins at this end plus 1.
        w.Flush();
        _elementEnds.Add(_buffer.WrittenCount);
    }

    /// <summary>
    /// Writes the player's anchor, a position paired with a loop time, from which a display works
    /// out the current position. Both are rounded to milliseconds: 12.34567 is written as 12.346.
    /// </summary>
    private void WriteVideo(VideoPlayer player, VideoSource source)
    {
        player.Anchor(out double position, out double at);
        var w = _json;
        w.WriteStartObject(Names.Video);
        w.WriteNumber(Names.Source, source.Id);
        w.WriteBoolean(Names.Playing, player.IsPlaying);
        w.WriteNumber(Names.Time, Math.Round(position, 3));
        w.WriteNumber(Names.At, Math.Round(at, 3));
        w.WriteNumber(Names.Speed, player.PlaybackSpeed);
        w.WriteBoolean(Names.Loop, player.IsLooping);
        WriteEnum(Names.Fit, player.ScaleMode);
        w.WriteEndObject();
    }

    /// <summary>A wrapped text's line starts into <see cref="_breaks"/>, when wrapping breaks it beyond its own line ends.</summary>
    private bool Breaks(Text text)
    {
        var value = text.Value;
        if (value.Length == 0) return false;
        var measure = TextMeasure.Current;
        // Measured in the node's local units with the unscaled font size, since wrapping happens
        // there; the screen scale applies to both alike.
        float width = text.Node.Rect.Size.X;
        // A text with one line feed has 2 lines of its own. If the measure also counts 2, wrapping
        // added nothing and no breaks are written; at 3 they are.
        int ownLines = value.AsSpan().Count('\n') + 1;
        if (measure.LineCount(value, text.FontSize, width) <= ownLines) return false;
        _breaks.Clear();
        measure.LineStarts(value, text.FontSize, width, _breaks);
        return true;
    }

    /// <summary>
    /// A linear search by name, as names are the keys of the icon table: a second icon of the same
    /// name would give the object a duplicate key.
    /// </summary>
    private bool HasIcon(string name)
    {
        foreach (var known in _icons)
            if (known.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Writes the gathered icons as one object keyed by name, then empties the list. Write has to
    /// test the count before calling this and flush on both sides to get the range.
    /// </summary>
    private void WriteIcons()
    {
        var w = _json;
        w.WriteStartObject(Names.Icons);
        foreach (var icon in _icons)
        {
            w.WriteStartObject(icon.Name);
            w.WriteNumber(Names.Width, icon.Width);
            w.WriteNumber(Names.Height, icon.Height);
            w.WriteStartArray(Names.Layers);
            foreach (var layer in icon.Layers)
            {
                w.WriteStartObject();
                w.WriteString(Names.Path, layer.Path);
                WriteColor(Names.Color, layer.Color);
                w.WriteBoolean(Names.EvenOdd, layer.EvenOdd);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        _icons.Clear();
    }

    private void WriteColor(JsonEncodedText name, Color color)
    {
        // Lives on the stack, so a colour costs no allocation; the JSON writer copies the
        // characters before the method returns.
        Span<char> hex = stackalloc char[Color.HexLength];
        color.FormatHex(hex);
        _json.WriteString(name, hex);
    }

    /// <summary>
    /// Writes the declared name, or the number for a value that has none. UiSnapshot's string enum
    /// converter reads both forms.
    /// </summary>
    private void WriteEnum<T>(JsonEncodedText name, T value) where T : struct, Enum
    {
        if (EnumNames<T>.Of(value) is { } encoded) _json.WriteString(name, encoded);
        else _json.WriteNumber(name, Convert.ToInt64(value));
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

    /// <summary>
    /// Covers the same types as Rank, with Canvas as the remainder. A new control has to be added
    /// to both: with a rank alone it would be written as a canvas.
    /// </summary>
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

    /// <summary>
    /// Keeps two decimals, so 12.3456 becomes 12.35. Movements smaller than that mostly leave the
    /// text unchanged.
    /// </summary>
    private static float Round(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>An enum's names as the snapshot reader takes them (as declared), encoded once.</summary>
    private static class EnumNames<T> where T : struct, Enum
    {
        /// <summary>
        /// Built once for each enum type on first use. Distinct is needed because GetValues repeats
        /// a value that has two names, and ToDictionary throws on a repeated key.
        /// </summary>
        private static readonly Dictionary<T, JsonEncodedText> Encoded =
            Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => JsonEncodedText.Encode(v.ToString(), Encoder));

        public static JsonEncodedText? Of(T value) => Encoded.TryGetValue(value, out var e) ? e : null;
    }

    /// <summary>
    /// Each name is encoded once and must be the camel-case form of the property that reads it in
    /// UiSnapshot or its element types. The reader matches case and ignores unknown names, so a
    /// misspelt one raises no error: the property just keeps its default.
    /// </summary>
    private static class Names
    {
        public static readonly JsonEncodedText Frame = JsonEncodedText.Encode("frame");
        public static readonly JsonEncodedText ScreenWidth = JsonEncodedText.Encode("screenWidth");
        public static readonly JsonEncodedText ScreenHeight = JsonEncodedText.Encode("screenHeight");
        public static readonly JsonEncodedText LineHeight = JsonEncodedText.Encode("lineHeight");
        public static readonly JsonEncodedText Elements = JsonEncodedText.Encode("elements");
        public static readonly JsonEncodedText Icons = JsonEncodedText.Encode("icons");
        public static readonly JsonEncodedText Kind = JsonEncodedText.Encode("kind");
        public static readonly JsonEncodedText Name = JsonEncodedText.Encode("name");
        /// <summary>
        /// Serves two objects: a node's path in an element, and the SVG path data in an icon's
        /// layer.
        /// </summary>
        public static readonly JsonEncodedText Path = JsonEncodedText.Encode("path");
        public static readonly JsonEncodedText X = JsonEncodedText.Encode("x");
        public static readonly JsonEncodedText Y = JsonEncodedText.Encode("y");
        public static readonly JsonEncodedText Width = JsonEncodedText.Encode("width");
        public static readonly JsonEncodedText Height = JsonEncodedText.Encode("height");
        public static readonly JsonEncodedText Text = JsonEncodedText.Encode("text");
        public static readonly JsonEncodedText Value = JsonEncodedText.Encode("value");
        public static readonly JsonEncodedText Min = JsonEncodedText.Encode("min");
        public static readonly JsonEncodedText Max = JsonEncodedText.Encode("max");
        public static readonly JsonEncodedText Options = JsonEncodedText.Encode("options");
        public static readonly JsonEncodedText Placeholder = JsonEncodedText.Encode("placeholder");
        public static readonly JsonEncodedText IsPassword = JsonEncodedText.Encode("isPassword");
        public static readonly JsonEncodedText Color = JsonEncodedText.Encode("color");
        public static readonly JsonEncodedText FontSize = JsonEncodedText.Encode("fontSize");
        public static readonly JsonEncodedText RichText = JsonEncodedText.Encode("richText");
        public static readonly JsonEncodedText Alignment = JsonEncodedText.Encode("alignment");
        public static readonly JsonEncodedText TextureId = JsonEncodedText.Encode("textureId");
        public static readonly JsonEncodedText TextureVersion = JsonEncodedText.Encode("textureVersion");
        public static readonly JsonEncodedText Filmed = JsonEncodedText.Encode("filmed");
        public static readonly JsonEncodedText Turn = JsonEncodedText.Encode("turn");
        public static readonly JsonEncodedText Size = JsonEncodedText.Encode("size");
        public static readonly JsonEncodedText Icon = JsonEncodedText.Encode("icon");
        public static readonly JsonEncodedText FillAmount = JsonEncodedText.Encode("fillAmount");
        public static readonly JsonEncodedText FillMethod = JsonEncodedText.Encode("fillMethod");
        public static readonly JsonEncodedText Uv = JsonEncodedText.Encode("uv");
        public static readonly JsonEncodedText Visible = JsonEncodedText.Encode("visible");
        public static readonly JsonEncodedText Interactable = JsonEncodedText.Encode("interactable");
        public static readonly JsonEncodedText Focused = JsonEncodedText.Encode("focused");
        public static readonly JsonEncodedText Caret = JsonEncodedText.Encode("caret");
        public static readonly JsonEncodedText SelectionStart = JsonEncodedText.Encode("selectionStart");
        public static readonly JsonEncodedText SelectionEnd = JsonEncodedText.Encode("selectionEnd");
        public static readonly JsonEncodedText Clip = JsonEncodedText.Encode("clip");
        public static readonly JsonEncodedText Breaks = JsonEncodedText.Encode("breaks");
        public static readonly JsonEncodedText Video = JsonEncodedText.Encode("video");
        /// <summary>
        /// From here to Fit, the names are those of UiVideo, written inside an element's video
        /// object.
        /// </summary>
        public static readonly JsonEncodedText Source = JsonEncodedText.Encode("source");
        public static readonly JsonEncodedText Playing = JsonEncodedText.Encode("playing");
        public static readonly JsonEncodedText Time = JsonEncodedText.Encode("time");
        public static readonly JsonEncodedText At = JsonEncodedText.Encode("at");
        public static readonly JsonEncodedText Speed = JsonEncodedText.Encode("speed");
        public static readonly JsonEncodedText Loop = JsonEncodedText.Encode("loop");
        public static readonly JsonEncodedText Fit = JsonEncodedText.Encode("fit");
        public static readonly JsonEncodedText Layers = JsonEncodedText.Encode("layers");
        public static readonly JsonEncodedText EvenOdd = JsonEncodedText.Encode("evenOdd");
    }
}
