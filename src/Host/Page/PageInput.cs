using System.Numerics;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

public enum PageInputKind { Pointer, Text, Key, Paste }

/// <summary>
/// One input from the page (its messages are <see cref="SocketMessages"/>'s): a pointer going down, moving,
/// up or cancelled at a position in screen pixels from the top-left (as the page draws the snapshot),
/// typed text, text pasted from the page's clipboard, or a key.
/// </summary>
public sealed class PageInput
{
    /// <summary>The longest text one message passes on: what a field can hold. Longer texts are cut.</summary>
    public const int MaxTextLength = InputField.MaxCharacters;

    public PageInputKind Kind { get; private init; }
    public int PointerId { get; private init; }
    public PointerPhase Phase { get; private init; }
    public float X { get; private init; }
    public float Y { get; private init; }
    public string Text { get; private init; } = "";
    public Key Key { get; private init; }

    /// <summary>A pointer going down, moving, up or cancelled at a position.</summary>
    public static PageInput Pointer(int id, PointerPhase phase, float x, float y) =>
        new() { Kind = PageInputKind.Pointer, PointerId = id, Phase = phase, X = x, Y = y };

    /// <summary>Typed or pasted text, cut to what a field holds (never between the halves of a pair).</summary>
    public static PageInput Typed(PageInputKind kind, string text)
    {
        if (text.Length > MaxTextLength) text = text[..(char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength)];
        return new() { Kind = kind, Text = text };
    }

    /// <summary>A key pressed.</summary>
    public static PageInput Pressed(Key key) => new() { Kind = PageInputKind.Key, Key = key };

    /// <summary>The same pointer input under another pointer id.</summary>
    public PageInput WithPointer(int pointerId) => new() { Kind = Kind, PointerId = pointerId, Phase = Phase, X = X, Y = Y };

    /// <summary>The same pointer input in another phase.</summary>
    public PageInput WithPhase(PointerPhase phase) => new() { Kind = Kind, PointerId = PointerId, Phase = phase, X = X, Y = Y };

    /// <summary>Hands the input to the engine; on the loop thread. Pointer positions turn to bottom-left origin.</summary>
    public void Apply()
    {
        switch (Kind)
        {
            case PageInputKind.Pointer:
                Input.PostPointer(PointerId, Phase, new Vector2(X, Screen.Height - Y));
                break;
            case PageInputKind.Text:
                Input.PostText(Text);
                break;
            case PageInputKind.Paste:
                Input.PostPaste(Text);
                break;
            case PageInputKind.Key:
                Input.PostKey(Key);
                break;
        }
    }
}
