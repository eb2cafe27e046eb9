using System.Collections;
using System.Globalization;
using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>
/// What a download of media from the web is allowed: a body over its limit is refused (the request's
/// <see cref="WebRequest.MaxDownloadBytes"/>); one that brings no byte for <see cref="StallSeconds"/>
/// of the loop's clock is given up, and so is one that brings less than <see cref="MinBytesPerSecond"/>
/// on average over each <see cref="StallSeconds"/> from its start, so a trickle of a byte now and then
/// cannot hold it open. A slow but moving body is fine, up to the whole time its kind is given (for a
/// video <see cref="MaxVideoSeconds"/>): just over the least rate would hold it for hours.
/// </summary>
public static class DownloadLimits
{
    /// <summary>Clock time without a byte of the body after which a download is given up; also the span its rate is judged over.</summary>
    public const double StallSeconds = 30;

    /// <summary>The least a download must bring on average over each <see cref="StallSeconds"/>, far below any usable link.</summary>
    public const long MinBytesPerSecond = 1024;

    /// <summary>The longest video downloaded.</summary>
    public const long MaxVideoBytes = 200L * 1024 * 1024;

    /// <summary>The longest a video's download may take from its start: the largest at about 115 KB a second.</summary>
    public const double MaxVideoSeconds = 30 * 60;

    /// <summary>
    /// For a routine to yield: ends when the sent request is done, after aborting it once no byte of its
    /// body came for <see cref="StallSeconds"/>, a span of that length brought less than
    /// <see cref="MinBytesPerSecond"/> a second, or <paramref name="maxSeconds"/> passed since it began;
    /// <paramref name="gaveUp"/> is told why once, before that abort.
    /// </summary>
    public static IEnumerator UntilDone(WebRequest request, double maxSeconds, Action<string> gaveUp)
    {
        var loop = AppLoop.Current;
        long seen = 0, spanBytes = 0;
        double began = loop.Time, lastByte = began, spanStart = began;
        bool given = false;
        while (!request.IsDone)
        {
            yield return null;
            if (given || request.IsDone) continue;
            long received = request.BytesReceived;
            double now = loop.Time;
            if (received != seen)
            {
                seen = received;
                lastByte = now;
            }
            string? why = null;
            if (now - began >= maxSeconds) why = string.Create(CultureInfo.InvariantCulture, $"not done within {maxSeconds / 60:0.#} minutes");
            else if (now - lastByte >= StallSeconds) why = string.Create(CultureInfo.InvariantCulture, $"no byte for {StallSeconds} s");
            else if (now - spanStart >= StallSeconds)
            {
                if (received - spanBytes < (long)(MinBytesPerSecond * StallSeconds))
                    why = string.Create(CultureInfo.InvariantCulture, $"less than {MinBytesPerSecond / 1024} KB a second over {StallSeconds} s");
                spanStart = now;
                spanBytes = received;
            }
            if (why is null) continue;
            given = true;
            gaveUp(why);
            request.Abort();
        }
    }
}
