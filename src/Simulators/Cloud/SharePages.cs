using System.Net;
using System.Text.RegularExpressions;

namespace Companion.Simulators.Cloud;

/// <summary>
/// A community video's own address, "watch/{video_id}", which is what the feed's "Share" hands on.
/// The app (a request with the service's key) gets the video file there, so it plays and saves it as
/// before; a browser (no key) gets a public page in the service's language with the video's title,
/// its uploader and the video playing, whose picture comes from "watch/{video_id}/video.mp4": that
/// one video, and nothing else of the files folder, is served without the key.
/// </summary>
public sealed class SharePages : ICloudEndpoints
{
    public const string Prefix = "watch/";
    private const string VideoName = "video.mp4";

    /// <summary>The address of a video's share page.</summary>
    public static string Link(SimulatedCloud cloud, CloudVideo video)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        ArgumentNullException.ThrowIfNull(video);
        return cloud.Url(Prefix + Uri.EscapeDataString(video.video_id));
    }

    public void Register(CloudRouter router) => router.MapPagePrefix(Prefix, Answer);

    private static CloudReply Answer(CloudRequest request, SimulatedCloud cloud)
    {
        var parts = request.Path[Prefix.Length..].Split('/');
        if (parts.Length > 2 || (parts.Length == 2 && parts[1] != VideoName)) return CloudReply.NotFound();
        if (cloud.Store.Community.FindVideo(Uri.UnescapeDataString(parts[0])) is not { VideoFile.Length: > 0 } video) return CloudReply.NotFound();
        if (parts.Length == 2 || cloud.FromApp(request))
            return cloud.FilesFolder is { } folder && CloudFiles.Read(folder, video.VideoFile) is { } bytes ? CloudReply.Bytes(bytes, "video/mp4") : CloudReply.NotFound();
        return CloudReply.Page(Html(video, cloud.Store.Language), media: true);
    }

    private static readonly SampleText PostedBy = new("Posted by {0}", "{0} 发布");
    private static readonly SampleText NoVideo = new("Your browser cannot play this video.", "你的浏览器无法播放这段视频。");

    /// <summary>The title as posted, with each of the video's tags ("#tag") apart from the word before it.</summary>
    private static string ShownTitle(CloudVideo video) =>
        video.Tags.Where(t => t.Length > 0).Aggregate(video.video_name, (title, tag) =>
            Regex.Replace(title, $@"(?<=\S)#{Regex.Escape(tag)}(?=\s|$)", " #" + tag.Replace("$", "$$", StringComparison.Ordinal)));

    /// <summary>The page: every text of the video and its uploader HTML-escaped, the video from its own address.</summary>
    public static string Html(CloudVideo video, SampleLanguage language)
    {
        ArgumentNullException.ThrowIfNull(video);
        string by = WebUtility.HtmlEncode(string.Format(System.Globalization.CultureInfo.InvariantCulture, PostedBy.In(language), video.Uploader.username));
        string source = WebUtility.HtmlEncode("/" + Prefix + Uri.EscapeDataString(video.video_id) + "/" + VideoName);
        return BrowserPages.Begin(SampleText.Tag(language), ShownTitle(video), " video { width: 100%; border-radius: 16px; background: #1C2330; } .by { color: #9AA6B8; }")
            .Append("<p class=\"by\">").Append(by).Append("</p>\n")
            .Append("<video src=\"").Append(source).Append("\" controls autoplay muted loop playsinline>").Append(WebUtility.HtmlEncode(NoVideo.In(language))).Append("</video>\n")
            .Append("</body>\n</html>\n").ToString();
    }
}
