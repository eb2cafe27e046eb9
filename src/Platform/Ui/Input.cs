using System.Numerics;
using Companion.Platform.Loop;

namespace Companion.Platform.Ui;

/// <summary>
/// Pointer, keyboard and joystick input of the current loop. The host and tests post input from any
/// thread; it is handled at the start of the next frame (before the behaviours' updates), through the
/// UI's hit testing and events. Positions are screen pixels from the bottom-left (y up); a host that
/// counts from the top-left passes (x, Screen.Height - y). Reading state reflects the current frame.
/// Each loop has its own input state (its <see cref="UiSystem"/>), so a new loop starts with none.
/// </summary>
public static class Input
{
    private static UiSystem? Posting(string what)
    {
        var system = UiSystem.Current;
        if (system is null) Log.Warning($"{what} dropped: no loop with a UI system is running.");
        return system;
    }

    /// <summary>A pointer (finger or mouse) went down, moved or went up at a screen position.</summary>
    public static void PostPointer(int pointerId, PointerPhase phase, Vector2 screenPosition) =>
        Posting("Pointer input")?.PostPointer(pointerId, phase, screenPosition);

    /// <summary>Text typed into the focused input field; a newline ends the edit.</summary>
    public static void PostText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Posting("Text input")?.PostText(text);
    }

    /// <summary>Text pasted from the clipboard into the focused input field, at its caret; its line breaks are dropped.</summary>
    public static void PostPaste(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Posting("Pasted text")?.PostPaste(text);
    }

    public static void PostKey(Key key) => Posting("Key input")?.PostKey(key);

    /// <summary>The key was posted and handled in this frame.</summary>
    public static bool GetKeyDown(Key key) => UiSystem.Current?.KeyDown(key) ?? false;

    /// <summary>
    /// An input field that shows has the focus, or had it when a key of this frame was handled (a key
    /// that ended its edit included): the frame's keys were typed into it, so they are no shortcuts.
    /// On a phone typing raises no key events; a keyboard raises them beside the text.
    /// </summary>
    public static bool InputFieldFocused => UiSystem.Current?.FieldFocused ?? false;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public static float DragThreshold
    {
        get => UiSystem.Current?.DragThreshold ?? UiSystem.DefaultDragThreshold;
        set
        {
            if (UiSystem.Current is { } s) s.DragThreshold = Math.Max(0f, value);
        }
    }

    public static int TouchCount => UiSystem.Current?.TouchCount ?? 0;

    /// <summary>The touches of this frame in the order they went down.</summary>
    public static Touch GetTouch(int index) =>
        UiSystem.Current is { } s ? s.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), "No touches: no loop with a UI system is running.");

    /// <summary>The position of the latest pointer event.</summary>
    public static Vector2 MousePosition => UiSystem.Current?.MousePosition ?? Vector2.Zero;

    /// <summary>Button 0 is held: any pointer is down (or went down this frame).</summary>
    public static bool GetMouseButton(int button) => button == 0 && (UiSystem.Current?.MouseButton ?? false);

    /// <summary>Button 0 went down this frame: a pointer went down while none was.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && (UiSystem.Current?.MouseButtonDown ?? false);

    /// <summary>Button 0 went up this frame: the last pointer down was lifted.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && (UiSystem.Current?.MouseButtonUp ?? false);

    /// <summary>A named axis ("Horizontal", "Vertical"), -1..1; 0 for an axis never set.</summary>
    public static float GetAxis(string name) => UiSystem.Current?.GetAxis(name) ?? 0f;

    /// <summary>Sets a named axis (the on-screen joystick's stand-in), clamped to -1..1; takes effect at once.</summary>
    public static void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Posting("Axis input")?.SetAxis(name, value);
    }

    /// <summary>
    /// Ends now, as cancelled (<see cref="PointerEventData.Cancelled"/>), every held finger's press and
    /// drag on <paramref name="root"/> or below it, as a screen does before it tears down what a finger
    /// may hold: the handlers get their up and end of drag at once, and the finger's later moves and
    /// lift reach none of them. A gesture whose node leaves the screen (destroyed, inactive, under a
    /// disabled canvas) ends so by itself before the finger's next event.
    /// </summary>
    public static void CancelGestures(Scene.Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UiSystem.Current?.CancelGestures(root);
    }

    /// <summary>Forgets every pointer, touch, queued event and axis of the current loop; the drag threshold goes back to 10.</summary>
    public static void Reset() => UiSystem.Current?.Reset();
}
