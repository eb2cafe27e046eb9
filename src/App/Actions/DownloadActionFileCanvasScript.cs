using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The action-file download screen. Here: what the home screen opens and its busy test reads.</summary>
public class DownloadActionFileCanvasScript : Behaviour
{
    public static DownloadActionFileCanvasScript? Instance;

    /// <summary>Enabled while the screen is open; none until the screen is built.</summary>
    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Until the screen is built this only logs.</summary>
    public void Open() => Log.Info("DownloadActionFileCanvasScript.Open: the action downloads are not built in this version.");
}
