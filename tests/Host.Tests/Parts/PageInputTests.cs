/*
 * Checks how JSON messages from a page become input for the app. Each test passes text through
 * Read, which encodes it as UTF-8 and hands it to SocketMessages.Read; the result carries either
 * an Input or a non-empty Error. The first two tests look only at that result, while the last
 * applies a pointer message to a running AppLoop and reads it back through the static Input class.
 */
using System.Numerics;
using System.Text;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Host.Tests.Parts;

/// <summary>The page's input messages as the socket reads them, and where the app gets them.</summary>
public sealed class PageInputTests
{
    /// <summary>A message as the page's socket reads it.</summary>
    private static SocketRead Read(string message) => SocketMessages.Read(Encoding.UTF8.GetBytes(message));

    [Theory]
    [InlineData("""{"type":"pointer","id":3,"phase":"down","x":100,"y":80}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"pointer","id":1,"phase":"move","x":-5.5,"y":2000.25}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"text","text":"你好 abc"}""", PageInputKind.Text)]
    [InlineData("""{"type":"key","key":"Backspace"}""", PageInputKind.Key)]
    [InlineData("""{"type":"pointer","id":2,"phase":"cancel","x":1,"y":1}""", PageInputKind.Pointer)]
    [InlineData("""{"type":"pointer","id":1,"phase":"hover","x":1,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1.5,"phase":"down","x":1,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","x":"1","y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","x":1e309,"y":1}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","y":1}""", null)]
    [InlineData("""{"type":"text","text":""}""", null)]
    [InlineData("""{"type":"paste","text":"line one\nline two"}""", PageInputKind.Paste)]
    [InlineData("""{"type":"paste","text":""}""", null)]
    [InlineData("""{"type":"paste"}""", null)]
    [InlineData("""{"type":"key","key":"SelectAll"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"Home"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"Space"}""", PageInputKind.Key)]
    [InlineData("""{"type":"key","key":"F5"}""", null)]
    [InlineData("""{"type":"key","key":"0"}""", null)]
    [InlineData("""{"type":"key","key":"backspace"}""", null)]
    [InlineData("""{"type":"quit"}""", null)]
    [InlineData("""[1,2]""", null)]
    [InlineData("""{"type":"text","text":"unterminated""", null)]
    [InlineData("""{"type":"text","text":"a\ud800b"}""", null)]
    [InlineData("""{"type":"text","text":"\udc00"}""", null)]
    [InlineData("""{"type":"key","key":"\ud800"}""", null)]
    [InlineData("""{"type":"pointer","id":1,"phase":"\ud800","x":1,"y":1}""", null)]
    public void Input_messages_are_read_or_refused_with_a_reason(string message, PageInputKind? kind)
    {
        var read = Read(message);

        // A refused message has no Input, so the null-conditional gives null and matches the row's
        // null kind.
        Assert.Equal(kind, read.Input?.Kind);
        // Holds both ways: a refusal must give a reason, and an accepted message must leave Error
        // empty.
        Assert.Equal(kind is null, read.Error.Length > 0);
    }

    /// <summary>
    /// The doubled backslashes keep the escapes as JSON text, so the reader decodes them into one
    /// pair of two chars. With the head filling all but one place, "a" fits and MaxCharacters are
    /// kept; the pair would need two places, so it is left out whole and one fewer is kept.
    /// </summary>
    [Theory]
    [InlineData("a", InputField.MaxCharacters)]
    [InlineData("\\ud83d\\ude00", InputField.MaxCharacters - 1)]
    public void A_text_longer_than_a_field_can_hold_is_cut_without_splitting_a_pair(string last, int kept)
    {
        var head = new string('a', InputField.MaxCharacters - 1);

        // The 5000 trailing characters push both rows over the limit, so the cut is always
        // exercised.
        var input = Read($$"""{"type":"text","text":"{{head}}{{last}}{{new string('b', 5000)}}"}""").Input;

        Assert.Equal(kept, input!.Text.Length);
        Assert.StartsWith(head, input.Text);
        Assert.False(char.IsHighSurrogate(input.Text[^1]));
    }

    [Fact]
    public void A_page_pointer_lands_at_the_same_spot_with_the_origin_at_the_bottom()
    {
        var loop = new AppLoop(new ManualClock());
        loop.AddSystem(new UiSystem(loop));
        loop.MakeCurrent();
        try
        {
            Screen.SetResolution(1920, 1080);
            Read("""{"type":"pointer","id":1,"phase":"down","x":100,"y":80}""").Input!.Apply();
            // The position and button are read after one tick, with the message applied before it.
            loop.Tick();

            // The page counts y from the top and the app from the bottom: 1080 - 80 = 1000, with x
            // unchanged.
            Assert.Equal(new Vector2(100, 1000), Input.MousePosition);
            Assert.True(Input.GetMouseButtonDown(0));
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
