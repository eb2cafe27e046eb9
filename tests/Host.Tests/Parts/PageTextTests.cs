/*
 * Feeds raw byte messages to SocketMessages.Read and checks that each comes back as an error with
 * its exact reason, and as neither input nor a panel message. The cases are bytes because invalid
 * UTF-8 would not survive in a C# string.
 */
using Companion.Host.Link;
using Companion.Host.Robot;
using Companion.Host.Page;

namespace Companion.Host.Tests.Parts;

/// <summary>The page's text messages as bytes off the socket: what no string of a test can hold.</summary>
public sealed class PageTextTests
{
    /// <summary>
    /// Each row holds a label, the bytes and the expected reason. The hundred brackets balance, so
    /// only their depth can get them refused. In the rows with a repeated name each value would
    /// pass alone, so the repetition itself is the reason.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbled => new()
    {
        { "invalid UTF-8 in a text", [.. """{"type":"text","text":"a"""u8, 0xFF, 0xFE, .. "\"}"u8], "a string that is not valid Unicode" },
        { "invalid UTF-8 in the type", [.. """{"type":"robot"""u8, 0xC3, .. "\"}"u8], "a string that is not valid Unicode" },
        { "nested past the reader's depth", System.Text.Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)), "not JSON" },
        { "nothing", [], "not JSON" },
        { "cut in a name", """{"type":"robotJo"""u8.ToArray(), "not JSON" },
        { "a name given twice", """{"type":"text","text":"a","text":"b"}"""u8.ToArray(), "a name given twice" },
        { "the type given twice", """{"type":"key","key":"Space","type":"text"}"""u8.ToArray(), "a name given twice" },
        { "a visibility that is text", """{"type":"visibility","visible":"yes"}"""u8.ToArray(), "visibility without visible true or false" },
        { "a pointer id that is text", """{"type":"pointer","id":"1","phase":"down","x":1,"y":1}"""u8.ToArray(), "pointer without a whole-number id" },
    };

    [Theory]
    [MemberData(nameof(Garbled))]
    public void A_garbled_message_is_dropped_as_input_with_its_reason(string what, byte[] message, string said)
    {
        var read = SocketMessages.Read(message, RobotPanelMessages.Types.Contains);

        // The label is the failure message, so a failing row names itself.
        Assert.True(read.Input is null && read.Shown is null, what);
        Assert.False(read.ForPart);
        Assert.Equal(said, read.Error);
    }
}
