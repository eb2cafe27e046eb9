using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>The posing challenge game. Here: the link events it listens to; it ignores them while closed.</summary>
public class ManualGameModleCanvasScript : Behaviour
{
    public static ManualGameModleCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Enabled while the posing game is open; none until its screen is built.</summary>
    public Canvas? mCanvas;

    public void App2BTCommandControl_InEditorStart(BLECommand command) { }

    public void App2BTCommandControl_RobotUpJointData(BLECommand command) { }

    public void App2BTCommandControl_MoveJointDone(byte[] data) { }
}
