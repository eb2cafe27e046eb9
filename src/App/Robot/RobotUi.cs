using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Robot;

/// <summary>The building blocks the robot screens lay themselves out with, in the shared visual language.</summary>
internal static class RobotUi
{
    public const float TopBarHeight = 120;
    public const float Margin = 48;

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

    public static Node Box(string name, Node parent, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        Place(node, anchor, position, size);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>A full-screen layer that takes the taps behind it.</summary>
    public static Node Layer(string name, Node parent, Color color)
    {
        var node = new Node(name, parent);
        Stretch(node);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>A text filling its parent; a text the screen localises is named after its key.</summary>
    public static Text Label(string name, Node parent, int fontSize, TextAnchor alignment, Color? color = null)
    {
        var node = new Node(name, parent);
        Stretch(node);
        var text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        if (color is { } c) text.Color = c;
        return text;
    }

    /// <summary>A button with a centred caption; primary fill, or surface fill for a secondary action.</summary>
    public static Button Button(string name, Node parent, string captionName, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = Box(name, parent, primary ? Palette.Primary : Palette.Surface, anchor, position, size);
        var button = node.AddComponent<Button>();
        Label(captionName, node, 30, TextAnchor.MiddleCenter, primary ? null : Palette.Primary);
        return button;
    }

    /// <summary>The top bar of a screen: its surface and a return button (88 x 88) at the left.</summary>
    public static Button TopBar(Node screen, string returnButtonName, out Node bar)
    {
        bar = new Node("TopBar", screen);
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0, TopBarHeight);
        bar.AddComponent<Image>().Color = Palette.Surface;
        var back = Box(returnButtonName, bar, Palette.Raised, new Vector2(0, 0.5f), new Vector2(Margin + 44, 0), new Vector2(88, 88));
        var mark = Label(returnButtonName + "Mark", back, 36, TextAnchor.MiddleCenter);
        mark.Value = "<";
        return back.AddComponent<Button>();
    }
    /// <summary>
    /// A slider in the shared look: a 12-high track in the raised surface with a primary fill and, when
    /// it can be dragged, a 48 handle. The node itself is the 88-high area that takes the pointer.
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
            knobImage.Color = Palette.Text;
            knobImage.RaycastTarget = false;
            slider.HandleRect = knob.Rect;
        }
        return slider;
    }
}
