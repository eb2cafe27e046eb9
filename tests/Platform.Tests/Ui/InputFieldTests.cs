/*
 * Checks what an InputField accepts, how it shows its text and when an edit starts and ends. Input
 * is posted to a queue and reaches the focused field when _ui.Frame runs, in the order posted, so
 * a tap, text and a key can share one frame. Text set in code needs no frame and is filtered and
 * cut at once. The listeners on OnValueChanged and OnEndEdit record how often each event comes and
 * with what text.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class InputFieldTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A limit of 0 means no limit. Fields are 88 high, so those that share a canvas need a y at
    /// least that far apart to be tapped separately.
    /// </summary>
    private static InputField Field(Node canvas, string name, float y, ContentType type = ContentType.Standard, int limit = 0) =>
        UiFixture.Box(name, canvas, 0, y, 600, 88).AddComponent(new InputField { ContentType = type, CharacterLimit = limit });

    /// <summary>
    /// Characters that do not fit are dropped and the rest goes on: in "-12-3a4" the second "-" and
    /// the "a" go, leaving "-1234". A decimal keeps its first point, an email address one "@" and
    /// no two dots in a row. A pin takes no minus sign. Control characters are dropped even from
    /// standard text and passwords, while spaces stay in both.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Hello 世界!", "Hello 世界!")]
    [InlineData(ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(ContentType.Alphanumeric, "ab_c 12中", "abc12")]
    [InlineData(ContentType.EmailAddress, "a..b@@c.d e", "a.b@c.de")]
    [InlineData(ContentType.Pin, "12a-34", "1234")]
    [InlineData(ContentType.Password, "pa ss", "pa ss")]
    [InlineData(ContentType.Standard, "tab\there", "tabhere")]
    [InlineData(ContentType.Password, "p\u0007w", "pw")]
    public void Typed_text_passes_the_content_type_character_by_character(ContentType type, string typed, string expected)
    {
        var canvas = UiFixture.Canvas();
        var field = Field(canvas, "Field", 0, type);
        UiQuery.Tap("Field");
        Input.PostText(typed);
        _ui.Frame();
        Assert.Equal(expected, field.Text);

        var set = Field(canvas, "Set", 200, type);
        set.Text = typed; // text set in code follows the same rules
        Assert.Equal(expected, set.Text);
    }

    /// <summary>
    /// The limit counts UTF-16 units and an emoji takes two: "a😀" fills a limit of 3 exactly, and
    /// the second emoji is left out whole.
    /// </summary>
    [Theory]
    [InlineData(4, "123456", "1234")]
    [InlineData(3, "a😀😀", "a😀")]
    [InlineData(0, "no limit at all", "no limit at all")]
    public void The_character_limit_cuts_typed_and_set_text_without_splitting_a_pair(int limit, string typed, string expected)
    {
        var canvas = UiFixture.Canvas();
        var field = Field(canvas, "Field", 0, limit: limit);
        field.ActivateInputField();
        Input.PostText(typed);
        _ui.Frame();
        Assert.Equal(expected, field.Text);
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Set_text_is_cut_at_the_limit_not_filled_with_later_characters_that_fit()
    {
        var field = Field(UiFixture.Canvas(), "Field", 0, limit: 3);
        // The emoji would bring the length to 4, so the text ends before it. The "c" after it
        // would fit in the free place but is not taken, since the result has to be an unbroken
        // start of the given text.
        field.Text = "ab😀c";
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Passwords_show_as_dots_while_the_field_keeps_the_text()
    {
        var canvas = UiFixture.Canvas();
        var field = Field(canvas, "Password", 0, ContentType.Password);
        field.Placeholder = "Password";
        field.Text = "s3cret";
        var shown = UiSnapshot.Take().Find("Password")!;
        Assert.Equal("••••••", shown.Text);
        Assert.True(shown.IsPassword);
        Assert.Equal("Password", shown.Placeholder);
        // The whole JSON is searched, so the password may not appear under any other property
        // either. TextOf, unlike the snapshot, returns the real text.
        Assert.DoesNotContain("s3cret", UiSnapshot.Take().ToJson());
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("s3cret", UiQuery.TextOf(field.Node));
    }

    [Fact]
    public void Enter_a_press_elsewhere_or_another_field_ends_the_edit_once_each()
    {
        var canvas = UiFixture.Canvas();
        var account = Field(canvas, "Account", 100);
        var code = Field(canvas, "Code", -100);
        var ended = new List<string>();
        var changed = new List<string>();
        account.OnEndEdit.AddListener(t => ended.Add("account:" + t));
        code.OnEndEdit.AddListener(t => ended.Add("code:" + t));
        account.OnValueChanged.AddListener(changed.Add);

        // One frame handles the tap, the text, Backspace and Enter in turn. The value event comes
        // once for each posted input that changes the text, not once per letter, hence "abc" and
        // then "ab".
        UiQuery.Tap("Account");
        Input.PostText("abc");
        Input.PostKey(Key.Backspace);
        Input.PostKey(Key.Enter);
        _ui.Frame();
        Assert.Equal(new[] { "abc", "ab" }, changed);
        Assert.Equal(new[] { "account:ab" }, ended);
        Assert.False(account.IsFocused);

        Input.PostText("lost");
        _ui.Frame();
        Assert.Equal("ab", account.Text); // no field has focus

        UiQuery.Tap("Account");
        _ui.Frame();
        Assert.True(UiSnapshot.Take().Find("Account")!.Focused);
        // Tapping Code ends the edit in Account, which reports "ab" again although nothing was
        // typed this time. The line break in the posted text then acts as Enter: the edit of Code
        // ends with "12", and "34" finds no focused field.
        UiQuery.Tap("Code");
        Input.PostText("12\n34");
        _ui.Frame();
        Assert.Equal("12", code.Text);
        Assert.Equal(new[] { "account:ab", "account:ab", "code:12" }, ended);

        UiQuery.Tap("Code");
        _ui.Tap(new Vector2(10, 10)); // empty space
        Assert.Equal("code:12", ended[^1]);
        // Four ends for four edits: two in Account, two in Code. A second report for the same edit
        // would raise the count.
        Assert.Equal(4, ended.Count);
        Assert.Null(UiQuery.FocusedInputField);
    }

    [Fact]
    public void A_field_that_is_hidden_or_not_interactable_takes_no_text()
    {
        var canvas = UiFixture.Canvas();
        var field = Field(canvas, "Field", 0);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        UiQuery.Tap("Field");
        _ui.Frame();
        field.Interactable = false;
        Input.PostText("x");
        _ui.Frame();
        Assert.Equal("", field.Text);

        field.Interactable = true;
        field.Node.SetActive(false);
        // No frame runs between hiding the node and this check, so the end may not wait for the
        // next one. Losing interactability and then being hidden must together report just one
        // end.
        Assert.Equal(1, ended);
        Input.PostText("y");
        _ui.Frame();
        Assert.Equal("", field.Text);
    }
}
