using System.Globalization;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Community content for the simulated service, the same every time (dated back from the service's
/// clock), written in the service's language (<see cref="CloudStore.Language"/>): uploaders with
/// avatars (two of them ranked) and members named as people name themselves, videos of 4 to 7 s at
/// 640 x 360 (the sample clip of each title, its cover the clip's picture) with titles as posters write
/// them, some naming their tags, uploaded one after another over the weeks before (each later one
/// newer), five of them with an action file that moves as the video shows (one of them "walk.mad"),
/// the third video with 30 replies talking about it (dated in the order they were written, after the
/// video went up), and every follow relation between the viewers and the uploaders.
/// The files go into the service's files folder under "community/".
/// </summary>
public static class CommunitySeed
{
    public const int DefaultVideos = 36;
    public const int RepliedVideoReplies = 30;
    public const string Folder = "community";

    /// <summary>The video with the replies: the third, which a first start page keeps and shows first.</summary>
    public const int RepliedVideo = 2;

    // Each title with its tags (the title names some of them, as a poster's "#tag " does), the clip it
    // shows and the action file posted with it: every seventh from the eighth carries one.
    private static readonly (SampleText Title, SampleText[] Tags, SampleClip Clip, ISampleActionFile? Action)[] Titles =
    [
        (new("Robot dance party #dance ", "机器人舞会 #舞蹈 "), [Tag.Dance, Tag.Robot], SampleVideos.Dance, null),
        (new("Left, right, left: marching on the spot #walk ", "左右左，原地踏步 #散步 "), [Tag.Walk], SampleVideos.March, null),
        (new("It turns into a car! #vehicle ", "它能变成小车！ #变形 "), [Tag.Vehicle], SampleVideos.Transform, null),
        (new("Squat challenge: how many can yours do? #sport ", "深蹲挑战：你的机器人能做几个？ #运动 "), [Tag.Sport], SampleVideos.Squat, null),
        (new("Saying hi to everyone", "跟大家打个招呼"), [], SampleVideos.Wave, null),
        (new("Morning exercise #sport ", "早操时间 #运动 "), [Tag.Sport, Tag.Robot], SampleActions.Squats.Clip, null),
        (new("My first block program", "我的第一个积木程序"), [Tag.Robot], SampleVideos.Program, null),
        (new("Walking practice in the living room", "在客厅练习走路"), [Tag.Walk], SampleVideos.March, SampleActions.Walk),
        (new("Go team! #sport ", "加油！ #运动 "), [Tag.Sport], SampleVideos.Cheer, null),
        (new("A bow to say thank you", "鞠个躬，说声谢谢"), [Tag.Robot], SampleVideos.Bow, null),
        (new("Car mode, then back on its feet #vehicle ", "先变小车，再站起来 #变形 "), [Tag.Vehicle], SampleVideos.Transform, null),
        (new("Dancing to my favourite song #dance ", "跟着我最喜欢的歌跳舞 #舞蹈 "), [Tag.Dance], SampleActions.Dance.Clip, null),
        (new("I said \"forward\" and it walked", "我说「前进」，它就走了"), [Tag.Robot, Tag.Walk], SampleVideos.Voice, null),
        (new("First day with my robot", "和机器人的第一天"), [Tag.Robot], SampleVideos.FirstSteps, null),
        (new("Waving hello, posed by hand", "亲手摆的挥手动作"), [Tag.Robot], SampleActions.WaveHello.Clip, SampleActions.Wave),
        (new("Cheering with both arms #robot ", "举起双臂欢呼 #机器人 "), [Tag.Robot], SampleVideos.Cheer, null),
        (new("Deep squats, slowly #sport ", "慢慢地深蹲 #运动 "), [Tag.Sport], SampleActions.Squats.Clip, null),
        (new("Greeting the neighbours", "跟邻居打招呼"), [Tag.Robot], SampleVideos.Greeting, null),
        (new("Street dance moves #dance ", "街舞动作 #舞蹈 "), [Tag.Dance, Tag.Robot], SampleVideos.Dance, null),
        (new("A very polite robot #robot ", "一个很有礼貌的机器人 #机器人 "), [Tag.Robot], SampleVideos.Bow, null),
        (new("Transforming in slow motion", "慢动作变形"), [Tag.Vehicle], SampleVideos.Transform, null),
        (new("Arm dance, made with blocks #dance ", "用积木做的手臂舞 #舞蹈 "), [Tag.Dance], SampleActions.ArmDance.Clip, SampleActions.ArmDance),
        (new("Marching band practice #walk ", "乐队行进练习 #散步 "), [Tag.Walk], SampleVideos.March, null),
        (new("It waved back at me!", "它向我挥手了！"), [Tag.Robot], SampleVideos.Wave, null),
        (new("Ten squats a day #sport ", "每天十个深蹲 #运动 "), [Tag.Sport], SampleVideos.Squat, null),
        (new("Cheering for the weekend", "为周末欢呼"), [Tag.Robot], SampleVideos.Cheer, null),
        (new("Programmed by voice, no typing", "用语音编程，不用打字"), [Tag.Robot], SampleVideos.Voice, null),
        (new("Learning to walk #walk ", "学走路 #散步 "), [Tag.Walk, Tag.Robot], SampleVideos.FirstSteps, null),
        (new("Football kicks #sport ", "踢足球 #运动 "), [Tag.Sport], SampleActions.Kicks.Clip, SampleActions.Kicks),
        (new("Dance battle with my brother #dance ", "和哥哥斗舞 #舞蹈 "), [Tag.Dance], SampleVideos.Dance, null),
        (new("A program that walks and squats", "会走路会深蹲的程序"), [Tag.Robot], SampleVideos.Program, null),
        (new("Hello from my robot", "我的机器人向你问好"), [Tag.Robot], SampleActions.WaveHello.Clip, null),
        (new("From robot to car in five seconds #vehicle ", "五秒钟从机器人变成小车 #变形 "), [Tag.Vehicle], SampleVideos.Transform, null),
        (new("Cheering for my team #sport ", "为我的球队欢呼 #运动 "), [Tag.Sport, Tag.Robot], SampleVideos.Cheer, null),
        (new("Saying hello, then a bow", "先问好，再鞠躬"), [Tag.Robot], SampleVideos.Greeting, null),
        (new("Bowing at the end of the show #robot ", "表演结束，鞠躬谢幕 #机器人 "), [Tag.Robot], SampleVideos.Bow, SampleActions.Bow),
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

    private static readonly (SampleText Name, int Rank)[] Uploaders =
    [
        (new("Ada", "小明"), 1),
        (new("Sam", "花花"), 0),
        (new("Bolt", "阿杰"), 1),
        (new("Lily", "丽丽"), 0),
        (new("Kit", "小康"), 0),
        (new("Zed", "大壮"), 0),
    ];

    // The replied video's talk, oldest first; an answer comes from the video's own uploader.
    private static readonly (SampleText Text, bool ByUploader)[] ReplyTexts =
    [
        (new("How does it turn into a car?", "它是怎么变成小车的？"), false),
        (new("So cool!", "太酷了！"), false),
        (new("Mine does that too, just slower.", "我的也会，就是慢一点。"), false),
        (new("Can it drive around while it's a car?", "变成小车以后能开着走吗？"), false),
        (new("Wow, that was fast.", "哇，好快。"), false),
        (new("Which button did you press?", "你按的是哪个按钮？"), false),
        (new("The transform button on the remote control.", "遥控界面上的变形按钮。"), true),
        (new("Thanks, mine works now!", "谢谢，我的也成功了！"), false),
        (new("Great video.", "视频拍得真好。"), false),
        (new("How long did this take to make? I would like to try the same with my own robot, step by step.",
            "做这个花了多长时间？我也想用自己的机器人一步一步试一试。"), false),
        (new("Not long at all: the robot does it in about two seconds.", "一点也不久，机器人两秒钟左右就变好了。"), true),
        (new("My little sister loves this one.", "我妹妹最喜欢这个了。"), false),
        (new("Can you make it change back?", "能再变回来吗？"), false),
        (new("Press the same button again.", "再按一次同一个按钮就行。"), true),
        (new("The sound it makes is the best part.", "它变形时的声音最好听。"), false),
        (new("Please post a dance next!", "下次发个跳舞的吧！"), false),
        (new("Does the battery last long in car mode?", "小车模式下电池能用多久？"), false),
        (new("About as long as standing, I think.", "我觉得和站着的时候差不多。"), true),
        (new("Followed you!", "关注你了！"), false),
        (new("I tried it on the carpet and it got stuck.", "我在地毯上试了一下，卡住了。"), false),
        (new("Try a hard floor, it rolls much better there.", "在硬地板上试试吧，那里跑得顺多了。"), true),
        (new("Nice one.", "不错。"), false),
        (new("Is this on the newest firmware?", "这是最新的固件吗？"), false),
        (new("Yes, I updated it last week.", "是的，上周刚更新。"), true),
        (new("Haha, it looks so proud afterwards.", "哈哈，变完以后它看起来好得意。"), false),
        (new("Amazing!", "厉害！"), false),
        (new("Can it transform in the middle of a program?", "能在程序中间变形吗？"), false),
        (new("Yes: put the car pose block where it should change, and the blocks after it drive on wheels. Mine rolls to the door and stands up again.",
            "可以：把小车姿势的积木放在想变形的地方，后面的积木就用轮子跑。我的会开到门口，再站起来。"), true),
        (new("Watched it five times already.", "已经看了五遍了。"), false),
        (new("Best video on here.", "这里最好的视频。"), false),
    ];

    // The newest video went up a couple of hours before the content was added, each older one 11 to 39
    // hours (and some minutes) before the next: the default 36 span about five weeks.
    private const int NewestMinutesAgo = 155;

    private static int MinutesBefore(int video) => 60 * (11 + video * 17 % 29) + video * 23 % 60;

    /// <summary>When the video at an index of <paramref name="count"/> went up: later for each later video, the last shortly before <paramref name="now"/>.</summary>
    private static DateTime UploadTime(DateTime now, int index, int count)
    {
        var at = now.AddMinutes(-NewestMinutesAgo);
        for (int k = count - 1; k > index; k--) at = at.AddMinutes(-MinutesBefore(k));
        return at;
    }

    // A reply's minutes after its video went up: the first 40, each later one five hours and a bit after the one before.
    private static double MinutesAfter(int reply) => 40 + reply * 313 + reply * reply * 7 % 41;

    /// <summary>
    /// The time of the reply at an index, as the service writes one: later for each later reply, all after
    /// the video went up and before <paramref name="now"/> (drawn closer together for a video only just up).
    /// </summary>
    private static string ReplyTime(DateTime uploaded, DateTime now, int index, int count)
    {
        double scale = Math.Min(1, ((now - uploaded).TotalMinutes - 5) / MinutesAfter(count - 1));
        return uploaded.AddMinutes(Math.Max(1, Math.Ceiling(MinutesAfter(index) * scale))).ToString(ReplyTimeFormat, CultureInfo.InvariantCulture);
    }

    private const string UploadTimeFormat = "yyyy-MM-dd HH:mm:ss", ReplyTimeFormat = "yyyy-MM-dd HH:mm";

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

        // Dated back from the service's now, in whole minutes.
        var clock = store.Clock().UtcDateTime;
        var now = clock.AddTicks(-(clock.Ticks % TimeSpan.TicksPerMinute));
        var made = new List<CloudVideo>();
        for (int i = 0; i < videos; i++)
        {
            var (titleText, tags, clip, action) = Titles[i % Titles.Length];
            var uploader = i % 9 == 4 && viewers.Length > 0 ? viewers[0] : uploaders[i % uploaders.Count];
            string video = $"{Folder}/video{i + 1}.mp4";
            cloud.AddFile(video, cloud.Videos.Bytes(clip));
            string cover = Serve(cloud, $"cover{i + 1}.png", cloud.Pictures.Bytes(SamplePictures.CoverOf(clip)));
            string actionName = "", actionUrl = "";
            if (action is not null)
            {
                // Named as a poster names a file: the action's name, in lower case.
                actionName = action.Name.In(language).ToLowerInvariant() + action.Extension;
                actionUrl = Serve(cloud, "action-" + ActionFile(action), action.Bytes(cloud.Pictures));
            }
            var v = community.AddVideo(uploader, titleText.In(language), video, cover, tags.Select(t => t.In(language)), actionName, actionUrl);
            v.video_url = SharePages.Link(cloud, v);
            v.upload_time = UploadTime(now, i, videos).ToString(UploadTimeFormat, CultureInfo.InvariantCulture);
            for (int l = 0; l < i % 5; l++) v.LikedBy.Add("fan" + l.ToString(CultureInfo.InvariantCulture));
            if (i % 6 == 5) foreach (var viewer in viewers) v.LikedBy.Add(viewer.user_id);
            made.Add(v);
        }
        if (made.Count > 0)
        {
            int repliedAt = Math.Min(RepliedVideo, made.Count - 1);
            var replied = made[repliedAt];
            var uploaded = UploadTime(now, repliedAt, videos);
            var others = uploaders.Where(u => u != replied.Uploader).ToList();
            for (int r = 0; r < RepliedVideoReplies; r++)
            {
                var (text, byUploader) = ReplyTexts[r % ReplyTexts.Length];
                var author = byUploader ? replied.Uploader : others[r % others.Count];
                var reply = community.AddReply(replied, author, text.In(language), ReplyTime(uploaded, now, r, RepliedVideoReplies));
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
            var user = store.AddUser($"member{i + 1}@example.com", "member" + (i + 1), MemberNames[i].In(language));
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

    // The members' names, as people pick them: nicknames, first names, a family's or a class's.
    private static readonly SampleText[] MemberNames =
    [
        new("Robo Rita", "小鹿爱跳舞"), new("gearhead_gus", "齿轮大叔"), new("Nina B.", "周末机器人"), new("MakerMax", "阿飞"),
        new("Captain Sprocket", "星星妈妈"), new("tinkerbelle", "机器人老王"), new("Oscar the Builder", "糖糖"), new("Priya", "爱编程的小胖"),
        new("sparky", "陈老师"), new("Jonas K", "豆豆爸爸"), new("DadOfTwins", "螺丝钉"), new("little_engineer", "晓雯"),
        new("Marta", "跑跑小车"), new("servo_sue", "小熊猫"), new("Hugo", "李大爷"), new("BeepBoop", "一只喵"),
        new("Grandpa Joe", "追风少年"), new("pixel_panda", "小雨点"), new("Mrs Okafor", "王同学"), new("Theo's dad", "积木达人"),
        new("RoboRacer", "皮皮"), new("Chloe", "开心果"), new("the_wheel_deal", "张工"), new("Ivy and Finn", "月亮船"),
        new("Mr Whirr", "蓝莓酱"), new("Lucas", "老周"), new("dancebot_fan", "呆萌小兔"), new("Ms Patel's class", "机器人小分队"),
        new("Wren", "子涵"), new("Quiet Quentin", "慢慢来"),
    ];

    /// <summary>The avatar of the sample user at an index: the model's pictures in turn.</summary>
    private static byte[] Avatar(SimulatedCloud cloud, int index) => cloud.Pictures.Bytes(SamplePictures.Avatars[index % SamplePictures.Avatars.Count]);

    // Members beyond the uploaders: with the uploaders' two fans and two followed, 13 fans and 25 followed.
    private const int MoreFollowed = 23;
    private const int MoreFans = 11;
    private const int MoreFriends = 4;

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

    // The served file of an action: its name in English, which a file address may hold ("action-walk.mad").
    private static string ActionFile(ISampleActionFile action) => action.Name.English.ToLowerInvariant().Replace(' ', '-') + action.Extension;
}
