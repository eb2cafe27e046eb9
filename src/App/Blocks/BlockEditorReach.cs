using Companion.Foundation;

namespace Companion.Blocks;

/// <summary>The block editor as the other subsystems' screens reach it (<see cref="Reach"/>): the main scene's, when it has one.</summary>
public sealed class BlockEditorReach : IBlockEditor
{
    public static readonly BlockEditorReach Instance = new();

    private BlockEditorReach() { }

    public bool IsHere => VisualEditorCanvasControl.Instance is not null;
    public bool IsRunning => VisualEditorCanvasControl.Instance?.IsRunning ?? false;
    public void Open() => VisualEditorCanvasControl.Instance?.Open();
    public void OpenAndLoad(string path) => VisualEditorCanvasControl.Instance?.OpenAndLoad(path);
    public void MoveStageNext() => VisualEditorCanvasControl.Instance?.MoveStageNext();
}
