using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Video posting: the recommended tags ("web/vod/RecommendTag", 233, in the service's language) and
/// the upload ("web/vod/UploadVideos"), whose raw body is a video, or with a "video-id" header the
/// action file of a video just posted. Metadata travels in headers, Base64 of UTF-8 where the app
/// encodes it; 110 for a stored file, 310 for a missing or undecodable header, an empty body, an
/// unknown video or a file that cannot be kept, 908 for an id and token that do not match. Files are
/// kept under "uploads/" of the service's files folder when it has one, before the video is posted or
/// the action file named, so no feed shows a video without its file. A posted video is one of the community's: at the front of
/// the start pages, in its poster's zone and in the search, with a cover (a picture of the model at
/// once, its own first picture when <see cref="SimulatedCloud.FirstPicture"/> can take it).
/// </summary>
public sealed class UploadEndpoints : ICloudEndpoints
{
    public const int UploadSuccess = 110;
    public const int TagsSuccess = 233;
    public const int BadUpload = 310;

    /// <summary>The recommended tags with their popularity, hottest first.</summary>
    public static readonly IReadOnlyList<(SampleText Name, int Hot)> Tags =
    [
        (new("dance", "舞蹈"), 980), (new("robot", "机器人"), 870), (new("music", "音乐"), 760), (new("funny", "搞笑"), 650), (new("kungfu", "功夫"), 540),
        (new("walk", "散步"), 430), (new("sport", "运动"), 320), (new("story", "故事"), 210), (new("pose", "姿势"), 150), (new("party", "派对"), 90),
    ];

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/RecommendTag", (request, cloud) => FeedEndpoints.Signed(request, cloud, _ =>
        {
            var list = new JsonArray();
            for (int i = 0; i < Tags.Count; i++)
                list.Add(new JsonObject
                {
                    ["tag_id"] = (i + 1).ToString(CultureInfo.InvariantCulture),
                    ["tag_name"] = Tags[i].Name.In(cloud.Store.Language),
                    ["tag_hot"] = Tags[i].Hot.ToString(CultureInfo.InvariantCulture),
                    ["tag_content"] = "",
                });
            return CloudReply.Code(TagsSuccess, "ok", new() { ["tag_list"] = list });
        }));

        router.Map("web/vod/UploadVideos", Upload);
    }

    private static CloudReply Upload(CloudRequest request, SimulatedCloud cloud)
    {
        if (!TryText(request, "user-id", out string userId) || request.Header("app-token") is not { } token)
            return CloudReply.Code(BadUpload, "missing header");
        if (cloud.Store.Authenticate(userId, token) is not { } user) return CloudJson.BadToken();
        if (request.Body.Length == 0) return CloudReply.Code(BadUpload, "empty file");
        return request.Header("video-id") is { } videoId ? AttachAction(request, cloud, user, videoId) : PostVideo(request, cloud, user);
    }

    private static CloudReply PostVideo(CloudRequest request, SimulatedCloud cloud, CloudUser user)
    {
        if (!TryText(request, "video-name", out string name) || !TryText(request, "tag-name", out string tagText) || request.Header("media-type") is not { } mediaType)
            return CloudReply.Code(BadUpload, "missing header");
        List<string>? tags;
        try { tags = JsonSerializer.Deserialize<List<string>>(tagText); }
        catch (JsonException) { tags = null; }
        if (tags is null) return CloudReply.Code(BadUpload, "tag-name is not a list of tags");
        var video = cloud.Store.Community.Post(user, name, tags, cloud.Store.Clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), video =>
        {
            if (cloud.FilesFolder is null) return true;
            string file = "uploads/" + video.video_id + (IsPlainExtension(mediaType) ? mediaType : "");
            if (Keep(request, cloud, file) is null) return false;
            video.VideoFile = file;
            video.video_url = SharePages.Link(cloud, video);
            video.cover_url = Covers.Make(cloud, video) ?? "";
            return true;
        });
        if (video is null) return CloudReply.Code(BadUpload, "the file could not be kept");
        return CloudReply.Code(UploadSuccess, "ok", new() { ["vod_info"] = new JsonObject { ["video_id"] = video.video_id } });
    }

    private static CloudReply AttachAction(CloudRequest request, SimulatedCloud cloud, CloudUser user, string videoId)
    {
        if (!TryText(request, "action-file-name", out string fileName)) return CloudReply.Code(BadUpload, "missing header");
        // Only the uploader attaches an action file to a video.
        if (cloud.Store.Community.FindVideo(videoId) is not { } video || video.Uploader != user) return CloudReply.Code(BadUpload, "no such video");
        string plain = Path.GetFileName(fileName.Replace('\\', '/'));
        if (plain.Length == 0 || plain is "." or "..") return CloudReply.Code(BadUpload, "bad action file name");
        string? url = null;
        if (cloud.FilesFolder is not null && (url = Keep(request, cloud, "uploads/" + video.video_id + "-" + plain)) is null)
            return CloudReply.Code(BadUpload, "the file could not be kept");
        video.action_file_name = plain;
        video.ActionFileUrl = url ?? "";
        return CloudReply.Code(UploadSuccess, "ok");
    }

    /// <summary>Writes the body at a path of the files folder; its address, or null when none is kept.</summary>
    private static string? Keep(CloudRequest request, SimulatedCloud cloud, string file)
    {
        if (cloud.FilesFolder is null) return null;
        try { return cloud.AddFile(file, request.Body); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool IsPlainExtension(string ext) =>
        ext.Length is > 1 and <= 8 && ext[0] == '.' && ext.Skip(1).All(char.IsAsciiLetterOrDigit);

    /// <summary>A header holding Base64 of UTF-8 text.</summary>
    private static bool TryText(CloudRequest request, string header, out string text)
    {
        text = "";
        if (request.Header(header) is not { } value) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(value));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }
}
