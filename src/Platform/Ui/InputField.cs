using System.Text;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A single-line text entry. A tap focuses it with the caret at the end; text typed through
/// <see cref="Input.PostText"/> or pasted through <see cref="Input.PostPaste"/> goes to the focused
/// field at its caret, replacing the selection, character by character through its
/// <see cref="ContentType"/> and <see cref="CharacterLimit"/> (0 = none; no field holds more than
/// <see cref="MaxCharacters"/>). Backspace removes the selection or the character before the caret;
/// Home, End, Left and Right move the caret; SelectAll selects the whole text. Enter, Escape, a press
/// anywhere else, or the field going away ends the edit with <see cref="OnEndEdit"/>. Text set in
/// code passes the same content rules and limit and puts the caret at its end.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusable
{
    /// <summary>The dot a password or PIN shows for each character.</summary>
    public const char PasswordDot = '\u2022';

    /// <summary>The most characters (UTF-16 units) any field holds, whatever its <see cref="CharacterLimit"/>.</summary>
    public const int MaxCharacters = 1000;

    private string _text = "";
    private ContentType _contentType;
    private int _limit;
    private string _placeholder = "";

    // UTF-16 indices into the text, never inside a surrogate pair; the selection lies between them.
    private int _caret;
    private int _anchor;

    /// <summary>Raised with the new text whenever the text changes, by typing or by <see cref="Text"/>.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Raised with the text when the edit ends: Enter, Escape, a press elsewhere, or the field going away.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The field's text; set in code it passes the content rules and limit, and a change raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text as <see cref="Text"/> does, without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>What the field accepts (and whether it shows dots).</summary>
    public ContentType ContentType
    {
        get => _contentType;
        set => _contentType = value;
    }

    /// <summary>The most characters (UTF-16 units) the field holds, never above <see cref="MaxCharacters"/>; 0 for no limit of its own.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set => _limit = Math.Max(0, value);
    }

    /// <summary>Shown, in secondary text, while the field is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set => _placeholder = value ?? "";
    }

    /// <summary>The size of the field's text.</summary>
    public int FontSize { get; set; } = 30;

    /// <summary>Whether the field shows dots for its characters.</summary>
    public bool IsPassword => ContentValidator.IsPassword(_contentType);

    /// <summary>The text as it is shown: one dot per character for passwords and PINs.</summary>
    public string DisplayText => IsPassword ? new string(PasswordDot, CountRunes(_text)) : _text;

    /// <summary>Whether the field has the focus: typing goes to it.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes: a UTF-16 index into <see cref="Text"/>. Setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Boundary(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The selection's start (equal to its end when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);
    /// <summary>The selection's end.</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>A text index as an index into <see cref="DisplayText"/> (a dot per character for passwords).</summary>
    public int DisplayIndex(int index) => IsPassword ? CountRunes(_text[..Math.Clamp(index, 0, _text.Length)]) : index;

    /// <summary>A tap: takes the focus while interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Takes the focus (ending another field's edit).</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        var system = UiSystem.For(Node.Scene?.Loop ?? AppLoop.Current);
        system.Focus(this);
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    /// <summary>Gives up the focus and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var loop = Node.Scene?.Loop ?? AppLoop.CurrentOrNull;
        if (loop is not null) UiSystem.For(loop).Unfocus(this);
        OnEndEdit.Invoke(_text);
    }

    void IFocusable.LoseFocus() => DeactivateInputField();

    void IFocusable.TakeText(string text, bool paste)
    {
        if (paste) Paste(text);
        else TypeText(text);
    }

    void IFocusable.TakeKey(Key key) => PressKey(key);

    /// <summary>Typing: the text goes in at the caret; a line break ends the edit.</summary>
    private void TypeText(string typed)
    {
        if (!IsInteractable()) return;
        int cut = typed.IndexOfAny(['\n', '\r']);
        Insert(cut < 0 ? typed : typed[..cut]);
        if (cut >= 0) DeactivateInputField();
    }

    /// <summary>A paste: the text goes in at the caret as typing would, its line breaks dropped, as a one-line field takes them.</summary>
    private void Paste(string pasted)
    {
        if (!IsInteractable()) return;
        Insert(pasted.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
    }

    private void PressKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (!IsInteractable()) return;
                if (_caret == _anchor)
                {
                    if (_caret == 0) return;
                    _anchor = Step(_caret, -1);
                }
                int from = SelectionStart;
                Replace(_text[..from] + _text[SelectionEnd..], true, from);
                break;
            case Key.Home: CaretPosition = 0; break;
            case Key.End: CaretPosition = _text.Length; break;
            // With a selection, an arrow goes to that end of it, as text fields do.
            case Key.Left: CaretPosition = _caret != _anchor ? SelectionStart : Step(_caret, -1); break;
            case Key.Right: CaretPosition = _caret != _anchor ? SelectionEnd : Step(_caret, 1); break;
            case Key.SelectAll:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case Key.Enter:
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    /// <summary>
    /// Puts the characters in place of the selection, each one only when the whole text, with what
    /// follows the caret, still passes the content rules and the limit.
    /// </summary>
    private void Insert(string typed)
    {
        string after = _text[SelectionEnd..];
        var sb = new StringBuilder(_text, 0, SelectionStart, _text.Length + typed.Length);
        foreach (var r in typed.EnumerateRunes())
        {
            if (sb.Length + r.Utf16SequenceLength + after.Length > Limit) continue;
            if (!ContentValidator.Accepts(_contentType, sb, r)) continue;
            int at = sb.Length;
            sb.Append(r.ToString());
            if (!Follows(sb, after)) sb.Length = at;
        }
        int caret = sb.Length;
        Replace(sb.Append(after).ToString(), true, caret);
    }

    // Whether every character of the rest still passes the rules after the text before it.
    private bool Follows(StringBuilder before, string rest)
    {
        if (rest.Length == 0) return true;
        var sb = new StringBuilder(before.ToString(), before.Length + rest.Length);
        foreach (var r in rest.EnumerateRunes())
        {
            if (!ContentValidator.Accepts(_contentType, sb, r)) return false;
            sb.Append(r.ToString());
        }
        return true;
    }

    private int Limit => _limit == 0 ? MaxCharacters : Math.Min(_limit, MaxCharacters);

    private bool Fits(StringBuilder sb, Rune r) => sb.Length + r.Utf16SequenceLength <= Limit;

    // One character on from an index, a surrogate pair counted as one.
    private int Step(int index, int direction)
    {
        if (direction < 0)
        {
            if (index <= 0) return 0;
            return index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;
        }
        if (index >= _text.Length) return _text.Length;
        return index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;
    }

    private int Boundary(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        foreach (var r in value.EnumerateRunes())
        {
            if (!Fits(sb, r)) break; // the limit cuts the text; it does not pick later characters that fit
            if (ContentValidator.Accepts(_contentType, sb, r)) sb.Append(r.ToString());
        }
        Replace(sb.ToString(), notify, sb.Length);
    }

    /// <summary>Takes the text with the caret at <paramref name="caret"/>, before any listener hears of it.</summary>
    private void Replace(string text, bool notify, int caret)
    {
        bool changed = text != _text;
        _text = text;
        CaretPosition = caret;
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    /// <summary>A disabled field ends its edit.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (InputField)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<string>();
        copy.OnEndEdit = new UiEvent<string>();
        copy.IsFocused = false;
        return copy;
    }

    /// <summary>Characters as a person counts them (a surrogate pair is one).</summary>
    private static int CountRunes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}
