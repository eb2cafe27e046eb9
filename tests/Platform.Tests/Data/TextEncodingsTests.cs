/*
 * Checks the text encodings by fixed byte sequences, so a wrong code page or a stray byte order
 * mark shows up as a differing hex string. Each conversion is also run backwards to prove that
 * nothing is lost.
 */
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

public class TextEncodingsTests
{
    [Theory]
    [InlineData("中", "D6D0")]
    [InlineData("中国", "D6D0B9FA")]
    [InlineData("A1", "4131")]
    [InlineData("\U00020000", "95328236")] // outside GBK: a four-byte GB18030 sequence
    public void GB18030_encodes_to_the_known_bytes_and_back(string text, string hex)
    {
        // For U+20000 the offset past U+10000 is 65536, which splits as 5*12600 + 2*1260 + 1*10 +
        // 6 and gives 95 32 82 36.
        byte[] bytes = TextEncodings.GB18030.GetBytes(text);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        Assert.Equal(text, TextEncodings.GB18030.GetString(bytes));
    }

    [Fact]
    public void GB18030_is_one_instance_whichever_thread_asks_first()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<System.Text.Encoding>();
        // Sixteen racing reads must yield one reference, so creation on first use may not produce
        // a second instance.
        Parallel.For(0, 16, _ => seen.Add(TextEncodings.GB18030));
        Assert.Single(seen.Distinct());
        Assert.Equal(54936, seen.First().CodePage);
    }

    [Fact]
    public void Utf8_helpers_add_the_mark_only_when_asked_and_strip_it_on_decoding()
    {
        Assert.Empty(TextEncodings.Utf8NoBom.GetPreamble());
        Assert.Equal("EFBBBFE4B8AD", Convert.ToHexString(TextEncodings.EncodeUtf8("中", bom: true)));
        Assert.Equal("E4B8AD", Convert.ToHexString(TextEncodings.EncodeUtf8("中", bom: false)));
        Assert.Equal("中", TextEncodings.DecodeUtf8(Convert.FromHexString("EFBBBFE4B8AD")));
        Assert.Equal("中", TextEncodings.DecodeUtf8(Convert.FromHexString("E4B8AD")));
    }
}
