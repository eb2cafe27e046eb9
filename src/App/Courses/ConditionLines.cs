using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// The lines under a result's stars that say why it earned them: each a tick or a cross, then its
/// condition in words. The challenge's result and the lessons' stage-done panel show them.
/// </summary>
internal static class ConditionLines
{
    public const float MarkSize = 48;
    public const float Height = 72;

    public static Texture2D Tick() => Icons.Tick.Tinted(Palette.Accent).ToTexture(name: "Duigou");

    public static Texture2D Cross() => Icons.Close.Tinted(Palette.Danger).ToTexture(name: "Chahao");

    /// <summary>
    /// A line <paramref name="width"/> wide, its mark's centre at <paramref name="at"/> from <paramref name="anchor"/>
    /// and its text ("<paramref name="textName"/>") after it; the mark carries the text as its child.
    /// </summary>
    public static RawImage Build(Node parent, string name, string textName, Vector2 anchor, Vector2 at, float width, int fontSize, float height = Height)
    {
        var mark = new Node(name, parent);
        UiKit.Place(mark, anchor, at, new Vector2(MarkSize, MarkSize));
        var image = mark.AddComponent<RawImage>();
        image.RaycastTarget = false;
        float textWidth = width - MarkSize - 16;
        UiKit.PlacedLabel(textName, mark, fontSize, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(MarkSize + 16 + textWidth / 2, 0), new Vector2(textWidth, height));
        return image;
    }

    /// <summary>Shows the line with its condition, ticked when it is met and crossed when not.</summary>
    public static void Set(RawImage line, string text, bool met, Texture2D? tick, Texture2D? cross)
    {
        ArgumentNullException.ThrowIfNull(line);
        line.Texture = met ? tick : cross;
        if (line.Node.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Value = text;
        line.Node.SetActive(true);
    }
}
