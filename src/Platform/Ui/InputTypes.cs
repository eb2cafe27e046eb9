using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>What a posted pointer did.</summary>
public enum PointerPhase
{
    /// <summary>It went down (a finger touched, a button was pressed).</summary>
    Down,
    /// <summary>It moved.</summary>
    Move,
    /// <summary>It was lifted: a press ends, a click when it is still on what it pressed.</summary>
    Up,
    /// <summary>The system took the pointer away (a gesture, a lost capture): its press ends without a click.</summary>
    Cancel,
}

/// <summary>What a touch did in this frame.</summary>
public enum TouchPhase
{
    /// <summary>It went down.</summary>
    Began,
    /// <summary>It moved.</summary>
    Moved,
    /// <summary>It stayed down where it was.</summary>
    Stationary,
    /// <summary>It was lifted or cancelled; it is gone next frame.</summary>
    Ended,
}

/// <summary>
/// Posted keys. The editing keys reach the focused input field (Escape ends the edit like losing
/// focus; Home, End, Left and Right move its caret; SelectAll, the keyboard's Ctrl+A, selects its
/// text); every key can be read with <see cref="Input.GetKeyDown"/> in the frame that handles it.
/// </summary>
public enum Key
{
    /// <summary>Removes the selection or the character before the caret.</summary>
    Backspace,
    /// <summary>Ends the edit.</summary>
    Enter,
    /// <summary>Ends the edit, as losing focus does.</summary>
    Escape,
    /// <summary>The space bar (its character comes as text).</summary>
    Space,
    /// <summary>The letter A (its character comes as text).</summary>
    A,
    /// <summary>Moves the caret to the start.</summary>
    Home,
    /// <summary>Moves the caret to the end.</summary>
    End,
    /// <summary>Moves the caret a character back, or to the selection's start.</summary>
    Left,
    /// <summary>Moves the caret a character on, or to the selection's end.</summary>
    Right,
    /// <summary>Selects the whole text (Ctrl+A).</summary>
    SelectAll,
}

/// <summary>A pointer that is down (or was lifted) this frame.</summary>
public readonly struct Touch
{
    /// <summary>The pointer's id.</summary>
    public int FingerId { get; init; }
    /// <summary>Where it is, in screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; init; }

    /// <summary>The move since the previous frame.</summary>
    public Vector2 DeltaPosition { get; init; }

    /// <summary>What it did this frame.</summary>
    public TouchPhase Phase { get; init; }
}
