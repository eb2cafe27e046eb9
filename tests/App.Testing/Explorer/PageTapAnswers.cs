using System.Globalization;
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Bluetooth;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// What the page's explorer asks the app it walks, which only the app can tell, answered on the app's
/// loop by the app explorer's own rules: before a tap, what the app's hit test finds at the point, the
/// screen state shown (<see cref="ScreenStates"/>) and why, if at all, <see cref="QuietControls"/> lets
/// that control do nothing there; after it, what a user noticed change since (<see cref="Noticed"/>),
/// leaving out what changed on its own while nobody touched the screen. One question a line, one
/// answer a line:
/// <list type="bullet">
/// <item><c>rest</c>: nobody touches the screen from now until the next tap's <c>tap</c>;</item>
/// <item><c>tap X Y</c> (the app's screen, from its top left): "path\tstate\twhy" (path "-" when nothing
/// takes the tap there, why "-" when the tap must be answered; a control tapped again is the asker's to excuse);</item>
/// <item><c>since</c>: the changes since the last <c>tap</c>, "n\tfirst change" ("0\t-" for none).</item>
/// </list>
/// </summary>
public sealed class PageTapAnswers
{
    /// <summary>The prefix of an answer on the host's standard output, and of a question on its input.</summary>
    public const string Prefix = "explorer:";

    private readonly Noticed.Unsteady _unsteady = new();
    private Noticed? _rest, _tapped;

    /// <summary>The answer to one question; on the loop's thread.</summary>
    public string Answer(string question)
    {
        var loop = AppLoop.Current;
        var words = question.Split(' ');
        switch (words[0])
        {
            case "rest":
                _rest = Take(loop);
                return "ok";
            case "tap":
                var now = Take(loop);
                // What changed with nobody touching the screen changes on its own there (a spinner, a video playing).
                if (_rest is not null) now.AddUnsteady(_rest, _unsteady);
                _rest = null;
                _tapped = now;
                var point = new Vector2(float.Parse(words[1], CultureInfo.InvariantCulture), Screen.Height - float.Parse(words[2], CultureInfo.InvariantCulture));
                var control = Reached(point);
                string state = ScreenStates.Of();
                string? why = control is null ? null : Why(state, control);
                return $"{control?.Path ?? "-"}\t{state}\t{why ?? "-"}";
            case "since":
                if (_tapped is null) return "0\t-";
                var changes = Take(loop).Since(_tapped, _unsteady);
                return changes.Count == 0 ? "0\t-" : $"{changes.Count}\t{changes[0].Replace('\t', ' ').Replace('\n', ' ')}";
            default:
                return "unknown question";
        }
    }

    /// <summary>
    /// Why a tap on the control may rightly go unnoticed, as the app's explorer excuses it: a row of
    /// <see cref="QuietControls"/>, or a toast showing already (its message may be the answer).
    /// </summary>
    private static string? Why(string state, Node control) =>
        QuietControls.Why(state, control.Path, control)
        ?? (UiQuery.Find("ShortTipPlane") is { } toast && UiQuery.IsShown(toast) ? "a toast shows: its message may be the answer" : null);

    private static Noticed Take(AppLoop loop) =>
        Noticed.Take(loop, (BleCentral.Current as SimulatedBleCentral)?.Peripherals.OfType<SimulatedRobot>().FirstOrDefault());

    /// <summary>The control a press at the point goes to, as the input system picks it; null when none takes it.</summary>
    private static Node? Reached(Vector2 point)
    {
        var hit = UiSystem.For(AppLoop.Current).RaycastNow(point);
        return PointerEvents.FindHandler(hit, PointerEventKind.Down) ?? PointerEvents.FindHandler(hit, PointerEventKind.Click);
    }
}
