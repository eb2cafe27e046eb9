using Companion.Platform.Scene;
using Companion.Robot;

namespace Companion.Account;

/// <summary>The settings screen. Here: the robot state the main-scene driver passes on to it.</summary>
public class UserSettingCanvasScript : Behaviour
{
    public static UserSettingCanvasScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool ShowsConnected;
    public RobotStateMSG? CurrentState;

    public void SetConnectedView() => ShowsConnected = true;

    public void SetDisConnectedView() => ShowsConnected = false;

    /// <summary>Every status while the connection is ready, also while the screen is closed.</summary>
    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;
}
