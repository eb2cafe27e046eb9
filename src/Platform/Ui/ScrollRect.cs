using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle
/// when unset) along the enabled axes, kept within bounds: content larger than the viewport cannot
/// leave a gap at either end, content smaller than it stays where its pivot puts it. The viewport
/// clips the content's drawing and hits. Normalized positions: x 0 = left edge shown, 1 = right edge;
/// y 0 = bottom shown, 1 = top. Linked scroll bars follow the content and move it when dragged.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, ILateUpdate
{
    private Node? _content;
    private Node? _viewport;
    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    private Action<float>? _onHBar;
    private Action<float>? _onVBar;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastNotified = new(float.NaN);

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform? Content
    {
        get => _content?.Rect;
        set
        {
            // New content under a dragging finger (a list rebuilt) stays where it was put: the drag was
            // measured from the old content's place, so it ends, and the finger scrolls again once put down.
            if (value?.Node != _content) IsDragging = false;
            _content = value?.Node;
        }
    }

    public RectTransform? Viewport
    {
        get => _viewport?.Rect;
        set => _viewport = value?.Node;
    }

    internal Node? ViewportNode => _viewport;

    private RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v.Rect : Node.Rect;

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    public bool IsDragging { get; private set; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set
        {
            if (_hBar is not null && _onHBar is not null) _hBar.OnValueChanged.RemoveListener(_onHBar);
            _hBar = value;
            if (value is null) return;
            Hook(value, ref _onHBar, 0);
            UpdateScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set
        {
            if (_vBar is not null && _onVBar is not null) _vBar.OnValueChanged.RemoveListener(_onVBar);
            _vBar = value;
            if (value is null) return;
            Hook(value, ref _onVBar, 1);
            UpdateScrollbars();
        }
    }

    public Vector2 NormalizedPosition
    {
        get => Bounds(out var b) ? new Vector2(Normalized(b, 0), Normalized(b, 1)) : Vector2.Zero;
        set
        {
            SetAxis(0, value.X, false);
            SetAxis(1, value.Y, false);
            Changed(true);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetAxis(0, value, true);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetAxis(1, value, true);
    }

    public void SetNormalizedPositionWithoutNotify(Vector2 value)
    {
        SetAxis(0, value.X, false);
        SetAxis(1, value.Y, false);
        Changed(false);
    }

    // ----- dragging -----

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_content is null || _content.IsDestroyed || !UiTree.GroupsInteractable(Node)) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = _content.Rect.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || _content is null || _content.IsDestroyed) return;
        var view = ViewRect;
        if (!view.ScreenPointToLocalPoint(eventData.Position, out var pointer)) return;
        var delta = pointer - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var content = _content.Rect;
        content.AnchoredPosition = _contentStart + ViewToContentParent(view, content, delta);
        Clamp();
        Changed(true);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    protected internal override void OnDisable() => IsDragging = false;

    // ----- bounds -----

    private struct ViewBounds
    {
        public Vector2 ViewMin, ViewMax, ContentMin, ContentMax, ContentPivot;
    }

    /// <summary>The viewport's and the content's boxes in the viewport's space.</summary>
    private bool Bounds(out ViewBounds b)
    {
        b = default;
        if (_content is null || _content.IsDestroyed) return false;
        var viewNode = _viewport is { IsDestroyed: false } v ? v : Node;
        UiSpace.Compute(viewNode, out var viewWorld, out var vr);
        UiSpace.Compute(_content, out var contentWorld, out var cr);
        if (!Matrix3x2.Invert(viewWorld, out var toView)) return false;
        var content = UiSpace.Bounds(contentWorld * toView, cr);
        b.ViewMin = vr.Min;
        b.ViewMax = vr.Max;
        b.ContentMin = content.Min;
        b.ContentMax = content.Max;
        b.ContentPivot = _content.Rect.Pivot;
        return true;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Normalized(in ViewBounds b, int axis)
    {
        float hidden = (Get(b.ContentMax, axis) - Get(b.ContentMin, axis)) - (Get(b.ViewMax, axis) - Get(b.ViewMin, axis));
        if (hidden <= 0.001f) return Get(b.ViewMin, axis) > Get(b.ContentMin, axis) + 0.001f ? 1f : 0f;
        return (Get(b.ViewMin, axis) - Get(b.ContentMin, axis)) / hidden;
    }

    private void SetAxis(int axis, float value, bool notify)
    {
        if (!Bounds(out var b) || float.IsNaN(value)) return;
        float hidden = (Get(b.ContentMax, axis) - Get(b.ContentMin, axis)) - (Get(b.ViewMax, axis) - Get(b.ViewMin, axis));
        if (hidden > 0)
        {
            float desiredMin = Get(b.ViewMin, axis) - Math.Clamp(value, 0f, 1f) * hidden;
            float d = desiredMin - Get(b.ContentMin, axis);
            var delta = axis == 0 ? new Vector2(d, 0) : new Vector2(0, d);
            var content = _content!.Rect;
            content.AnchoredPosition += ViewToContentParent(ViewRect, content, delta);
        }
        if (notify) Changed(true);
    }

    /// <summary>Moves the content back so it leaves no gap inside the viewport on the enabled axes.</summary>
    private void Clamp()
    {
        if (!Bounds(out var b)) return;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float cMin = Get(b.ContentMin, axis), cMax = Get(b.ContentMax, axis);
            float vMin = Get(b.ViewMin, axis), vMax = Get(b.ViewMax, axis);
            float gap = (vMax - vMin) - (cMax - cMin);
            if (gap > 0)
            {
                // Smaller than the viewport: as if grown to its size about the content's pivot.
                float pivot = Get(b.ContentPivot, axis);
                cMin -= gap * pivot;
                cMax += gap * (1 - pivot);
            }
            float o = cMin > vMin ? vMin - cMin : cMax < vMax ? vMax - cMax : 0f;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        if (offset == Vector2.Zero) return;
        var content = _content!.Rect;
        content.AnchoredPosition += ViewToContentParent(ViewRect, content, offset);
    }

    private static Vector2 ViewToContentParent(RectTransform view, RectTransform content, Vector2 viewDelta)
    {
        var screen = view.TransformVector(viewDelta);
        var parent = content.Parent;
        if (parent is null) return screen;
        var local = parent.InverseTransformVector(screen);
        return float.IsNaN(local.X) ? Vector2.Zero : local;
    }

    private void Changed(bool notify)
    {
        UpdateScrollbars();
        var now = NormalizedPosition;
        if (now == _lastNotified) return;
        _lastNotified = now;
        if (notify) OnValueChanged.Invoke(now);
    }

    private void UpdateScrollbars()
    {
        if (_hBar is null && _vBar is null) return;
        if (!Bounds(out var b)) return;
        if (_hBar is not null && !_hBar.IsDestroyed) UpdateBar(_hBar, b, 0);
        if (_vBar is not null && !_vBar.IsDestroyed) UpdateBar(_vBar, b, 1);
    }

    private static void UpdateBar(Scrollbar bar, in ViewBounds b, int axis)
    {
        float content = Get(b.ContentMax, axis) - Get(b.ContentMin, axis);
        float view = Get(b.ViewMax, axis) - Get(b.ViewMin, axis);
        bar.Size = content > 0 ? Math.Clamp(view / content, 0f, 1f) : 1f;
        bar.SetValueWithoutNotify(Normalized(b, axis));
    }

    /// <summary>Keeps linked bars in step when the content changes size; nothing to do without bars.</summary>
    public void LateUpdate()
    {
        if (_hBar is null && _vBar is null) return;
        UpdateScrollbars();
    }

    protected internal override void Awake()
    {
        // A clone starts without delegates (they would call its template): hook its own to its bars.
        if (_hBar is not null && _onHBar is null) Hook(_hBar, ref _onHBar, 0);
        if (_vBar is not null && _onVBar is null) Hook(_vBar, ref _onVBar, 1);
    }

    private void Hook(Scrollbar bar, ref Action<float>? handler, int axis)
    {
        handler ??= v => SetAxis(axis, v, true);
        bar.OnValueChanged.AddListener(handler);
    }

    protected internal override Component CloneFor(Node target)
    {
        var copy = (ScrollRect)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<Vector2>();
        copy._onHBar = null;
        copy._onVBar = null;
        copy.IsDragging = false;
        copy._lastNotified = new Vector2(float.NaN);
        return copy;
    }
}
