using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Blocks;

/// <summary>
/// The block workspace of a booted main scene, with a finger to drag blocks (the harness's
/// <see cref="AppHarness.Drag"/>) and a way to lay out programs.
/// </summary>
public sealed class BlockFixture : IDisposable
{
    public AppHarness H { get; }
    public BlockManager M { get; }

    public BlockFixture()
    {
        H = new AppHarness();
        M = H.ShowBlockWorkspace();
    }

    public RectTransform Workspace => M.WorkSpaceRect!;
    public StartBlockUI Start => M.startBlockUI!;

    /// <summary>A workspace point on the screen.</summary>
    public Vector2 Screen(Vector2 workspacePoint) => Workspace.TransformPoint(workspacePoint);

    public Vector2 Screen(BlockUIBase view) => Screen(view.Position);

    /// <summary>Drags a view by its centre so that its centre ends on a workspace point.</summary>
    public void DragTo(BlockUIBase view, Vector2 workspacePoint, int steps = 8) => H.Drag(Screen(view), Screen(workspacePoint), steps);

    public void Press(Vector2 screenPoint, int pointer = 0)
    {
        Input.PostPointer(pointer, PointerPhase.Down, screenPoint);
        H.Frame();
        Input.PostPointer(pointer, PointerPhase.Up, screenPoint);
        H.Frame();
    }

    /// <summary>Shows a program on the workspace and runs the nine frames of its rebuild.</summary>
    public void Show(SaveVisualEditorDatas program)
    {
        M.ShowSaveDataOnView(program);
        H.Advance(9 * AppHarness.FrameSeconds);
    }

    public void Show(string json) => Show(JsonRecords.FromText<SaveVisualEditorDatas>(json)!);

    /// <summary>A new listed view of a kind at a workspace point, laid out, as the palette leaves one.</summary>
    public T Add<T>(BlockType kind, Vector2 at) where T : BlockUIBase
    {
        var view = (T)M.CreatBlockUI(kind, new Vector3(Screen(at), 0))!;
        view.CreatMSaveDataModel();
        view.UpDateUI();
        return view;
    }

    public SaveVisualEditorDatas Written() => JsonRecords.FromText<SaveVisualEditorDatas>(M.CreatSaveBlockModleStr(null, ""))!;

    public void Dispose() => H.Dispose();
}

/// <summary>The workspace's trees as text: S start, A action, J joint, L loop (count), I if, C command, B built-in action.</summary>
public static class BlockTree
{
    public static string Of(BlockUIBase view) => view switch
    {
        StartBlockUI s => "S" + Kids(s.childBlocks),
        ActionBlockUI a => "A" + Kids(a.childBlocks),
        ActionBlockChildUI j => "J" + (int)j.CurrentJoint,
        LoopBlockUI l => "L" + l.LoopTimesText!.Value + Kids(l.childBlocks),
        IfBlockUI i => "I" + Kids(i.IFChilds) + Kids(i.ElseChilds),
        SingleCommandBlockUI c => "C" + (int)c.MCommandType,
        SpecialBlockUI b => "B" + b.ActionKey,
        _ => "?",
    };

    private static string Kids(List<BlockUIBase> views) => "[" + string.Join(" ", views.Select(Of)) + "]";

    /// <summary>The start block's tree, then every free block's, in list order.</summary>
    public static string Of(BlockManager m) =>
        string.Join(" | ", m.AllBlockUI.Where(v => v.ParentBlock is null).Select(Of));
}
