using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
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

    /// <summary>Enabled while the action library is open; none until the library's screen is built.</summary>
    public Canvas? mCanvas;

    /// <summary>Opens the action library; until its screen is built this only logs.</summary>
    public void Open(int openType) => Log.Info($"ActionCanvasScript.Open({openType}): the action library is not built in this version.");

    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;
}
