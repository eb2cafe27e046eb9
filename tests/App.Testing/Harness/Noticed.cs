using System.Globalization;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.App.Tests.Harness;

/// <summary>
/// What a user can notice of the app at one moment, and what it has sent: the drawn screen (each shown
/// element's text, value, picture, colour and place), the sounds started (the tap's click aside), the
/// frames the robot received, the requests the service received, and what went to the page (a link
/// opened, a text shared or copied). <see cref="Since"/> says what changed between two moments.
/// </summary>
public sealed class Noticed
{
    private readonly Func<IReadOnlyList<Simulators.Robot.ReceivedFrame>> _robot;
    private readonly Func<IReadOnlyList<Simulators.Cloud.CloudRequest>> _cloud;
    private readonly Dictionary<string, string> _shown;
    private readonly Dictionary<AudioSource, int> _plays = new();
    private readonly Simulators.Robot.ReceivedFrame? _lastFrame;
    private readonly Simulators.Cloud.CloudRequest? _lastRequest;
    private readonly (int Urls, int Shared, string Clipboard, bool Quit) _page;

    private Noticed(Platform.Loop.AppLoop loop, Func<IReadOnlyList<Simulators.Robot.ReceivedFrame>> robot, Func<IReadOnlyList<Simulators.Cloud.CloudRequest>> cloud)
    {
        _robot = robot;
        _cloud = cloud;
        _shown = Shown(UiSnapshot.Take());
        var click = MainScript.Instance?.AllBtnClickAudioPlayer;
        foreach (var scene in loop.Scenes.Loaded)
            foreach (var root in scene.Roots)
                foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
                    if (source != click) _plays[source] = source.PlayCount;
        _lastFrame = robot().LastOrDefault();
        _lastRequest = cloud().LastOrDefault();
        _page = (DeviceServices.OpenedUrls.Count, DeviceServices.SharedTexts.Count, DeviceServices.ClipboardText, DeviceServices.QuitRequested);
    }

    public static Noticed Take(AppHarness h) => new(h.Loop, () => h.Robot.Received, () => h.Cloud.Requests);

    /// <summary>
    /// What a user can notice of an app that runs on its own (the host's), on its loop's thread: the
    /// frames <paramref name="robot"/> received, when it is the simulated one; no service's requests.
    /// </summary>
    public static Noticed Take(Platform.Loop.AppLoop loop, Simulators.Robot.SimulatedRobot? robot) =>
        new(loop, () => robot?.Received ?? [], () => []);

    /// <summary>
    /// What changed from <paramref name="before"/> to this moment, one line each, leaving out what
    /// <paramref name="unsteady"/> holds: what changes on its own there.
    /// </summary>
    public List<string> Since(Noticed before, Unsteady? unsteady = null) =>
        [.. Changes(before).Where(c => unsteady?.Subjects.Contains(c.Subject) != true).Select(c => c.What)];

    /// <summary>Notes, into <paramref name="unsteady"/>, what changed from <paramref name="before"/> to now while nobody touched the screen.</summary>
    public void AddUnsteady(Noticed before, Unsteady unsteady)
    {
        foreach (var change in Changes(before)) unsteady.Subjects.Add(change.Subject);
    }

    /// <summary>
    /// Notes, into <paramref name="unsteady"/>, what changed both from <paramref name="first"/> to
    /// <paramref name="second"/> and from there to now while nobody touched the screen: what keeps changing.
    /// </summary>
    public void AddUnsteady(Noticed first, Noticed second, Unsteady unsteady)
    {
        var earlier = second.Changes(first).Select(c => c.Subject).ToHashSet();
        foreach (var change in Changes(second))
            if (earlier.Contains(change.Subject)) unsteady.Subjects.Add(change.Subject);
    }

    /// <summary>One change: what it touched (an element's path, a frame type, a request path, a player, the page) and how.</summary>
    private readonly record struct Change(string Subject, string What);

    private IEnumerable<Change> Changes(Noticed before)
    {
        foreach (var (key, now) in _shown)
        {
            if (!before._shown.TryGetValue(key, out var was)) yield return new(SubjectOf(key, now), $"shows {key}: {now}");
            else if (was != now) yield return new(SubjectOf(key, now), $"changes {key}: {was} -> {now}");
        }
        foreach (var key in before._shown.Keys)
            if (!_shown.ContainsKey(key)) yield return new(key, $"hides {key}");
        foreach (var (source, plays) in _plays)
            if (plays > before._plays.GetValueOrDefault(source) && source.Clip is not null)
                yield return new("sound " + source.Node.Path, $"plays {source.Clip.Name} on {source.Node.Path}");
        foreach (var frame in After(_robot(), before._lastFrame, _lastFrame))
            yield return new("robot " + frame.Type, $"sends the robot a frame of type {frame.Type}");
        foreach (var request in After(_cloud(), before._lastRequest, _lastRequest))
            yield return new("service " + request.Path, $"asks the service {request.Method} {request.Path}");
        if (_page.Urls > before._page.Urls) yield return new("page", $"opens {DeviceServices.OpenedUrls[^1]}");
        if (_page.Shared > before._page.Shared) yield return new("page", $"shares {DeviceServices.SharedTexts[^1]}");
        if (_page.Clipboard != before._page.Clipboard) yield return new("page", $"copies {_page.Clipboard}");
        if (_page.Quit && !before._page.Quit) yield return new("page", "quits");
    }

    // A toast's message is a subject of its own: one that comes and goes by itself (a failing call's)
    // leaves another message, a tap's answer, to be noticed.
    private static string SubjectOf(string key, string look) =>
        key.EndsWith("/ShortTipPlaneText", StringComparison.Ordinal) ? key + " " + look : key;

    /// <summary>What a record received after <paramref name="seen"/> up to <paramref name="until"/> (the robot and the service keep their latest ones only).</summary>
    private static List<T> After<T>(IReadOnlyList<T> record, T? seen, T? until) where T : class
    {
        if (until is null || until == seen) return [];
        var all = record.ToList();
        int end = all.LastIndexOf(until) + 1;
        int from = seen is null ? 0 : all.LastIndexOf(seen) + 1;
        return all.GetRange(from, Math.Max(0, end - from));
    }

    /// <summary>
    /// The shown elements by path, each path with what a user sees of its elements in order: elements of
    /// one path that trade places in the drawing order (a list's cells, a template lifted) look the same.
    /// </summary>
    private static Dictionary<string, string> Shown(UiSnapshot snapshot)
    {
        var looks = new Dictionary<string, List<string>>();
        foreach (var e in snapshot.Elements)
        {
            if (!e.Visible) continue;
            if (!looks.TryGetValue(e.Path, out var list)) looks[e.Path] = list = new List<string>();
            list.Add(Look(e));
        }
        return looks.ToDictionary(p => p.Key, p => string.Join(" + ", p.Value.Order(StringComparer.Ordinal)));
    }

    private static string Look(UiElement e) => string.Join('|', new[]
    {
        e.Kind.ToString(),
        string.Create(CultureInfo.InvariantCulture, $"{e.X:0},{e.Y:0} {e.Width:0}x{e.Height:0}"),
        e.Text is null ? "" : "'" + e.Text + "'",
        e.Value?.ToString("0.###", CultureInfo.InvariantCulture) ?? "",
        e.Options is null ? "" : string.Join('/', e.Options),
        e.Color ?? "",
        e.TextureId is { } id ? string.Create(CultureInfo.InvariantCulture, $"picture {id}.{e.TextureVersion}") : "",
        e.Icon ?? "",
        e.FillAmount?.ToString("0.##", CultureInfo.InvariantCulture) ?? "",
        e.Turn?.ToString(CultureInfo.InvariantCulture) ?? "",
        e.Interactable ? "on" : "off",
        e.Focused ? "focused" : "",
        e.Video is { } v ? string.Create(CultureInfo.InvariantCulture, $"video {v.Source} {(v.Playing ? "playing" : "still")} at {v.Time:0.0} from {v.At:0.00}") : "",
    }.Where(part => part.Length > 0));

    /// <summary>What changes on a screen by itself (an element, a sound, a frame type sent, a request path), by what it touches.</summary>
    public sealed class Unsteady
    {
        public HashSet<string> Subjects { get; } = new();
    }
}
