/*
 * Checks what the simulated cloud service hands out once the host has seeded it, asking over HTTP
 * as the app does. Seed fills a fresh service for one region and returns the account whose id and
 * token Call sends with each request, so it has to run before anything is asked. TextsShown and
 * Courses walk the replies, and the tests compare these with the sample definitions, with the
 * files made by the shared MadeSamples fixture and with the app's own readers of pictures, actions
 * and programs. A second client without the app's key stands for a browser on the share pages, and
 * the last class opens such a page in a real one.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Companion.Actions;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Host.Samples;
using Companion.Host.Tests.Harness;
using Companion.Host.Tests.Walks;
using Companion.Platform.Media;
using Companion.RobotLink;
using Companion.Simulators;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.Host.Tests.Parts;

/// <summary>The sample clips and pictures a first start makes, made once for the tests that need them.</summary>
public sealed class MadeSamples : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("companion-made-samples-").FullName;

    /// <summary>The folder of the made clips (in both regions' captions) and pictures.</summary>
    public string Folder { get; }

    public MadeSamples()
    {
        // A null result becomes an exception here, so the fixture fails at once instead of giving
        // its tests a null folder.
        Folder = SampleClips.Prepare(_data, _ => { }) ?? throw new InvalidOperationException("no samples made");
        // Adds the clips with Chinese captions to the same folder. The English ones have to
        // survive this call, as the tests read both from Folder.
        SampleClips.Prepare(_data, _ => { }, SampleLanguage.Chinese);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The simulated service as the host seeds it, in each region, called as the app calls it: its
/// texts in the region's script, its pictures pictures, each lesson stage's clip the one made for that
/// stage, a posted video one of its videos, and a video's shared address a page a browser opens
/// without the app's key.
/// </summary>
public sealed class SampleContentTests : IClassFixture<MadeSamples>, IDisposable
{
    /// <summary>
    /// The made files are shared by the tests of the class and only read, while the service and
    /// both clients are new for each test, because xUnit builds the class anew each time.
    /// </summary>
    private readonly MadeSamples _samples;
    private readonly SimulatedCloud _cloud = SimulatedCloud.Start();
    /// <summary>
    /// Comes from the service itself and carries the app's key; the plain client below does not,
    /// and is refused where the key is needed.
    /// </summary>
    private readonly HttpClient _app;
    private readonly HttpClient _browser = new();
    /// <summary>
    /// Set by Seed to the folder the service's files were put in; it stays empty in a test that
    /// never seeds.
    /// </summary>
    private string _files = "";

    public SampleContentTests(MadeSamples samples)
    {
        _samples = samples;
        _app = _cloud.NewClient();
    }

    public void Dispose()
    {
        _app.Dispose();
        _browser.Dispose();
        // The service goes before its folder, so it is no longer serving the files when they are
        // deleted.
        _cloud.Dispose();
        if (_files.Length > 0) Directory.Delete(_files, recursive: true);
    }

    /// <summary>
    /// With made set to false the service gets no folder of clips and pictures and has to manage
    /// without them.
    /// </summary>
    private CloudUser Seed(ServicesType region, bool made = true)
    {
        _files = SimulatedService.Seed(_cloud, made ? _samples.Folder : null, region);
        // The region decides which demo account is returned, but both exist in either region: the
        // tests of posted videos use the phone account as a second user of the English one.
        return _cloud.Store.FindAccount(region == ServicesType.Chinese ? DemoAccounts.Phone : DemoAccounts.Email)!;
    }

    private async Task<JsonObject> Call(string path, CloudUser user, params (string Key, string Value)[] more)
    {
        var body = new JsonObject { ["user_id"] = user.user_id, ["app_token"] = user.app_token };
        // Values are sent as JSON strings, numbers such as a page included. Setting by key means
        // an extra named like one of the two fixed fields would replace it.
        foreach (var (key, value) in more) body[key] = value;
        using var response = await _app.PostAsync(_cloud.Url(path), new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToJsonString())));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>
    /// A list missing from a reply reads as an empty one, so a test that loops over it must check
    /// separately that something was there.
    /// </summary>
    private static IEnumerable<JsonObject> List(JsonObject reply, string name) => reply[name]?.AsArray().Select(n => n!.AsObject()) ?? [];

    /// <summary>
    /// A missing field gives an empty text, but one that holds a number or an object throws, so
    /// this also keeps ids and counts to being strings.
    /// </summary>
    private static string Text(JsonObject o, string name) => o[name]?.GetValue<string>() ?? "";

    // Han, kana, CJK punctuation and full-width forms.
    private static bool HasCjk(string s) => s.Any(c => c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF');

    private static bool HasLatin(string s) => s.Any(char.IsAsciiLetter);

    /// <summary>Every text a user of the region reads from the service: feed, replies, zones, messages, search, tags, official actions, tutorials, rankings.</summary>
    private async Task<List<(string What, string Text)>> TextsShown(CloudUser user, string languageIndex)
    {
        var texts = new List<(string, string)>();
        // Empty texts are dropped, so the script check is not asked to judge them.
        void Add(string what, string text) { if (text.Length > 0) texts.Add((what, text)); }
        var videos = new List<JsonObject>();
        // Each call gives the next page of the feed, and pages may repeat a video; DistinctBy
        // below keeps one of each, so its details are asked for once.
        for (int p = 0; p < 3; p++) videos.AddRange(List(await Call("web/vod/vod_index", user), "vod_list"));
        foreach (var v in videos.DistinctBy(v => Text(v, "video_id")))
        {
            Add("title", Text(v, "video_name"));
            foreach (var t in List(v, "tag_list")) Add("tag", Text(t, "tag_name"));
            var info = await Call("web/vod/videoInfo", user, ("video_id", Text(v, "video_id")));
            Add("uploader", Text(info["uperinfo"]!.AsObject(), "uper_name"));
            foreach (var r in List(await Call("web/com/list_page", user, ("video_id", Text(v, "video_id")), ("page", "1")), "com_list"))
                Add("reply", Text(r, "com_content") + " " + Text(r, "username"));
        }
        foreach (var path in new[] { "web/vod/UserFans", "web/vod/followList", "web/vod/RecomUpers" })
            foreach (var u in List(await Call(path, user, ("page", "1")), "user_list")) Add("user", Text(u, "uper_name"));
        foreach (var n in List(await Call("web/vod/NoticeList", user), "NoticeList")) Add("notice", Text(n, "notice_title") + " " + Text(n, "notice_content"));
        foreach (var path in new[] { "web/vod/HotSearchTag", "web/vod/RecommendTag" })
            foreach (var t in List(await Call(path, user), "tag_list")) Add("tag", Text(t, "tag_name") + " " + Text(t, "tag_content"));
        foreach (var type in new[] { "1", "2", "3" })
            foreach (var v in List(await Call("api_v2/OfficialVideo", user, ("action_type", type)), "vod_list"))
                Add("official", Text(v, "video_name") + " " + Path.GetFileNameWithoutExtension(Text(v, "action_file_name")));
        // Set directly on the stored account, ahead of the paid tutorial list asked for next.
        user.vip_level = 1;
        foreach (var path in new[] { "web/vod/TeachVideoList", "web/vod/TeachVideoListPay" })
            foreach (var v in List(await Call(path, user, ("language_version", languageIndex)), "teach_vod_list")) Add("tutorial", Text(v, "video_name"));
        Add("guidance", Text((await Call("api_v2/SpeechProgramming", user))["vod_info"]!.AsObject(), "video_name"));
        // One checkpoint's ranking is enough to gather the names of the players.
        var rank = await Call("web/Game/GameRank", user, ("game_name", "CheckPoint1"));
        foreach (var r in List(rank, "rank_list")) Add("player", Text(r, "username"));
        foreach (var course in await Courses(user))
        {
            Add("course", Text(course.Course, "course_name"));
            foreach (var t in List(course.Tasks, "task_list"))
                Add("task", Text(t, "task_video_name") + " " + Path.GetFileNameWithoutExtension(Text(t, "programming_file_name")));
            // A question, its explanation and its options are judged as one text. An option that
            // is only a number has no Chinese character of its own and would fail the check if it
            // stood alone.
            foreach (var (test, options) in course.Quiz)
                Add("quiz", string.Join(" ", [Text(test, "test_content"), Text(test, "problem_analysis"), .. options.Select(o => Text(o, "option_content"))]));
        }
        return texts;
    }

    /// <summary>Each course of the list with its task reply and its quiz, each question with its options, as the lessons ask for them.</summary>
    private async Task<List<(JsonObject Course, JsonObject Tasks, List<(JsonObject Test, List<JsonObject> Options)> Quiz)>> Courses(CloudUser user)
    {
        var made = new List<(JsonObject, JsonObject, List<(JsonObject, List<JsonObject>)>)>();
        foreach (var course in List(await Call("api_v2/course/GetCourseList_v2", user), "course_list"))
        {
            string id = Text(course, "course_id");
            var quiz = new List<(JsonObject, List<JsonObject>)>();
            // The options are not part of the question's reply, so each question takes a further
            // request by its id.
            foreach (var test in List(await Call("api_v2/course/GetCourseTest", user, ("course_id", id)), "test_list"))
                quiz.Add((test, List(await Call("api_v2/course/GetCourseTestOption", user, ("course_id", id), ("test_id", Text(test, "test_id"))), "test_options_list").ToList()));
            made.Add((course, await Call("api_v2/course/GetCourseTask_v2", user, ("course_id", id)), quiz));
        }
        return made;
    }

    [Theory]
    [InlineData(ServicesType.English, "1")]
    [InlineData(ServicesType.Chinese, "0")]
    public async Task Every_sample_text_the_app_shows_and_every_robot_action_name_is_in_the_regions_script(ServicesType region, string languageIndex)
    {
        var user = Seed(region);
        var texts = await TextsShown(user, languageIndex);
        var language = SimulatedService.LanguageOf(region);
        texts.AddRange(new SimulatedRobot().NameActionsIn(language).UserActionNames.Concat(new SimulatedRobot().NameActionsIn(language).OfficialActionNames).Select(n => ("robot action", n)));
        // Clips without a caption are left out: an empty text holds no Chinese character and would
        // count as foreign in that region.
        texts.AddRange(SampleVideos.All.Concat(SampleCourses.Clips).Where(c => c.Caption.English.Length > 0).Select(c => ("caption", c.Caption.In(language))));

        // Each kind of text must have turned up at least once; otherwise an empty reply would pass
        // unnoticed. Both lists are in sorted order.
        Assert.Equal(["caption", "course", "guidance", "notice", "official", "player", "quiz", "reply", "robot action", "tag", "task", "title", "tutorial", "uploader", "user"],
            texts.Select(t => t.What).Distinct().Order());
        // The rule differs by region. English texts must only be free of CJK characters, so "123"
        // passes. Chinese ones must hold at least one and no Latin letter, so "第1课" passes while
        // "123" and "Bow 鞠躬" do not.
        var foreign = texts.Where(t => region == ServicesType.English ? HasCjk(t.Text) : HasLatin(t.Text) || !HasCjk(t.Text)).ToList();
        Assert.True(foreign.Count == 0, string.Join("\n", foreign));
    }

    [Theory]
    [InlineData(ServicesType.English, true)]
    [InlineData(ServicesType.Chinese, true)]
    [InlineData(ServicesType.English, false)]
    public async Task Every_picture_the_service_serves_is_a_picture_of_more_than_one_colour(ServicesType region, bool made)
    {
        var user = Seed(region, made);
        // A set, because many entries share a picture and each address needs fetching only once;
        // the order stays the same from run to run.
        var addresses = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string url) { if (url.Length > 0) addresses.Add(url); }
        foreach (var u in _cloud.Store.Users) Add(u.icon_url);
        foreach (var v in _cloud.Store.Community.Videos) Add(v.cover_url);
        foreach (var v in _cloud.Store.Officials.Videos) Add(v.cover_url);
        foreach (var n in user.Notices) Add(n.video_cover);
        user.vip_level = 1;
        // The tutorial lists are asked for in four language versions, whichever region was seeded.
        foreach (var index in new[] { "0", "1", "2", "3" })
            foreach (var path in new[] { "web/vod/TeachVideoList", "web/vod/TeachVideoListPay" })
                foreach (var v in List(await Call(path, user, ("language_version", index)), "teach_vod_list")) Add(Text(v, "cover_url"));
        Add(Text((await Call("api_v2/SpeechProgramming", user))["vod_info"]!.AsObject(), "cover_url"));
        foreach (var (course, tasks, quiz) in await Courses(user))
        {
            Add(Text(course, "cover_url"));
            foreach (var name in new[] { "title_cover_url", "end_cover_url" }) Add(Text(tasks, name));
            foreach (var (test, options) in quiz)
            {
                foreach (var picture in test["test_picture_list_url"]!.AsArray()) Add(picture!.GetValue<string>());
                foreach (var o in options) Add(Text(o, "option_picture_oss_url"));
            }
        }
        // Each course's cover, start and end pictures, and each quiz picture once.
        Assert.Equal(3 * SampleCourses.All.Count + SampleCourses.Pictures.Count(p => p.Name.StartsWith("quiz-", StringComparison.Ordinal)),
            addresses.Count(a => a.Contains("/" + CourseSeed.Folder + "/", StringComparison.Ordinal)));

        // A floor that keeps the loop below from passing on a nearly empty service.
        Assert.True(addresses.Count > 40, $"{addresses.Count} pictures");
        foreach (var address in addresses)
        {
            // Fetched with the app's client, since the files are refused without the key.
            var picture = ImageCodec.Decode(await _app.GetByteArrayAsync(address));
            Assert.True(picture is not null, address + " is no picture");
            // Four bytes a pixel, of which the fourth is ignored. The shift keeps 16 levels a
            // channel, so 200 and 207 both become 12 and slight noise does not count as colour;
            // more than 8 different colours must remain.
            Assert.True(picture.Pixels.Chunk(4).Select(p => (p[0] >> 4, p[1] >> 4, p[2] >> 4)).Distinct().Count() > 8, address + " is all but one colour");
        }
    }

    // What each sample action file moves, by its names in both languages: the joints its poses bend, and
    // the built-in actions its blocks play.
    private static readonly (string English, string Chinese, string Moves)[] ActionMoves =
    [
        ("Wave hello", "挥手问好", "RightArm RightHand"),
        ("Squats", "深蹲", "LeftThigh LeftCalf LeftAnkle RightThigh RightCalf RightAnkle LeftShoulder RightShoulder"),
        ("Dance", "跳舞", "LeftHip LeftThigh LeftCalf RightHip RightThigh RightCalf LeftShoulder LeftArm RightShoulder RightArm"),
        ("Marching", "原地踏步", "LeftThigh LeftCalf RightThigh RightCalf LeftShoulder RightShoulder"),
        ("Greeting", "打招呼", "WaveHand Bow"),
        ("walk", "走路", "LeftThigh LeftCalf RightThigh RightCalf LeftShoulder RightShoulder"),
        ("wave", "挥手", "RightArm RightHand"),
        ("bow", "鞠躬", "LeftShoulder LeftHand RightShoulder RightHand"),
        ("arm dance", "手臂舞", "LeftArm RightArm"),
        ("kicks", "踢腿", "RightThigh"),
    ];

    public static TheoryData<ServicesType, string, string> ActionFiles()
    {
        // Ten actions in two regions make 20 rows, each with the name in that region's language
        // and the same expected joints.
        var rows = new TheoryData<ServicesType, string, string>();
        foreach (var region in new[] { ServicesType.English, ServicesType.Chinese })
            foreach (var (english, chinese, moves) in ActionMoves) rows.Add(region, region == ServicesType.Chinese ? chinese : english, moves);
        return rows;
    }

    /// <summary>The address of the action file a user downloads by that name: an official action's, else the one posted with a community video.</summary>
    private async Task<string> ActionFileAddress(CloudUser user, string name)
    {
        // The names are compared exactly and the first match wins, so "wave" does not find "Wave
        // hello". Only a name that is no official action goes on to the community's videos, where
        // First throws if it is unknown there too.
        foreach (var type in new[] { "1", "2" })
            foreach (var v in List(await Call("api_v2/OfficialVideo", user, ("action_type", type)), "vod_list"))
                if (Text(v, "video_name") == name)
                    return Text(await Call("api_v2/OfficialActionDownload", user, ("video_id", Text(v, "video_id"))), "action_file");
        return _cloud.Store.Community.Videos.First(v => Path.GetFileNameWithoutExtension(v.action_file_name) == name).ActionFileUrl;
    }

    [Theory]
    [MemberData(nameof(ActionFiles))]
    public async Task Each_sample_action_file_read_as_its_editor_reads_it_moves_what_its_name_says_with_a_picture_of_each_pose(ServicesType region, string name, string moves)
    {
        var user = Seed(region);
        string address = await ActionFileAddress(user, name);
        var bytes = await _app.GetByteArrayAsync(address);
        var moved = new List<string>();
        // The ending of the address decides the reader: .mad files are lists of poses, the others
        // are block programs.
        if (address.EndsWith(".mad", StringComparison.Ordinal))
        {
            Assert.True(ManulDataInfo.TryRead(bytes, out var action, out string reason, out var skipped), reason);
            // Nothing may be left out while reading, as the joints compared at the end would then
            // be incomplete.
            Assert.Empty(skipped);
            Assert.NotEmpty(action.ManualSaveInfo);
            var pictures = new Dictionary<string, byte[]>();
            foreach (var pose in action.ManualSaveInfo)
            {
                Assert.Equal(24, pose.JointData.Length);
                var thumbnail = OneManualActionRectScript.PrepareThumbnail(pose.PicData);
                // Goes through the editor's own preparation of the thumbnail, so the test sees the
                // picture as the editor would.
                Assert.True(thumbnail.Picture is { Width: 100, Height: 100 }, $"{name}: a pose's picture does not decode as 100 x 100");
                Assert.True(thumbnail.Picture.Pixels.Chunk(4).Select(p => (p[0] >> 4, p[1] >> 4, p[2] >> 4)).Distinct().Count() > 8, $"{name}: a pose's picture is all but one colour");
                // The model in that pose: the same pose has the same picture, another pose another.
                string joints = string.Join(",", pose.JointData);
                if (pictures.TryGetValue(joints, out var seen)) Assert.Equal(seen, pose.PicData);
                else Assert.DoesNotContain(pictures.Values, other => other.AsSpan().SequenceEqual(pose.PicData));
                // Keyed by the joint values. A pose met before must have had the same bytes, and a
                // new one must differ from all those seen so far.
                pictures[joints] = pose.PicData;
            }
            // A joint counts as moved when any pose sets it to something other than 0, and is
            // named once however many poses bend it.
            moved.AddRange(Enumerable.Range(0, 24).Where(j => action.ManualSaveInfo.Any(p => p.JointData[j] != 0)).Select(j => ((RobotJointName)j).ToString()));
        }
        else
        {
            // The block reader takes a path and not bytes, so the download is first written into
            // the seeded folder, which Dispose removes.
            string file = Path.Combine(_files, "read.vad");
            File.WriteAllBytes(file, bytes);
            var report = new VadReadReport(file);
            var program = BlockManager.Read(file, report);
            Assert.True(program is not null && report.Lines.Count == 0, report.ToString());
            // The start pose a program may end with moves nothing of its own.
            moved.AddRange(program.ActionChildBmSaveData.Where(c => c.moveNum != "0").Select(c => c.jointNum.ToString()).Distinct());
            // Built-in actions are listed without Distinct, so a program that played one twice
            // would not match.
            moved.AddRange(program.SpecialBmSaveData.Select(s => s.ActionKey));
        }
        // Sorted on both sides: the test is about which joints and actions are used, not about
        // their order.
        Assert.Equal(moves.Split(' ').Order(), moved.Order());
    }

    // A step as values: its action, its pose's joints, its seconds and turn.
    private static string Shown(SampleStep s) => $"{s.Action} {string.Join(",", s.Pose ?? [])} {s.Seconds:0.###} {s.Turn:0.#}";

    [Theory]
    [InlineData(ServicesType.English)]
    [InlineData(ServicesType.Chinese)]
    public async Task Each_lesson_stage_plays_the_clip_made_for_it_showing_that_stage(ServicesType region)
    {
        var user = Seed(region);
        var language = SimulatedService.LanguageOf(region);
        // Maps the hash of each made file to its clip, so that a download can be recognised by
        // content. ToDictionary throws on a repeated key, which means no two clips may have the
        // same bytes.
        var made = SampleClips.All.ToDictionary(c => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(_samples.Folder, SampleVideos.FileName(c, language))))));
        // Throws when the served bytes are not those of a made clip in this language.
        async Task<SampleClip> Played(string url) => made[Convert.ToHexString(SHA256.HashData(await _app.GetByteArrayAsync(url)))];

        foreach (var (course, reply, _) in await Courses(user))
        {
            var sample = SampleCourses.All.Single(c => c.Id == Text(course, "course_id"));
            // Same compares references: it has to be this very clip, not one with equal values.
            Assert.Same(sample.Start, await Played(Text(reply, "start_video_url")));
            Assert.Equal(Text(course, "course_name"), sample.Start.Caption.In(language));
            Assert.Same(sample.End, await Played(Text(reply, "end_video_url")));
            var tasks = List(reply, "task_list").ToList();
            Assert.Equal(sample.Tasks.Count, tasks.Count);
            for (int t = 0; t < tasks.Count; t++)
            {
                var clip = await Played(Text(tasks[t], "task_video_url"));
                Assert.Same(sample.Tasks[t].Clip, clip);
                // The lesson's title over the clip names the step: the clip does not name it again.
                Assert.Equal("", clip.Caption.In(language));
                var shown = clip.Motion.Steps.Select(Shown).ToList();
                string file = Text(tasks[t], "programming_file_url");
                // The kind of course decides what its file holds and so what the clip has to show:
                // target poses, a block program or spoken phrases.
                switch (Text(course, "programming_type"))
                {
                    case "2":
                        // The target poses in the file's order, each reached and held.
                        var targets = (await _app.GetStringAsync(file)).Split('\n').Select(l => l.Trim()).ToList();
                        // Steps at rest or without a pose are dropped. A pose is reached by one
                        // step and held by another, so Distinct folds the pair into one and keeps
                        // the order in which poses first appear.
                        var reached = clip.Motion.Steps.Where(s => s.Pose is { } p && p.Any(v => v != 0)).Select(s => string.Join(",", s.Pose!)).Distinct().ToList();
                        Assert.Equal(targets, reached);
                        break;
                    case "3":
                        // The reference program as the robot runs it.
                        var run = BlockProgramSteps.Commands(await _app.GetByteArrayAsync(file)).SelectMany(c => c).Select(Shown).ToList();
                        // Needed because the comparison below looks at only as many steps as the
                        // program has: with none it would pass for any clip.
                        Assert.NotEmpty(run);
                        // Only the start of the clip is compared, so it may go on after the
                        // program, for instance to stand still until its end.
                        Assert.Equal(run, shown.Take(run.Count));
                        break;
                    default:
                        // The phrases the stage's name quotes, each the action the robot answers it with.
                        var phrases = Regex.Matches(Text(tasks[t], "task_video_name"), "[「\"](.+?)[」\"]")
                            .Select(m => SampleCourses.Phrases.Values.Single(p => p.Words.In(language) == m.Groups[1].Value)).ToList();
                        // Phrases are played in the order the name quotes them. Single above
                        // throws for a quoted text that is not one of the known phrases in this
                        // language.
                        var answered = phrases.SelectMany(p => p.Steps).Select(Shown).ToList();
                        Assert.NotEmpty(answered);
                        Assert.Equal(answered, shown.Take(answered.Count));
                        break;
                }
            }
        }
    }

    private async Task<(int Code, string Id)> Post(CloudUser user, byte[] video, string title, params string[] tags)
    {
        // Account id, title and tags travel in headers, which are no place for Chinese text or
        // quotes, so they go as Base64 of their UTF-8 bytes. The tags are first written as a JSON
        // list; the token and the media type go as they are.
        string B(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        var message = new HttpRequestMessage(HttpMethod.Post, _cloud.Url("web/vod/UploadVideos")) { Content = new ByteArrayContent(video) };
        foreach (var (name, value) in new[] { ("user-id", B(user.user_id)), ("app-token", user.app_token), ("video-name", B(title)), ("tag-name", B(System.Text.Json.JsonSerializer.Serialize(tags))), ("media-type", ".mp4") })
            message.Headers.TryAddWithoutValidation(name, value);
        using var response = await _app.SendAsync(message);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        // A reply without a video gives an empty id, so the caller can still look at the code.
        return (reply["code"]!.GetValue<int>(), reply["vod_info"]?["video_id"]?.GetValue<string>() ?? "");
    }

    /// <summary>
    /// The two rows run the same steps with the service's taking of a first picture left on and
    /// switched off; only the cover at the end may differ.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_posted_video_leads_the_next_start_page_its_zone_and_the_search_with_a_cover_likes_and_replies(bool firstPicture)
    {
        var poster = Seed(ServicesType.English);
        // Has to be cleared before the upload, since that is what sets off the work on the cover.
        if (!firstPicture) _cloud.FirstPicture = null;
        var viewer = _cloud.Store.FindAccount(DemoAccounts.Phone)!;
        await Call("web/vod/vod_index", viewer); // a viewer already part way through the start pages
        var clip = File.ReadAllBytes(Path.Combine(_samples.Folder, SampleVideos.FileName(SampleVideos.Cheer, SampleLanguage.English)));

        var (code, id) = await Post(poster, clip, "Cheering robot #party ", "party");

        Assert.Equal(110, code);
        // The new video must lead for someone else as well as for its poster, and for the viewer
        // even though an earlier call has moved that account on in the feed.
        foreach (var who in new[] { viewer, poster })
        {
            var page = List(await Call("web/vod/vod_index", who), "vod_list").Select(v => Text(v, "video_id")).ToList();
            Assert.Equal(12, page.Count);
            // The app keeps a page's last 10 and shows the first of them.
            Assert.Equal(id, page[CommunityStore.FirstShown]);
        }
        Assert.Equal(id, Text(List(await Call("web/vod/vodList", poster, ("page", "1")), "vod_list").First(), "video_id"));
        // The three searches cover a word of the title in another case, the tag in another case
        // and the tag with its sign.
        foreach (var search in new[] { "cheering", "PARTY", "#party" })
            Assert.Equal(id, Text(List(await Call("web/vod/vod_qurey", viewer, ("search_args", search), ("page", "1")), "vod_list").First(), "video_id"));

        Assert.Equal(115, (await Call("web/vod/video_like", viewer, ("video_id", id), ("video_like_status", "true")))["code"]!.GetValue<int>());
        Assert.Equal(210, (await Call("web/com/make_comment", viewer, ("video_id", id), ("com_content", "Nice one!")))["code"]!.GetValue<int>());
        var info = (await Call("web/vod/videoInfo", poster, ("video_id", id)))["vod_info"]!.AsObject();
        // Asked for by the poster after the viewer's like and reply, so the counts are the ones
        // other users see; they come as strings.
        Assert.Equal(("1", "1"), (Text(info, "like_number"), Text(info, "com_number")));

        // The cover: a picture of the model at once, then the video's own first picture where ffmpeg takes it.
        Assert.True(SpinWait.SpinUntil(() => _cloud.WorkAside == 0, TimeSpan.FromSeconds(20)));
        // Read only once the work set aside has come to an end, or the cover might still be the
        // first, temporary one.
        var cover = ImageCodec.Decode(await _app.GetByteArrayAsync(Text(info, "cover_url")))!;
        Assert.Equal((SamplePictures.CoverWidth, SamplePictures.CoverHeight), (cover.Width, cover.Height));
        var standIns = SampleVideos.All.Select(c => _cloud.Pictures.Bytes(SamplePictures.CoverOf(c))).ToList();
        var coverBytes = await _app.GetByteArrayAsync(Text(info, "cover_url"));
        // Compares bytes with the cover of each sample clip. With the first picture taken, the
        // cover must equal none of them; without it, it must be one of them.
        Assert.Equal(!firstPicture, standIns.Any(s => s.AsSpan().SequenceEqual(coverBytes)));
    }

    /// <summary>
    /// A space goes in only before a word that is one of the video's tags: "waves#wave" is parted,
    /// "Up#down" without tags stays whole, and tags already standing apart gain no second space.
    /// </summary>
    [Theory]
    [InlineData("My robot waves#wave ", "wave", "My robot waves #wave ")]
    [InlineData("Waves#wave", "wave", "Waves #wave")]
    [InlineData("#dance #robot ", "dance,robot", "#dance #robot ")]
    [InlineData("Up#down", "", "Up#down")]
    public async Task A_share_page_shows_each_of_the_videos_tags_apart_from_the_word_before_it(string title, string tags, string shown)
    {
        var poster = Seed(ServicesType.English);
        var (_, id) = await Post(poster, File.ReadAllBytes(Path.Combine(_samples.Folder, SampleVideos.FileName(SampleVideos.Wave, SampleLanguage.English))),
            title, tags.Split(',', StringSplitOptions.RemoveEmptyEntries));
        // Fetched without the key, as the page is meant to be opened; the heading must match to
        // the last space.
        string html = await _browser.GetStringAsync(_cloud.Store.Community.FindVideo(id)!.video_url);
        Assert.Contains($"<h1>{shown}</h1>", html);
    }

    [Fact]
    public async Task A_shared_address_is_a_page_a_browser_opens_without_the_key_and_the_files_stay_the_apps()
    {
        var poster = Seed(ServicesType.Chinese);
        // The name and the title below both carry markup, to show that the page prints such text
        // and does not run it.
        poster.username = "<b>小明</b> & co";
        var clip = File.ReadAllBytes(Path.Combine(_samples.Folder, SampleVideos.FileName(SampleVideos.Wave, SampleLanguage.English)));
        var (_, id) = await Post(poster, clip, "挥手 <script>alert(1)</script> \"ok\"");
        var video = _cloud.Store.Community.FindVideo(id)!;
        string shared = video.video_url;
        Assert.Equal(_cloud.Url("watch/" + id), shared);

        // A browser: the page, in the region's language, every text escaped, the video from the page's own address.
        using (var page = await _browser.GetAsync(shared))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            // Single also demands that the header comes exactly once. With everything refused by
            // default and no script rule of its own, the page can load its video but run no
            // script.
            var policy = page.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", policy);
            Assert.Contains("media-src 'self'", policy);
            Assert.DoesNotContain("script-src", policy);
            string html = await page.Content.ReadAsStringAsync();
            Assert.Contains("<html lang=\"zh-CN\">", html);
            Assert.Contains("<h1>挥手 &lt;script&gt;alert(1)&lt;/script&gt; &quot;ok&quot;</h1>", html);
            Assert.Contains("&lt;b&gt;小明&lt;/b&gt; &amp; co 发布", html);
            Assert.DoesNotContain("<script", html);
            Assert.Contains($"<video src=\"/watch/{id}/video.mp4\"", html);
        }
        // The page's video address gives an unaltered copy of the posted file, again without the
        // key.
        Assert.Equal(clip, await _browser.GetByteArrayAsync(_cloud.Url($"watch/{id}/video.mp4")));
        // The app at the same address: the video itself.
        Assert.Equal(clip, await _app.GetByteArrayAsync(shared));

        // Without the key: no file address, no other path under the page, no unknown video, nothing from another web page.
        foreach (var (url, status) in new[]
        {
            (_cloud.FileUrl(video.VideoFile), HttpStatusCode.Forbidden),
            (_cloud.FileUrl("community/video1.mp4"), HttpStatusCode.Forbidden),
            (_cloud.Url($"watch/{id}/other.mp4"), HttpStatusCode.NotFound),
            (_cloud.Url($"watch/{id}/video.mp4/more"), HttpStatusCode.NotFound),
            (_cloud.Url("watch/v99999"), HttpStatusCode.NotFound),
            (_cloud.Url("watch/..%2Ffiles%2Fcommunity%2Fvideo1.mp4"), HttpStatusCode.NotFound),
        })
        {
            using var response = await _browser.GetAsync(url);
            Assert.True(status == response.StatusCode, $"{url}: {(int)response.StatusCode}");
        }
        // The address is the one that has just opened, so it is the Origin header alone that gets
        // this request refused. Sending data to the page is refused the same way.
        using var fromPage = new HttpRequestMessage(HttpMethod.Get, shared);
        fromPage.Headers.Add("Origin", "http://evil.example");
        using (var refused = await _browser.SendAsync(fromPage)) Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        using (var post = await _browser.PostAsync(shared, new ByteArrayContent([]))) Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
    }
}

/// <summary>A shared video's page in a real browser: no key, the video plays, nothing the page's policy refuses.</summary>
[Collection(BrowserCollection.Name)]
public sealed class SharePageBrowserTests(BrowserFixture browser, MadeSamples samples) : IClassFixture<MadeSamples>
{
    [FfmpegFact]
    public async Task A_browser_opens_a_shared_address_and_plays_the_video()
    {
        using var cloud = SimulatedCloud.Start();
        // Returns the folder of the service's files, which this test has to delete itself.
        string files = SimulatedService.Seed(cloud, samples.Folder, ServicesType.English);
        try
        {
            var video = cloud.Store.Community.Videos[0];
            var page = await browser.NewPageAsync();
            // Gathers console errors, where a browser reports what a page's policy blocks, and
            // requests that failed. The handlers are attached before the page is opened, so
            // nothing from its loading is missed.
            var refused = new List<string>();
            page.Console += (_, m) => { if (m.Type == "error") refused.Add(m.Text); };
            page.RequestFailed += (_, r) => refused.Add(r.Url);
            try
            {
                await page.GotoAsync(video.video_url);
                // A browser shows a run of spaces as one and drops those at the ends, so the title
                // is brought to the same form before comparing.
                Assert.Equal(string.Join(' ', video.video_name.Split(' ', StringSplitOptions.RemoveEmptyEntries)), await page.InnerTextAsync("h1"));
                // A readyState of 2 means that the data for the current frame is there, so the
                // browser could decode the file and not just find it.
                await page.WaitForFunctionAsync("() => { const v = document.querySelector('video'); return v && v.readyState >= 2; }", null, new() { Timeout = 20_000 });
                // The width comes from the decoded video and not from the page's layout.
                Assert.Equal(SampleVideos.Width, await page.EvaluateAsync<int>("() => document.querySelector('video').videoWidth"));
                Assert.Empty(refused);
            }
            finally
            {
                // Closed even when a check fails, because the browser is shared with the other
                // tests of its collection.
                await page.CloseAsync();
            }
        }
        finally
        {
            Directory.Delete(files, recursive: true);
        }
    }
}
