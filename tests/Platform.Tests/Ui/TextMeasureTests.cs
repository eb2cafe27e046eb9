using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class TextMeasureTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("Connect", 30, 7 * 0.55 * 30)]
    [InlineData("连接机器人", 30, 5 * 30.0)]
    [InlineData("ＡＢ", 20, 2 * 20.0)]
    [InlineData("X5 机器人", 30, 3 * 0.55 * 30 + 3 * 30)]
    [InlineData("short\na longer line", 10, 13 * 0.55 * 10)]
    [InlineData("", 30, 0)]
    public void Preferred_width_counts_narrow_and_full_width_characters_on_the_widest_line(string text, int size, double expected)
    {
        var t = new Node("T", UiFixture.Canvas()).AddComponent(new Text { Value = text, FontSize = size, Wrap = false });
        Assert.Equal(expected, t.PreferredWidth, 3);
    }

    [Theory]
    [InlineData("one line", 1000, 1)]
    [InlineData("two\nlines", 1000, 2)]
    [InlineData("", 1000, 1)]
    [InlineData("aaaa bbbb cccc", 8 * 0.55f * 10 + 1, 3)] // each word fits, two do not
    [InlineData("aaaa bbbb cccc", 9 * 0.55f * 10 + 1, 2)] // "aaaa bbbb" fits with its space
    [InlineData("一二三四五六", 30.5f, 2)]                 // three ideographs of 10 per line
    [InlineData("abcdefghij", 5 * 0.55f * 10 + 0.1f, 2)]  // a word wider than the line breaks inside it
    public void Lines_wrap_within_the_width(string text, float width, int lines)
    {
        Assert.Equal(lines, TextMeasure.LineCount(text, 10, width));
    }

    [Fact]
    public void Preferred_height_wraps_within_the_rectangle_width_when_wrapping()
    {
        var canvas = UiFixture.Canvas();
        var node = new Node("Body", canvas);
        node.Rect.SizeDelta = new System.Numerics.Vector2(150, 100); // five ideographs of 30 per line
        var t = node.AddComponent(new Text { Value = "连接机器人连接机器人", FontSize = 30 });
        Assert.Equal(2 * 1.2 * 30, t.PreferredHeight, 3);
        t.Wrap = false;
        Assert.Equal(1.2 * 30, t.PreferredHeight, 3);
    }
}

public class RichTextMeasureTests
{
    [Theory]
    [InlineData("dance <color=\"#0000ff\">#robot </color>", "dance #robot ")]
    [InlineData("<color=#ff0000>a</color><b>b</b>", "ab")]
    [InlineData("a < b", "a < b")]
    public void Tags_are_left_out_of_what_is_measured(string rich, string shown)
    {
        Assert.Equal(shown, TextMeasure.StripTags(rich));
        Assert.Equal(TextMeasure.Width(shown, 30), TextMeasure.Width(TextMeasure.StripTags(rich), 30));
    }
}
