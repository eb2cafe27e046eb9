using Companion.Platform.Scene;
using Companion.Robot;

namespace Companion.Actions;

/// <summary>The action library. Here: the status it is given while the connection is ready.</summary>
public class ActionCanvasScript : Behaviour
{
    public static ActionCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public RobotStateMSG? CurrentState;

    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;
}
