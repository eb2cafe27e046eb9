using System.Globalization;
using Companion.App.Tests.Explorer;
using Companion.App.Tests.Harness;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// What the page's explorer is told of a tap by the app it walks (<see cref="PageTapAnswers"/>), asked as
/// the page asks it, at the point where the page taps (the app's screen from its top left): the control
/// the app's hit test finds there, the state shown, the excuse of that control in that state, and what a
/// user noticed change after the tap, what changes on its own left out.
/// </summary>
public class PageTapAnswersTests
{
    private static string TapQuestion(Companion.Platform.Scene.Node control)
    {
        var centre = UiQuery.ScreenCenter(control);
        return string.Create(CultureInfo.InvariantCulture, $"tap {centre.X:0.#} {Screen.Height - centre.Y:0.#}");
    }

    [Fact]
    public void A_tap_is_told_by_its_control_and_state_and_answered_by_what_it_changed()
    {
        try
        {
            using var h = new AppHarness();
            LayoutTests.Screens["Settings, tutorials"](h);
            h.Frame();
            var answers = new PageTapAnswers();
            var lit = UiQuery.Find("TutorialVideoButton")!;
            var device = UiQuery.Find("DeviceButton")!;

            // The tab shown already: the app's own excuse, in its state.
            Assert.Equal("ok", answers.Answer("rest"));
            Assert.Equal($"{lit.Path}\tSettings, tutorials\tthe tab shown already: tapped again it does nothing", answers.Answer(TapQuestion(lit)));
            h.Tap(lit);
            h.Advance(0.5);
            Assert.Equal("0\t-", answers.Answer("since"));

            // Another tab: no excuse, and its tap changes what shows.
            answers.Answer("rest");
            Assert.Equal($"{device.Path}\tSettings, tutorials\t-", answers.Answer(TapQuestion(device)));
            h.Tap(device);
            h.Advance(0.5);
            Assert.Matches(@"^[1-9][0-9]*\t.+", answers.Answer("since"));

            // Nothing takes a tap off the screen's controls; a question it does not know is said so.
            Assert.StartsWith("-\t", answers.Answer("tap -50 -50"));
            Assert.Equal("unknown question", answers.Answer("press"));
        }
        finally { Screen.Reset(); }
    }

    [Fact]
    public void What_changes_while_nobody_touches_the_screen_is_no_taps_answer()
    {
        try
        {
            using var h = new AppHarness();
            LayoutTests.Screens["Settings, tutorials"](h);
            h.Frame();
            var answers = new PageTapAnswers();
            var lit = UiQuery.Find("TutorialVideoButton")!;
            var text = UiQuery.Find<Text>("TutorialVideoButtonText") ?? lit.GetComponentInChildren<Text>()!;

            // Between the rest and the tap a text changes by itself: it is no answer to this tap or a later one.
            answers.Answer("rest");
            text.Value = "changing on its own";
            h.Frame();
            answers.Answer(TapQuestion(lit));
            text.Value = "and again";
            h.Advance(0.5);
            Assert.Equal("0\t-", answers.Answer("since"));
        }
        finally { Screen.Reset(); }
    }
}
