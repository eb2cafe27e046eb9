using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Courses;

/// <summary>The voice lesson. Here: the stage step the lesson video overlay calls when it closes.</summary>
public class VoiceCourseModeCanvasScript : Behaviour
{
    public static VoiceCourseModeCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the voice lesson of a course; until the lesson is built this only logs.</summary>
    public void Open(OneCourseInfo course, bool isDone) =>
        Log.Info($"VoiceCourseModeCanvasScript.Open({course?.course_id}, {isDone}): the voice lesson is not built in this version.");

    /// <summary>Moves the lesson to its next stage; until the lesson is built this only logs.</summary>
    public void MoveStageNext() => Log.Info("VoiceCourseModeCanvasScript.MoveStageNext: the voice lesson is not built in this version.");
}
