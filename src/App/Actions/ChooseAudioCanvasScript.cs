using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The background-audio chooser. Here: the canvas the home screen's busy test reads.</summary>
public class ChooseAudioCanvasScript : Behaviour
{
    public static ChooseAudioCanvasScript? Instance;

    /// <summary>Enabled while the chooser is open; none until the chooser is built.</summary>
    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
