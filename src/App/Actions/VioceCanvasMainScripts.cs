using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Robot;

namespace Companion.Actions;

/// <summary>The voice-action screen. Here: its done flag and the two link events that set it.</summary>
public class VioceCanvasMainScripts : Behaviour
{
    public static VioceCanvasMainScripts? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the screen with an empty program; until the screen is built this only logs.</summary>
    public void Open() => Log.Info("VioceCanvasMainScripts.Open: not built in this version.");

    /// <summary>Opens the screen with a stored voice action; until the screen is built this only logs.</summary>
    public void OpenAndLoad(string path) => Log.Info($"VioceCanvasMainScripts.OpenAndLoad({path}): not built in this version.");

    /// <summary>The robot reported that it finished the current command.</summary>
    public bool exeOneActionDone;

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    public void App2BTCommandControl_Transform() => exeOneActionDone = true;
}
