namespace Companion.Platform.Ui;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>At the top, to the left.</summary>
    UpperLeft,
    /// <summary>At the top, centred.</summary>
    UpperCenter,
    /// <summary>At the top, to the right.</summary>
    UpperRight,
    /// <summary>In the middle, to the left.</summary>
    MiddleLeft,
    /// <summary>In the middle, centred.</summary>
    MiddleCenter,
    /// <summary>In the middle, to the right.</summary>
    MiddleRight,
    /// <summary>At the bottom, to the left.</summary>
    LowerLeft,
    /// <summary>At the bottom, centred.</summary>
    LowerCenter,
    /// <summary>At the bottom, to the right.</summary>
    LowerRight,
}

/// <summary>
/// A text drawn in the rectangle. Its preferred size comes from <see cref="TextMeasure"/>: the widest
/// line for the width, and the line count (wrapped within the rectangle's width when
/// <see cref="Wrap"/> is set) times the line height for the height.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int _fontSize = 30;

    /// <summary>A text in the main text colour.</summary>
    public Text() => Color = Palette.Text;

    /// <summary>The text; null sets "".</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The font size in reference units, at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Whether long lines wrap at the rectangle's width (otherwise they overflow it).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Whether <see cref="Value"/> holds colour tags ("&lt;color=#0000ff&gt;...&lt;/color&gt;"): they are
    /// left out of the measure, and whatever draws the text colours their spans.
    /// </summary>
    public bool RichText { get; set; }

    /// <summary>The text as drawn: without its tags when it is rich text.</summary>
    public string ShownValue => RichText ? TextMeasure.StripTags(_value) : _value;

    /// <summary>The width the text needs: its widest line.</summary>
    public float PreferredWidth => TextMeasure.Width(ShownValue, _fontSize);

    /// <summary>The height the text needs: its lines, wrapped within the rectangle's width when it wraps.</summary>
    public float PreferredHeight => TextMeasure.Height(ShownValue, _fontSize, Wrap ? Node.Rect.Size.X : float.PositiveInfinity);
}
