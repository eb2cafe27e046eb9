using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>What a walk checks after each step: the page's promises, each broken one a <see cref="Finding"/>.</summary>
public sealed partial class PageExplorer
{
    /// <summary>The page's promises after a step; the first one broken.</summary>
    public async Task<Finding?> Check()
    {
        if (Host.HasExited)
        {
            if (Host.ExitCode == 0 && Host.Output.Contains("Host: app stopped.", StringComparison.Ordinal))
            {
                _log("  (the app quit: the walk ends)");
                Ended = true;
                return null;
            }
            return new Finding("host exited", $"exit code {Host.ExitCode}");
        }
        foreach (var tab in _tabs)
            foreach (var error in tab.TakeErrors())
            {
                if (await LetGo(error) is not { } gone) return error;
                _log($"  (tab {tab.Number} asked for {gone} after the app let go of it)");
            }
        if (HostFinding() is { } said) return said;

        foreach (var tab in _tabs)
            if (await Within(tab.Page, "() => window.companion && window.companion.socketOpen ? 'open' : null") is null)
                return new Finding("socket not back", $"tab {tab.Number}'s socket is still closed after {Patience.TotalSeconds:0} s");

        var latest = await HostScreen.Latest(Host);
        if (latest is not { } screen) return Host.HasExited ? await Check() : new Finding("no screen from the host", "a page connecting got no frame within 10 s");
        foreach (var tab in _tabs)
        {
            const string Caught = """
                ([s, ui, hidden]) => {
                  const c = window.companion;
                  if (!c || c.seq < s || (!hidden && c.drawnSeq < s)) return null;
                  return c.seq > s || JSON.stringify(c.ui) === JSON.stringify(JSON.parse(ui)) ? 'same' : 'different';
                }
                """;
            string? seen = await Within(tab.Page, Caught, new object[] { screen.Sequence, screen.Ui, tab.Hidden });
            if (seen == "same") continue;
            if (seen == "different") return new Finding("screen differs from the host's", $"tab {tab.Number} holds frame {screen.Sequence} with other elements");
            var seqs = await tab.Page.EvaluateAsync<long[]>("() => [window.companion.seq, window.companion.drawnSeq]");
            long seq = seqs[0], drawnSeq = seqs[1];
            return seq < screen.Sequence
                ? new Finding("screen behind the host's", $"tab {tab.Number} holds frame {seq}, the host's is {screen.Sequence}")
                : new Finding("screen not drawn", $"tab {tab.Number} drew frame {drawnSeq}, the host's is {screen.Sequence}");
        }
        foreach (var tab in _tabs)
            if (tab.Gestured && !tab.Hidden && await Within(tab.Page, "() => window.companion.audio.on ? 'on' : null") is null)
                return new Finding("sound off after a gesture", $"tab {tab.Number} plays no sound though the user used it");
        if (await LentTwice() is { } lent) return lent;
        // From here to the next tap nobody touches the screen: what changes meanwhile changes on its own.
        await Host.Ask("rest", Patience);
        return null;
    }

    /// <summary>How long a tap's answer may take to show: a second, as the app's own explorer holds it to.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long past <see cref="AnswerTime"/> a tap's answer may still come before the tap is taken for one
    /// that does nothing: the host runs on the real clock, and a busy machine delays the press on its way
    /// from the page and the screen on its way back, which the app's explorer on its manual clock never sees.
    /// </summary>
    public static readonly TimeSpan LateAnswer = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A tap on a control answered: within <see cref="AnswerTime"/> (else, said in the log, within
    /// <see cref="LateAnswer"/> more) the app shows something else, plays a sound other than the tap's
    /// click, sends the robot a frame, or hands the page a link, a text to share or a copy, as the app
    /// itself tells it; unless the app's own excuse for that control in that state holds
    /// (<see cref="QuietControls"/>, asked of the app), or it is the control the step before tapped.
    /// </summary>
    private async Task<Finding?> Answered(TapAnswer tap, string? tappedBefore)
    {
        if (tap.Why is not null)
        {
            _log($"  (quiet may be: {tap.Why})");
            return null;
        }
        if (tap.Control == tappedBefore) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            await Task.Delay(100);
            string? since = await Host.Ask("since", Patience);
            // No answer: the app stopped meanwhile (the walk's other checks say whether rightly).
            if (since is null) return null;
            var said = since.Split('\t', 2);
            if (said.Length != 2 || !int.TryParse(said[0], CultureInfo.InvariantCulture, out int changes))
                return new Finding("the app did not answer the explorer", $"asked what changed after a tap on {tap.Control}, it said \"{since}\"");
            if (changes > 0)
            {
                string late = clock.Elapsed > AnswerTime ? $" after {clock.Elapsed.TotalSeconds:0.0} s" : "";
                _log($"  (answered{late}: {said[1][..Math.Min(said[1].Length, 100)]})");
                return null;
            }
            if (clock.Elapsed > AnswerTime + LateAnswer)
                return Host.HasExited ? null : new Finding("tap does nothing", $"{tap.Control} in the state \"{tap.State}\": nothing a user notices changed");
        }
    }

    /// <summary>What the app said of a tap before it: the control its hit test finds there, the state shown, and why that control may do nothing there (null: it may not).</summary>
    private sealed record TapAnswer(string Control, string State, string? Why)
    {
        /// <summary>Asks the app about the step's tap; null when nothing takes a tap there, or the app does not answer.</summary>
        public static async Task<TapAnswer?> Before(PageExplorer explorer, ExplorerTab tab, ExploreStep step)
        {
            var box = await PageDriver.Locate(tab.Page, step.Target!, step.Place);
            if (box is null) return null;
            var view = await tab.Page.EvaluateAsync<float[]>("() => { const c = window.companion; return [c.left, c.top, c.scale]; }");
            float x = (box.X + box.Width * step.X - view[0]) / view[2], y = (box.Y + box.Height * step.Y - view[1]) / view[2];
            string? said = await explorer.Host.Ask(string.Create(CultureInfo.InvariantCulture, $"tap {x:0.#} {y:0.#}"), Patience);
            var parts = said?.Split('\t');
            if (parts is not { Length: 3 } || parts[0] == "-") return null;
            return new TapAnswer(parts[0], parts[1], parts[2] == "-" ? null : parts[2]);
        }
    }

    /// <summary>The camera or the microphone lent by more than one tab a while after the step: each follows the one tab the user works in.</summary>
    private async Task<Finding?> LentTwice()
    {
        if (_tabs.Count < 2) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var lending = new List<string>();
            foreach (var tab in _tabs)
                lending.AddRange((await tab.Page.EvaluateAsync<string[]>(
                    "() => { const c = window.companion; return [c.camera.source === 'camera' ? 'camera' : '', c.microphone.source === 'microphone' ? 'microphone' : '']; }"))
                    .Where(d => d.Length > 0).Select(d => $"{d} in tab {tab.Number}"));
            string? twice = lending.GroupBy(l => l.Split(' ')[0]).FirstOrDefault(g => g.Count() > 1)?.Key;
            if (twice is null) return null;
            if (clock.Elapsed > Patience) return new Finding($"{twice} lent by two tabs", string.Join(", ", lending));
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// For a video or picture the host did not find: the one asked for ("video 4") when the host's
    /// screen no longer shows it, so the app let go of it between the frame that named it and the
    /// page's asking (a feed that opens on one video and goes at once to another); null otherwise.
    /// </summary>
    private async Task<string?> LetGo(Finding error)
    {
        var asked = Regex.Match(error.Detail, @"status of 404 .*/(video|texture)/(\d+)[/?]");
        if (error.Kind != "console error" || !asked.Success || await HostScreen.Latest(Host) is not { } screen) return null;
        bool video = asked.Groups[1].Value == "video";
        int id = int.Parse(asked.Groups[2].Value, CultureInfo.InvariantCulture);
        using var ui = JsonDocument.Parse(screen.Ui);
        foreach (var e in ui.RootElement.GetProperty("elements").EnumerateArray())
        {
            bool shows = video
                ? e.TryGetProperty("video", out var v) && v.GetProperty("source").GetInt32() == id
                : e.TryGetProperty("textureId", out var t) && t.GetInt32() == id;
            if (shows) return null;
        }
        return $"{asked.Groups[1].Value} {id}";
    }

    /// <summary>A line of the host's log since the last look that says it failed, or that it dropped what a page sent.</summary>
    private Finding? HostFinding()
    {
        var lines = Host.Output.Split('\n');
        int from = _hostLines;
        _hostLines = lines.Length;
        foreach (var line in lines.Skip(from))
        {
            // What the page lends, for a reader of the walk.
            if (line.StartsWith("I Camera:", StringComparison.Ordinal) || line.StartsWith("I Microphone:", StringComparison.Ordinal)) _log($"  (host: {line[2..]})");
            if (line.StartsWith("E ", StringComparison.Ordinal) || line.StartsWith("Unhandled exception", StringComparison.Ordinal))
                return new Finding("host error", line);
            // The host's own word that the page sent what it should not (what a user types with no
            // field focused is the app's to drop, and says so in its own words).
            // Every other step lets go of what it pressed before the socket can close.
            if (line.Contains("pointers down; they are cancelled", StringComparison.Ordinal))
            {
                if (_cutPresses == 0) return new Finding("pointers left down", line);
                _cutPresses--;
            }
            if (line.StartsWith("W Host: dropped", StringComparison.Ordinal) || line.StartsWith("W Host: refused", StringComparison.Ordinal)
                || (line.StartsWith("W ", StringComparison.Ordinal) && line.Contains(" from the page", StringComparison.Ordinal)))
                return new Finding("host dropped what the page sent", line);
        }
        return null;
    }

    /// <summary>What the page function returns once it returns a text, within the patience; null when it has not.</summary>
    private static async Task<string?> Within(IPage page, string function, object? arg = null)
    {
        try
        {
            var handle = await page.WaitForFunctionAsync(function, arg, new() { Timeout = (float)Patience.TotalMilliseconds, PollingInterval = 50 });
            return await handle.JsonValueAsync<string>();
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    /// <summary>What the tabs show, for a finding's report.</summary>
    public async Task<string> Shown()
    {
        var lines = new List<string>();
        foreach (var tab in _tabs)
        {
            lines.Add($"tab {tab.Number} shows:");
            try { lines.Add(await PageDriver.ShownLines(tab.Page)); }
            catch (PlaywrightException e) { lines.Add(e.Message); }
        }
        return string.Join("\n", lines);
    }
}
