using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Actions;

/// <summary>The manual posing editor. Here: the link events it listens to; it ignores them while closed.</summary>
public class ManualCanvasMainScripts : Behaviour
{
    public static ManualCanvasMainScripts? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Enabled while the manual editor is open; none until its screen is built.</summary>
    public Canvas? mCanvas;

    /// <summary>Opens the editor with a stored manual action; until the editor is built this only logs.</summary>
    public void OpenAndLoad(string path) =>
        Companion.Platform.Loop.Log.Info($"ManualCanvasMainScripts.OpenAndLoad({path}): the manual editor is not built in this version.");

    public void App2BTCommandControl_InEditorStart(BLECommand command) { }

    public void App2BTCommandControl_RobotUpJointData(BLECommand command) { }

    public void App2BTCommandControl_MoveJointDone(byte[] data) { }
}
