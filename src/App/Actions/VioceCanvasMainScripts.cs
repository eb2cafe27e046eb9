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

    /// <summary>The robot reported that it finished the current command.</summary>
    public bool exeOneActionDone;

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    public void App2BTCommandControl_Transform() => exeOneActionDone = true;
}
