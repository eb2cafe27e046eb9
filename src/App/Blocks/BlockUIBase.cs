using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// One block on the workspace: its record, its children (containers), selection, the one-finger drag
/// that attaches it to the container under the finger, and its layout. A view's position is its centre
/// in workspace coordinates (the anchored position of a centre-anchored, centre-pivoted rectangle whose
/// parent is the workspace); a later sibling is drawn on top.
/// </summary>
public abstract class BlockUIBase : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How far stacked blocks overlap.</summary>
    public const float overlapHeight = 20;

    public BlockModelBase? mBlockModle;
    public List<BlockUIBase> childBlocks = new();
    public bool isDraging;

    /// <summary>Lit where a dropped view will become this container's first child.</summary>
    public Node? haveChildLine;

    /// <summary>Lit where a dropped view will follow this view in its parent's list.</summary>
    public Node? haveNextBlockLine;

    public BlockUIBase? ParentBlock;
    public BlockType selfType;
    public List<Text> Texts = new();
    public Vector3 SelfLDInWorkSpacePoint;
    public Vector3 SelfRUInWorkSpacePoint;

    /// <summary>The selected view, at most one in the process.</summary>
    public static BlockUIBase? lastDownUI;

    /// <summary>The view's picture, in the block's colour.</summary>
    public Image? BlockImage;

    /// <summary>The frame round the view that marks it selected; the block itself keeps its look.</summary>
    public Node? SelectedMark;

    public static void ResetStatics()
    {
        lastDownUI = null;
        _lastTooDeep = null;
    }

    // ----- geometry -----

    public Vector2 Position
    {
        get => Node.Rect.AnchoredPosition;
        set => Node.Rect.AnchoredPosition = value;
    }

    public float Width => Node.Rect.SizeDelta.X;
    public float Height => Node.Rect.SizeDelta.Y;

    public void SetSize(float width, float height) => Node.Rect.SizeDelta = new Vector2(width, height);

    /// <summary>The view's place in the workspace's drawing order; higher is drawn later, on top.</summary>
    public int DrawIndex => Node.GetSiblingIndex();

    public void BringToFront() => Node.SetAsLastSibling();

    /// <summary>Walks up the parents to the view that has none.</summary>
    public BlockUIBase Root
    {
        get
        {
            var v = this;
            while (v.ParentBlock is not null) v = v.ParentBlock;
            return v;
        }
    }

    /// <summary>Whether <paramref name="view"/> holds this one, directly or further up.</summary>
    public bool HasAncestor(BlockUIBase view)
    {
        for (var p = ParentBlock; p is not null; p = p.ParentBlock)
            if (p == view) return true;
        return false;
    }

    // ----- virtual operations -----

    /// <summary>The kinds that may hold this view.</summary>
    public virtual List<BlockType> ParentType { get; set; } = new();

    public virtual bool CanParent(BlockType blockType) => ParentType.Contains(blockType);

    public virtual bool InSelfRect(Vector2 workSpaceLocalPoint)
    {
        CacheCorners();
        return workSpaceLocalPoint.X >= SelfLDInWorkSpacePoint.X && workSpaceLocalPoint.Y >= SelfLDInWorkSpacePoint.Y
            && workSpaceLocalPoint.X <= SelfRUInWorkSpacePoint.X && workSpaceLocalPoint.Y <= SelfRUInWorkSpacePoint.Y;
    }

    public virtual BlockModelBase? CreatMSaveDataModel()
    {
        mBlockModle = selfType switch
        {
            BlockType.StartBlock => new StartBlockModel(),
            BlockType.ActionBlock => new ActionBlockModel(),
            BlockType.IfBlock => new IfBlockModel(),
            BlockType.LoopBlock => new LoopBlockModel(),
            BlockType.SpecialBlock => new SpecialBlockModel(),
            BlockType.ActionBlockChild => new ActionBlockChildModel(),
            BlockType.SingleCommand => new SingleCommandModel(),
            _ => null,
        };
        return mBlockModle;
    }

    public virtual void SetMSaveDataModel(BlockModelBase bmb)
    {
        mBlockModle = bmb;
        var p = bmb.GetLocalPos();
        Position = new Vector2(p.X, p.Y);
    }

    public void SetMIndex(int index)
    {
        if (mBlockModle is not null) mBlockModle.Id = index;
    }

    public virtual void SaveDataToModel()
    {
        if (mBlockModle is null) return;
        var parent = ParentBlock;
        mBlockModle.ParentBlockId = parent?.mBlockModle is { } pm && BlockManager.IsListed(parent) ? pm.Id : -1;
        mBlockModle.SaveLocalPos(new Vector3(Position, 0));
    }

    /// <summary>The drag step: move with the finger, then attach to the container under it or leave the old one.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        var manager = BlockManager.Instance;
        if (manager?.WorkSpaceRect is not { } workspace) return;
        isDraging = true;
        if (!workspace.ScreenPointToLocalPoint(eventData.Position - eventData.Delta, out var previous)
            || !workspace.ScreenPointToLocalPoint(eventData.Position, out var current)) return;
        MoveTranform(current - previous, true);
        // A palette entry held over the program is no block of it until it is dropped.
        if (BlockManager.IsListed(this)) BlockManager.Edited();
        if (selfType != BlockType.StartBlock)
        {
            var parent = manager.GetParentBlock(this, current);
            if (parent is not null) parent.AddChild(this, current);
            else ParentBlock?.RemoveChild(this);
        }
        ShowAsDragged(workspace.Node);
        manager.Landing?.Follow(this);
    }

    /// <summary>See-through while dragged, so the guide lit where it will land shows through it.</summary>
    public const float DraggedAlpha = 0.6f;

    /// <summary>
    /// The dragged block with what it holds, drawn above every other block (the lookup and the layout
    /// above bring containers to the front) and see-through, so the guide under it shows.
    /// </summary>
    protected void ShowAsDragged(Node workspace)
    {
        if (Node.Parent != workspace) return;
        // Two fingers down are the editor's zoom, not a drop on its way.
        float alpha = Input.TouchCount > 1 ? 1f : DraggedAlpha;
        foreach (var view in Subtree())
        {
            view.BringToFront();
            view.SeeThrough(alpha);
        }
    }

    /// <summary>The drag's look gone: the block and what it holds opaque again.</summary>
    public void ShowAsPlaced()
    {
        foreach (var view in Subtree()) view.SeeThrough(1f);
    }

    private void SeeThrough(float alpha)
    {
        var group = Node.GetComponent<CanvasGroup>();
        if (group is null)
        {
            if (alpha >= 1f) return;
            group = Node.AddComponent<CanvasGroup>();
        }
        group.Alpha = alpha;
    }

    /// <summary>This view, then what it holds, in the order the layout places them.</summary>
    private IEnumerable<BlockUIBase> Subtree()
    {
        yield return this;
        foreach (var child in BlockManager.ChildrenOf(this).ToArray())
            foreach (var view in child.Subtree()) yield return view;
    }

    public virtual void MoveTranform(Vector2 offset, bool isMoveStart) { }

    public virtual void HandleDown()
    {
        if (lastDownUI == this) return;
        lastDownUI?.SetNormalImg();
        SetDownImg();
        BringToFront();
        UpDateUI();
    }

    public virtual void HandleUp()
    {
        isDraging = false;
        ShowAsPlaced();
        BlockManager.Instance?.Landing?.Hide();
        Root.UpDateUI();
    }

    public virtual void AddChild(BlockUIBase bub, Vector2 point) { }

    /// <summary>The centre the layout gives <paramref name="child"/> as the views stand now; none when this view does not hold it.</summary>
    public virtual Vector2? PlaceOf(BlockUIBase child) => null;

    public virtual void RemoveChild(BlockUIBase bub) { }

    // A see-through block reads as one that is off: the selection is a frame round it instead.
    public virtual void SetDownImg()
    {
        lastDownUI = this;
        SelectedMark?.SetActive(true);
    }

    public virtual void SetNormalImg()
    {
        // Deselecting another view must not drop the selection of this one.
        if (lastDownUI == this) lastDownUI = null;
        SelectedMark?.SetActive(false);
    }

    public virtual void UpDateUI()
    {
        CacheCorners();
        HideGuides();
    }

    // ----- shared parts of the operations -----

    protected void CacheCorners()
    {
        var half = new Vector2(Width, Height) / 2;
        SelfLDInWorkSpacePoint = new Vector3(Position - half, 0);
        SelfRUInWorkSpacePoint = new Vector3(Position + half, 0);
    }

    protected void HideGuides()
    {
        haveChildLine?.SetActive(false);
        haveNextBlockLine?.SetActive(false);
    }

    protected void Light(Node? guide) => guide?.SetActive(true);

    /// <summary>Moves this view and, for containers, every child by the offset.</summary>
    protected void MoveSelf(Vector2 offset) => Position += offset;

    /// <summary>The hit child drawn highest above this container, or the container itself (index -1).</summary>
    protected (BlockUIBase Target, int Index) TargetSearch(BlockUIBase bub, Vector2 point)
    {
        BlockUIBase target = this;
        int index = -1;
        for (int i = 0; i < childBlocks.Count; i++)
        {
            var child = childBlocks[i];
            if (child == bub || !child.InSelfRect(point)) continue;
            if (child.DrawIndex > target.DrawIndex)
            {
                target = child;
                index = i;
            }
        }
        return (target, index);
    }

    /// <summary>Leaves the old parent unless <paramref name="bub"/> already stands at <paramref name="position"/> here; false when nothing is to change.</summary>
    protected bool DetachUnlessInPlace(BlockUIBase bub, int position)
    {
        if (bub.ParentBlock is null) return true;
        if (bub.ParentBlock == this && childBlocks.IndexOf(bub) == position) return false;
        bub.ParentBlock.RemoveChild(bub);
        return true;
    }

    private static (BlockUIBase, BlockUIBase)? _lastTooDeep;

    /// <summary>
    /// True when this container may not hold <paramref name="bub"/>: a program read back would drop the
    /// link (its nesting limit), so the drop leaves the block free as the reader would. Said once per try.
    /// </summary>
    protected bool RefusesAsTooDeep(BlockUIBase bub)
    {
        if (!BlockManager.NestsTooDeep(this, bub)) return false;
        if (_lastTooDeep != (this, bub)) Log.Info($"Block drop: a {bub.selfType} in a {selfType} {BlockManager.TooDeep}; it stays free.");
        _lastTooDeep = (this, bub);
        return true;
    }

    /// <summary>Puts <paramref name="bub"/> first, last or after the target and lights the matching guide.</summary>
    protected void InsertByTarget(BlockUIBase bub, BlockUIBase target, bool first)
    {
        bub.ParentBlock = this;
        if (target == this)
        {
            if (first)
            {
                childBlocks.Insert(0, bub);
                Light(haveChildLine);
                return;
            }
            childBlocks.Add(bub);
            Light(childBlocks.Count == 1 ? haveChildLine : childBlocks[^2].haveNextBlockLine);
            return;
        }
        childBlocks.Insert(childBlocks.IndexOf(target) + 1, bub);
        Light(target.haveNextBlockLine);
    }

    /// <summary>Lays the children out as a stack: each child first lays itself out, then is placed and laid out again.</summary>
    protected void PlaceStack(IReadOnlyList<BlockUIBase> children, Func<BlockUIBase, float> x, float firstTop, float overlap)
    {
        BlockUIBase? prev = null;
        foreach (var c in children)
        {
            c.Position = StackPlace(prev, c, x, firstTop, overlap);
            c.UpDateUI();
            prev = c;
        }
    }

    /// <summary>Where <see cref="PlaceStack"/> puts <paramref name="child"/> of the list, below the child before it as that stands now; none when the list lacks it.</summary>
    protected static Vector2? StackPlace(IReadOnlyList<BlockUIBase> children, BlockUIBase child, Func<BlockUIBase, float> x, float firstTop, float overlap)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i] == child) return StackPlace(i == 0 ? null : children[i - 1], child, x, firstTop, overlap);
        return null;
    }

    /// <summary>A child's centre x with its left edge 80 in from this block's, which stays where it is as the block widens in a program.</summary>
    protected float InsetX(BlockUIBase c) => Position.X + (c.Width - Width) / 2 + 80;

    /// <summary>Where a container's first child's top goes: 80 below its own top.</summary>
    protected float BodyTop => Position.Y + Height / 2 - 80;

    private static Vector2 StackPlace(BlockUIBase? prev, BlockUIBase c, Func<BlockUIBase, float> x, float firstTop, float overlap) =>
        new(x(c), prev is null ? firstTop - c.Height / 2 : prev.Position.Y - prev.Height / 2 - c.Height / 2 + overlap);

    private float? _frameWidth;

    /// <summary>The width the view's layout gives it; a container is never narrower.</summary>
    protected float FrameWidth => _frameWidth ??= Width;

    /// <summary>
    /// The width that holds every child whose left edge sits <paramref name="inset"/> in from this
    /// container's left edge: a block does not stick out past its container's right edge.
    /// </summary>
    protected float WidthHolding(IEnumerable<BlockUIBase> children, float inset)
    {
        float width = FrameWidth;
        foreach (var c in children) width = MathF.Max(width, inset + c.Width);
        return width;
    }

    protected float LayOutChildren(IReadOnlyList<BlockUIBase> children, float perChild)
    {
        float sum = 0;
        foreach (var c in children)
        {
            c.UpDateUI();
            c.BringToFront();
            sum += c.Height - perChild;
        }
        return sum;
    }

    /// <summary>Every text of <see cref="Texts"/> shows the language text of its object name.</summary>
    public void LocaliseTexts()
    {
        I18nTextDatas.Localise(Texts);
    }

    /// <summary>Every text of the block in the current language: its captions and the name it shows.</summary>
    public virtual void Retext() => LocaliseTexts();

    // ----- pointer events -----

    public void OnPointerDown(PointerEventData eventData) => HandleDown();

    public void OnPointerUp(PointerEventData eventData) => EndPress(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (isDraging) EndPress(eventData);
    }

    /// <summary>
    /// The finger lifted, or the gesture cut short: a block of the program lands as at a release (the
    /// lists already hold it where it was dragged); a palette entry goes home and makes no block.
    /// </summary>
    private void EndPress(PointerEventData eventData)
    {
        if (eventData.Cancelled && this is IPaletteTemplate template) PaletteTemplate.Cancel(template);
        else HandleUp();
    }

    protected override void OnDestroy()
    {
        if (lastDownUI == this) lastDownUI = null;
    }

    protected override Component CloneFor(Node target)
    {
        var copy = (BlockUIBase)base.CloneFor(target);
        copy.mBlockModle = null;
        copy.childBlocks = new List<BlockUIBase>();
        copy.ParentBlock = null;
        copy.isDraging = false;
        return copy;
    }
}
