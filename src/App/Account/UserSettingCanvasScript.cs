using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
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

    /// <summary>Enabled while the settings screen is open; none until the screen is built.</summary>
    public Canvas? mCanvas;

    /// <summary>Opens the settings on a tab (0 device, 1 tutorials); until the screen is built this only logs.</summary>
    public void Open(int OpenType) => Log.Info($"UserSettingCanvasScript.Open({OpenType}): the settings screen is not built in this version.");
    public RobotStateMSG? CurrentState;

    public void SetConnectedView() => ShowsConnected = true;

    public void SetDisConnectedView() => ShowsConnected = false;

    /// <summary>Every status while the connection is ready, also while the screen is closed.</summary>
    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;
}
