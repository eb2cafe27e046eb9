using System.Collections.Concurrent;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The UI's input processing for one loop, one of the loop's systems: whoever makes the loop adds it
/// (<c>loop.AddSystem(new UiSystem(loop))</c>), so every new loop has a fresh one and a loop without
/// it takes no input. Pointer and key input is queued from any thread and handled in the loop's
/// early-update step, before the behaviours' updates; a frame without input only ages the touches. A
/// frame handles at most <see cref="MaxEventsPerFrame"/> events (the rest wait, queued moves of one
/// pointer merging into the latest), and a pointer's state lives only from its first event to its up or
/// cancel, so a flood of input can neither stall a frame nor grow the app. Typing with no field focused
/// is dropped with one log line per burst. A held finger's gesture ends, as cancelled, once what it
/// pressed or dragged leaves the screen (a screen closed, content rebuilt), before the finger's next
/// event; <see cref="Input.CancelGestures"/> ends those on a subtree at once.
/// </summary>
public sealed class UiSystem : IEarlyUpdate
{
    /// <summary>The current loop's UI system; null without a loop or when the loop has none.</summary>
    internal static UiSystem? Current => AppLoop.CurrentOrNull?.GetSystem<UiSystem>();

    internal static UiSystem For(AppLoop loop) =>
        loop.GetSystem<UiSystem>() ?? throw new InvalidOperationException("This loop has no UI system: whoever makes the loop adds one.");

    /// <summary>How long after a click another press on the same element counts as a double tap.</summary>
    internal const double MultiClickSeconds = 0.3;

    /// <summary>Input events one frame handles at most; the rest wait for the next frames.</summary>
    internal const int MaxEventsPerFrame = 256;

    internal readonly AppLoop Loop;
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    // Taken from the queue, waiting for their frame; main thread only.
    private readonly List<InputEvent> _pending = new();
    // Per pointer, the index in _pending of its last event while that event is a move (the one a new move replaces).
    private readonly Dictionary<int, int> _mergeableMove = new();
    private readonly List<TouchState> _touches = new(); // in the order they went down
    private readonly Dictionary<int, TouchState> _touchById = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    // The last click, for counting multi-clicks of one pointer on one element.
    private (int PointerId, Node? Target, double Time, int Count) _lastClick = (0, null, double.NegativeInfinity, 0);
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _keysDown = new();
    // A key of this frame was handled while an input field had the focus.
    private bool _keyIntoField;
    internal readonly List<Dropdown> OpenDropdowns = new();
    private int _pressedCount;
    private bool _buttonDown;
    private bool _buttonUp;
    private Vector2 _mousePosition;

    internal const float DefaultDragThreshold = 10;
    internal float DragThreshold = DefaultDragThreshold;
    internal InputField? Focused;

    public UiSystem(AppLoop loop) => Loop = loop;

    private enum InputEventKind { Pointer, Text, Key, Paste }

    private readonly record struct InputEvent(InputEventKind Kind, int PointerId, PointerPhase Phase, Vector2 Position, string? Text, Key Key);

    private sealed class TouchState
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public TouchPhase Phase;
        public bool EndPending; // lifted in the frame it went down: shows Began now, Ended next frame
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data;
        public bool Pressed;
        public bool HasPosition;
        public PointerState(int id) => Data = new PointerEventData(id);
    }

    /// <summary>Pointers with state now: those down or seen moving since their last up.</summary>
    internal int PointerCount => _pointers.Count;

    // ----- posting (any thread) -----

    internal void PostPointer(int pointerId, PointerPhase phase, Vector2 position) =>
        _queue.Enqueue(new InputEvent(InputEventKind.Pointer, pointerId, phase, position, null, default));

    internal void PostText(string text) => _queue.Enqueue(new InputEvent(InputEventKind.Text, 0, default, default, text, default));

    internal void PostPaste(string text) => _queue.Enqueue(new InputEvent(InputEventKind.Paste, 0, default, default, text, default));

    internal void PostKey(Key key) => _queue.Enqueue(new InputEvent(InputEventKind.Key, 0, default, default, null, key));

    internal void SetAxis(string name, float value)
    {
        lock (_axes) _axes[name] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    internal float GetAxis(string name)
    {
        lock (_axes) return _axes.TryGetValue(name, out var v) ? v : 0f;
    }

    // ----- the frame's state (main thread) -----

    internal int TouchCount => _touches.Count;

    internal Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist; {_touches.Count} are down.");
        var t = _touches[index];
        return new Touch { FingerId = t.Id, Position = t.Position, DeltaPosition = t.Delta, Phase = t.Phase };
    }

    internal Vector2 MousePosition => _mousePosition;
    internal bool MouseButton => _pressedCount > 0 || _buttonDown;
    internal bool MouseButtonDown => _buttonDown;
    internal bool MouseButtonUp => _buttonUp;

    internal void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
        _pending.Clear();
        _mergeableMove.Clear();
        _touches.Clear();
        _touchById.Clear();
        _pointers.Clear();
        _lastClick = (0, null, double.NegativeInfinity, 0);
        _pressedCount = 0;
        _buttonDown = _buttonUp = false;
        _keysDown.Clear();
        _keyIntoField = false;
        _lastTextDropped = double.NegativeInfinity;
        _mousePosition = Vector2.Zero;
        lock (_axes) _axes.Clear();
        DragThreshold = DefaultDragThreshold;
    }

    /// <summary>Handles the input of this frame.</summary>
    public void EarlyUpdate()
    {
        BeginFrame();
        if (_pressedCount > 0) CutGestures(LeftTheScreen);
        if (_queue.IsEmpty && _pending.Count == 0) return;
        // Input posted while handling (a handler that taps) waits for the next frame.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var e); i++) AddPending(e);

        int handled = Math.Min(_pending.Count, MaxEventsPerFrame);
        for (int i = 0; i < handled; i++)
        {
            var e = _pending[i];
            try
            {
                switch (e.Kind)
                {
                    case InputEventKind.Pointer: HandlePointer(e.PointerId, e.Phase, e.Position); break;
                    case InputEventKind.Text: HandleText(e.Text!, paste: false); break;
                    case InputEventKind.Paste: HandleText(e.Text!, paste: true); break;
                    default: HandleKey(e.Key); break;
                }
            }
            catch (Exception ex) { Guard.Report(ex, $"input handling ({e.Kind})"); }
        }
        _pending.RemoveRange(0, handled);
        _mergeableMove.Clear();
        for (int i = 0; i < _pending.Count; i++) NoteMergeable(i);
    }

    /// <summary>Queues an event for its frame; a move replaces the same pointer's move still waiting with nothing of that pointer after it.</summary>
    private void AddPending(InputEvent e)
    {
        if (e.Kind == InputEventKind.Pointer && e.Phase == PointerPhase.Move && _mergeableMove.TryGetValue(e.PointerId, out int at))
        {
            _pending[at] = e;
            return;
        }
        _pending.Add(e);
        NoteMergeable(_pending.Count - 1);
    }

    private void NoteMergeable(int index)
    {
        var e = _pending[index];
        if (e.Kind != InputEventKind.Pointer) return;
        if (e.Phase == PointerPhase.Move) _mergeableMove[e.PointerId] = index;
        else _mergeableMove.Remove(e.PointerId);
    }

    private void BeginFrame()
    {
        _keysDown.Clear();
        _keyIntoField = false;
        _buttonDown = false;
        _buttonUp = false;
        if (_touches.Count == 0) return;
        _touches.RemoveAll(_endedTouch ??= t =>
        {
            if (t.Phase != TouchPhase.Ended) return false;
            _touchById.Remove(t.Id);
            return true;
        });
        foreach (var t in _touches)
        {
            t.Phase = t.EndPending ? TouchPhase.Ended : TouchPhase.Stationary;
            t.EndPending = false;
            t.Delta = Vector2.Zero;
        }
    }

    private Predicate<TouchState>? _endedTouch;

    // ----- pointers -----

    private void HandlePointer(int id, PointerPhase phase, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Log.Warning($"Pointer {id} {phase} dropped: position {position} is not a number.");
            return;
        }
        _mousePosition = position;
        TrackTouch(id, phase, position);
        CloseHiddenDropdowns();
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerState(id);

        UiRaycaster.CollectRootCanvases(Loop, _canvases);
        var hit = UiRaycaster.Raycast(_canvases, position);
        var d = p.Data;
        d.Delta = p.HasPosition ? position - d.Position : Vector2.Zero;
        d.Position = position;
        d.Hit = hit;
        p.HasPosition = true;

        if (p.Pressed) CutGesture(p, LeftTheScreen);
        switch (phase)
        {
            case PointerPhase.Down:
                if (p.Pressed) Release(p, hit);
                Press(p, hit);
                break;
            case PointerPhase.Move:
                UpdateHover(p, hit);
                if (p.Pressed) Drag(p);
                break;
            case PointerPhase.Up:
            case PointerPhase.Cancel:
                if (phase == PointerPhase.Cancel && p.Pressed) d.Cancelled = true;
                if (p.Pressed) Release(p, phase == PointerPhase.Up ? hit : null, click: phase == PointerPhase.Up);
                UpdateHover(p, null);
                // The pointer is done: nothing of it stays (a page may give every touch a new id).
                _pointers.Remove(id);
                break;
        }
    }

    private void Press(PointerState p, Node? hit)
    {
        var d = p.Data;
        UpdateHover(p, hit);
        if (Focused is not null && !UiTree.IsDescendantOrSelf(hit, Focused.Node)) Focused.DeactivateInputField();

        d.PressPosition = d.Position;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.EligibleForClick = true;
        d.Cancelled = false;
        var downTarget = PointerEvents.FindHandler(hit, PointerEventKind.Down);
        var press = downTarget ?? PointerEvents.FindHandler(hit, PointerEventKind.Click);
        double now = Loop.Time;
        var last = _lastClick;
        d.ClickCount = press is not null && last.PointerId == d.PointerId && press == last.Target && now - last.Time < MultiClickSeconds ? last.Count + 1 : 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.PointerDrag = PointerEvents.FindHandler(hit, PointerEventKind.Drag);
        p.Pressed = true;
        if (_pressedCount++ == 0) _buttonDown = true;
        if (downTarget is not null) PointerEvents.Execute(downTarget, PointerEventKind.Down, d);
    }

    private void Drag(PointerState p)
    {
        var d = p.Data;
        if (d.PointerDrag is null) return;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
        {
            // A drag is never a click, even on an element that handles both.
            d.Dragging = true;
            d.EligibleForClick = false;
            PointerEvents.Execute(d.PointerDrag, PointerEventKind.BeginDrag, d);
            if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
            {
                PointerEvents.Execute(d.PointerPress, PointerEventKind.Up, d);
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag is not null) PointerEvents.Execute(d.PointerDrag, PointerEventKind.Drag, d);
    }

    private void Release(PointerState p, Node? hit, bool click = true)
    {
        var d = p.Data;
        var press = d.PointerPress;
        var drag = d.PointerDrag;
        bool dragging = d.Dragging;
        p.Pressed = false;
        if (--_pressedCount <= 0)
        {
            _pressedCount = 0;
            _buttonUp = true;
        }
        if (press is not null) PointerEvents.Execute(press, PointerEventKind.Up, d);
        var clickTarget = click ? PointerEvents.FindHandler(hit, PointerEventKind.Click) : null;
        if (press is not null && press == clickTarget && d.EligibleForClick) PointerEvents.Execute(press, PointerEventKind.Click, d);
        if (dragging && drag is not null) PointerEvents.Execute(drag, PointerEventKind.EndDrag, d);
        _lastClick = (d.PointerId, press, d.ClickTime, d.ClickCount);
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    // ----- gestures cut short -----

    /// <summary>A node pressed or dragged that is destroyed, inactive or under a disabled canvas: its screen was closed or its content rebuilt.</summary>
    private static readonly Func<Node, bool> LeftTheScreen = n => !UiTree.IsShown(n);

    /// <summary>
    /// Ends now, as cancelled, every held pointer's gesture whose pressed or dragged node is
    /// <paramref name="root"/> or lies below it; the fingers stay down, and reach nothing until lifted.
    /// </summary>
    internal void CancelGestures(Node root) => CutGestures(n => UiTree.IsDescendantOrSelf(n, root));

    private void CutGestures(Func<Node, bool> cut)
    {
        if (_pointers.Count == 0) return;
        // No handler adds or removes a pointer: their input is queued for a later frame.
        foreach (var p in _pointers.Values)
            if (p.Pressed) CutGesture(p, cut);
    }

    /// <summary>
    /// A gesture one of whose nodes is cut ends whole: its press handler gets its up and its drag
    /// handler its end of drag (when the drag had begun), both cancelled and never a click. Handlers of
    /// a node no longer live are told nothing: they end their gesture when they are disabled.
    /// </summary>
    private static void CutGesture(PointerState p, Func<Node, bool> cut)
    {
        var d = p.Data;
        var press = d.PointerPress;
        var drag = d.PointerDrag;
        if (!(press is not null && cut(press)) && !(drag is not null && cut(drag))) return;
        bool dragging = d.Dragging;
        // Cleared first: a handler told of the cut may cut again, or close more.
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.Cancelled = true;
        if (press is not null) PointerEvents.Execute(press, PointerEventKind.Up, d);
        if (dragging && drag is not null) PointerEvents.Execute(drag, PointerEventKind.EndDrag, d);
    }

    /// <summary>Exits the nodes the pointer left and enters the ones it came over, up to their common ancestor.</summary>
    private static void UpdateHover(PointerState p, Node? hit)
    {
        var d = p.Data;
        var old = d.PointerEnter;
        if (old == hit) return;
        Node? common = null;
        for (var n = old; n is not null && common is null; n = n.Parent)
            if (UiTree.IsDescendantOrSelf(hit, n)) common = n;
        for (var n = old; n is not null && n != common; n = n.Parent) PointerEvents.Execute(n, PointerEventKind.Exit, d);
        d.PointerEnter = hit;
        for (var n = hit; n is not null && n != common; n = n.Parent) PointerEvents.Execute(n, PointerEventKind.Enter, d);
    }

    private void TrackTouch(int id, PointerPhase phase, Vector2 position)
    {
        _touchById.TryGetValue(id, out var t);

        if (phase == PointerPhase.Down)
        {
            if (t is null)
            {
                t = new TouchState { Id = id };
                _touches.Add(t);
                _touchById[id] = t;
            }
            t.Phase = TouchPhase.Began;
            t.EndPending = false;
            t.Position = position;
            t.Delta = Vector2.Zero;
            return;
        }
        if (t is null || t.Phase == TouchPhase.Ended || t.EndPending) return;
        t.Delta += position - t.Position;
        t.Position = position;
        if (phase == PointerPhase.Move)
        {
            if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        }
        else if (t.Phase == TouchPhase.Began) t.EndPending = true;
        else t.Phase = TouchPhase.Ended;
    }

    private void CloseHiddenDropdowns()
    {
        for (int i = OpenDropdowns.Count - 1; i >= 0; i--)
        {
            if (i >= OpenDropdowns.Count) continue;
            var dd = OpenDropdowns[i];
            if (dd.IsDestroyed || !dd.IsActiveAndEnabled || !UiTree.IsShown(dd.Node)) dd.Hide();
        }
    }

    // ----- keyboard -----

    /// <summary>Dropped typing less than this long after the last drop belongs to the same burst and gets no log line of its own.</summary>
    internal const double TextDropBurstSeconds = 1;

    private double _lastTextDropped = double.NegativeInfinity;

    private InputField? ActiveField()
    {
        var f = Focused;
        if (f is not null && (!f.IsActiveAndEnabled || !UiTree.IsShown(f.Node)))
        {
            f.DeactivateInputField();
            return null;
        }
        return f;
    }

    private void HandleText(string text, bool paste)
    {
        var f = ActiveField();
        if (f is null)
        {
            // One line per burst: a flood of typing with nowhere to go would otherwise flood the log.
            if (Loop.Time - _lastTextDropped > TextDropBurstSeconds) Log.Warning("Typed text dropped: no input field has focus.");
            _lastTextDropped = Loop.Time;
            return;
        }
        if (paste) f.Paste(text);
        else f.TypeText(text);
    }

    private void HandleKey(Key key)
    {
        _keysDown.Add(key);
        if (ActiveField() is not { } field) return;
        _keyIntoField = true;
        field.PressKey(key);
    }

    internal bool KeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>A shown, enabled input field has the focus now or had it for a key of this frame (asked without ending a hidden field's edit).</summary>
    internal bool FieldFocused => _keyIntoField || (Focused is { IsActiveAndEnabled: true } f && UiTree.IsShown(f.Node));

    /// <summary>Hit test at a screen point now, for queries outside the input path.</summary>
    internal Node? RaycastNow(Vector2 point)
    {
        UiRaycaster.CollectRootCanvases(Loop, _canvases);
        return UiRaycaster.Raycast(_canvases, point);
    }

    internal List<Canvas> RootCanvasesNow()
    {
        var list = new List<Canvas>();
        UiRaycaster.CollectRootCanvases(Loop, list);
        return list;
    }
}
