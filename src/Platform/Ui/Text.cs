namespace Companion.Platform.Ui;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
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

    public float PreferredWidth => TextMeasure.Width(_value, _fontSize);

    public float PreferredHeight => TextMeasure.Height(_value, _fontSize, Wrap ? Node.Rect.Size.X : float.PositiveInfinity);
}
