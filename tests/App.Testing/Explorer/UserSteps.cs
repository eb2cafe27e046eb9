using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// What a finger does to one of the controls it reaches, by the step's chance: a tap; a drag (a
/// slider along its track, a list or a pose from its place, a palette's block onto the workspace or
/// onto another block); typing into a field from <see cref="Texts"/>; a long press. Each returns the
/// line the walk's log keeps and whether it was a tap, whose answer the walk then looks for.
/// </summary>
internal static class UserSteps
{
    /// <summary>
    /// What users and bad luck type: nothing, spaces, a very long text, a path, emoji, Chinese, halves of
    /// surrogate pairs; and the shapes the forms' fields take: an e-mail, an 11-digit phone number, a
    /// password that keeps the rules, and the code the service sent last (<see cref="SentCode"/>).
    /// </summary>
    public static readonly string[] Texts =
    [
        "", "   ", new string('a', 1000), "../", "😀🤖👍", "机器人跳舞", "\uD800x\uDC00", "Wave 2",
        "robo.fan@example.com", "13912345678", "password1", SentCode,
    ];

    /// <summary>Stands in the texts for the newest code the service sent, typed as the user read it.</summary>
    public const string SentCode = "<the code sent>";

    public readonly record struct Done(string Line, bool Tap);

    public static Done Do(AppHarness h, Random r, List<Node> controls, Node control)
    {
        string name = Name(control);
        if (control.GetComponent<InputField>() is not null && r.Next(4) > 0)
        {
            string text = Texts[r.Next(Texts.Length)];
            if (text == SentCode) text = h.Cloud.Store.SentCodes.LastOrDefault()?.Code ?? "";
            TypeInto(h, control, text);
            return new($"type {Describe(text)} into {name}", false);
        }
        if (control.GetComponent<Slider>() is { } slider && r.Next(3) > 0)
        {
            float to = (float)r.NextDouble();
            var box = control.Rect.ScreenRect;
            var end = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom
                ? new Vector2(box.Center.X, box.Y + box.Height * to)
                : new Vector2(box.X + box.Width * to, box.Center.Y);
            h.Drag(UiQuery.ScreenCenter(control), end);
            return new($"drag {name} to {to:P0}", false);
        }
        int gesture = r.Next(100);
        if (gesture < 12 || control.Components.OfType<Companion.Blocks.IPaletteTemplate>().Any() && gesture < 70)
        {
            var from = UiQuery.ScreenCenter(control);
            Vector2 to;
            string onto;
            if (controls.Count > 1 && r.Next(2) == 0)
            {
                var other = controls[r.Next(controls.Count)];
                to = UiQuery.ScreenCenter(other) + new Vector2(r.Next(-20, 21), r.Next(-20, 21));
                onto = "onto " + Name(other);
            }
            else
            {
                to = from + new Vector2(r.Next(-500, 501), r.Next(-400, 401));
                to = Vector2.Clamp(to, Vector2.One, new Vector2(Screen.Width - 1, Screen.Height - 1));
                onto = $"by {to.X - from.X:0},{to.Y - from.Y:0}";
            }
            h.Drag(from, to, steps: 4 + r.Next(12));
            return new($"drag {name} {onto}", false);
        }
        if (gesture < 18)
        {
            double seconds = 0.8 + r.Next(13) / 10.0;
            h.LongPress(UiQuery.ScreenCenter(control), seconds);
            return new($"long press {name} for {seconds:0.0} s", false);
        }
        if (!UiQuery.TryTap(control, out var why)) return new($"tap {name} refused: {why}", false);
        return new($"tap {name}", true);
    }

    /// <summary>A tap on the control, said with why (a habit's "again", "to leave").</summary>
    public static Done TapOf(Node control, string why) =>
        UiQuery.TryTap(control, out var refused) ? new($"tap {Name(control)} {why}", true) : new($"tap {Name(control)} {why} refused: {refused}", false);

    /// <summary>A control that leads back out of what shows: a screen's return, a panel's or a window's close.</summary>
    public static bool LeadsBack(Node control) => WayBack.IsMatch(control.Name);

    private static readonly System.Text.RegularExpressions.Regex WayBack = new("(Return|Close)[A-Za-z]*(Button|Btn)$|^(ReturnButton|CloseButton|Close)$");

    /// <summary>Focuses a field by tapping it and types as the page sends keys (a key the app knows first, then the text), then Enter unless told not to.</summary>
    public static void TypeInto(AppHarness h, Node control, string text, bool enter = true, bool replace = false)
    {
        if (!UiQuery.TryTap(control, out _)) return;
        h.Frame();
        if (UiQuery.FocusedInputField?.Node != control) return;
        // What the field held is selected, so the text typed takes its place.
        if (replace) Input.PostKey(Key.SelectAll);
        // The page sends what the browser hands it, halves of a surrogate pair alone too.
        foreach (var piece in IsWhole(text) ? text.EnumerateRunes().Select(c => c.ToString()) : text.Select(c => c.ToString()))
        {
            if (piece == " ") Input.PostKey(Key.Space);
            else if (piece is "a" or "A") Input.PostKey(Key.A);
            Input.PostText(piece);
        }
        h.Frame();
        if (!enter) return;
        Input.PostKey(Key.Enter);
        h.Frame();
    }

    /// <summary>A control by its name and, where names repeat, its parent's: enough for a person to find it.</summary>
    public static string Name(Node control) =>
        control.Parent is { } parent && !control.Name.Contains("Button", StringComparison.Ordinal) && !control.Name.EndsWith("Btn", StringComparison.Ordinal)
            ? parent.Name + "/" + control.Name
            : control.Name;

    /// <summary>Whether the text is whole UTF-16: no half of a surrogate pair stands alone (which runes would read as U+FFFD).</summary>
    private static bool IsWhole(string text) => !text.EnumerateRunes().Any(c => c == System.Text.Rune.ReplacementChar);

    private static string Describe(string text) =>
        text.Length > 24 ? $"{text.Length} × \"{text[0]}\""
        : IsWhole(text) ? "\"" + text + "\""
        : "\"" + string.Concat(text.Select(c => char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";
}
