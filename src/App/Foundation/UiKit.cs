using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The building blocks every screen lays itself out with, in the
/// shared visual language (1920 x 1080 reference, surfaces, primary buttons, 88-point touch targets).
/// </summary>
internal static partial class UiKit
{
    public const float TopBarHeight = 120;
    public const float Margin = 48;

    /// <summary>The least width and height of anything a finger taps.</summary>
    public const float TouchTarget = 88;

    /// <summary>A control that is exactly one touch target.</summary>
    public static readonly Vector2 TouchSquare = new(TouchTarget, TouchTarget);

    /// <summary>The grid's gaps between neighbours: small, usual (cards, rows) and wide (the margin's).</summary>
    public const float SmallGap = 16;
    public const float Gap = 24;
    public const float WideGap = 48;

    public static void Stretch(Node node)
    {
        node.Rect.AnchorMin = Vector2.Zero;
        node.Rect.AnchorMax = Vector2.One;
        node.Rect.AnchoredPosition = Vector2.Zero;
        node.Rect.SizeDelta = Vector2.Zero;
    }

    public static void Place(Node node, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        node.Rect.AnchorMin = anchor;
        node.Rect.AnchorMax = anchor;
        node.Rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        node.Rect.AnchoredPosition = position;
        node.Rect.SizeDelta = size;
    }

    /// <summary>A full-screen canvas node, drawn by its sorting order among the scene's canvases.</summary>
    public static Canvas CanvasNode(Node node, int sortingOrder)
    {
        Stretch(node);
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A full-screen, stretched child node with nothing drawn.</summary>
    public static Node Holder(string name, Node parent)
    {
        var node = new Node(name, parent);
        Stretch(node);
        return node;
    }

    public static Node Box(string name, Node parent, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        Place(node, anchor, position, size);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>
    /// An image showing an icon of the shared set (a texture of its own, so the node's owner may
    /// destroy it with the node), in the icon's colours times <paramref name="tint"/>.
    /// </summary>
    public static Node IconBox(string name, Node parent, VectorIcon icon, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var node = Box(name, parent, tint ?? Color.White, anchor, position, size);
        node.GetComponent<Image>()!.Sprite = icon.ToTexture();
        return node;
    }

    /// <summary>A button's mark (back, close, ...): the icon centred in the button in the text colour, letting taps through to it.</summary>
    public static Image IconMark(string name, Node button, VectorIcon icon, float size = 48)
    {
        var image = IconBox(name, button, icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), Palette.Text).GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A button whose one mark is a drawn icon (add, one less, close), filled as <see cref="Button"/>
    /// fills it: the icon in the caption's colour.
    /// </summary>
    public static Button IconButton(string name, Node parent, VectorIcon icon, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = Box(name, parent, primary ? Palette.Primary : Palette.Surface, anchor, position, size);
        IconMark(name + "Mark", node, icon).Color = primary ? Palette.TextOnFill : Palette.Primary;
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// A button that is one touch target on the raised surface with a drawn mark (back, close, more),
    /// the mark named <paramref name="markName"/> or after the button.
    /// </summary>
    public static Button MarkButton(string name, Node parent, VectorIcon icon, Vector2 anchor, Vector2 position, string? markName = null, float markSize = 48)
    {
        var node = Box(name, parent, Palette.Raised, anchor, position, TouchSquare);
        IconMark(markName ?? name + "Mark", node, icon, markSize);
        return node.AddComponent<Button>();
    }

    /// <summary>A <see cref="MarkButton"/> in a corner of its parent (a panel's close), <paramref name="inset"/> from both sides.</summary>
    public static Button CornerButton(string name, Node parent, VectorIcon icon, Vector2 corner, float inset, string? markName = null) =>
        MarkButton(name, parent, icon, corner, Corner(corner, inset), markName);

    /// <summary>Where a touch target's centre goes to stand <paramref name="inset"/> from both sides of that corner.</summary>
    public static Vector2 Corner(Vector2 corner, float inset) =>
        new Vector2(1 - 2 * corner.X, 1 - 2 * corner.Y) * (inset + TouchTarget / 2);

    /// <summary>A full-screen layer that takes the taps behind it.</summary>
    public static Node Layer(string name, Node parent, Color color)
    {
        var node = Holder(name, parent);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>A text filling its parent; a text the screen localises is named after its key.</summary>
    public static Text Label(string name, Node parent, int fontSize, TextAnchor alignment, Color? color = null)
    {
        var node = Holder(name, parent);
        var text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        if (color is { } c) text.Color = c;
        return text;
    }

    /// <summary>
    /// Shows <paramref name="value"/> on one line of the text's box: a value wider than the box (a
    /// user's name) is cut and ends in "…". Within a <paramref name="sentence"/> (a localised text
    /// holding it at "{0}", as "Enter the code we sent to {0}."), the value alone is cut, so the
    /// sentence's own words stay whole in every language's order.
    /// </summary>
    public static void OneLine(Text text, string value, string sentence = "{0}")
    {
        string Show(string shown) => sentence.Replace("{0}", shown, StringComparison.Ordinal);
        text.Value = Show(value);
        float width = text.Node.Rect.Size.X;
        if (!(width > 0) || text.PreferredWidth <= width) return;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        string Cut(int n) => Show(value[..starts[n]].TrimEnd() + "…");
        // The longest start of the value (in whole characters) that fits with the mark after it.
        int low = 0, high = starts.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            text.Value = Cut(mid);
            if (text.PreferredWidth <= width) low = mid;
            else high = mid - 1;
        }
        text.Value = Cut(low);
    }

    /// <summary>A span of rich text drawn in a colour of the palette: "&lt;color=#RRGGBBAA&gt;text&lt;/color&gt;".</summary>
    public static string Coloured(string text, Color colour) => "<color=" + colour.ToHex() + ">" + text + "</color>";

    /// <summary>A text at a place of its own.</summary>
    public static Text PlacedLabel(string name, Node parent, int fontSize, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var text = Label(name, parent, fontSize, alignment, color);
        Place(text.Node, anchor, position, size);
        return text;
    }

    /// <summary>
    /// A button with a centred caption named <paramref name="captionName"/>; primary fill with dark text,
    /// or surface fill with primary text for a secondary action.
    /// </summary>
    public static KitButton Button(string name, Node parent, string captionName, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = Box(name, parent, primary ? Palette.Primary : Palette.Surface, anchor, position, size);
        var button = node.AddComponent<Button>();
        var caption = Label(captionName, node, 30, TextAnchor.MiddleCenter, primary ? Palette.TextOnFill : Palette.Primary);
        return new KitButton(button, caption);
    }

    /// <summary>Gives a button made by <see cref="Button"/> the lit (primary) look or the secondary one.</summary>
    public static void SetPrimary(Node button, bool primary)
    {
        if (button.GetComponent<Image>() is { } fill) fill.Color = primary ? Palette.Primary : Palette.Surface;
        foreach (var caption in button.GetComponentsInChildren<Text>(includeInactive: true)) caption.Color = primary ? Palette.TextOnFill : Palette.Primary;
    }

    /// <summary>A tile button's picture: the icon in its upper part in the caption's colour, the caption moved along its foot.</summary>
    public static Image TilePicture(KitButton tile, VectorIcon icon, float size = 96)
    {
        var node = tile.Node;
        var rect = tile.Caption.Node.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 16);
        rect.SizeDelta = new Vector2(-24, 72);
        float room = node.Rect.SizeDelta.Y - 16 - 72;
        var picture = IconBox(node.Name + "Picture", node, icon, new Vector2(0.5f, 1), new Vector2(0, -room / 2 - 8), new Vector2(size, size), tile.Caption.Color)
            .GetComponent<Image>()!;
        picture.RaycastTarget = false;
        return picture;
    }

    /// <summary>A text entry on the surface colour with a placeholder.</summary>
    public static InputField Input(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, ContentType type = ContentType.Standard)
    {
        var node = Box(name, parent, Palette.Surface, anchor, position, size);
        var field = node.AddComponent<InputField>();
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// A switch (a 96 x 48 pill with its knob, in a 96 x 88 touch target) with a label to its right, of
    /// <paramref name="labelLines"/> lines centred on it; its "On" picture shows while it is on.
    /// </summary>
    public static Toggle Toggle(string name, Node parent, Vector2 anchor, Vector2 position, string? labelName = null, float labelWidth = 0, int labelLines = 1)
    {
        var node = IconBox(name, parent, Icons.SwitchOff, anchor, position, new Vector2(96, TouchTarget));
        var toggle = node.AddComponent<Toggle>();
        var on = IconBox(name + "On", node, Icons.SwitchOn, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, TouchTarget));
        on.GetComponent<Image>()!.RaycastTarget = false;
        toggle.Graphic = on.GetComponent<Image>();
        if (labelName is not null)
            PlacedLabel(labelName, node, 24, TextAnchor.MiddleLeft, new Vector2(1, 0.5f), new Vector2(16 + labelWidth / 2, 0), new Vector2(labelWidth, Math.Max(TouchTarget, labelLines * 48)));
        return toggle;
    }

    /// <summary>A centred pop-up panel over a dimming layer.</summary>
    public static PopUp Panel(string name, Node parent, Vector2 size)
    {
        var dim = Layer(name, parent, Palette.Dim);
        return new PopUp(dim, Box(name + "Panel", dim, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, size));
    }

    /// <summary>
    /// A pop-up panel's ways out besides its own buttons: a close mark (one touch target) at its top right, and
    /// the dimmed area around it, which takes a tap beside the panel (never one on it) as a close.
    /// Both are named after the dimming layer.
    /// </summary>
    public static (Button Close, Button Outside) PanelExits(Node dim, Node panel)
    {
        var outside = Holder(dim.Name + "Outside", dim);
        outside.AddComponent<Image>().Color = Color.Clear;
        outside.SetAsFirstSibling(); // under the panel, so a tap on the panel stays the panel's
        var close = CornerButton(dim.Name + "CloseButton", panel, Icons.Close, Vector2.One, Margin, dim.Name + "CloseMark");
        return (close, outside.AddComponent<Button>());
    }

    /// <summary>A top bar's surface across the top of <paramref name="parent"/>, with nothing on it yet.</summary>
    public static Node Bar(Node parent, string name = "TopBar")
    {
        var bar = new Node(name, parent);
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0, TopBarHeight);
        bar.AddComponent<Image>().Color = Palette.Surface;
        return bar;
    }

    /// <summary>A title centred in its bar, in the title size.</summary>
    public static Text Title(string name, Node bar) => Label(name, bar, 48, TextAnchor.MiddleCenter);

    /// <summary>The top bar of a screen: its surface and a return button (one touch target) at the left.</summary>
    public static ScreenBar TopBar(Node screen, string returnButtonName)
    {
        var bar = Bar(screen);
        return new ScreenBar(bar, MarkButton(returnButtonName, bar, Icons.Back, new Vector2(0, 0.5f), new Vector2(Margin + TouchTarget / 2, 0)));
    }

    /// <summary>
    /// The frame of a full screen on its own node, whose canvas the screen base made: background layer,
    /// top bar with its return button and the title centred in it.
    /// </summary>
    public static ScreenFrame Screen(Node root, string returnButtonName, string titleName)
    {
        Layer(root.Name + "Background", root, Palette.Background);
        var top = TopBar(root, returnButtonName);
        var title = Title(titleName, top.Bar);
        return new ScreenFrame(top.Bar, top.Back, title);
    }

    /// <summary>
    /// A slider in the shared look: a 12-high track in the raised surface with a primary fill and, when
    /// it can be dragged, a 48 handle. The node itself is the area that takes the pointer, a touch target high.
    /// </summary>
    public static Slider Slider(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, bool handle)
    {
        var node = new Node(name, parent);
        Place(node, anchor, position, size);
        var area = node.AddComponent<Image>();
        area.Color = Color.Clear;
        var track = Box(name + "Track", node, Palette.Raised, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, 12));
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = new Node(name + "Fill", track);
        fill.Rect.AnchorMin = Vector2.Zero; // the slider sets the horizontal anchors; the fill spans the track's height
        fill.Rect.AnchorMax = Vector2.One;
        fill.Rect.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Palette.Primary;
        fillImage.RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = true;
        slider.FillRect = fill.Rect;
        if (handle)
        {
            var knob = new Node(name + "Handle", track);
            knob.Rect.SizeDelta = new Vector2(48, 48);
            var knobImage = knob.AddComponent<Image>();
            knobImage.Sprite = Icons.Dot.ToTexture();
            knobImage.Color = Palette.Text;
            knobImage.RaycastTarget = false;
            slider.HandleRect = knob.Rect;
        }
        return slider;
    }
}

/// <summary>A screen's top bar and its return button.</summary>
internal sealed record ScreenBar(Node Bar, Button Back);

/// <summary>What <see cref="UiKit.Screen"/> builds: the screen's canvas, its top bar, the bar's return button and title.</summary>
internal sealed record ScreenFrame(Node Bar, Button Back, Text Title);

/// <summary>A pop-up: the dimming layer (the node that shows and hides it) and the panel on it.</summary>
internal sealed record PopUp(Node Dim, Node Panel);
