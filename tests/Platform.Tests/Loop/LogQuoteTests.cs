/*
 * Checks how Log.Quote makes outside text fit for one log line: null becomes empty, line breaks
 * become visible escapes, and long text is cut with a note of how much is missing. The limit
 * applies to the escaped output, while the note counts characters of the input.
 */
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Loop;

public class LogQuoteTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("ok", "ok")]
    [InlineData("两行\n第二行", "两行\\n第二行")]
    [InlineData("a\r\nb\u2028c\u2029d\u0085e", "a\\r\\nb\\u2028c\\u2029d\\u0085e")]
    public void Short_outside_text_keeps_its_characters_with_line_breaks_escaped(string? text, string quoted) =>
        Assert.Equal(quoted, Log.Quote(text));

    [Theory]
    [InlineData(200, 0)]
    [InlineData(201, 1)]
    [InlineData(100_000, 99_800)]
    public void Long_outside_text_is_cut_to_200_characters_and_says_how_much_was_left_out(int length, int leftOut)
    {
        string quoted = Log.Quote(new string('x', length));

        Assert.StartsWith(new string('x', Log.QuoteLength), quoted, StringComparison.Ordinal);
        // At exactly 200 characters no note is added; 201 gives the 200 kept plus "… (1 more
        // characters)".
        Assert.Equal(leftOut == 0 ? Log.QuoteLength : Log.QuoteLength + $"… ({leftOut} more characters)".Length, quoted.Length);
        if (leftOut > 0) Assert.EndsWith($"… ({leftOut} more characters)", quoted, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cut_counts_escapes_and_splits_no_character()
    {
        // 199 letters, then a character of two UTF-16 units that does not fit whole.
        string emoji = new string('x', 199) + "😀tail";
        // The input is 199 + 2 + 4 = 205 units; keeping 199 leaves out 6, the pair counting as
        // two.
        string cutAtPair = Log.Quote(emoji);
        Assert.Equal(new string('x', 199) + "… (6 more characters)", cutAtPair);

        // Each break takes two characters once escaped, so 100 of the 150 fill the limit and 50
        // are left out.
        string breaks = Log.Quote(new string('\n', 150));
        Assert.Equal(string.Concat(Enumerable.Repeat("\\n", 100)) + "… (50 more characters)", breaks);
        Assert.DoesNotContain('\n', breaks);
    }
}
