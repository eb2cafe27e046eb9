using System.Globalization;
using System.Text;
using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Community content for the simulated service, the same every time: uploaders with avatars (two of
/// them ranked), videos of 4 to 6 s at 640 x 360 (the sample clip of each title) with covers and titles in English and Chinese
/// carrying tags, five of them with an action file (one of them "walk.mad"), the third video with 30
/// replies, and every follow relation between the viewers and the uploaders. The files go into the
/// service's files folder under "community/".
/// </summary>
public static class CommunitySeed
{
    public const int DefaultVideos = 36;
    public const int RepliedVideoReplies = 30;
    public const string Folder = "community";

    /// <summary>The video with the replies: the third, which a first start page keeps and shows first.</summary>
    public const int RepliedVideo = 2;

    private static readonly (string En, string Zh)[] Titles =
    [
        ("Robot dance #robot ", "机器人跳舞 #机器人 "),
        ("Morning walk", "早上散步"),
        ("Transform! #vehicle ", "变形！ #变形 "),
        ("Kung fu moves #dance ", "功夫动作 #舞蹈 "),
        ("Wave hello", "挥手问好"),
        ("Stair test #test ", "上台阶测试 #测试 "),
    ];

    // What each title's video shows.
    private static readonly SampleClip[] TitleClips =
        [SampleVideos.Dance, SampleVideos.Bow, SampleVideos.Transform, SampleVideos.Dance, SampleVideos.Wave, SampleVideos.Squat];

    private static readonly string[][] TagSets = [["robot"], ["walk", "robot"], ["vehicle"], ["dance"], [], ["test", "robot"]];

    private static readonly (string File, string Kind)[] ActionFiles =
        [("walk.mad", "manual"), ("wave.mad", "manual"), ("dance.vad", "block"), ("kick.vad", "block"), ("bow.mad", "manual")];

    private static readonly (string Name, Color Colour, int Rank)[] Uploaders =
    [
        ("Ada", new(0.95f, 0.45f, 0.3f), 1),
        ("小明", new(0.3f, 0.7f, 0.95f), 0),
        ("Bolt", new(0.5f, 0.85f, 0.4f), 1),
        ("花花", new(0.9f, 0.75f, 0.3f), 0),
        ("Kit", new(0.7f, 0.5f, 0.9f), 0),
        ("Zed", new(0.6f, 0.6f, 0.65f), 0),
    ];

    /// <summary>
    /// Adds the content to the service. The files folder is set to <paramref name="filesFolder"/>
    /// when given (the service must have one). Each viewer gets every follow relation to the first four
    /// uploaders (none, following, followed, both), 13 fans and 25 followed users in all, three notices
    /// (on a video with its cover, on a video without one, on no video) and every sixth video liked; the
    /// first viewer also uploaded every ninth video from the fifth. The search gets two hot tags with
    /// descriptions and three plain ones.
    /// </summary>
    public static IReadOnlyList<CloudVideo> AddTo(SimulatedCloud cloud, string? filesFolder = null, int videos = DefaultVideos, params CloudUser[] viewers)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        ArgumentOutOfRangeException.ThrowIfNegative(videos);
        if (filesFolder is not null) cloud.FilesFolder = filesFolder;
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder to put the community's files in.");
        var store = cloud.Store;
        var community = store.Community;

        var uploaders = new List<CloudUser>();
        for (int i = 0; i < Uploaders.Length; i++)
        {
            var (name, colour, rank) = Uploaders[i];
            var user = store.AddUser($"uploader{i + 1}@example.com", "uploader" + (i + 1), name);
            user.auth_level = rank;
            user.icon_url = Serve(cloud, $"avatar{i + 1}.png", Picture(96, 96, colour, i));
            uploaders.Add(user);
        }
        foreach (var viewer in viewers)
        {
            community.SetFollow(viewer, uploaders[1], true);
            community.SetFollow(uploaders[2], viewer, true);
            community.SetFollow(viewer, uploaders[3], true);
            community.SetFollow(uploaders[3], viewer, true);
        }

        var made = new List<CloudVideo>();
        for (int i = 0; i < videos; i++)
        {
            var (en, zh) = Titles[i % Titles.Length];
            string title = (i % 2 == 0 ? en : zh) + $" {i + 1}";
            var uploader = i % 9 == 4 && viewers.Length > 0 ? viewers[0] : uploaders[i % uploaders.Count];
            string video = Serve(cloud, $"video{i + 1}.mp4", cloud.Videos.Bytes(TitleClips[i % TitleClips.Length]));
            string cover = Serve(cloud, $"cover{i + 1}.png", Picture(160, 120, Uploaders[i % Uploaders.Length].Colour, i));
            string actionName = "", actionUrl = "";
            int withAction = i / 7; // the 8th, 15th, 22nd, 29th and 36th videos carry one
            if (i % 7 == 0 && i > 0 && withAction - 1 < ActionFiles.Length)
            {
                var (file, kind) = ActionFiles[withAction - 1];
                actionName = file;
                actionUrl = Serve(cloud, "action-" + file, kind == "manual" ? ManualAction() : BlockProgram());
            }
            var v = community.AddVideo(uploader, title, video, cover, TagSets[i % TagSets.Length], actionName, actionUrl);
            for (int l = 0; l < i % 5; l++) v.LikedBy.Add("fan" + l.ToString(CultureInfo.InvariantCulture));
            if (i % 6 == 5) foreach (var viewer in viewers) v.LikedBy.Add(viewer.user_id);
            made.Add(v);
        }
        if (made.Count > 0)
        {
            var replied = made[Math.Min(RepliedVideo, made.Count - 1)];
            for (int r = 0; r < RepliedVideoReplies; r++)
            {
                var author = uploaders[r % uploaders.Count];
                string text = r % 3 == 0
                    ? $"Great moves! Reply {r + 1}."
                    : r % 3 == 1 ? $"太厉害了 {r + 1}" : $"How long did this take to make? I would like to try the same with my own robot, step by step. ({r + 1})";
                var reply = community.AddReply(replied, author, text, $"2024-01-{1 + r % 28:00} 1{r % 10}:00");
                if (r % 4 == 0) reply.LikedBy.Add(author.user_id);
            }
        }
        AddZoneContent(cloud, viewers, made);
        return made;
    }

    /// <summary>Fans and followed users beyond the uploaders (13 fans and 25 followed in all), notices and the search tags.</summary>
    private static void AddZoneContent(SimulatedCloud cloud, CloudUser[] viewers, List<CloudVideo> videos)
    {
        var store = cloud.Store;
        var community = store.Community;
        for (int i = 0; i < MoreFollowed + MoreFans - MoreFriends; i++)
        {
            var user = store.AddUser($"member{i + 1}@example.com", "member" + (i + 1), $"Member {i + 1}");
            user.auth_level = i % 5 == 0 ? 1 : 0;
            if (i % 4 != 3) user.icon_url = Serve(cloud, $"member{i + 1}.png", Picture(96, 96, Uploaders[i % Uploaders.Length].Colour, i));
            foreach (var viewer in viewers)
            {
                // The first ones are friends (both follow), then followed only, then fans only.
                if (i < MoreFollowed) community.SetFollow(viewer, user, true);
                if (i < MoreFriends || i >= MoreFollowed) community.SetFollow(user, viewer, true);
            }
        }
        foreach (var viewer in viewers)
        {
            if (videos.Count > 1)
                store.AddNotice(viewer, "New reply", "Someone replied to your video.", videos[1].video_id);
            if (videos.Count > 0)
                store.AddNotice(viewer, "New like", "Someone liked your video.", videos[0].video_id, videos[0].cover_url);
            store.AddNotice(viewer, "Welcome", "Welcome to the community! Post a video of your robot.");
        }
        community.AddHotTag("robot", "Show what your robot can do: walks, waves and anything else it learnt from you.");
        community.AddHotTag("dance", "Robots dancing to music. Post a dance your robot knows and tag it #dance.");
        community.AddHotTag("vehicle");
        community.AddHotTag("walk");
        community.AddHotTag("test");
    }

    // Members beyond the uploaders: with the uploaders' two fans and two followed, 13 fans and 25 followed.
    private const int MoreFollowed = 23;
    private const int MoreFans = 11;
    private const int MoreFriends = 4;

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

    /// <summary>A picture of one colour with a lighter diagonal band, so covers tell apart.</summary>
    private static byte[] Picture(int width, int height, Color colour, int index)
    {
        var t = new Texture2D(width, height);
        var light = new Color(Math.Min(1, colour.R + 0.25f), Math.Min(1, colour.G + 0.25f), Math.Min(1, colour.B + 0.25f));
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            t.SetPixel(x, y, Math.Abs(x - y - index * 7 % width) < width / 8 ? light : colour);
        return ImageCodec.EncodePng(t);
    }

    // Action files as the action store keeps them: UTF-8 JSON with a byte-order mark.
    private static byte[] ManualAction() => Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[]}");

    private static byte[] BlockProgram() => Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"startBmSaveData\":[],\"ActionBmSaveData\":[],"
        + "\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}");

    private static byte[] Bom(string json) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)];
}
