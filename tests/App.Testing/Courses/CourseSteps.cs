using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>Steps the course tests share: the sample courses, a signed-in pupil in the Chinese region, the catalogue opened from home.</summary>
internal static class CourseSteps
{
    /// <summary>Serves the sample courses from a folder of the test; returns them.</summary>
    public static IReadOnlyList<CloudCourse> SeedCourses(AppHarness h, params CloudUser[] inClass) =>
        CourseSeed.AddTo(h.Cloud, Path.Combine(h.DataFolder, "served"), inClass);

    /// <summary>
    /// Gives the course the quiz the quiz panel's tests ask, served from the test's files: two pictures
    /// (320 x 180 and 240 x 180) and four options, the last with a picture, the second right; a WAV
    /// ("tone.wav") and three options, the first right; an MP3 ("quiet.mp3") and four options, the last
    /// with a picture, the third right.
    /// </summary>
    public static void PanelQuiz(AppHarness h, CloudCourse course)
    {
        string Picture(string name, int width, int height) => h.Cloud.AddFile($"panel-quiz/{name}.png", ImageCodec.EncodePng(new Texture2D(width, height)));
        string tone = h.Cloud.AddFile("panel-quiz/tone.wav", WavCodec.Encode([.. Enumerable.Range(0, 8000).Select(i => 0.3f * MathF.Sin(i * 0.17f))], 1, 16000));
        string quiet = h.Cloud.AddFile("panel-quiz/quiet.mp3", SilentMp3(20));
        CloudTest Test(int n, string text, string[] pictures, string audio, string audioUrl, string[] options, int right, string optionPicture, string explanation) => new()
        {
            test_id = $"{course.course_id}-panel{n}",
            test_content = text,
            test_picture_list_url = [.. pictures],
            test_audio_name = audio,
            test_audio_oss_url = audioUrl,
            problem_analysis = explanation,
            Options = [.. options.Select((o, i) => new CloudOption
            {
                option_id = $"{course.course_id}-panel{n}-o{i + 1}",
                option_content = o,
                option_picture_oss_url = i == options.Length - 1 ? optionPicture : "",
                answer_right = i == right,
            })],
        };
        course.Tests =
        [
            Test(1, "机器人有几条腿？", [Picture("front", 320, 180), Picture("step", 240, 180)], "", "", ["一条", "两条", "三条", "四条"], 1,
                Picture("vehicle", 120, 120), "机器人用两条腿走路。"),
            Test(2, "听一听，这是什么声音？", [], "tone.wav", tone, ["提示音", "说话", "音乐"], 0, "", "这是一个提示音。"),
            Test(3, "听完以后，机器人应该做什么？", [], "quiet.mp3", quiet, ["跳舞", "挥手", "站好", "鞠躬"], 2,
                Picture("bow", 120, 120), "安静的时候机器人保持站立。"),
        ];
    }

    /// <summary>MPEG-1 layer III frames of silence: 128 kbit/s, 44.1 kHz, mono, each 417 bytes of zero side information and main data.</summary>
    private static byte[] SilentMp3(int frames)
    {
        const int frameBytes = 417;
        var bytes = new byte[frames * frameBytes];
        for (int at = 0; at < bytes.Length; at += frameBytes)
            (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = (0xFF, 0xFB, 0x90, 0xC0);
        return bytes;
    }

    /// <summary>
    /// A pupil with the sample courses, signed in, home shown in the Chinese region, the only one with
    /// courses. The service writes in Chinese, as the region's does, unless given another
    /// <paramref name="language"/>, which the pupil then also chose at the login screen.
    /// </summary>
    public static CloudUser Pupil(AppHarness h, bool seed = true, int courseOpen = 1, SampleLanguage? language = null)
    {
        var user = h.Cloud.Store.AddUser("13800000001", "password1", "小明");
        user.course_open = courseOpen;
        h.Cloud.Store.Language = language ?? SampleLanguage.Chinese;
        if (seed) SeedCourses(h);
        AppConfigInfo.NowServices = ServicesType.Chinese;
        h.SignIn(user);
        if (language is { } chosen)
        {
            I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");
            I18nTextDatas.SetCurrentLauguage(TableOf(chosen));
        }
        h.StartMain();
        return user;
    }

    /// <summary>The name of the app's language table a user of the service's language chooses.</summary>
    public static string TableOf(SampleLanguage language) => language == SampleLanguage.Chinese ? "简体中文" : "English";

    /// <summary>Home → "ToMyCourseButton", then frames until the list request has been answered.</summary>
    public static CourseCanvasScript OpenCatalogue(AppHarness h)
    {
        var screen = h.OpenScreen<CourseCanvasScript>(() => h.Tap("ToMyCourseButton"));
        h.RunUntil(() => !screen.IsListing, 5, "the course list answered");
        h.Frame();
        return screen;
    }

    public static OneCourseRectScript Card(CourseCanvasScript screen, int index) =>
        screen.CourseRectList[index].GetComponent<OneCourseRectScript>()!;

    /// <summary>Taps a node the way a finger would; fails when it cannot be tapped.</summary>
    public static void TapNode(AppHarness h, Node node) => h.Tap(node);

    public static JsonObject Body(CloudRequest request) => request.Json ?? throw new Xunit.Sdk.XunitException($"{request} has no JSON body.");

    /// <summary>The keys of a request body, in order.</summary>
    public static string[] Keys(CloudRequest request) => Body(request).Select(p => p.Key).ToArray();
}

/// <summary>Courses made for one test, served beside the sample ones.</summary>
internal static class TestCourses
{
    /// <summary>Whether task i (from 0) inherits: each task after the first carries on from the one before it.</summary>
    public static bool EachLaterInherits(int task) => task > 0;

    /// <summary>Whether task i (from 0) inherits: the second task starts afresh, the tasks after it carry on.</summary>
    public static bool SecondAfresh(int task) => task > 1;

    /// <summary>A course of a kind with the given tasks' progress (status, action_num, resource), its files served.</summary>
    public static CloudCourse Add(AppHarness h, string type, CloudUser user, params (int Status, int ActionNum, string Resource)[] tasks) =>
        Add(h, type, user, EachLaterInherits, tasks);

    /// <summary>A course as <see cref="Add(AppHarness, string, CloudUser, (int, int, string)[])"/>, its tasks inheriting as <paramref name="inherits"/> says.</summary>
    public static CloudCourse Add(AppHarness h, string type, CloudUser user, Func<int, bool> inherits, params (int Status, int ActionNum, string Resource)[] tasks)
    {
        var samples = CourseSteps.SeedCourses(h);
        var sample = samples.First(c => c.programming_type == type);
        var course = new CloudCourse
        {
            course_id = "test-" + type,
            course_name = "测试课",
            programming_type = type,
            TitleCoverUrl = sample.TitleCoverUrl,
            EndCoverUrl = sample.EndCoverUrl,
            StartVideoUrl = sample.StartVideoUrl,
            EndVideoUrl = sample.EndVideoUrl,
            Tests = sample.Tests,
        };
        for (int i = 0; i < tasks.Length; i++)
        {
            var from = sample.Tasks[i % sample.Tasks.Count];
            var task = new CloudTask
            {
                task_id = $"test-{type}-t{i + 1}",
                task_video_name = "任务" + (i + 1),
                task_video_url = from.task_video_url,
                programming_file_name = from.programming_file_name,
                programming_file_url = from.programming_file_url,
                inherit = inherits(i),
            };
            course.Tasks.Add(task);
            h.Cloud.Store.Courses.SetProgress(user, task.task_id, new CloudTaskProgress { progress_status = tasks[i].Status, action_num = tasks[i].ActionNum, resource = tasks[i].Resource });
        }
        return h.Cloud.Store.Courses.Add(course);
    }
}
