using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>Another user's zone. Here: the canvas the home screen's busy test reads; none until the screen is built.</summary>
public class OtherUperDetailsCanvasScript : Behaviour
{
    public static OtherUperDetailsCanvasScript? Instance;

    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    /// <summary>Opens another user's zone; until its screen is built this only logs.</summary>
    public void Open(Companion.Platform.Media.Texture2D? icon, Companion.Net.OtherUserInfo? uperInfo) =>
        Companion.Platform.Loop.Log.Info("OtherUperDetailsCanvasScript.Open: another user's zone is not built in this version.");

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
