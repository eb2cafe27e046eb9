using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>The list of all videos of a tag or a user. Here: the canvas the home screen's busy test reads; none until the screen is built.</summary>
public class AllVideoCanvasScript : Behaviour
{
    public static AllVideoCanvasScript? Instance;

    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    /// <summary>Opens the search; until its screen is built this only logs.</summary>
    public void Open(Companion.Net.VideoInfo? videoInfo) =>
        Companion.Platform.Loop.Log.Info("AllVideoCanvasScript.Open: the search is not built in this version.");

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
