using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>The programming hub. Here: what the home screen opens and its busy test reads.</summary>
public partial class ProgrammingCanvasScript : Behaviour
{
    public static ProgrammingCanvasScript? Instance;

    /// <summary>Enabled while the hub is open; none until the hub is built.</summary>
    public Canvas? mCanvas;

    protected override void Awake()
    {
        Instance = this;
        LayoutBlockEditorEntry();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>0 the mode chooser, 1 the posing sub-menu; until the hub is built this only logs.</summary>
    public void Open(int openType)
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        Log.Info($"ProgrammingCanvasScript.Open({openType}): only the block editor's entry is built in this version.");
    }

    /// <summary>Builds the hub's entry to the block editor.</summary>
    partial void LayoutBlockEditorEntry();
}
