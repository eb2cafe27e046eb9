using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// Every control a user can reach on the screens of the look check does something they notice when
/// tapped: the screen changes, a sound starts, or something goes to the robot, the service or the page.
/// </summary>
public class EveryControlTests
{
    /// <summary>How long a tap's effect may take to show: the clock a tap is watched for.</summary>
    private const double Watch = 1.0;

    public static TheoryData<string> States() => new(LayoutTests.Screens.Keys);

    /// <summary>
    /// Each control reachable in the state, tapped once from the state as a user reaches it: the state is
    /// reached again after a tap that changed it, so every control is judged from the same screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Every_control_a_user_can_reach_does_something_they_notice(string state)
    {
        var silent = new List<string>();
        var lost = new List<string>();
        var reached = Reached.Reach(state);
        try
        {
            var controls = Keys(reached.Controls);
            bool fresh = true;
            foreach (var key in controls)
            {
                if (!fresh)
                {
                    reached.Dispose();
                    reached = Reached.Reach(state);
                }
                int at = Keys(reached.Controls).IndexOf(key);
                if (at < 0)
                {
                    lost.Add(key);
                    fresh = false;
                    continue;
                }
                var control = reached.Controls[at];
                var changes = reached.Tap(control);
                fresh = changes.Count == 0;
                if (fresh && !QuietControls.Allows(state, key, control)) silent.Add(key);
            }
        }
        finally { reached.Dispose(); }
        Assert.True(lost.Count == 0, $"\"{state}\" reached again lacks these controls it showed the first time:\n" + string.Join("\n", lost));
        Assert.True(silent.Count == 0, $"In \"{state}\" a tap on these changes nothing a user notices and sends nothing:\n" + string.Join("\n", silent));
    }

    /// <summary>Each state, reached as a user reaches it, is the one the walks name it (so a walk's excuses and counts go by the same names).</summary>
    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_is_named_as_the_walks_name_it(string state)
    {
        try
        {
            using var h = new AppHarness();
            LayoutTests.Screens[state](h);
            h.Frame();
            Assert.Equal(state, ScreenStates.Of());
        }
        finally { Screen.Reset(); }
    }

    /// <summary>The controls' paths, the n-th of a path after the first numbered, as they are found again after the state is reached anew.</summary>
    private static List<string> Keys(List<Node> controls)
    {
        var keys = new List<string>();
        foreach (var control in controls)
        {
            string key = control.Path;
            for (int n = 2; keys.Contains(key); n++) key = control.Path + "#" + n;
            keys.Add(key);
        }
        return keys;
    }

    /// <summary>A state reached from a fresh app, what changes in it on its own, and its reachable controls.</summary>
    private sealed class Reached : IDisposable
    {
        private readonly AppHarness _h;
        private readonly Noticed.Unsteady _unsteady = new();

        public List<Node> Controls { get; }

        private Reached(AppHarness h, Node screen)
        {
            _h = h;
            h.Advance(0.5);
            // What changes untouched, looked at as a tap's effect is: a spinner may be back where it was after a second.
            var before = Noticed.Take(h);
            Watching(() => { Noticed.Take(h).AddUnsteady(before, _unsteady); return false; });
            Controls = h.ReachableControls(screen);
        }

        public static Reached Reach(string state)
        {
            var h = new AppHarness();
            try { return new Reached(h, LayoutTests.Screens[state](h)); }
            catch
            {
                h.Dispose();
                throw;
            }
        }

        /// <summary>Taps the control and watches for up to <see cref="Watch"/>: what a user noticed, or nothing.</summary>
        public List<string> Tap(Node control)
        {
            var before = Noticed.Take(_h);
            Assert.True(UiQuery.TryTap(control, out var reason), reason);
            List<string> changes = [];
            Watching(() => (changes = Noticed.Take(_h).Since(before, _unsteady)).Count > 0);
            return changes;
        }

        /// <summary>Runs the clock for <see cref="Watch"/>, looking at frames 1, 5, 15 and 30 and at the end; stops once the look says so.</summary>
        private void Watching(Func<bool> look)
        {
            double until = _h.Loop.Time + Watch;
            for (int frame = 1; _h.Loop.Time < until; frame++)
            {
                _h.Frame();
                if ((frame is 1 or 5 or 15 or 30 || _h.Loop.Time >= until) && look()) return;
            }
        }

        public void Dispose() => _h.Dispose();
    }
}
