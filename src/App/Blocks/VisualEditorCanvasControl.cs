using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Blocks;

/// <summary>The block editor screen. Here: its workspace (layout in VisualEditorCanvasControl.Layout.cs) and the link events it listens to; it ignores them while closed.</summary>
public partial class VisualEditorCanvasControl : Behaviour
{
    public static VisualEditorCanvasControl? Instance;

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Enabled while the block editor is open; none until its screen is built.</summary>
    public Canvas? mCanvas;

    /// <summary>True while a program runs; no program runs until the editor is built.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Opens the editor empty; until the editor is built this only logs.</summary>
    public void Open() => Log.Info("VisualEditorCanvasControl.Open: the block editor is not built in this version.");

    /// <summary>Opens the editor with a stored block program; until the editor is built this only logs.</summary>
    public void OpenAndLoad(string path) =>
        Companion.Platform.Loop.Log.Info($"VisualEditorCanvasControl.OpenAndLoad({path}): the block editor is not built in this version.");

    public void App2BTCommandControl_InEditorStart(BLECommand command) { }

    public void App2BTCommandControl_MoveJointDone(byte[] data) { }

    /// <summary>Moves the lesson to its next stage; until the lesson is built this only logs.</summary>
    public void MoveStageNext() => Log.Info("VisualEditorCanvasControl.MoveStageNext: the lesson's stages are not built in this version.");
}
