using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>The lesson's reports to the service: task progress and the usage record of the visit.</summary>
public partial class CourseLesson
{
    public Node? ReturnTipPlane;

    /// <summary>The return tip's question: whether to leave an unfinished lesson, or a finished one before its end has run.</summary>
    public Text? ReturnTipText;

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

    // The screen a button leaves the lesson for (the hub, to earn stars): opened once the lesson has
    // been left through its return or its leave; dropped when the pupil stays.
    private Action? _afterLeave;

    /// <summary>
    /// The return button, and every button that leaves the lesson: a finished visit sends its record and
    /// closes; an unfinished one asks first. <paramref name="then"/> opens once the lesson has closed.
    /// </summary>
    public void ReturnClick(Action? then = null)
    {
        if (!CourseIsDone || (Kind.ReturnNeedsEndedRecord && CurrentRecord is not { IsEnd: true }))
        {
            AskToLeave(then);
            return;
        }
        SendRecord();
        CloseCourse();
        Hooks.CloseLesson();
        then?.Invoke();
    }

    /// <summary>
    /// The return tip asks whether to leave, in words that fit: a finished lesson (the voice lesson's,
    /// asked before its end video has run) is not told it is unfinished. <paramref name="then"/> opens
    /// once the pupil has left.
    /// </summary>
    public void AskToLeave(Action? then = null)
    {
        _afterLeave = then;
        if (ReturnTipText is not null) ReturnTipText.Value = I18nTextDatas.GetTextStr(CourseIsDone ? "ReturnTipDoneText" : "ReturnTipText");
        ReturnTipPlane?.SetActive(true);
    }

    /// <summary>Leaving in the middle: the current task's progress (not done) is sent after the lesson has closed.</summary>
    public void LeaveClick()
    {
        byte[]? body = null;
        if (OneCourseTaskRectScript.CurrentRunStage is { MOneTaskInfo: { } task } stage)
            body = TransmissionInfo.UpCourseTaskRecordTransmissionInfo(task.task_id ?? "", Hooks.CurrentWork() ?? "", 0, stage.currentDataIndex);
        var then = _afterLeave;
        ReturnTipPlane?.SetActive(false);
        CloseCourse();
        Hooks.CloseLesson();
        if (body is not null) BackgroundRequests.Send(NetUrls.UpCourseTaskRecordUrl, body, "TaskProgressCreate");
        then?.Invoke();
    }

    /// <summary>Stays in the lesson: the return tip hides, and what a button would have left for with it.</summary>
    public void ContinueClick()
    {
        _afterLeave = null;
        ReturnTipPlane?.SetActive(false);
    }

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
