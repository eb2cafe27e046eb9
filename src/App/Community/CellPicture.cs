using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Community;

/// <summary>The picture of a list cell (a cover, an avatar): fetched on the cell, decoded into a texture the cell owns.</summary>
internal static class CellPicture
{
    /// <summary>
    /// Starts the GET of <paramref name="url"/> on the cell, stopping the cell's earlier download
    /// (<paramref name="running"/>) first; an address that is empty or not http(s) starts nothing.
    /// </summary>
    public static void Fetch(Behaviour cell, ref Routine? running, string? url, Action<RawReply?> done, string what)
    {
        if (running is not null) cell.StopRoutine(running);
        running = null;
        if (string.IsNullOrEmpty(url) || !WebAddress.IsFetchable(url, what)) return;
        running = cell.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, null, null, done));
    }

    /// <summary>
    /// The downloaded bytes as the cell's new picture: the one it replaces is destroyed. A missing
    /// reply, or bytes that are no picture (logged), leave the old picture and return null.
    /// </summary>
    public static Texture2D? Take(RawReply? reply, ref Texture2D? owned, string name, string what)
    {
        if (reply is null || reply.data.Length == 0) return null;
        if (!ImageCodec.TryDecode(reply.data, out var texture, out string why, name))
        {
            Log.Warning($"{what}: the picture is no picture: {why}");
            return null;
        }
        owned?.Destroy();
        owned = texture;
        return texture;
    }
}
