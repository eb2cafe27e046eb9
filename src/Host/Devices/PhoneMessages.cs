using Companion.Host.Link;

namespace Companion.Host.Devices;

/// <summary>Host to page, the page as the phone (<see cref="PageDevice"/>): {"type":"open","url":"https://..."} and {"type":"share","text":"..."}.</summary>
public static class PhoneMessages
{
    public const string Open = "open";
    public const string Share = "share";

    /// <summary>Open the address in a new tab.</summary>
    public static byte[] OpenUrl(string url)
    {
        var m = new PageWriting(Open);
        m.Json.WriteString("url", url);
        return m.Done();
    }

    /// <summary>Put the text on the clipboard.</summary>
    public static byte[] ShareText(string text)
    {
        var m = new PageWriting(Share);
        m.Json.WriteString("text", text);
        return m.Done();
    }
}
