using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>Another user's zone. Here: the canvas the home screen's busy test reads; none until the screen is built.</summary>
public class OtherUperDetailsCanvasScript : Behaviour
{
    public static OtherUperDetailsCanvasScript? Instance;

    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
