using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>The caret of a field: typing and pasting go in at it, the editing keys move it, Ctrl+A selects the text.</summary>
public class InputCaretTests : IDisposable
{
    /// <summary>
    /// Passed to Run and the asserts as the one driver of frames: posted input changes a field only
    /// once a frame has run.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private static InputField Field(ContentType type = ContentType.Standard, int limit = 0) =>
        UiFixture.Box("Field", UiFixture.Canvas(), 0, 0, 600, 88).AddComponent(new InputField { ContentType = type, CharacterLimit = limit });

    /// <summary>Steps separated by "|": "T:text" typed, "P:text" pasted, "K:Name" a key.</summary>
    private void Run(string steps)
    {
        // The tap gives the field focus and gets its own frame, so the caret is in place before
        // the steps. The steps are then posted together and handled in order within a single
        // frame.
        UiQuery.Tap("Field");
        _ui.Frame();
        foreach (var step in steps.Split('|'))
        {
            // The first two characters are the kind and the colon. A backslash and n written in a
            // step become a real line break, as the test data holds them as two characters.
            string arg = step[2..].Replace("\\n", "\n", StringComparison.Ordinal);
            switch (step[0])
            {
                case 'T': Input.PostText(arg); break;
                case 'P': Input.PostPaste(arg); break;
                // Any letter other than T or P is taken as a key, and a name that is not in Key
                // throws.
                default: Input.PostKey(Enum.Parse<Key>(arg)); break;
            }
        }
        _ui.Frame();
    }

    /// <summary>
    /// Caret positions count UTF-16 units, so the emoji takes two: in "a😀b", Home and two Rights go
    /// 0, 1, 3, and typing "-" ends at 4. Left on a full selection drops it and goes to its start,
    /// so "&gt;" lands before "wave". A pasted line break is left out. The number and email rows
    /// check a character against its neighbours: "-" fits only at the front, a second "." is
    /// refused while the "9" after it goes in, and "." is refused beside another.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "T:world|K:Home|T:hello ", "hello world", 6)]
    [InlineData(ContentType.Standard, "T:wave|K:SelectAll|T:Dance", "Dance", 5)]
    [InlineData(ContentType.Standard, "T:wave|K:SelectAll|K:Backspace", "", 0)]
    [InlineData(ContentType.Standard, "T:ab|K:Home|K:End|T:c", "abc", 3)]
    [InlineData(ContentType.Standard, "T:ac|K:Left|T:b", "abc", 2)]
    [InlineData(ContentType.Standard, "T:a😀|K:Left|K:Backspace", "😀", 0)]
    [InlineData(ContentType.Standard, "T:a😀b|K:Home|K:Right|K:Right|T:-", "a😀-b", 4)]
    [InlineData(ContentType.Standard, "T:wave|K:SelectAll|K:Left|T:>", ">wave", 1)]
    [InlineData(ContentType.Standard, "T:ad|K:Left|P:b\\nc", "abcd", 3)]
    [InlineData(ContentType.Standard, "T:old|K:SelectAll|P:new", "new", 3)]
    [InlineData(ContentType.Standard, "K:Backspace|K:Left|K:Home", "", 0)]
    [InlineData(ContentType.IntegerNumber, "T:12|K:Home|T:-", "-12", 1)]
    [InlineData(ContentType.IntegerNumber, "T:12|K:Left|T:-", "12", 1)]
    [InlineData(ContentType.DecimalNumber, "T:1.5|K:Home|T:.9", "91.5", 1)]
    [InlineData(ContentType.EmailAddress, "T:a.b|K:Left|T:.", "a.b", 2)]
    public void Edits_happen_at_the_caret_and_keep_the_content_rules(ContentType type, string steps, string text, int caret)
    {
        var field = Field(type);
        Run(steps);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // Equal ends mean that nothing stays selected, also after a selection was typed over or
        // deleted.
        Assert.Equal(field.SelectionStart, field.SelectionEnd);
    }

    [Fact]
    public void A_full_field_takes_nothing_at_its_caret_and_a_paste_is_cut_at_the_limit()
    {
        var field = Field(limit: 5);
        // Four characters leave room for one, so only "x" of the paste goes in, at the front, and
        // the caret stops after it.
        Run("T:abcd|K:Home|P:xyz");
        Assert.Equal(("xabcd", 1), (field.Text, field.CaretPosition));
        Run("T:more");
        Assert.Equal("xabcd", field.Text);
    }

    [Fact]
    public void The_snapshot_shows_a_focused_fields_caret_and_selection_in_the_shown_text()
    {
        var field = Field(ContentType.Password);
        // The text is five units long, so two Lefts take the caret from 5 to 3. The snapshot shows
        // one dot per character, four in all, and the caret has to be converted to 2 to match the
        // dots.
        Run("T:p😀ss|K:Left|K:Left");
        Assert.Equal(3, field.CaretPosition);
        var shown = UiSnapshot.Take().Find("Field")!;
        Assert.Equal("••••", shown.Text);
        Assert.Equal((2, 2, 2), (shown.Caret, shown.SelectionStart, shown.SelectionEnd));

        Input.PostKey(Key.SelectAll);
        _ui.Frame();
        shown = UiSnapshot.Take().Find("Field")!;
        Assert.Equal((4, 0, 4), (shown.Caret, shown.SelectionStart, shown.SelectionEnd));

        // Enter ends the edit, and a field without focus reports no caret at all.
        Input.PostKey(Key.Enter);
        _ui.Frame();
        Assert.Null(UiSnapshot.Take().Find("Field")!.Caret);
    }

    [Fact]
    public void Focusing_puts_the_caret_at_the_end_and_text_set_in_code_moves_it_there()
    {
        var field = Field();
        field.Text = "My wave";
        Run("K:Home");
        Assert.Equal(0, field.CaretPosition);
        field.Text = "Dance";
        Assert.Equal(5, field.CaretPosition);
        var changed = new List<(string, int)>();
        // The caret is read inside the listener, so the pair shows the state at the moment of the
        // call. Home changes no text and adds no entry.
        field.OnValueChanged.AddListener(t => changed.Add((t, field.CaretPosition)));
        Input.PostKey(Key.Home);
        Input.PostText("x");
        _ui.Frame();
        Assert.Equal([("xDance", 1)], changed); // a listener sees the caret of the text it hears of
    }
}
