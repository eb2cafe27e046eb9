/*
 * Checks what a posted key does to Input's key state and to a focused field, and when the keys of
 * a frame count as typed. PostKey queues a key, the next ui.Frame() handles it, and GetKeyDown
 * reports it until the frame after that. Each test holds its fixture in a using declaration, so it
 * is disposed even when an assertion fails.
 */
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class KeyInputTests
{
    [Fact]
    public void A_posted_key_is_down_only_in_the_frame_that_handles_it_and_letters_do_not_edit_a_field()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var field = UiFixture.Box("field", canvas, 0, 0, 400, 88).AddComponent<InputField>();
        field.Text = "ab";
        ui.Frame();
        field.ActivateInputField();

        Input.PostKey(Key.A);
        Input.PostKey(Key.Space);
        Assert.False(Input.GetKeyDown(Key.A)); // not before the frame handles it
        ui.Frame();
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Enter));
        // Keys and text are separate input: A and Space were down, yet the field is unchanged.
        // Backspace, further on, does edit it.
        Assert.Equal("ab", field.Text);
        Assert.True(field.IsFocused);
        ui.Frame();
        Assert.False(Input.GetKeyDown(Key.A));

        Input.PostKey(Key.Backspace);
        ui.Frame();
        Assert.True(Input.GetKeyDown(Key.Backspace));
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void A_shown_focused_field_or_one_a_key_of_this_frame_went_to_marks_the_keys_as_typed()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var field = UiFixture.Box("field", canvas, 0, 0, 400, 88).AddComponent<InputField>();
        ui.Frame();
        Assert.False(Input.InputFieldFocused);

        field.ActivateInputField();
        Assert.True(Input.InputFieldFocused);

        // A key that ends the edit, and one after it in the same frame: both were typed.
        Input.PostKey(Key.Enter);
        Input.PostKey(Key.A);
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.True(Input.GetKeyDown(Key.A));
        // Enter has already taken the focus away, but the flag holds for the rest of this frame,
        // so a reader of GetKeyDown can tell that A was typed.
        Assert.True(Input.InputFieldFocused);
        ui.Frame();
        Assert.False(Input.InputFieldFocused);

        field.ActivateInputField();
        // The flag drops at once, with no frame in between, although the field was activated just
        // before.
        canvas.GetComponent<Canvas>()!.Enabled = false; // the field no longer shows
        Assert.False(Input.InputFieldFocused);
        Input.PostKey(Key.A);
        ui.Frame();
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.False(Input.InputFieldFocused);
    }
}
