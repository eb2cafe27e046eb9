using Companion.Platform.Scene;

namespace Companion.Robot;

/// <summary>The remote-control screen. Here: what the main-scene driver passes on to it.</summary>
public class ControlCanvasScript : Behaviour
{
    public static ControlCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The latest status of a ready connection.</summary>
    public RobotStateMSG? CurrentState;

    /// <summary>Every status while the connection is ready.</summary>
    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;

    /// <summary>The robot finished transforming.</summary>
    public void OnRobotTranDone() { }
}
