using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The profile screen. Here: what the home screen opens and its busy test reads.</summary>
public class UserInfoCanvasScript : Behaviour
{
    public static UserInfoCanvasScript? Instance;

    /// <summary>Enabled while the profile is open; none until the profile is built.</summary>
    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Until the profile is built this only logs.</summary>
    public void Open() => Log.Info("UserInfoCanvasScript.Open: the profile screen is not built in this version.");
}
