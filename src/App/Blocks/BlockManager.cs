using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The block workspace: the rectangle every block view lies on, the six prototypes views are cloned
/// from, the start block and the list of every view (the start block first), the built-in action
/// texts. It makes, finds, deletes and clears views; the program file's writer and reader are in
/// BlockManager.Program.cs.
/// </summary>
public partial class BlockManager : SceneSingleton<BlockManager>
{
    public Canvas? editorCanvas;
    public RectTransform? WorkSpaceRect;
    public Node? ActionBlockGO;
    public Node? SpecialBlockGO;
    public Node? LoopBlockGO;
    public Node? IfBlockGO;
    public Node? ActionBlockChildGO;
    public Node? SingleCommandBlockGO;
    public StartBlockUI? startBlockUI;

    /// <summary>Drawn where a dragged block will land.</summary>
    public LandingShadow? Landing;
    public List<BlockUIBase> AllBlockUI = new();
    public Vector3 StartBlockNormalPos = new(0, 160, 0);

    /// <summary>Built-in action texts every user may use, by name.</summary>
    public List<NamedText> FreeActionFile = new();

    /// <summary>Built-in action texts unlocked with stars.</summary>
    public List<NamedText> UnFreeActionFile = new();

    /// <summary>Further built-in action texts of the editor's fixed list.</summary>
    public List<NamedText> OtherSpecilActioTextAsset = new();

    public Dictionary<string, NamedText> AllActionFile = new();
    public Dictionary<string, NamedText> AllActionTextAsset = new();

    private bool _workspaceStarted;

    /// <summary>Whether the program (its blocks, their values and places, its music) changed since the editor opened it or last saved it.</summary>
    public readonly WorkChanges Changes = new();

    /// <summary>A user's edit of the program on the workspace.</summary>
    public static void Edited() => Instance?.Changes.Edited();

    protected override void OnAwake()
    {
        foreach (var text in FreeActionFile.Concat(UnFreeActionFile))
        {
            AllActionFile[text.Name] = text;
            AllActionTextAsset[text.Name] = text;
        }
        foreach (var text in OtherSpecilActioTextAsset) AllActionTextAsset[text.Name] = text;
    }

    protected override void Start() => StartWorkspace();

    /// <summary>The start block takes a new record and its home place; once, before any block is made.</summary>
    private void StartWorkspace()
    {
        if (_workspaceStarted || startBlockUI is null) return;
        _workspaceStarted = true;
        startBlockUI.CreatMSaveDataModel();
        if (!AllBlockUI.Contains(startBlockUI)) AllBlockUI.Insert(0, startBlockUI);
        startBlockUI.Position = new Vector2(StartBlockNormalPos.X, StartBlockNormalPos.Y);
        startBlockUI.RefreshShowText();
    }

    private Node? PrototypeOf(BlockType bt) => bt switch
    {
        BlockType.ActionBlock => ActionBlockGO,
        BlockType.SpecialBlock => SpecialBlockGO,
        BlockType.LoopBlock => LoopBlockGO,
        BlockType.IfBlock => IfBlockGO,
        BlockType.ActionBlockChild => ActionBlockChildGO,
        BlockType.SingleCommand => SingleCommandBlockGO,
        _ => null,
    };

    /// <summary>A new view of a kind on the workspace, where its prototype stands; not listed yet.</summary>
    public BlockUIBase? CreatBlockUI(BlockType bt)
    {
        StartWorkspace();
        if (PrototypeOf(bt) is not { } prototype || WorkSpaceRect is null) return null;
        var clone = Node.Instantiate(prototype, WorkSpaceRect.Node);
        clone.SetActive(true);
        return clone.GetComponent<BlockUIBase>();
    }

    /// <summary>A new view at a screen point, listed on the workspace.</summary>
    public BlockUIBase? CreatBlockUI(BlockType bt, Vector3 SetPos)
    {
        var view = CreatBlockUI(bt);
        if (view is null) return null;
        if (WorkSpaceRect!.ScreenPointToLocalPoint(new Vector2(SetPos.X, SetPos.Y), out var local)) view.Position = local;
        AllBlockUI.Add(view);
        return view;
    }

    /// <summary>The container drawn on top, among those that may hold <paramref name="bub"/> and whose area holds the point.</summary>
    public BlockUIBase? GetParentBlock(BlockUIBase bub, Vector2 workSpaceLocalPoint)
    {
        BlockUIBase? winner = null;
        foreach (var view in AllBlockUI)
        {
            // The start block comes first: its hit test reorders its children before any index is compared.
            if (view == bub || !bub.CanParent(view.selfType) || !view.InSelfRect(workSpaceLocalPoint)) continue;
            if (winner is null || view.DrawIndex > winner.DrawIndex) winner = view;
        }
        return winner;
    }

    /// <summary>Deletes a view with its subtree; the start block is only emptied and sent home with the workspace.</summary>
    public void WorkSpaceDeleteBlock(BlockUIBase? bub)
    {
        if (bub is null) return;
        switch (bub.selfType)
        {
            case BlockType.None:
                return;
            case BlockType.StartBlock:
                foreach (var child in bub.childBlocks.ToArray()) WorkSpaceDeleteBlock(child);
                bub.childBlocks.Clear();
                bub.Position = new Vector2(StartBlockNormalPos.X, StartBlockNormalPos.Y);
                if (WorkSpaceRect is not null) WorkSpaceRect.AnchoredPosition = Vector2.Zero;
                return;
            case BlockType.ActionBlock:
            case BlockType.LoopBlock:
                foreach (var child in bub.childBlocks.ToArray()) WorkSpaceDeleteBlock(child);
                bub.childBlocks.Clear();
                break;
            case BlockType.IfBlock when bub is IfBlockUI ifView:
                foreach (var child in ifView.IFChilds.ToArray()) WorkSpaceDeleteBlock(child);
                ifView.IFChilds.Clear();
                foreach (var child in ifView.ElseChilds.ToArray()) WorkSpaceDeleteBlock(child);
                ifView.ElseChilds.Clear();
                break;
        }
        AllBlockUI.Remove(bub);
        if (BlockUIBase.lastDownUI == bub) BlockUIBase.lastDownUI = null;
        Node.Destroy(bub.Node);
    }

    /// <summary>
    /// Ends every drag and press of a finger still held on the editor, as cut short: a held block lands
    /// as at a release, a palette entry goes home, the landing shadow goes, and the finger's late
    /// release does nothing. Leaving, opening a program and clearing the workspace do this first.
    /// </summary>
    public void EndDrags()
    {
        if ((editorCanvas?.Node ?? WorkSpaceRect?.Node) is { } editor) Input.CancelGestures(editor);
        Landing?.Hide();
    }

    /// <summary>Empties the workspace: only the start block stays, empty, at home, with the workspace at the origin.</summary>
    public void ClearEditorUI()
    {
        EndDrags();
        StartWorkspace();
        StopRebuild();
        if (startBlockUI is null) return;
        WorkSpaceDeleteBlock(startBlockUI);
        AllBlockUI.Remove(startBlockUI);
        foreach (var view in AllBlockUI.ToArray())
        {
            if (BlockUIBase.lastDownUI == view) BlockUIBase.lastDownUI = null;
            Node.Destroy(view.Node);
        }
        AllBlockUI.Clear();
        AllBlockUI.Add(startBlockUI);
        startBlockUI.UpDateUI();
        startBlockUI.RefreshShowText();
    }

    /// <summary>Moves the workspace so that the block sits at the origin of the workspace's parent (while unscaled).</summary>
    public void MoveWorkSpaceForOneBlockToCenter(BlockUIBase bub)
    {
        if (WorkSpaceRect is null) return;
        WorkSpaceRect.AnchoredPosition = Vector2.Zero - bub.Position;
    }

    public void WorkSpaceChangeScale() { }

    /// <summary>Whether a view is on the workspace's list (a palette template being dragged is not).</summary>
    public static bool IsListed(BlockUIBase view)
    {
        var manager = Instance;
        if (manager is null) return false;
        return manager._writing?.Contains(view) ?? manager.AllBlockUI.Contains(view);
    }

    /// <summary>Appends the ids of the listed views; a view that is not listed has no id of this program.</summary>
    internal static void AppendListedIds(List<BlockUIBase> views, List<int> ids)
    {
        foreach (var v in views)
            if (v.mBlockModle is { } m && IsListed(v)) ids.Add(m.Id);
    }
}
