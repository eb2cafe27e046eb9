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

    public Text() => Color = Palette.Text;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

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

    public float PreferredWidth => TextMeasure.Width(ShownValue, _fontSize);

    public float PreferredHeight => TextMeasure.Height(ShownValue, _fontSize, Wrap ? Node.Rect.Size.X : float.PositiveInfinity);
}
