using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The pose slot grid of the manual editor, the posing lesson and the posing challenge: a vertical
/// scroll list whose slots stand in rows of 150 over column markers, at least 600 high, made from one
/// slot template.
/// </summary>
public sealed class PoseSlotGrid
{
    public const float OneRectHeight = 150;
    public const float ShowRectMinHeight = 600;
    public const float SlotSize = 140;
    public const float Height = 640;

    public ScrollRect? AcShowRect;
    public List<RectTransform> StandPosList = new();
    public Node? OneManualActionRectPre;

    /// <summary>One column at least, however many markers there are.</summary>
    public int Columns => Math.Max(1, StandPosList.Count);

    /// <summary>
    /// Builds the grid under <paramref name="parent"/>, its top left at <paramref name="topLeft"/>,
    /// <paramref name="columns"/> markers <paramref name="columnSpacing"/> apart centred across it,
    /// and the slot template in a hidden holder of <paramref name="templates"/>.
    /// </summary>
    public static PoseSlotGrid Build(Node parent, string name, Vector2 topLeft, float width, int columns, float columnSpacing,
        string markerName, Node templates, string templatesName, string templateName)
    {
        var list = UiKit.VerticalList(name, parent, Placement.At(new Vector2(0, 1), topLeft, new Vector2(width, Height), pivot: new Vector2(0, 1)), ShowRectMinHeight, Palette.Surface);
        var grid = list.View;
        var built = new PoseSlotGrid { AcShowRect = list.Scroll };
        float first = (width - columns * columnSpacing) / 2 + columnSpacing / 2;
        for (int k = 0; k < columns; k++)
        {
            var marker = new Node(markerName + k, grid);
            UiKit.Place(marker, new Vector2(0, 1), new Vector2(first + k * columnSpacing, 0), Vector2.Zero);
            built.StandPosList.Add(marker.Rect);
        }
        var holder = new Node(templatesName, templates);
        holder.SetActive(false);
        var template = OneManualActionRectScript.BuildTemplate(templateName, holder);
        template.Rect.AnchorMin = template.Rect.AnchorMax = new Vector2(0, 1);
        template.Rect.SizeDelta = new Vector2(SlotSize, SlotSize);
        if (template.Find("SaveAndShowImg") is { } picture) picture.Rect.SizeDelta = new Vector2(SlotSize - 16, SlotSize - 16);
        if (template.Find("HLIconObj") is { } highlight) highlight.Rect.SizeDelta = new Vector2(SlotSize, SlotSize);
        built.OneManualActionRectPre = template;
        return built;
    }

    /// <summary>
    /// Empties the grid at once however many slots it holds: their content leaves the screen whole
    /// (hidden under a disabled canvas of its own, so no slot is walked now) and goes a batch of slots
    /// per frame (<see cref="SlotTeardown"/>), while a new empty content takes its place at the top.
    /// </summary>
    public void Clear()
    {
        if (AcShowRect?.Content is not { } content || content.Node.Children.Count == 0) return;
        var old = content.Node;
        AcShowRect.Content = UiKit.VerticalContent(old.Parent!, ShowRectMinHeight).Rect;
        old.Name = "ClearedSlots";
        old.AddComponent<Canvas>().Enabled = false;
        old.AddComponent<SlotTeardown>();
    }

    /// <summary>A new slot from the template in the list, shown and named; null without a template or list.</summary>
    public Node? NewSlotNode(string name)
    {
        if (OneManualActionRectPre is null || AcShowRect?.Content is not { } content) return null;
        var node = Node.Instantiate(OneManualActionRectPre, content.Node);
        node.Name = name;
        node.SetActive(true);
        return node;
    }

    /// <summary>Slot j in row j / columns at its column's marker; the content as high as its rows, at least 600.</summary>
    public void LayOut(int count, Func<int, Node> slotAt)
    {
        if (AcShowRect?.Content is not { } content) return;
        int columns = Columns;
        int rows = (count + columns - 1) / columns;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(ShowRectMinHeight, rows * OneRectHeight));
        for (int j = 0; j < count; j++)
        {
            float x = StandPosList.Count > 0 ? StandPosList[j % columns].AnchoredPosition.X : 0;
            slotAt(j).Rect.AnchoredPosition = new Vector2(x, -(j / columns * OneRectHeight + OneRectHeight / 2));
        }
    }

    /// <summary>Takes a slot out of view at once; the node goes at the end of the frame.</summary>
    public static void Destroy(Node slot)
    {
        slot.SetActive(false);
        Node.Destroy(slot);
    }

    /// <summary>Scrolls the list so that its content is <paramref name="offset"/> above the top.</summary>
    public void ScrollTo(float offset)
    {
        if (AcShowRect?.Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
    }

    /// <summary>Scrolls the list so that the row of slot <paramref name="index"/> is at the top.</summary>
    public void ScrollToRowOf(int index) => ScrollTo(index / Columns * OneRectHeight);
}
