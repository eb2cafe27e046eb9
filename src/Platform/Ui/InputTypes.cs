using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>What a posted pointer did.</summary>
/// <summary>What a pointer did. Cancel: the system took the pointer away (a gesture, a lost capture); its press ends without a click.</summary>
public enum PointerPhase { Down, Move, Up, Cancel }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// Posted keys. The editing keys reach the focused input field (Escape ends the edit like losing
/// focus; Home, End, Left and Right move its caret; SelectAll, the keyboard's Ctrl+A, selects its
/// text); every key can be read with <see cref="Input.GetKeyDown"/> in the frame that handles it.
/// </summary>
public enum Key { Backspace, Enter, Escape, Space, A, Home, End, Left, Right, SelectAll }

/// <summary>A pointer that is down (or was lifted) this frame.</summary>
public readonly struct Touch
{
    public int FingerId { get; init; }
    public Vector2 Position { get; init; }

    /// <summary>The move since the previous frame.</summary>
    public Vector2 DeltaPosition { get; init; }

    public TouchPhase Phase { get; init; }
}
