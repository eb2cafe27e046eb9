using System.Text.Json.Serialization;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The courses of the simulated service and each user's progress in them. A user who has not been
/// given a state has the first course in class and every other one locked. Read and changed under
/// the store's gate.
/// </summary>
public sealed class CourseStore
{
    private readonly object _gate;
    private readonly List<CloudCourse> _courses = new();
    private readonly Dictionary<(string User, string Course), int> _unlock = new();
    private readonly Dictionary<(string User, string Task), CloudTaskProgress> _progress = new();

    internal CourseStore(object gate) => _gate = gate;

    public IReadOnlyList<CloudCourse> Courses { get { lock (_gate) return _courses.ToArray(); } }

    public CloudCourse Add(CloudCourse course)
    {
        ArgumentNullException.ThrowIfNull(course);
        lock (_gate)
        {
            course.serial_number = _courses.Count + 1;
            _courses.Add(course);
            return course;
        }
    }

    public CloudCourse? Find(string courseId)
    {
        lock (_gate) return _courses.FirstOrDefault(c => c.course_id == courseId);
    }

    /// <summary>0 locked, 1 in class, 2 finished.</summary>
    public int UnlockStatus(CloudUser user, CloudCourse course)
    {
        lock (_gate)
        {
            if (_unlock.TryGetValue((user.user_id, course.course_id), out int status)) return status;
            return _courses.IndexOf(course) == 0 ? 1 : 0;
        }
    }

    public void SetUnlockStatus(CloudUser user, string courseId, int status)
    {
        lock (_gate) _unlock[(user.user_id, courseId)] = status;
    }

    /// <summary>The user's progress in a task; a fresh one (not done, no work) when none was reported.</summary>
    public CloudTaskProgress Progress(CloudUser user, string taskId)
    {
        lock (_gate) return _progress.TryGetValue((user.user_id, taskId), out var p) ? p : new CloudTaskProgress();
    }

    public void SetProgress(CloudUser user, string taskId, CloudTaskProgress progress)
    {
        lock (_gate) _progress[(user.user_id, taskId)] = progress;
    }

    /// <summary>Restarts a course: its tasks not done and without work, the course in class.</summary>
    public void Reset(CloudUser user, CloudCourse course)
    {
        lock (_gate)
        {
            foreach (var task in course.Tasks) _progress.Remove((user.user_id, task.task_id));
            _unlock[(user.user_id, course.course_id)] = 1;
        }
    }

    /// <summary>Marks the course of that number finished and opens the next one when it was locked; false when none has it.</summary>
    public bool Complete(CloudUser user, int serialNumber)
    {
        lock (_gate)
        {
            int i = _courses.FindIndex(c => c.serial_number == serialNumber);
            if (i < 0) return false;
            _unlock[(user.user_id, _courses[i].course_id)] = 2;
            if (i + 1 < _courses.Count && UnlockStatus(user, _courses[i + 1]) == 0)
                _unlock[(user.user_id, _courses[i + 1].course_id)] = 1;
            return true;
        }
    }
}

/// <summary>One course with its videos, tasks and quiz; the public fields are the reply keys of the course list.</summary>
public sealed class CloudCourse
{
    public string course_id = "";
    public string course_name = "";
    public string cover_url = "";
    public int serial_number;
    public string programming_type = "";

    [JsonIgnore] public string TitleCoverUrl = "";
    [JsonIgnore] public string StartVideoUrl = "";
    [JsonIgnore] public string EndCoverUrl = "";
    [JsonIgnore] public string EndVideoUrl = "";
    [JsonIgnore] public List<CloudTask> Tasks = new();
    [JsonIgnore] public List<CloudTest> Tests = new();
}

/// <summary>One task of a course as the service describes it; the user's progress is added per reply.</summary>
public sealed class CloudTask
{
    public string task_id = "";
    public string task_video_name = "";
    public string task_video_url = "";
    public string programming_file_name = "";
    public string programming_file_url = "";
    public bool inherit;
}

/// <summary>A user's reported progress in one task.</summary>
public sealed class CloudTaskProgress
{
    public int progress_status;
    public string resource = "";
    public int action_num;
}

/// <summary>One quiz question with its options.</summary>
public sealed class CloudTest
{
    public string test_id = "";
    public string test_content = "";
    public List<string> test_picture_list_url = new();
    public string test_audio_name = "";
    public string test_audio_oss_url = "";
    public string problem_analysis = "";

    [JsonIgnore] public List<CloudOption> Options = new();
}

public sealed class CloudOption
{
    public string option_id = "";
    public string option_content = "";
    public string option_audio_name = "";
    public string option_audio_oss_url = "";
    public string option_picture_oss_url = "";
    public bool answer_right;
}
