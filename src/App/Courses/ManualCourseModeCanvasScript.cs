using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>The posing lesson. Here: the link events it listens to; it ignores them while closed.</summary>
public class ManualCourseModeCanvasScript : Behaviour
{
    public static ManualCourseModeCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True while the lesson plays its poses on the robot; the lesson's playback is not built yet.</summary>
    public bool IsRunning { get; private set; }

    public void App2BTCommandControl_InEditorStart(BLECommand command) { }

    public void App2BTCommandControl_RobotUpJointData(BLECommand command) { }

    public void App2BTCommandControl_MoveJointDone(byte[] data) { }

    /// <summary>Opens the posing lesson of a course; until the lesson is built this only logs.</summary>
    public void Open(OneCourseInfo course, bool isDone) =>
        Log.Info($"ManualCourseModeCanvasScript.Open({course?.course_id}, {isDone}): the posing lesson is not built in this version.");

    /// <summary>Moves the lesson to its next stage; until the lesson is built this only logs.</summary>
    public void MoveStageNext() => Log.Info("ManualCourseModeCanvasScript.MoveStageNext: the lesson's stages are not built in this version.");
}
