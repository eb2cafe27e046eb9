using Companion.App.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// Runs a walk: a fresh app started as its seed says, then at each step one thing a user does to a
/// control a finger reaches now (or, now and then, one thing from outside), the clock run for a time
/// from <see cref="TimeTable"/>, and every <see cref="Invariants"/> checked. It stops at the first
/// finding. Every step is one line of the walk's log.
/// </summary>
public static class AppExplorer
{
    /// <summary>
    /// Steps in a row on one screen after which some control must have led to another: with a return
    /// among a screen's controls, a walk leaves it in far fewer (one in 40 taps on the richest screens).
    /// </summary>
    public const int WayOutSteps = 400;

    /// <summary>
    /// Steps a walk spends in one screen state, in as many visits as it makes, after which some step of
    /// the user's (a touch, a form sent, and the time after it) must have led out of it to another
    /// state: a state left only by what comes from outside (the app killed, the link dropped) traps its user.
    /// </summary>
    public const int StateWayOutSteps = 100;

    /// <summary>Of a hundred steps, this many come from outside.</summary>
    public const int OutsidePercent = 5;

    /// <summary>When every walk happens, on the phone and the service alike: the same dates in every run.</summary>
    private static readonly DateTimeOffset WalkDates = new(2025, 6, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// How a walk went: its first finding (null when none), every finding with its step when it went on
    /// past them, its log, and (when asked for) what a user noticed change over each step.
    /// </summary>
    public sealed record Outcome(Walk Walk, Finding? Finding, List<string> Log, int StepsRun, List<(int Step, Finding Finding)> All, List<string> Trace)
    {
        /// <summary>The steps that started in each screen state, as <see cref="ScreenStates"/> names it.</summary>
        public Dictionary<string, int> Screens { get; init; } = new();

        /// <summary>The findings (open ones too) met by the steps that started in each state.</summary>
        public Dictionary<string, int> FindingsIn { get; init; } = new();

        /// <summary>The states some step of the user's (not one from outside) left for another.</summary>
        public HashSet<string> Left { get; init; } = new();

        /// <summary>The finding, the walk that made it and its steps, as a person reads them.</summary>
        public string Report() =>
            $"{Finding}\nseed {Walk.Seed}: {WalkStart.From(Walk.Seed)}; {StepsRun} steps:\n  " + string.Join("\n  ", Log) + $"\n{Walk}";
    }

    /// <summary>
    /// Runs the walk to its first finding, or, with <paramref name="goOn"/>, to its end, noting each finding on the way;
    /// with <paramref name="trace"/>, noting what changed over each step as <see cref="Noticed"/> sees it.
    /// </summary>
    public static Outcome Run(Walk walk, bool goOn = false, bool trace = false)
    {
        var log = new List<string>();
        var traced = new List<string>();
        var pictures = new PictureNames();
        var all = new List<(int Step, Finding Finding)>();
        int steps = 0;
        using var h = new AppHarness();
        string? lastTouched = null;
        var outside = new OutsideEvents(h);
        var accounts = new WalkAccounts();
        var screens = new Dictionary<string, int>(StringComparer.Ordinal);
        var findingsIn = new Dictionary<string, int>(StringComparer.Ordinal);
        var left = new HashSet<string>(StringComparer.Ordinal);
        string? stayedOn = null;
        int stayed = 0;
        try
        {
            var start = WalkStart.From(walk.Seed);
            h.UseFixedDates(WalkDates);
            outside.Region = start.Region;
            start.Reach(h);
            var checks = new Invariants(h);
            checks.Begin();
            foreach (int choice in walk.Choices)
            {
                steps++;
                var stepStart = trace ? Noticed.Take(h) : null;
                string state = ScreenStates.Of();
                screens[state] = screens.GetValueOrDefault(state) + 1;
                string screen = ScreenOf();
                stayed = screen == stayedOn ? stayed + 1 : 1;
                stayedOn = screen;
                bool fromOutside = false;
                var finding = Step(h, walk.StepRandom(choice), Walk.HabitOf(choice), outside, checks, accounts, log, ref lastTouched, ref fromOutside);
                if (!fromOutside && !left.Contains(state) && ScreenStates.Of() != state) left.Add(state);
                if (finding is null && stayed >= WayOutSteps)
                {
                    finding = new Finding("no way out", screen, $"{stayed} steps on {screen} and no control led to another screen");
                    stayed = 0;
                }
                if (finding is null && screens[state] == StateWayOutSteps && !left.Contains(state))
                    finding = new Finding("no way out", state, $"{StateWayOutSteps} steps in \"{state}\" and no step of the user's led to another state");
                if (finding is not null) findingsIn[state] = findingsIn.GetValueOrDefault(state) + 1;
                if (stepStart is not null) traced.Add($"{steps}: " + pictures.Named(string.Join("; ", Noticed.Take(h).Since(stepStart).Order(StringComparer.Ordinal))));
                if (finding is null) continue;
                if (OpenFindings.Why(finding) is { } why)
                {
                    log.Add($"open finding: {finding} ({why})");
                    continue;
                }
                all.Add((steps, finding));
                if (!goOn) break;
                log.Add("finding: " + finding);
            }
        }
        catch (Exception e)
        {
            all.Add((steps, new Finding("thrown", $"{e.GetType().Name}: {e.Message.Split('\n')[0]}")));
        }
        finally { outside.MendAll(); }
        return new Outcome(walk, all.Count > 0 ? all[0].Finding : null, log, steps, all, traced) { Screens = screens, FindingsIn = findingsIn, Left = left };
    }

    /// <summary>The screen a step starts on: the one opened last of those open.</summary>
    private static string ScreenOf() => Companion.Foundation.OpenScreens.All.Count > 0 ? Companion.Foundation.OpenScreens.All[^1].GetType().Name : "none";

    /// <summary>
    /// A picture's or a video's number is the process's count of them made, which differs from run to run
    /// of the same walk (an earlier walk made some, and decodes on workers take numbers in the order they
    /// start): the trace names each by the order it first shows in.
    /// </summary>
    private sealed class PictureNames
    {
        private readonly Dictionary<string, int> _names = new();

        public string Named(string line) =>
            System.Text.RegularExpressions.Regex.Replace(line, @"(picture|video) (\d+)\b", m =>
            {
                string key = m.Groups[1].Value + m.Groups[2].Value;
                if (!_names.TryGetValue(key, out int name)) _names[key] = name = _names.Count + 1;
                return $"{m.Groups[1].Value} #{name}";
            });
    }

    /// <summary>One step; <paramref name="lastTouched"/>: the control the step before touched, by its path (null after an event from outside); <paramref name="fromOutside"/>: set when the step came from outside.</summary>
    private static Finding? Step(AppHarness h, Random r, Habit habit, OutsideEvents outside, Invariants checks, WalkAccounts accounts, List<string> log, ref string? lastTouched, ref bool fromOutside)
    {
        Finding? finding = null;
        bool restarted = false;
        if (outside.Tick() is { } mended) log.Add(mended);
        var controls = h.ReachableControls();
        if (controls.Count > 0 && FormSteps.Shown(h) is { } form && r.Next(100) < FormSteps.FillPercent)
        {
            var (line, send) = FormSteps.Fill(h, r, form, accounts);
            log.Add(line);
            lastTouched = send?.Path;
            if (send is not null)
            {
                var before = Noticed.Take(h);
                bool toast = h.IsShown("ShortTipPlane");
                finding = UiQuery.TryTap(send, out _) ? checks.Answered(before, UserSteps.Name(send), false, toast) : null;
            }
            else h.Frame();
        }
        else if (r.Next(100) < OutsidePercent || controls.Count == 0)
        {
            log.Add(outside.Do(r));
            // With nothing to touch (the logo playing, no screen yet) a user can only wait: what the time
            // after it brings counts as the user's way out.
            fromOutside = controls.Count > 0;
            lastTouched = null;
            restarted = outside.Restarted;
            h.Frame();
        }
        else
        {
            var control = controls[r.Next(controls.Count)];
            string? touchedBefore = lastTouched;
            var habitual = habit switch
            {
                Habit.Again => controls.FirstOrDefault(c => c.Path == touchedBefore),
                // In an editor: a small change, then out, where leaving must keep the change or ask.
                Habit.Leave when Invariants.EditorShown => controls.FirstOrDefault(UserSteps.LeadsBack),
                _ => null,
            };
            control = habitual ?? control;
            string key = control.Path;
            // Tapped again before anything else: the first tap's answer stands (a tab shown, a choice made).
            bool mayBeQuiet = QuietControls.Allows(ScreenStates.Of(), key, control) || key == lastTouched;
            var before = Noticed.Take(h);
            bool toast = h.IsShown("ShortTipPlane");
            var done = habitual is not null ? UserSteps.TapOf(control, habit == Habit.Again ? "again" : "to leave") : UserSteps.Do(h, r, controls, control);
            lastTouched = key;
            log.Add(done.Line);
            // A long press ends in a press too: on a delete it deletes.
            checks.Touched(key);
            if (done.Tap) finding = checks.Answered(before, UserSteps.Name(control), mayBeQuiet, toast);
            else h.Frame();
        }
        checks.NoteWaiting();
        finding ??= checks.Errors(outside.DiskFaulty) ?? checks.Kept(restarted) ?? checks.RobotAgrees() ?? checks.Takes() ?? checks.Poses();
        if (finding is not null) return finding;
        if (DeviceServices.QuitRequested)
        {
            // The app ended itself (a refused consent, say): the user starts it again.
            outside.StartAgain();
            log.Add("the app quit; started again");
        }

        double seconds = TimeTable.Draw(r);
        if (seconds >= 1) log.Add($"wait {seconds:0} s");
        if (seconds >= Invariants.UntouchedAfter)
        {
            h.Advance(seconds - 2);
            var twoSecondsAgo = Noticed.Take(h);
            h.Advance(1);
            var oneSecondAgo = Noticed.Take(h);
            h.Advance(1);
            checks.Untouched(twoSecondsAgo, oneSecondAgo);
        }
        else h.Advance(seconds);
        if (seconds < TimeTable.Idle) checks.NoteWaiting();
        finding = checks.Errors(outside.DiskFaulty) ?? checks.Kept(false) ?? checks.RobotAgrees() ?? checks.Takes();
        if (finding is null && seconds >= TimeTable.Idle) finding = checks.Stuck();
        if (finding is null && seconds >= 0.5) finding = checks.Texts() ?? checks.Private();
        return finding;
    }
}
