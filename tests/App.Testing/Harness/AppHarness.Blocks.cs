using Companion.Blocks;
using Companion.Courses;
using Companion.Robot;
using Companion.Scenes;

namespace Companion.App.Tests.Harness;

/// <summary>The block workspace of the main scene, shown for a test, and the block editor opened as a user opens it.</summary>
public sealed partial class AppHarness
{
    /// <summary>
    /// Starts the main scene when needed, shows the block editor's canvas as it stands (not opened: no
    /// editor mode, no palette chosen) and returns its workspace.
    /// </summary>
    public BlockManager ShowBlockWorkspace()
    {
        if (!SceneLoaded(SceneNames.Main)) StartMain();
        var editor = Companion.Blocks.VisualEditorCanvasControl.Instance
            ?? throw new Xunit.Sdk.XunitException("No block editor in the main scene.");
        editor.Node.GetComponent<Companion.Platform.Ui.Canvas>()!.Enabled = true;
        Frame();
        return BlockManager.Instance ?? throw new Xunit.Sdk.XunitException("No block workspace in the main scene.");
    }

    /// <summary>Drags a pose block from the add palette to just under the workspace's start block, which takes it as its child.</summary>
    public void DragPoseUnderStart()
    {
        var manager = BlockManager.Instance ?? throw new Xunit.Sdk.XunitException("No block workspace in the main scene.");
        Drag(Companion.Platform.Ui.UiQuery.ScreenCenter(Screen<TempActionUI>().Node), manager.WorkSpaceRect!.TransformPoint(manager.startBlockUI!.Position + new System.Numerics.Vector2(0, -40)));
    }

    /// <summary>
    /// Opens the block editor the way a user does: connected (the robot connected first when it is not),
    /// home → programming hub → block programming (a second press when the first only fetched the star
    /// records), then runs until the editor-mode handshake is done and both palettes are built.
    /// </summary>
    public VisualEditorCanvasControl OpenBlockEditor()
    {
        if (MainScript.Instance?.IsConnected != true) ConnectRobot();
        Advance(0.5);
        Tap("ToProgrammingButton");
        RunUntil(() => IsShown(ProgrammingCanvasScript.VisualButtonName), 5, "the programming hub");
        var editor = VisualEditorCanvasControl.Instance ?? throw new Xunit.Sdk.XunitException("No block editor in the main scene.");
        Tap(ProgrammingCanvasScript.VisualButtonName);
        if (editor is not { IsOpen: true })
        {
            RunUntil(() => ProgrammingCanvasScript.Instance!.IsGetSaves, 5, "the star records fetched");
            Tap(ProgrammingCanvasScript.VisualButtonName);
        }
        RunUntil(() => !editor.isInEditorBegin && editor.PalettesBuilt, 5, "the editor-mode handshake and the palettes");
        Advance(1.1);
        return editor;
    }
}
