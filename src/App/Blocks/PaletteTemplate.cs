using System.Collections;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// A palette template: a block view of the kind it makes, living in a palette. What the five kinds
/// share is held once, in their <see cref="Template"/>; the view only says what a made block takes.
/// </summary>
public interface IPaletteTemplate
{
    BlockUIBase View => (BlockUIBase)this;

    /// <summary>
    /// The template's entry: a value the view holds, so that a copy of a template (a palette's entries
    /// are copied from one) has a home of its own, as it has its other fields.
    /// </summary>
    ref PaletteEntry Template { get; }

    /// <summary>Gives a new block the template's values.</summary>
    void Configure(BlockUIBase made) { }

    /// <summary>Its look at home in the palette, or off it; the same for an entry its home scale leaves readable.</summary>
    void LookAtHome(bool home) { }
}

/// <summary>
/// What a palette template is and where it lives: the block it makes and how it looks at home and on
/// the workspace, which never change; and its home in the palette, recorded once it stands there,
/// with whether it is at home now and where it is drawn while pressed.
/// </summary>
public struct PaletteEntry(BlockType makes)
{
    public BlockType Makes { get; } = makes;
    public float HomeScale { get; init; } = 1f;
    public Vector2? HomeSize { get; init; }
    public Vector2? WorkspaceSize { get; init; }

    /// <summary>Whether a release at home resets the template's tint and panel.</summary>
    public bool ResetAtHome { get; init; }

    /// <summary>Where it is drawn while pressed, above the palette; none stays in the palette.</summary>
    public Node? TempParent;

    public Vector3 NormalLocalPos;
    public Node? NormalParent;
    public bool inNormalPos = true;

    // The rectangle's anchoring at home, restored when it goes back.
    internal Vector2 AnchorMin = new(0.5f, 0.5f);
    internal Vector2 AnchorMax = new(0.5f, 0.5f);
    internal Vector2 Pivot = new(0.5f, 0.5f);
}

/// <summary>
/// The life of a palette template: at home in the palette, pressed (drawn above it), dragged out of
/// the side bar onto the workspace, released (a real block made in its place), and home again.
/// </summary>
public static class PaletteTemplate
{
    public static void RecordHome(IPaletteTemplate t)
    {
        var node = t.View.Node;
        ref var e = ref t.Template;
        if (!e.inNormalPos || node.Parent is null) return;
        var workspace = BlockManager.Instance?.WorkSpaceRect?.Node;
        if (node.Parent == e.TempParent || node.Parent == workspace) return;
        e.NormalLocalPos = new Vector3(node.Rect.AnchoredPosition, 0);
        e.NormalParent = node.Parent;
        e.AnchorMin = node.Rect.AnchorMin;
        e.AnchorMax = node.Rect.AnchorMax;
        e.Pivot = node.Rect.Pivot;
    }

    /// <summary>The start routine of a template that records its home once it stands in the palette: after <paramref name="seconds"/>.</summary>
    public static IEnumerator WaitAndSetNormal(IPaletteTemplate t, double seconds, Action? then = null)
    {
        yield return Wait.Seconds(seconds);
        RecordHome(t);
        then?.Invoke();
        if (t.Template.inNormalPos) t.LookAtHome(true);
    }

    public static void Press(IPaletteTemplate t)
    {
        // Pressed before its start routine recorded its home (a tab dragged from as soon as it shows):
        // it stands at home now, which is where it goes back to.
        if (t.Template.NormalParent is null) RecordHome(t);
        var node = t.View.Node;
        var workspace = BlockManager.Instance?.WorkSpaceRect?.Node;
        if (t.Template.TempParent is { } above && node.Parent != above && node.Parent != workspace)
        {
            var at = node.Rect.Position;
            node.SetParent(above);
            node.SetAsLastSibling();
            node.Rect.Position = at;
        }
        node.LocalScale *= 1.05f;
    }

    /// <summary>The template's part of a drag step, after the view's own: leave the palette once the finger is off the side bar.</summary>
    public static void AfterDrag(IPaletteTemplate t, PointerEventData eventData)
    {
        ref var e = ref t.Template;
        if (!e.inNormalPos) return;
        var sideBar = VisualEditorCanvasControl.Instance?.CeBianLanBoxCollider2D;
        if (sideBar is not null && sideBar.ContainsScreenPoint(eventData.Position)) return;
        if (BlockManager.Instance?.WorkSpaceRect is not { } workspace) return;
        var node = t.View.Node;
        node.SetParent(workspace.Node);
        node.SetAsLastSibling();
        node.Rect.AnchorMin = node.Rect.AnchorMax = node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        node.LocalScale = Vector3.One;
        if (e.WorkspaceSize is { } size) node.Rect.SizeDelta = size;
        if (workspace.ScreenPointToLocalPoint(eventData.Position, out var local)) t.View.Position = local;
        e.inNormalPos = false;
        t.LookAtHome(false);
    }

    /// <summary>A move of the view's drag: in workspace units on the workspace, the finger's own move elsewhere.</summary>
    public static void Move(IPaletteTemplate t, Vector2 offset)
    {
        var node = t.View.Node;
        var workspace = BlockManager.Instance?.WorkSpaceRect;
        if (workspace is null || node.Parent == workspace.Node || node.Parent is null)
        {
            t.View.Position += offset;
            return;
        }
        var local = node.Parent.Rect.InverseTransformVector(workspace.TransformVector(offset));
        if (!float.IsNaN(local.X)) node.Rect.AnchoredPosition += local;
    }

    /// <summary>A real release: off the palette a block is made in the template's place; in every case the template goes home.</summary>
    public static void Release(IPaletteTemplate t)
    {
        var view = t.View;
        view.isDraging = false;
        BlockManager.Instance?.Landing?.Hide();
        if (!t.Template.inNormalPos)
        {
            if (BlockManager.Instance is not { } manager) return;
            var made = manager.CreatBlockUI(t.Template.Makes, new Vector3(view.Node.Rect.Position, 0));
            if (made is null) return;
            made.CreatMSaveDataModel();
            t.Configure(made);
            BlockManager.Edited();
            Log.Info("创建新块");
            var parent = view.ParentBlock;
            view.ParentBlock = null;
            if (parent is not null && Replace(parent, view, made)) made.ParentBlock = parent;
            else parent?.RemoveChild(view);
            SetNormalState(t);
            made.HandleDown();
            (made.ParentBlock?.Root ?? made).UpDateUI();
            return;
        }
        GoHome(t);
    }

    /// <summary>A drag cut short (the editor leaves, opens a program, clears its workspace; the page lost the finger): the template goes home and makes nothing.</summary>
    public static void Cancel(IPaletteTemplate t)
    {
        BlockManager.Instance?.Landing?.Hide();
        GoHome(t);
    }

    /// <summary>Home without a block made: a parent it touched on the way must not keep naming it.</summary>
    private static void GoHome(IPaletteTemplate t)
    {
        var view = t.View;
        if (view.ParentBlock is { } held)
        {
            view.ParentBlock = null;
            held.RemoveChild(view);
        }
        if (t.Template.ResetAtHome) view.SetNormalImg();
        SetNormalState(t);
    }

    /// <summary>Puts the made block where the template stands in whichever list of the parent holds it.</summary>
    private static bool Replace(BlockUIBase parent, BlockUIBase template, BlockUIBase made)
    {
        foreach (var list in ListsOf(parent))
        {
            int i = list.IndexOf(template);
            if (i < 0) continue;
            list[i] = made;
            return true;
        }
        return false;
    }

    private static IEnumerable<List<BlockUIBase>> ListsOf(BlockUIBase parent)
    {
        yield return parent.childBlocks;
        if (parent is IfBlockUI ifView)
        {
            yield return ifView.IFChilds;
            yield return ifView.ElseChilds;
        }
    }

    public static void SetNormalState(IPaletteTemplate t)
    {
        var node = t.View.Node;
        ref var e = ref t.Template;
        if (e.NormalParent is { } home && node.Parent != home) node.SetParent(home);
        node.Rect.AnchorMin = e.AnchorMin;
        node.Rect.AnchorMax = e.AnchorMax;
        node.Rect.Pivot = e.Pivot;
        node.Rect.AnchoredPosition = new Vector2(e.NormalLocalPos.X, e.NormalLocalPos.Y);
        node.LocalScale = new Vector3(e.HomeScale);
        if (e.HomeSize is { } size) node.Rect.SizeDelta = size;
        e.inNormalPos = true;
        t.LookAtHome(true);
        t.View.ParentBlock = null;
        t.View.isDraging = false;
        t.View.ShowAsPlaced();
    }
}
