using System.Text;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A single-line text entry. A tap focuses it; text typed through <see cref="Input.PostText"/> goes
/// to the focused field, character by character through its <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/> (0 = none; no field holds more than <see cref="MaxCharacters"/>), and
/// Backspace removes the last character. Enter, Escape,
/// a press anywhere else, or the field going away ends the edit with <see cref="OnEndEdit"/>.
/// Text set in code passes the same content rules and limit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public const char PasswordDot = '\u2022';

    /// <summary>The most characters (UTF-16 units) any field holds, whatever its <see cref="CharacterLimit"/>.</summary>
    public const int MaxCharacters = 1000;

    private string _text = "";
    private ContentType _contentType;
    private int _limit;
    private string _placeholder = "";

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public ContentType ContentType
    {
        get => _contentType;
        set => _contentType = value;
    }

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

    public int FontSize { get; set; } = 30;

    public bool IsPassword => ContentValidator.IsPassword(_contentType);

    /// <summary>The text as it is shown: one dot per character for passwords and PINs.</summary>
    public string DisplayText => IsPassword ? new string(PasswordDot, CountRunes(_text)) : _text;

    public bool IsFocused { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Takes the focus (ending another field's edit).</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        var system = UiSystem.For(Node.Scene?.Loop ?? AppLoop.Current);
        system.Focused?.DeactivateInputField();
        system.Focused = this;
        IsFocused = true;
    }

    /// <summary>Gives up the focus and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var loop = Node.Scene?.Loop ?? AppLoop.CurrentOrNull;
        if (loop is not null)
        {
            var system = UiSystem.For(loop);
            if (system.Focused == this) system.Focused = null;
        }
        OnEndEdit.Invoke(_text);
    }

    internal void TypeText(string typed)
    {
        if (!IsInteractable()) return;
        var sb = new StringBuilder(_text);
        bool end = false;
        foreach (var r in typed.EnumerateRunes())
        {
            if (r.Value == '\n' || r.Value == '\r')
            {
                end = true;
                break;
            }
            if (!Fits(sb, r) || !ContentValidator.Accepts(_contentType, sb, r)) continue;
            sb.Append(r.ToString());
        }
        Replace(sb.ToString(), true);
        if (end) DeactivateInputField();
    }

    internal void PressKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (!IsInteractable() || _text.Length == 0) return;
                int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
                Replace(_text[..^cut], true);
                break;
            case Key.Enter:
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    private bool Fits(StringBuilder sb, Rune r) => sb.Length + r.Utf16SequenceLength <= (_limit == 0 ? MaxCharacters : Math.Min(_limit, MaxCharacters));

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder(value.Length);
        foreach (var r in value.EnumerateRunes())
        {
            if (!Fits(sb, r)) break; // the limit cuts the text; it does not pick later characters that fit
            if (ContentValidator.Accepts(_contentType, sb, r)) sb.Append(r.ToString());
        }
        Replace(sb.ToString(), notify);
    }

    private void Replace(string text, bool notify)
    {
        if (text == _text) return;
        _text = text;
        if (notify) OnValueChanged.Invoke(text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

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
