/*
 * Answers the course calls from the state in cloud.Store.Courses and keeps none of its own.
 * Register gives the router one lambda per address; each runs inside FeedEndpoints.Signed, which
 * supplies the user, either directly or through WithCourse, which also looks up the course. Course
 * data is shared by all users, so a user's unlock status and task progress are added to the JSON
 * of each reply. TaskProgressCreate writes the progress that GetCourseTask_v2 reads back, while
 * UserCourseComplete and TaskProgressReset change the unlock status the list shows.
 */
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The online courses ("api_v2/course/..."): the course list with the caller's state of each course,
/// a course's videos and tasks with the caller's progress, its quiz and a question's options, and the
/// three reports (task progress, completion, usage record) plus the restart. Every call needs the
/// caller's id and token (908 otherwise); a course or question that names nothing gets code 0.
/// </summary>
public sealed class CourseEndpoints : ICloudEndpoints
{
    /// <summary>
    /// Shared by unknown courses, questions and tasks, so only the message text tells them apart.
    /// </summary>
    public const int NotFound = 0;

    public void Register(CloudRouter router)
    {
        router.Map("api_v2/course/GetCourseList_v2", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
        {
            // The property returns an array copied under the gate, so a course added meanwhile
            // cannot disturb the loop.
            var courses = cloud.Store.Courses;
            var list = new JsonArray();
            foreach (var c in courses.Courses)
            {
                var json = CloudJson.Of(c);
                json["unlock_status"] = courses.UnlockStatus(user, c);
                list.Add(json);
            }
            return Ok(new JsonObject { ["course_list"] = list });
        }));

        router.Map("api_v2/course/GetCourseTask_v2", (request, cloud) => WithCourse(request, cloud, (user, course) =>
        {
            var tasks = new JsonArray();
            foreach (var t in course.Tasks)
            {
                var json = CloudJson.Of(t);
                // An unreported task yields a fresh CloudTaskProgress, so the reply holds 0, an
                // empty resource and 0 rather than nulls.
                var progress = cloud.Store.Courses.Progress(user, t.task_id);
                json["progress_status"] = progress.progress_status;
                json["resource"] = progress.resource;
                json["action_num"] = progress.action_num;
                tasks.Add(json);
            }
            return Ok(new JsonObject
            {
                ["programming_type"] = course.programming_type,
                ["title_cover_url"] = course.TitleCoverUrl,
                ["start_video_url"] = course.StartVideoUrl,
                ["end_cover_url"] = course.EndCoverUrl,
                ["end_video_url"] = course.EndVideoUrl,
                ["task_list"] = tasks,
            });
        }));

        router.Map("api_v2/course/GetCourseTest", (request, cloud) => WithCourse(request, cloud, (_, course) =>
            Ok(new JsonObject { ["test_list"] = CloudJson.ListOf(course.Tests) })));

        router.Map("api_v2/course/GetCourseTestOption", (request, cloud) => WithCourse(request, cloud, (_, course) =>
        {
            string testId = request.Str("test_id");
            // Searches this course's questions alone: a test_id from another course gets code 0.
            if (course.Tests.FirstOrDefault(t => t.test_id == testId) is not { } test) return CloudReply.Code(NotFound, "no such question");
            return Ok(new JsonObject { ["test_options_list"] = CloudJson.ListOf(test.Options) });
        }));

        router.Map("api_v2/course/TaskProgressCreate", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
        {
            string taskId = request.Str("task_id");
            // No course is named in this call, so the task is sought in every course; without the
            // check, progress would be stored under ids no task has.
            if (!cloud.Store.Courses.Courses.Any(c => c.Tasks.Any(t => t.task_id == taskId))) return CloudReply.Code(NotFound, "no such task");
            // Replaces the whole record: a report without action_num sets it back to 0.
            cloud.Store.Courses.SetProgress(user, taskId, new CloudTaskProgress
            {
                progress_status = Int(request, "progress_status"),
                resource = request.Str("resource"),
                action_num = Int(request, "action_num"),
            });
            return Ok();
        }));

        router.Map("api_v2/course/TaskProgressReset", (request, cloud) => WithCourse(request, cloud, (user, course) =>
        {
            cloud.Store.Courses.Reset(user, course);
            return Ok();
        }));

        // Serial numbers start at 1, so a missing number, read as 0, finds no course. Finishing
        // number 2 sets it to 2 and raises number 3 from 0 to 1, but leaves it alone if already
        // opened.
        router.Map("api_v2/course/UserCourseComplete", (request, cloud) => FeedEndpoints.Signed(request, cloud, user =>
            cloud.Store.Courses.Complete(user, Int(request, "serial_number")) ? Ok() : CloudReply.Code(NotFound, "no such course")));

        // Only acknowledged: nothing of the record is stored, though the course must exist.
        router.Map("api_v2/course/CourseUpRecord", (request, cloud) => WithCourse(request, cloud, (_, _) => Ok()));
    }

    private static CloudReply Ok(JsonObject? more = null) => CloudReply.Code(CloudCodes.Success, "ok", more);

    private static CloudReply WithCourse(CloudRequest request, SimulatedCloud cloud, Func<CloudUser, CloudCourse, CloudReply> handler) =>
        FeedEndpoints.Signed(request, cloud, user =>
            cloud.Store.Courses.Find(request.Str("course_id")) is { } course ? handler(user, course) : CloudReply.Code(NotFound, "no such course"));

    /// <summary>A whole-number member of the body; 0 when absent or not a number.</summary>
    private static int Int(CloudRequest request, string key) =>
        request.Json?[key] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
}
