using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>One choice of a drop-down: its text and an optional picture.</summary>
public sealed class DropdownOption
{
    /// <summary>The option's text, shown in the list and, once chosen, on the drop-down.</summary>
    public string Text { get; set; }
    /// <summary>The option's picture; none when null.</summary>
    public Texture2D? Image { get; set; }

    /// <summary>An option of that text and picture.</summary>
    public DropdownOption(string text = "", Texture2D? image = null)
    {
        Text = text ?? "";
        Image = image;
    }
}

/// <summary>
/// A choice among <see cref="Options"/>. A tap opens the option list: a root node "Dropdown List"
/// with its own canvas above every other (sorting order <see cref="ListSortingOrder"/>), holding a
/// full-screen "Blocker" that closes the list when tapped and a "Panel" under (or, lacking room,
/// over) the drop-down whose buttons are named "Item {index}: {text}". Tapping an item sets
/// <see cref="Value"/> and closes the list. After changing <see cref="Options"/>, call
/// <see cref="RefreshShownValue"/> to update the shown text.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IDismissable
{
    /// <summary>The sorting order of the option list's canvas: above every screen.</summary>
    public const int ListSortingOrder = 30000;

    private List<DropdownOption> _options = new();
    private int _value;
    private Node? _list;
    private string _shown = "";

    /// <summary>Raised with the new index when the choice changes, by a tap or by <see cref="Value"/>.</summary>
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The choices; null sets none. Call <see cref="RefreshShownValue"/> after changing them.</summary>
    public List<DropdownOption> Options
    {
        get => _options;
        set => _options = value ?? new List<DropdownOption>();
    }

    /// <summary>The index of the chosen option, clamped to the options; a change raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the chosen index without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Where the chosen option's text is written, when the drop-down has a label of its own.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Where the chosen option's picture is shown, when set.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>The size of the option list's texts.</summary>
    public int FontSize { get; set; } = 30;

    /// <summary>The text the drop-down shows: the chosen option's, as of the last refresh.</summary>
    public string ShownText => _shown;

    /// <summary>Whether the option list is open.</summary>
    public bool IsExpanded => _list is not null;

    /// <summary>The open list's root node, while open.</summary>
    public Node? ListNode => _list;

    /// <summary>Adds an option for each text and shows the chosen one.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    /// <summary>Adds the options and shows the chosen one.</summary>
    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        foreach (var o in options) _options.Add(o);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the choice goes back to the first.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        _shown = option?.Text ?? "";
        if (CaptionText is { IsDestroyed: false } caption) caption.Value = _shown;
        if (CaptionImage is { IsDestroyed: false } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>A tap: opens the option list, or closes it when open, while interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (_list is not null || !IsInteractable()) return;
        var rootCanvas = UiTree.RootCanvasNode(Node);
        if (rootCanvas is null || Node.Scene is null)
        {
            Log.Warning($"Drop-down {Node.Path} cannot open: it is not under a canvas.");
            return;
        }

        var list = new Node("Dropdown List", Node);
        list.SetParent(null); // a root of the same scene, so its canvas can sort above all others
        list.AddComponent(new Canvas { SortingOrder = ListSortingOrder });
        if (rootCanvas.GetComponent<CanvasScaler>() is { } scaler)
            list.AddComponent(new CanvasScaler { ReferenceResolution = scaler.ReferenceResolution, MatchWidthOrHeight = scaler.MatchWidthOrHeight });
        _list = list;
        UiSystem.For(Node.Scene.Loop).Opened(this);

        var blocker = new Node("Blocker", list);
        Stretch(blocker.Rect);
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // The drop-down's box in the list canvas's units.
        var screenBox = Node.Rect.ScreenRect;
        var bottomLeft = list.Rect.InverseTransformPoint(screenBox.Min);
        var topRight = list.Rect.InverseTransformPoint(screenBox.Max);
        var canvasRect = list.Rect.LocalRect;
        float width = topRight.X - bottomLeft.X;
        float itemHeight = MathF.Max(1f, topRight.Y - bottomLeft.Y);
        float total = itemHeight * _options.Count;
        float below = bottomLeft.Y - canvasRect.YMin;
        float above = canvasRect.YMax - topRight.Y;
        bool down = total <= below || below >= above;

        var panel = new Node("Panel", list);
        var pr = panel.Rect;
        pr.Pivot = down ? new Vector2(0, 1) : Vector2.Zero;
        pr.AnchoredPosition = down ? bottomLeft : new Vector2(bottomLeft.X, topRight.Y);
        pr.SizeDelta = new Vector2(width, MathF.Min(total, MathF.Max(itemHeight, down ? below : above)));
        panel.AddComponent(new Image { Color = Palette.Surface });

        var content = new Node("Content", panel);
        var cr = content.Rect;
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = Vector2.One;
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, total);
        var scroll = panel.AddComponent(new ScrollRect { Horizontal = false });
        scroll.Content = cr;

        for (int i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            var item = new Node($"Item {i}: {option.Text}", content);
            var ir = item.Rect;
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = Vector2.One;
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, itemHeight);
            ir.AnchoredPosition = new Vector2(0, -i * itemHeight);
            item.AddComponent(new Image { Color = i == _value ? Palette.Raised : Palette.Surface });
            int index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));

            float textLeft = 24;
            if (option.Image is not null)
            {
                var pic = new Node("Item Image", item);
                var picRect = pic.Rect;
                picRect.AnchorMin = picRect.AnchorMax = new Vector2(0, 0.5f);
                picRect.Pivot = new Vector2(0, 0.5f);
                picRect.AnchoredPosition = new Vector2(16, 0);
                picRect.SizeDelta = new Vector2(itemHeight - 16, itemHeight - 16);
                pic.AddComponent(new Image { Sprite = option.Image, RaycastTarget = false });
                textLeft = itemHeight + 8;
            }
            var label = new Node("Item Label", item);
            Stretch(label.Rect);
            label.Rect.AnchoredPosition = new Vector2((textLeft - 24) / 2, 0);
            label.Rect.SizeDelta = new Vector2(-textLeft - 24, 0);
            label.AddComponent(new Text { Value = option.Text, FontSize = FontSize, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false });
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        var list = _list;
        if (list is null) return;
        _list = null;
        if (Node.Scene?.Loop is { } loop) UiSystem.For(loop).Closed(this);
        if (list.IsDestroyed) return;
        list.SetActive(false);
        Scene.Node.Destroy(list);
    }

    void IDismissable.Dismiss() => Hide();

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Shows the chosen option as it wakes.</summary>
    protected internal override void Awake() => RefreshShownValue();

    /// <summary>A disabled drop-down closes its list.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>A destroyed drop-down closes its list.</summary>
    protected internal override void OnDestroy() => Hide();

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Dropdown)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<int>();
        copy._options = _options.Select(o => new DropdownOption(o.Text, o.Image)).ToList();
        copy._list = null;
        return copy;
    }
}
