using System.Net.WebSockets;
using System.Text.Json;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// The screen the host would show a page now: a socket of the page's own origin opened for a moment,
/// which gets the latest frame first (a page that connects is sent it afresh), with its number in the
/// frames' sequence. It says at once that its page is hidden and sends no input, so the devices the
/// app asks for never go to it.
/// </summary>
public static class HostScreen
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>The latest frame's number and its snapshot's JSON; null when none came within 10 s.</summary>
    public static async Task<(long Sequence, string Ui)?> Latest(HostProcess host)
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{host.Port}");
        using var patience = new CancellationTokenSource(Patience);
        try
        {
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Port}/socket?token={host.Token}"), patience.Token);
            await socket.SendAsync("""{"type":"visibility","visible":false}"""u8.ToArray(), WebSocketMessageType.Text, true, patience.Token);
            var buffer = new byte[1 << 16];
            var message = new MemoryStream();
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, patience.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    while (!result.EndOfMessage) result = await socket.ReceiveAsync(buffer, patience.Token);
                    continue;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                var frame = Frame(message.ToArray());
                message.SetLength(0);
                if (frame is null) continue;
                try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", patience.Token); }
                catch (WebSocketException) { }
                return frame;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            return null;
        }
    }

    private static (long, string)? Frame(byte[] text)
    {
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        if (root.GetProperty("type").GetString() != "frame" || !root.TryGetProperty("ui", out var ui)) return null;
        return (root.GetProperty("seq").GetInt64(), ui.GetRawText());
    }
}
