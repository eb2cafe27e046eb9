using System.Globalization;
using System.Text;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Community content for the simulated service, the same every time, written in the service's
/// language (<see cref="CloudStore.Language"/>): uploaders with avatars (two of them ranked), videos of
/// 4 to 6 s at 640 x 360 (the sample clip of each title, its cover the clip's picture) with titles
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

    // Each title with its tags (the title names some of them, as a poster's "#tag " does) and the clip it shows.
    private static readonly (SampleText Title, SampleText[] Tags, SampleClip Clip)[] Titles =
    [
        (new("Robot dance #dance ", "机器人跳舞 #舞蹈 "), [Tag.Dance, Tag.Robot], SampleVideos.Dance),
        (new("Marching on the spot #walk ", "原地踏步 #散步 "), [Tag.Walk, Tag.Robot], SampleVideos.March),
        (new("Transform! #vehicle ", "变形！ #变形 "), [Tag.Vehicle], SampleVideos.Transform),
        (new("Squat challenge #sport ", "深蹲挑战 #运动 "), [Tag.Sport], SampleVideos.Squat),
        (new("Wave hello", "挥手问好"), [], SampleVideos.Wave),
        (new("A polite bow #robot ", "有礼貌的鞠躬 #机器人 "), [Tag.Robot, Tag.Sport], SampleVideos.Bow),
    ];

    /// <summary>The search's tags in both languages.</summary>
    private static class Tag
    {
        public static readonly SampleText Robot = new("robot", "机器人");
        public static readonly SampleText Dance = new("dance", "舞蹈");
        public static readonly SampleText Vehicle = new("vehicle", "变形");
        public static readonly SampleText Walk = new("walk", "散步");
        public static readonly SampleText Sport = new("sport", "运动");
    }

    private static readonly (string File, string Kind)[] ActionFiles =
        [("walk.mad", "manual"), ("wave.mad", "manual"), ("dance.vad", "block"), ("kick.vad", "block"), ("bow.mad", "manual")];

    private static readonly (SampleText Name, int Rank)[] Uploaders =
    [
        (new("Ada", "小明"), 1),
        (new("Sam", "花花"), 0),
        (new("Bolt", "阿杰"), 1),
        (new("Lily", "丽丽"), 0),
        (new("Kit", "小康"), 0),
        (new("Zed", "大壮"), 0),
    ];

    private static readonly SampleText[] ReplyTexts =
    [
        new("Great moves! Reply {0}.", "动作真棒！第{0}条回复。"),
        new("So cool {0}", "太厉害了 {0}"),
        new("How long did this take to make? I would like to try the same with my own robot, step by step. ({0})",
            "做这个花了多长时间？我也想用自己的机器人一步一步试一试。（{0}）"),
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
        var language = store.Language;

        var uploaders = new List<CloudUser>();
        for (int i = 0; i < Uploaders.Length; i++)
        {
            var (name, rank) = Uploaders[i];
            var user = store.AddUser($"uploader{i + 1}@example.com", "uploader" + (i + 1), name.In(language));
            user.auth_level = rank;
            user.icon_url = Serve(cloud, $"avatar{i + 1}.png", Avatar(cloud, i));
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
            var (titleText, tags, clip) = Titles[i % Titles.Length];
            string title = titleText.In(language) + $" {i + 1}";
            var uploader = i % 9 == 4 && viewers.Length > 0 ? viewers[0] : uploaders[i % uploaders.Count];
            string video = $"{Folder}/video{i + 1}.mp4";
            cloud.AddFile(video, cloud.Videos.Bytes(clip));
            string cover = Serve(cloud, $"cover{i + 1}.png", cloud.Pictures.Bytes(SamplePictures.CoverOf(clip)));
            string actionName = "", actionUrl = "";
            int withAction = i / 7; // the 8th, 15th, 22nd, 29th and 36th videos carry one
            if (i % 7 == 0 && i > 0 && withAction - 1 < ActionFiles.Length)
            {
                var (file, kind) = ActionFiles[withAction - 1];
                actionName = file;
                actionUrl = Serve(cloud, "action-" + file, kind == "manual" ? ManualAction() : BlockProgram());
            }
            var v = community.AddVideo(uploader, title, video, cover, tags.Select(t => t.In(language)), actionName, actionUrl);
            v.video_url = SharePages.Link(cloud, v);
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
                string text = string.Format(CultureInfo.InvariantCulture, ReplyTexts[r % ReplyTexts.Length].In(language), r + 1);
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
        var language = store.Language;
        for (int i = 0; i < MoreFollowed + MoreFans - MoreFriends; i++)
        {
            var user = store.AddUser($"member{i + 1}@example.com", "member" + (i + 1), string.Format(CultureInfo.InvariantCulture, MemberName.In(language), i + 1));
            user.auth_level = i % 5 == 0 ? 1 : 0;
            if (i % 4 != 3) user.icon_url = Serve(cloud, $"member{i + 1}.png", Avatar(cloud, i + Uploaders.Length));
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
                store.AddNotice(viewer, new SampleText("New reply", "新回复").In(language), new SampleText("Someone replied to your video.", "有人回复了你的视频。").In(language), videos[1].video_id);
            if (videos.Count > 0)
                store.AddNotice(viewer, new SampleText("New like", "新的赞").In(language), new SampleText("Someone liked your video.", "有人赞了你的视频。").In(language), videos[0].video_id, videos[0].cover_url);
            store.AddNotice(viewer, new SampleText("Welcome", "欢迎").In(language),
                new SampleText("Welcome to the community! Post a video of your robot.", "欢迎来到社区！发一段你的机器人的视频吧。").In(language));
        }
        community.AddHotTag(Tag.Robot.In(language), new SampleText("Show what your robot can do: walks, waves and anything else it learnt from you.",
            "展示你的机器人会做什么：走路、挥手，还有它跟你学会的一切。").In(language));
        community.AddHotTag(Tag.Dance.In(language), new SampleText($"Robots dancing to music. Post a dance your robot knows and tag it #{Tag.Dance.English}.",
            $"跟着音乐跳舞的机器人。发一段你的机器人会跳的舞，并加上标签 #{Tag.Dance.Chinese}。").In(language));
        community.AddHotTag(Tag.Vehicle.In(language));
        community.AddHotTag(Tag.Walk.In(language));
        community.AddHotTag(Tag.Sport.In(language));
    }

    private static readonly SampleText MemberName = new("Robot fan {0}", "机器人迷{0}");

    /// <summary>The avatar of the sample user at an index: the model's pictures in turn.</summary>
    private static byte[] Avatar(SimulatedCloud cloud, int index) => cloud.Pictures.Bytes(SamplePictures.Avatars[index % SamplePictures.Avatars.Count]);

    // Members beyond the uploaders: with the uploaders' two fans and two followed, 13 fans and 25 followed.
    private const int MoreFollowed = 23;
    private const int MoreFans = 11;
    private const int MoreFriends = 4;

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

    // Action files as the action store keeps them: UTF-8 JSON with a byte-order mark.
    private static byte[] ManualAction() => Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[]}");

    private static byte[] BlockProgram() => Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"startBmSaveData\":[],\"ActionBmSaveData\":[],"
        + "\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}");

    private static byte[] Bom(string json) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)];
}
