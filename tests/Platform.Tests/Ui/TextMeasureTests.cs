/*
 * Checks the widths, line heights and line breaks of texts, on which layout and snapshots rely.
 * The first class takes the estimate directly and so needs no installed font; the second goes
 * through its Font property, which fails the test if the real font did not load; the last covers
 * the stripping of rich text tags. Expected values for the estimate are plain arithmetic, 0.55 of
 * the size for a narrow character and the full size for a wide one. With the font, wrapping widths
 * are measured from a sample string, so no glyph widths are written down here.
 */
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>The estimate: what texts measure when the font cannot be loaded.</summary>
public class EstimatedTextMeasureTests
{
    /// <summary>
    /// Shared by the test cases of this class, and independent of the fonts on the machine.
    /// </summary>
    private static readonly TextMeasurer Estimate = TextMeasurer.Estimate();

    /// <summary>
    /// For the mixed text, the X, the 5 and the space are narrow: 3 * 16.5 + 3 * 30 = 139.5.
    /// Full-width Latin letters count as a whole size, and with several lines only the longest one
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("Connect", 30, 7 * 0.55 * 30)]
    [InlineData("连接机器人", 30, 5 * 30.0)]
    [InlineData("ＡＢ", 20, 2 * 20.0)]
    [InlineData("X5 机器人", 30, 3 * 0.55 * 30 + 3 * 30)]
    [InlineData("short\na longer line", 10, 13 * 0.55 * 10)]
    [InlineData("", 30, 0)]
    public void Width_counts_narrow_and_full_width_characters_on_the_widest_line(string text, int size, double expected)
    {
        Assert.Equal(expected, Estimate.Width(text, size), 3);
    }

    /// <summary>
    /// At size 10 a narrow character is 5.5 wide, so "aaaa bbbb" needs 49.5: it does not fit in 45
    /// but does in 50.5. The small extra on the widths keeps float rounding from deciding. An empty
    /// text still takes one line.
    /// </summary>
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
        Assert.Equal(lines, Estimate.LineCount(text, 10, width));
    }

    [Fact]
    public void A_missing_font_file_gives_the_estimate_and_says_so_once()
    {
        var lines = new List<string>();
        // The sink is global, so the old one is kept and put back in the finally block; otherwise
        // later tests would log into this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var measurer = TextMeasurer.Load("/no/such/folder/font.ttc");

            Assert.Null(measurer.FontFile);
            Assert.Equal(7 * 0.55 * 30, measurer.Width("Connect", 30), 3);
            Assert.Equal(1.2f * 30, measurer.LineHeight(30), 3);
            // The measuring calls above add no lines of their own: the failure is reported once,
            // not with each use.
            var line = Assert.Single(lines);
            Assert.StartsWith("W Text: cannot load the font /no/such/folder/font.ttc", line);
        }
        finally
        {
            Log.Sink = sink;
        }
    }

    [Fact]
    public void A_file_that_is_no_font_gives_the_estimate()
    {
        // This call creates the file on disk, hence the delete in the finally block even if the
        // assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a font");
            // Unreadable content is handled like a missing file: no exception, and a null FontFile
            // marks the estimate.
            Assert.Null(TextMeasurer.Load(file).FontFile);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>The measure of the installed font, the one the page draws with.</summary>
public class FontTextMeasureTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static TextMeasurer Font
    {
        get
        {
            var measurer = TextMeasure.Current;
            // Without this check the tests would run against the estimate and fail with puzzling
            // numbers; the message says what to install instead.
            Assert.True(measurer.FontFile is not null, "the font WenQuanYi Micro Hei is not installed (apt-get install fonts-wqy-microhei)");
            return measurer;
        }
    }

    [Fact]
    public void Widths_follow_the_glyphs_of_the_font()
    {
        var m = Font;
        Assert.Equal(TextMeasure.FontFamilyName, m.FontFamily);
        // The estimate makes these equal; the font's glyphs do not.
        Assert.True(m.Width("iiii", 30) < m.Width("MMMM", 30) / 2);
        // Ideographs are square.
        Assert.Equal(5 * 30, m.Width("连接机器人", 30), 1);
        // Widths scale with the size, and a space counts.
        Assert.Equal(2 * m.Width("Connect the robot", 24), m.Width("Connect the robot", 48), 1);
        Assert.True(m.Width("a b", 30) > m.Width("ab", 30));
        // The widest line counts.
        Assert.Equal(m.Width("a longer line", 30), m.Width("short\na longer line", 30), 3);
    }

    [Fact]
    public void The_line_height_comes_from_the_fonts_metrics()
    {
        var m = Font;
        Assert.InRange(m.LineHeightRatio, 1.0f, 1.5f);
        // Shows that the ratio was read from the font, as the fallback value would also lie within
        // the range above.
        Assert.NotEqual(TextMeasurer.FallbackLineHeight, m.LineHeightRatio);
        // Height is the line count times the line height, with nothing added between lines.
        Assert.Equal(3 * m.LineHeight(30), m.Height("one\ntwo\nthree", 30), 3);
    }

    [Theory]
    [InlineData("Connect the robot now", "Connect the", new[] { "Connect the", "robot now" })]
    [InlineData("Connect the robot now", "Connect the robot", new[] { "Connect the robot", "now" })] // the space hangs past the edge
    [InlineData("连接机器人连接机器人", "连接机器人", new[] { "连接机器人", "连接机器人" })]
    [InlineData("连接 robot", "连接 rob", new[] { "连接", "robot" })]
    [InlineData("Go 连接机器人", "Go 连接", new[] { "Go 连接", "机器人" })]
    [InlineData("abcdefghijklmnop", "abcdefgh", new[] { "abcdefgh", "ijklmnop" })] // a word wider than the line breaks inside it
    [InlineData("one\ntwo", "three", new[] { "one", "two" })]
    public void Lines_wrap_at_the_width_of_the_shaped_text(string text, string fitting, string[] lines)
    {
        var m = Font;
        // The limit is the exact width of the sample, so the sample itself must still fit. In "连接
        // robot" the limit falls inside the word, which moves down whole because it fits on a line
        // of its own; the space at the break is dropped.
        Assert.Equal(lines, m.Lines(text, 30, m.Width(fitting, 30)));
        // Counting must agree with the actual splitting, or a box would be sized for the wrong
        // number of lines.
        Assert.Equal(lines.Length, m.LineCount(text, 30, m.Width(fitting, 30)));
    }

    /// <summary>Where the plain rule would break, closing punctuation goes with the character before it and an opening bracket with the one after it.</summary>
    [Theory]
    [InlineData("掰动机器人，再点击", "掰动机器人", new[] { "掰动机器", "人，再点击" })]
    [InlineData("连接机器人：请稍候", "连接机器人", new[] { "连接机器", "人：请稍候" })]
    [InlineData("动作已保存。", "动作已保存", new[] { "动作已保", "存。" })]
    [InlineData("ロボットを接続。", "ロボットを接続", new[] { "ロボットを接", "続。" })]
    [InlineData("请点击“开始”", "请点击“", new[] { "请点击", "“开始”" })]
    [InlineData("左臂（肩）", "左臂（", new[] { "左臂", "（肩）" })]
    [InlineData("他说「好！」", "他说「好", new[] { "他说", "「好！」" })]
    [InlineData("关节已放开，", "关节已放开", new[] { "关节已放", "开，" })]
    [InlineData("Tap Start, then bend", "Tap Start, then", new[] { "Tap Start, then", "bend" })] // Latin text as before
    [InlineData("完成了！再来", "完成了", new[] { "完成", "了！再", "来" })]
    public void Closing_punctuation_never_starts_a_line_and_an_opening_bracket_never_ends_one(string text, string fitting, string[] lines)
    {
        var m = Font;
        // Five characters fit in the first case, so the comma would start line two; "人" goes down
        // with it. The rules can chain: in "他说「好！」" the mark pulls "好" down, which would leave the
        // bracket at the line's end, so that moves too.
        Assert.Equal(lines, m.Lines(text, 30, m.Width(fitting, 30)));
        Assert.Equal(lines.Length, m.LineCount(text, 30, m.Width(fitting, 30)));
    }

    [Fact]
    public void A_text_sizes_itself_with_the_font()
    {
        var canvas = UiFixture.Canvas();
        var node = new Node("Body", canvas);
        var m = Font;
        // Exactly five ideographs wide, so the ten in the text need two lines.
        node.Rect.SizeDelta = new System.Numerics.Vector2(m.Width("连接机器人", 30), 100);
        var t = node.AddComponent(new Text { Value = "连接机器人连接机器人", FontSize = 30 });

        // The preferred width is that of the unwrapped text, whatever the node's width; only the
        // preferred height follows the wrapping.
        Assert.Equal(m.Width(t.Value, 30), t.PreferredWidth, 3);
        Assert.Equal(2 * m.LineHeight(30), t.PreferredHeight, 3);
        t.Wrap = false;
        Assert.Equal(m.LineHeight(30), t.PreferredHeight, 3);
    }

    [Fact]
    public void The_cache_stays_bounded()
    {
        // A measurer of its own, so the count starts from a fresh cache and the shared one is not
        // filled with throwaway texts.
        var m = TextMeasurer.Load(Font.FontFile!);
        for (int i = 0; i < 3 * TextMeasurer.CacheGeneration; i++) m.Width("text " + i, 30);
        // Three generations of different texts went in, but at most two may remain; at least one
        // must, so the cache is not simply emptied.
        Assert.InRange(m.CachedCount, TextMeasurer.CacheGeneration, 2 * TextMeasurer.CacheGeneration);
        // What was dropped measures the same again.
        Assert.Equal(m.Width("text 0", 30), TextMeasure.Current.Width("text 0", 30), 3);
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
        // A lone "<" is no tag and stays, as do the spaces around removed tags, since they take up
        // width.
        Assert.Equal(shown, TextMeasure.StripTags(rich));
        Assert.Equal(TextMeasure.Width(shown, 30), TextMeasure.Width(TextMeasure.StripTags(rich), 30));
    }
}
