using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A control that can hold the keyboard's focus (an input field). The UI system keeps one at a time:
/// typed text, pasted text and editing keys go to it, and it loses the focus when another control takes
/// it, when a press lands outside its node, or when it no longer shows.
/// </summary>
internal interface IFocusable
{
    /// <summary>The node the focus sits on: a press on it or below it keeps the focus.</summary>
    Node Node { get; }

    /// <summary>Live and enabled; a focused control that is not loses the focus before it gets any input.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>The focus was taken away: the control ends what the focus began (an edit).</summary>
    void LoseFocus();

    /// <summary>Text typed (or, with <paramref name="paste"/>, pasted) while the control has the focus.</summary>
    void TakeText(string text, bool paste);

    /// <summary>A key pressed while the control has the focus.</summary>
    void TakeKey(Key key);
}
