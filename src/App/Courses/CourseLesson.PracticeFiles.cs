using System.Collections;
using Companion.Foundation;
using Companion.Platform.Loop;

namespace Companion.Courses;

/// <summary>
/// A practice starts with its files: its stage file and, in a lesson whose practice counts the targets
/// of the tasks it carries on from, theirs. Those not in are fetched again under the waiting panel;
/// when they did not arrive, the pupil tries again or leaves the lesson; when one came empty or has no
/// address, no try brings it, so the pupil leaves or stays.
/// </summary>
public partial class CourseLesson
{
    public const string PracticeFilesMissingKey = "LessonPracticeFilesMissing";
    public const string PracticeFileEmptyKey = "LessonPracticeFileEmpty";

    private Routine? _practiceFiles;

    /// <summary>The practice stages before this one whose targets it carries on from, nearest first.</summary>
    public List<OneCourseTaskRectScript> InheritedPracticeStages(OneCourseTaskRectScript stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var stages = new List<OneCourseTaskRectScript>();
        int index = StageRectViewList.IndexOf(stage.Node);
        // A task's practice stage stands two after the one before it, its video stage between.
        for (var s = stage; s.IsInherit && index >= 2; )
        {
            index -= 2;
            var previous = Stage(index);
            if (previous.MType != StageType.Editor) break;
            stages.Add(previous);
            s = previous;
        }
        return stages;
    }

    private List<OneCourseTaskRectScript> PracticeFiles(OneCourseTaskRectScript stage)
    {
        var files = new List<OneCourseTaskRectScript> { stage };
        if (Kind.PracticeInheritsTargets) files.AddRange(InheritedPracticeStages(stage));
        return files;
    }

    private void StartPracticeWithFiles(OneCourseTaskRectScript stage)
    {
        StopPracticeFiles();
        var files = PracticeFiles(stage);
        if (files.All(s => s.HasFile))
        {
            Hooks.StartPractice(stage);
            return;
        }
        _practiceFiles = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(AwaitPracticeFiles(stage, files)));
    }

    private void StopPracticeFiles()
    {
        StopRoutine(_practiceFiles);
        _practiceFiles = null;
    }

    private IEnumerator AwaitPracticeFiles(OneCourseTaskRectScript stage, List<OneCourseTaskRectScript> files)
    {
        int reached = Time.FrameCount;
        // A fetch begun before the practice was reached (with the stage list) may have failed long ago:
        // each file is asked for once more after it, unless it arrives meanwhile.
        while (true)
        {
            foreach (var s in files)
                if (!s.HasFile && !s.FetchingFile && s.FileAskedFrame < reached) s.FetchFile();
            if (files.All(s => s.HasFile || (!s.FetchingFile && s.FileAskedFrame >= reached))) break;
            yield return Wait.Until(() => files.All(s => s.IsDestroyed || !s.FetchingFile));
            if (files.Any(s => s.IsDestroyed)) yield break;
        }
        _practiceFiles = null;
        if (OneCourseTaskRectScript.CurrentRunStage != stage) yield break;
        if (files.All(s => s.HasFile))
        {
            Hooks.StartPractice(stage);
            yield break;
        }
        if (files.Any(s => !s.HasFile && s.FileCameEmpty))
        {
            // Asking again brings the same nothing: the pupil leaves, or stays with the lesson's videos.
            Log.Warning("CourseLesson: a practice's stage file came empty or has no address; the practice cannot start, and the pupil leaves or stays.");
            ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip(PracticeFileEmptyKey, () => { if (StillCurrent(stage)) LeaveClick(); });
            yield break;
        }
        Log.Warning("CourseLesson: the practice's stage files did not arrive; the pupil tries again or leaves.");
        ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip(PracticeFilesMissingKey,
            () => { if (StillCurrent(stage)) StartPracticeWithFiles(stage); },
            () => { if (StillCurrent(stage)) LeaveClick(); });
    }

    private static bool StillCurrent(OneCourseTaskRectScript stage) => !stage.IsDestroyed && OneCourseTaskRectScript.CurrentRunStage == stage;
}
