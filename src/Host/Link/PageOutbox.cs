using System.Net.WebSockets;
using System.Threading.Channels;

namespace Companion.Host.Link;

/// <summary>What waits to go to one page's socket, sent in order alongside the frames.</summary>
internal static class PageOutbox
{
    /// <summary>
    /// Sends the messages as they come until the channel completes, the socket ends or
    /// <paramref name="cancel"/> fires; <paramref name="sent"/> hears each message's length.
    /// </summary>
    public static async Task SendAsync(ChannelReader<byte[]> messages, PageSocket socket, WebSocketMessageType type,
        CancellationToken cancel, Action<int>? sent = null)
    {
        while (await messages.WaitToReadAsync(cancel).ConfigureAwait(false))
        {
            while (messages.TryRead(out var message))
            {
                if (!socket.IsOpen) return;
                await socket.SendAsync(message, type, cancel).ConfigureAwait(false);
                sent?.Invoke(message.Length);
            }
        }
    }
}
