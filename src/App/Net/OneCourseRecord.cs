using Companion.Platform.Device;

namespace Companion.Net;

/// <summary>
/// The usage record of one lesson visit: kept in memory while the lesson is open and sent as the
/// lesson record when the pupil returns from a finished lesson.
/// </summary>
public class OneCourseRecord
{
    public OneCourseRecord(OneCourseInfo course)
    {
        MCourse = course;
        StartTime = DeviceServices.UtcNow;
        EndTime = StartTime;
    }

    public OneCourseInfo MCourse { get; set; }

    /// <summary>One entry per task, in the order of the task reply.</summary>
    public List<OneTaskRecordInfo> TaskRecordList = new();

    /// <summary>Wrong quiz answers given during the visit.</summary>
    public int test_false_number;

    public DateTimeOffset StartTime;
    public DateTimeOffset EndTime;
    public bool IsEnd;

    /// <summary>Appends one entry per task; the list is not cleared first.</summary>
    public void Init(List<OneTaskInfo> tasks)
    {
        foreach (var task in tasks) TaskRecordList.Add(new OneTaskRecordInfo(task));
    }

    /// <summary>Marks the visit ended now; a later call moves the end again.</summary>
    public void SetEnd()
    {
        EndTime = DeviceServices.UtcNow;
        IsEnd = true;
    }

    /// <summary>Whole seconds from the start to the last end, truncated toward zero.</summary>
    public int TimeLength => (int)(EndTime - StartTime).TotalSeconds;
}

/// <summary>The usage of one task inside a lesson visit.</summary>
public class OneTaskRecordInfo
{
    public OneTaskRecordInfo(OneTaskInfo task)
    {
        mTaskInfo = task;
        task_id = task.task_id;
    }

    public OneTaskInfo mTaskInfo;
    public string? task_id;
    /// <summary>Times a stage video of the task was started, replays included.</summary>
    public int task_videoTimes;
    /// <summary>Failed checks of the task: wrong poses, wrong program runs.</summary>
    public int task_ActionErrorTimes;
}
