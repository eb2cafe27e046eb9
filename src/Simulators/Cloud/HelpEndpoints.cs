using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Tutorials ("web/vod/TeachVideoList", the paid ones at "web/vod/TeachVideoListPay" for accounts with a
/// <c>vip_level</c> above 0), the voice programming guidance ("api_v2/SpeechProgramming", to any caller),
/// feedback ("web/opinion", stored; an empty user id is anonymous) and the questionnaire
/// ("web/GatheringInfo", stored with its user id). A user id with a token that does not fit it is 908.
/// The covers (pictures of the model) and the videos (the clip each tutorial is about) are served under "help/".
/// </summary>
public sealed class HelpEndpoints : ICloudEndpoints
{
    public const int TeachVideosSuccess = 216;
    public const int FeedbackSuccess = 211;
    /// <summary>The clip the voice programming guidance shows.</summary>
    public static readonly SampleClip Guidance = SampleVideos.Voice;

    /// <summary>Where the guidance video is served.</summary>
    public static readonly string GuidanceVideoPath = ClipPath(Guidance);

    /// <summary>Where a clip is served as a help video.</summary>
    public static string ClipPath(SampleClip clip) => "help/" + clip.Name + ".mp4";

    // Which clip's picture each cover shows, by the letter after the language index.
    private static SampleClip CoverClip(string path) =>
        path.EndsWith("b.png", StringComparison.Ordinal) ? SampleVideos.Transform
        : path.EndsWith("p.png", StringComparison.Ordinal) ? SampleVideos.Program
        : path == "help/guidance.png" ? Guidance : SampleVideos.FirstSteps;

    public void Register(CloudRouter router)
    {
        router.Map("web/vod/TeachVideoList", (request, cloud) => FeedEndpoints.Signed(request, cloud, _ =>
            List(cloud, cloud.Store.Help.TutorialsOf(request.Str("language_version"), paid: false))));

        router.Map("web/vod/TeachVideoListPay", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
            List(cloud, user.vip_level > 0 ? cloud.Store.Help.TutorialsOf(request.Str("language_version"), paid: true) : [])));

        router.Map("api_v2/SpeechProgramming", (request, cloud) =>
            Caller(request, cloud, out _) ? CloudReply.Code(CloudCodes.Success, "ok", new() { ["vod_info"] = Video(cloud, cloud.Store.Help.GuidanceIn(cloud.Store.Language)) }) : CloudJson.BadToken());

        router.Map("web/opinion", (request, cloud) =>
        {
            if (!Caller(request, cloud, out var user)) return CloudJson.BadToken();
            cloud.Store.Help.AddFeedback(new CloudFeedback(user?.user_id ?? "", request.Str("op_content"), request.Str("product_type"), request.Str("op_type"), request.Str("contact")));
            return CloudReply.Code(FeedbackSuccess, "ok");
        });

        router.Map("web/GatheringInfo", (request, cloud) =>
        {
            // The questionnaire carries no token: the answers are kept with the id as sent.
            cloud.Store.Help.AddGathering(new CloudGathering(request.Str("user_id"), request.Str("question_1"), request.Str("question_2"), request.Str("question_3"), request.Str("question_4")));
            return CloudReply.Code(CloudCodes.Success, "ok");
        });

        router.MapPrefix("help/", (request, cloud) =>
        {
            if (SampleVideos.All.FirstOrDefault(c => ClipPath(c) == request.Path) is { } clip) return CloudReply.Bytes(cloud.Videos.Bytes(clip), "video/mp4");
            if (request.Path.EndsWith(".png", StringComparison.Ordinal))
                return CloudReply.Bytes(cloud.Pictures.Bytes(SamplePictures.CoverOf(CoverClip(request.Path))), "image/png");
            return CloudReply.NotFound();
        });
    }

    /// <summary>
    /// True for an anonymous caller (no user id) and for a user whose token fits; false when a user id
    /// comes with a token that does not fit it.
    /// </summary>
    private static bool Caller(CloudRequest request, SimulatedCloud cloud, out CloudUser? user)
    {
        user = null;
        string id = request.Str("user_id");
        if (id.Length == 0) return true;
        user = cloud.Store.Authenticate(id, request.Str("app_token"));
        return user is not null;
    }

    private static CloudReply List(SimulatedCloud cloud, IEnumerable<CloudTutorial> tutorials)
    {
        var list = new JsonArray();
        foreach (var t in tutorials) list.Add(Video(cloud, t));
        return CloudReply.Code(TeachVideosSuccess, "ok", new() { ["teach_vod_list"] = list });
    }

    private static JsonObject Video(SimulatedCloud cloud, CloudTutorial t) => new()
    {
        ["video_id"] = t.Id,
        ["video_name"] = t.Name,
        ["like_number"] = "0",
        ["com_number"] = "0",
        ["video_url"] = t.VideoPath.Length == 0 ? "" : cloud.Url(t.VideoPath),
        ["cover_url"] = t.CoverPath.Length == 0 ? "" : cloud.Url(t.CoverPath),
        ["video_like_status"] = "false",
        ["action_file_name"] = "",
    };
}
