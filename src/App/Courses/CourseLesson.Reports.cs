using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Courses;

/// <summary>The lesson's reports to the service: task progress and the usage record of the visit.</summary>
public partial class CourseLesson
{
    public Node? ReturnTipPlane;

    /// <summary>Reports a task's progress with the pupil's work.</summary>
    public void SendProgress(OneTaskInfo task, string work, int progressStatus, int actionNum)
    {
        ArgumentNullException.ThrowIfNull(task);
        BackgroundRequests.Send(NetUrls.UpCourseTaskRecordUrl,
            TransmissionInfo.UpCourseTaskRecordTransmissionInfo(task.task_id ?? "", work ?? "", progressStatus, actionNum), "TaskProgressCreate");
    }

    /// <summary>Sends the visit's usage record once it has ended; a record that has not ended is never sent.</summary>
    public void SendRecord()
    {
        if (CurrentRecord is not { IsEnd: true } record) return;
        BackgroundRequests.Send(NetUrls.UpCourseRecordUrl, TransmissionInfo.UpCourseRecordTransmissionInfo(record), "CourseUpRecord");
    }

    /// <summary>The return button: a finished lesson sends its record and closes; an unfinished one asks first.</summary>
    public void ReturnClick()
    {
        if (!CourseIsDone)
        {
            ReturnTipPlane?.SetActive(true);
            return;
        }
        SendRecord();
        CloseCourse();
        Hooks.CloseLesson();
    }

    /// <summary>Leaving in the middle: the current task's progress (not done) is sent after the lesson has closed.</summary>
    public void LeaveClick()
    {
        byte[]? body = null;
        if (OneCourseTaskRectScript.CurrentRunStage is { MOneTaskInfo: { } task } stage)
            body = TransmissionInfo.UpCourseTaskRecordTransmissionInfo(task.task_id ?? "", Hooks.CurrentWork() ?? "", 0, stage.currentDataIndex);
        ReturnTipPlane?.SetActive(false);
        CloseCourse();
        Hooks.CloseLesson();
        if (body is not null) BackgroundRequests.Send(NetUrls.UpCourseTaskRecordUrl, body, "TaskProgressCreate");
    }

    /// <summary>Stays in the lesson: the return tip hides.</summary>
    public void ContinueClick() => ReturnTipPlane?.SetActive(false);

    /// <summary>Routes the return flow's buttons by name; false when the name is none of them.</summary>
    public bool ReturnButtonClick(string name)
    {
        switch (name)
        {
            case "LeaveCourseButton": LeaveClick(); return true;
            case "ContinueCourseBtn": ContinueClick(); return true;
            default: return false;
        }
    }
}
