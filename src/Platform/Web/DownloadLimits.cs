using System.Collections;
using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>
/// What a download of media from the web is allowed: a body over its limit is refused (the request's
/// <see cref="WebRequest.MaxDownloadBytes"/>), and one that brings no byte for <see cref="StallSeconds"/>
/// of the loop's clock is given up. A real-time time-out would not do: a slow but moving body is fine.
/// </summary>
public static class DownloadLimits
{
    /// <summary>Clock time without a byte of the body after which a download is given up.</summary>
    public const double StallSeconds = 30;

    /// <summary>The longest video downloaded.</summary>
    public const long MaxVideoBytes = 200L * 1024 * 1024;

    /// <summary>
    /// For a routine to yield: ends when the sent request is done, after aborting it once no byte of
    /// its body came for <see cref="StallSeconds"/>; <paramref name="stalled"/> is called before that abort.
    /// </summary>
    public static IEnumerator UntilDone(WebRequest request, Action stalled)
    {
        var loop = AppLoop.Current;
        long seen = 0;
        double lastByte = loop.Time;
        while (!request.IsDone)
        {
            yield return null;
            long received = request.BytesReceived;
            if (received != seen)
            {
                seen = received;
                lastByte = loop.Time;
            }
            else if (loop.Time - lastByte >= StallSeconds && !request.IsDone)
            {
                stalled();
                request.Abort();
            }
        }
    }
}
