/*
 * Calls the simulated cloud's course endpoints over real HTTP and checks their codes, the progress
 * kept per user and the sample courses' files. xUnit builds a new instance for each test case, so
 * each has its own server, user and seeded folder, and Dispose takes them down. Requests go
 * through Post, which adds the user's id and token; States reads the unlock status of the courses
 * in list order.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The simulated service's course calls over plain HTTP: token check, per-user state, reset and completion.</summary>
public sealed class CourseEndpointsTests : IDisposable
{
    private readonly SimulatedCloud _cloud = SimulatedCloud.Start();
    private readonly HttpClient _http;
    private readonly CloudUser _user;
    private readonly IReadOnlyList<CloudCourse> _courses;

    public CourseEndpointsTests()
    {
        _http = _cloud.NewClient();
        _user = _cloud.Store.AddUser("13800000009", "pw", "学生");
        // A fresh GUID in the folder name keeps test classes or runs that overlap from sharing, or
        // deleting, each other's files.
        _courses = CourseSeed.AddTo(_cloud, Path.Combine(Path.GetTempPath(), "course-endpoints-" + Guid.NewGuid().ToString("N")));
    }

    public void Dispose()
    {
        _http.Dispose();
        // The folder's path is read while the server still exists, and the folder is deleted only
        // after the server has been disposed.
        string? folder = _cloud.FilesFolder;
        _cloud.Dispose();
        if (folder is not null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Without a token the user's own is sent, so only a test of the token check needs to pass one.
    /// The fields in more are written last and can replace the two standard ones.
    /// </summary>
    private JsonObject Post(string path, JsonObject? more = null, string? token = null)
    {
        var body = new JsonObject { ["user_id"] = _user.user_id, ["app_token"] = token ?? _user.app_token };
        // A JsonNode can have only one parent, so each value is cloned before it goes into the new
        // body; adding the caller's node directly would throw.
        foreach (var (k, v) in more ?? new JsonObject()) body[k] = v?.DeepClone();
        using var response = _http.PostAsync(_cloud.Url(path), new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")).Result;
        return JsonNode.Parse(response.Content.ReadAsStringAsync().Result)!.AsObject();
    }

    private int[] States() => Post("api_v2/course/GetCourseList_v2")["course_list"]!.AsArray().Select(c => c!["unlock_status"]!.GetValue<int>()).ToArray();

    public static TheoryData<string> Paths() => new()
    {
        "api_v2/course/GetCourseList_v2", "api_v2/course/GetCourseTask_v2", "api_v2/course/GetCourseTest", "api_v2/course/GetCourseTestOption",
        "api_v2/course/TaskProgressCreate", "api_v2/course/TaskProgressReset", "api_v2/course/UserCourseComplete", "api_v2/course/CourseUpRecord",
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_call_checks_the_token_and_an_unknown_course_gets_another_code(string path)
    {
        Assert.Equal(CloudCodes.TokenInvalid, Post(path, token: "wrong")["code"]!.GetValue<int>());
        // The list call names no course, so it has no unknown one to refuse.
        if (path.EndsWith("GetCourseList_v2", StringComparison.Ordinal)) return;
        // One body carries an unknown value for each key the paths may look up, so the same
        // request fits them all.
        var reply = Post(path, new JsonObject { ["course_id"] = "none", ["task_id"] = "none", ["serial_number"] = 99, ["test_id"] = "none" });
        Assert.Equal(CourseEndpoints.NotFound, reply["code"]!.GetValue<int>());
    }

    [Fact]
    public void Progress_is_kept_per_user_and_reset_and_completion_move_the_course_states()
    {
        // A status of 0 is a locked course, 1 an open one and 2 a completed one; a new user has
        // only the first open.
        Assert.Equal([1, 0, 0, 0, 0], States());
        var task = _courses[1].Tasks[0];
        Assert.Equal(1000, Post("api_v2/course/TaskProgressCreate", new JsonObject
        {
            ["task_id"] = task.task_id, ["resource"] = "{\"CycleIndex\":1}", ["progress_status"] = 1, ["action_num"] = 3,
        })["code"]!.GetValue<int>());
        var tasks = Post("api_v2/course/GetCourseTask_v2", new JsonObject { ["course_id"] = _courses[1].course_id })["task_list"]!.AsArray();
        Assert.Equal(1, tasks[0]!["progress_status"]!.GetValue<int>());
        Assert.Equal(3, tasks[0]!["action_num"]!.GetValue<int>());
        Assert.Equal("{\"CycleIndex\":1}", tasks[0]!["resource"]!.GetValue<string>());
        Assert.True(tasks[1]!["inherit"]!.GetValue<bool>());
        var other = _cloud.Store.AddUser("13800000010", "pw");
        // The second user is added after the progress was stored, and must still read 0 for the
        // same task.
        Assert.Equal(0, _cloud.Store.Courses.Progress(other, task.task_id).progress_status);

        Post("api_v2/course/UserCourseComplete", new JsonObject { ["serial_number"] = 1 });
        Assert.Equal([2, 1, 0, 0, 0], States());
        // Completing the same course again must change nothing: the second stays open and the
        // third stays locked.
        Post("api_v2/course/UserCourseComplete", new JsonObject { ["serial_number"] = 1 });
        Assert.Equal([2, 1, 0, 0, 0], States());
        Post("api_v2/course/UserCourseComplete", new JsonObject { ["serial_number"] = 2 });
        Assert.Equal(1000, Post("api_v2/course/TaskProgressReset", new JsonObject { ["course_id"] = _courses[1].course_id })["code"]!.GetValue<int>());
        // The reset takes the second course from completed back to open, but the third, opened by
        // that completion, is not locked again.
        Assert.Equal([2, 1, 1, 0, 0], States());
        Assert.Equal(0, _cloud.Store.Courses.Progress(_user, task.task_id).progress_status);
    }

    [Fact]
    public void The_sample_courses_hold_what_the_lessons_use()
    {
        Assert.Equal(["1", "2", "3", "1", "1"], _courses.Select(c => c.programming_type));
        var folder = Path.Combine(_cloud.FilesFolder!, CourseSeed.Folder);
        var pose = File.ReadAllText(Path.Combine(folder, "pose-wave-pose-wave.txt"));
        Assert.Equal(3, pose.Split('\n').Length);
        // A line feed at the end would give Split a fourth, empty line, which would fail both the
        // count of three and the 24 fields per line.
        Assert.False(pose.EndsWith('\n'));
        Assert.All(pose.Split('\n'), line => Assert.Equal(24, line.Split(',').Length));
        Assert.Equal(2, File.ReadAllText(Path.Combine(folder, "pose-wave-pose-wave-left.txt")).Split('\n').Length);
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "block-walk-block-walk.vad"))));
        foreach (var c in _courses)
        {
            Assert.Equal(2, c.Tasks.Count);
            // The duration is read from the MP4 header, so a clip that is missing or malformed
            // fails here as well as one of the wrong length.
            Assert.True(Companion.Platform.Media.Mp4Header.TryReadDuration(Path.Combine(folder, c.course_id + "-start.mp4"), out double s, out _));
            Assert.InRange(s, SampleCourses.LeastClipSeconds, 10);
            Assert.Equal(3, c.Tests.Count);
            Assert.All(c.Tests, t => Assert.Single(t.Options, o => o.answer_right));
            Assert.All(c.Tests, t => Assert.InRange(t.Options.Count, 2, 4));
            // Every picture a question or an option shows is served.
            foreach (var url in c.Tests.SelectMany(t => t.test_picture_list_url.Concat(t.Options.Select(o => o.option_picture_oss_url))).Where(u => u.Length > 0))
                Assert.True(File.Exists(Path.Combine(folder, Path.GetFileName(new Uri(url).AbsolutePath))), url);
        }
        // Fetches the third question's options over HTTP, to show that the endpoint serves the
        // same number as the seeded course holds.
        var options = Post("api_v2/course/GetCourseTestOption", new JsonObject { ["course_id"] = _courses[0].course_id, ["test_id"] = _courses[0].Tests[2].test_id });
        Assert.Equal(_courses[0].Tests[2].Options.Count, options["test_options_list"]!.AsArray().Count);
    }
}
