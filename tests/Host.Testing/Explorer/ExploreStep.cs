using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Companion.Host.Tests.Harness;

/// <summary>What a step of a walk through the page does.</summary>
public enum StepKind
{
    /// <summary>A tap on an element, at its centre or at a point of its box.</summary>
    Click,
    /// <summary>Two taps on an element in quick succession, as an impatient user gives.</summary>
    DoubleClick,
    /// <summary>A tap at a point of the app's screen, whatever is there.</summary>
    ClickPoint,
    /// <summary>A press on an element, moved by a vector of the app's screen and let go.</summary>
    Drag,
    /// <summary>A drag during which the socket closes, halfway, and opens again before the press ends.</summary>
    DragCut,
    /// <summary>Ctrl + wheel over an element: a pinch.</summary>
    Pinch,
    Press,
    Type,
    Wait,
    OpenTab,
    CloseTab,
    Hide,
    Show,
    CloseSocket,
    RefuseCamera,
    AllowCamera,
    UnplugCamera,
    Reload,
    Resize,
    /// <summary>The robot panel's button, above the app's screen: the panel opens or closes.</summary>
    RobotButton,
    /// <summary>A slider of the robot panel moved to an angle, as a hand bends the robot.</summary>
    Slide,
}

/// <summary>
/// One step of a walk through the page, said as one line a person reads and the walk replays
/// ("click ToConnectButton", "socket closed", "tab 2: press Enter"). An element is named by the
/// shortest end of its path that names it among the shown ones, and its place among them when
/// several share it; a point is in the app's screen (1920 x 1080) or, in an element, a fraction of
/// its box; so a step means the same in any window and after any other step.
/// </summary>
public sealed record ExploreStep(StepKind Kind)
{
    /// <summary>The tab it happens in: 1 the first, 2 the second one while it is open.</summary>
    public int Tab { get; init; } = 1;

    /// <summary>The element's name or its path's end.</summary>
    public string? Target { get; init; }

    /// <summary>Its place among the shown elements the target names.</summary>
    public int Place { get; init; }

    /// <summary>Where in the element's box (fractions, 0.5 the centre), or the point of the screen.</summary>
    public float X { get; init; } = 0.5f;

    public float Y { get; init; } = 0.5f;

    /// <summary>A drag's vector or a pinch's wheel, in the app's screen pixels; a resize's width and height; a slide's joint and angle.</summary>
    public float Dx { get; init; }

    public float Dy { get; init; }

    /// <summary>The key pressed or the text typed; seconds waited.</summary>
    public string? Text { get; init; }

    public override string ToString()
    {
        string line = Kind switch
        {
            StepKind.Click => $"click {Where}",
            StepKind.DoubleClick => $"double-click {Where}",
            StepKind.ClickPoint => F($"click the screen at {X:0},{Y:0}"),
            StepKind.Drag => F($"drag {Where} by {Dx:0},{Dy:0}"),
            StepKind.DragCut => F($"drag {Where} by {Dx:0},{Dy:0} as the socket closes"),
            StepKind.Pinch => F($"pinch {Where} by {Dy:0}"),
            StepKind.Press => $"press {Text}",
            StepKind.Type => $"type {Quoted(Text!)}",
            StepKind.Wait => $"wait {Text} s",
            StepKind.OpenTab => "open a second tab",
            StepKind.CloseTab => "close the second tab",
            StepKind.Hide => "hide the tab",
            StepKind.Show => "show the tab",
            StepKind.CloseSocket => "socket closed",
            StepKind.RefuseCamera => "camera refused",
            StepKind.AllowCamera => "camera allowed",
            StepKind.UnplugCamera => "camera unplugged",
            StepKind.Reload => "reload the tab",
            StepKind.Resize => F($"resize the window to {Dx:0}x{Dy:0}"),
            StepKind.RobotButton => "click the robot button",
            StepKind.Slide => F($"slide joint {Dx:0} to {Dy:0}"),
            _ => throw new InvalidOperationException(Kind.ToString()),
        };
        return Tab == 1 ? line : $"tab {Tab}: {line}";
    }

    private string Where
    {
        get
        {
            string target = Target!.Contains(' ') || Target.Contains('"') || Target.StartsWith('#') ? Quoted(Target) : Target;
            string place = Place > 0 ? $" #{Place}" : "";
            string at = X == 0.5f && Y == 0.5f ? "" : F($" at {X:0.00},{Y:0.00}");
            return target + place + at;
        }
    }

    /// <summary>In quotes as JSON has them, every character but the quote and the backslash as it is.</summary>
    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private const string Element = """(?<target>"(?:[^"\\]|\\.)*"|\S+)(?: #(?<place>\d+))?(?: at (?<fx>-?[\d.]+),(?<fy>-?[\d.]+))?""";
    private const string Number = @"-?[\d.]+";

    private static readonly (Regex Line, Func<Match, ExploreStep> Make)[] Forms =
    [
        (new($"^click {Element}$"), m => On(StepKind.Click, m)),
        (new($"^double-click {Element}$"), m => On(StepKind.DoubleClick, m)),
        (new($"^click the screen at (?<x>{Number}),(?<y>{Number})$"), m => new ExploreStep(StepKind.ClickPoint) { X = N(m, "x"), Y = N(m, "y") }),
        (new($"^drag {Element} by (?<dx>{Number}),(?<dy>{Number})$"), m => On(StepKind.Drag, m) with { Dx = N(m, "dx"), Dy = N(m, "dy") }),
        (new($"^drag {Element} by (?<dx>{Number}),(?<dy>{Number}) as the socket closes$"), m => On(StepKind.DragCut, m) with { Dx = N(m, "dx"), Dy = N(m, "dy") }),
        (new($"^pinch {Element} by (?<dy>{Number})$"), m => On(StepKind.Pinch, m) with { Dy = N(m, "dy") }),
        (new(@"^press (?<text>\S+)$"), m => new ExploreStep(StepKind.Press) { Text = m.Groups["text"].Value }),
        (new("^type (?<text>\".*\")$"), m => new ExploreStep(StepKind.Type) { Text = JsonSerializer.Deserialize<string>(m.Groups["text"].Value) }),
        (new($"^wait (?<text>{Number}) s$"), m => new ExploreStep(StepKind.Wait) { Text = m.Groups["text"].Value }),
        (new(@"^resize the window to (?<dx>\d+)x(?<dy>\d+)$"), m => new ExploreStep(StepKind.Resize) { Dx = N(m, "dx"), Dy = N(m, "dy") }),
        (new($"^slide joint (?<dx>\\d+) to (?<dy>{Number})$"), m => new ExploreStep(StepKind.Slide) { Dx = N(m, "dx"), Dy = N(m, "dy") }),
    ];

    private static readonly Dictionary<string, StepKind> Plain = new()
    {
        ["open a second tab"] = StepKind.OpenTab,
        ["close the second tab"] = StepKind.CloseTab,
        ["hide the tab"] = StepKind.Hide,
        ["show the tab"] = StepKind.Show,
        ["socket closed"] = StepKind.CloseSocket,
        ["camera refused"] = StepKind.RefuseCamera,
        ["camera allowed"] = StepKind.AllowCamera,
        ["camera unplugged"] = StepKind.UnplugCamera,
        ["reload the tab"] = StepKind.Reload,
        ["click the robot button"] = StepKind.RobotButton,
    };

    /// <summary>The step a line says, as <see cref="ToString"/> writes it.</summary>
    public static ExploreStep Parse(string line)
    {
        int tab = 1;
        var prefix = Regex.Match(line, @"^tab (\d+): ");
        if (prefix.Success)
        {
            tab = int.Parse(prefix.Groups[1].Value, CultureInfo.InvariantCulture);
            line = line[prefix.Length..];
        }
        if (Plain.TryGetValue(line, out var kind)) return new ExploreStep(kind) { Tab = tab };
        foreach (var (form, make) in Forms)
        {
            var m = form.Match(line);
            if (m.Success) return make(m) with { Tab = tab };
        }
        throw new FormatException($"Not a step of a walk: '{line}'.");
    }

    private static ExploreStep On(StepKind kind, Match m)
    {
        string target = m.Groups["target"].Value;
        return new ExploreStep(kind)
        {
            Target = target.StartsWith('"') ? JsonSerializer.Deserialize<string>(target) : target,
            Place = m.Groups["place"].Success ? int.Parse(m.Groups["place"].Value, CultureInfo.InvariantCulture) : 0,
            X = m.Groups["fx"].Success ? N(m, "fx") : 0.5f,
            Y = m.Groups["fy"].Success ? N(m, "fy") : 0.5f,
        };
    }

    private static float N(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
