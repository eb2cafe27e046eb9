using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using System.Text.RegularExpressions;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// Every control a user can reach on the screens of the look check does something they notice when
/// tapped: the screen changes, a sound starts, or something goes to the robot, the service or the page.
/// </summary>
public class EveryControlTests
{
    private const string ShownTab = "the tab shown already: tapped again it does nothing";

    /// <summary>Controls that rightly do nothing a user notices where they are tapped, each with why.</summary>
    private static readonly Allowance[] Allowed =
    [
        In("Settings, device tab, connected", "UserSettingCanvas/DeviceButton", ShownTab),
        In("Settings, tutorials", "UserSettingCanvas/TutorialVideoButton", ShownTab),
        In("Settings, USB mode", "UserSettingCanvas/USBModeButton", ShownTab),
        In("Settings, languages", "UserSettingCanvas/LanguageButton", ShownTab),
        In("Settings, voice commands", "UserSettingCanvas/VoiceCommandButton", ShownTab),
        In("Settings, voice commands", "VoiceCommandPlane/X5_Btn", ShownTab),
        In("Settings, voice programming guidance", "UserSettingCanvas/VoiceCommandButton", ShownTab),
        In("Settings, help with an answer open", "UserSettingCanvas/HelpAndFeedbackButton", ShownTab),
        In("Settings, contact", "UserSettingCanvas/ContactButton", ShownTab),
        In("Settings, about", "UserSettingCanvas/AboutButton", ShownTab),
        In("Action library, robot actions", "ActionTabs/RobotActionButton", ShownTab),
        In("Action library, manual actions", "ActionTabs/ManualActionBtn", ShownTab),
        In("Action library, visual actions", "ActionTabs/VisualActionBtn", ShownTab),
        In("Own zone, fans and suggested users", "UperDetailsCanvas/FollowersButton", ShownTab),
        In("Block editor's motion palette", "SideBar/MotionButton", ShownTab),
        In("Block editor's action palette", "SideBar/ActionButton", ShownTab),
        In("Block editor's command palette", "SideBar/CommandButton", ShownTab),
        In("Upload form, action picker", "SelectActionPlanePanel/ManualActionBtn", ShownTab),
        In("Search on a hot tag", "TagBtnsRectContent/TagBtn", "the tag whose videos show already"),
        In("Settings, device tab, connected", "WalkSpeedRow/WalkSlowButton", "the speed chosen already"),
        In("Posing lesson in a practice", "AcShowRect/Content/ManualActionRect([1-9]|1[0-5])", "an empty slot after the first to fill waits its turn"),
        In("Posing lesson in its second practice", "AcShowRect/Content/ManualActionRect([4-9]|1[0-5])", "an empty slot after the first to fill waits its turn"),
        In("Posing challenge, result and ranking", "RTCRuningBtnPlane/RTCReadRobotDataBtn", "a pose is read in a run, which Start begins"),
        In("Community feed, replies", "VideoReplyPlane/VideoReplyPlaneSendButton", "an empty reply sends nothing"),
        In("Upload form with a video, tags and an action", "UpLoadVideoPlane/TagConfirmButton", "an empty tag adds nothing and the field keeps what it holds"),
        In("Remote control, a move playing and the camera starting", "ControlCanvas/(BigGun|SmallGun)Button", "one move at a time: another is held"),
        In("Remote control, transforming after the stick was let go", "ControlCanvas/(BigGun|SmallGun|FireGren)Button", "the moves wait while the robot transforms, which the screen shows"),
        In("Profile, date picker", "ViewToolsCanvas/DateTimeSelecterPlane", "its wheels turn by a drag: a tap on their middle keeps the date"),
        In("Settings, a tutorial playing", "OneVideoPlayPlanePanel/OneVideoPlayPlaneReplayBtn", "replay plays a video that stopped, and this one plays"),
        Any("the language marked is the one in use", node => node.GetComponent<Companion.Foundation.OneLanguageRect>() is { ChooseIcon.ActiveSelf: true }),
        Any("the stick's middle is its rest: a tap there drives nowhere", node => node.Name == "JoystickPlane"),
        Any("a tap on a slider's middle sets the value it holds there", node => node.GetComponent<Slider>() is { } slider && AtItsMiddle(slider)),
        Any("a palette's block is dragged onto the workspace: a tap alone makes none", node =>
            node.Components.OfType<Companion.Blocks.IPaletteTemplate>().Any() && node.GetComponent<Companion.Blocks.TempSpecialUI>() is not { IsLocked: true }),
        Any("a locked level shows its lock and opens nothing", node => node.GetComponent<Companion.Courses.OneCheckPointScript>()?.IsLock() == true),
    ];

    private static bool AtItsMiddle(Slider slider) =>
        Math.Abs(slider.Value - (slider.Min + slider.Max) / 2) <= (slider.WholeNumbers ? 0.5f : (slider.Max - slider.Min) / 1000);

    /// <summary>A control that does nothing a user notices, and rightly so: by state, the control's key (its path, the n-th after the first numbered) and the control.</summary>
    private sealed record Allowance(string Why, Func<string, string, Node, bool> Covers);

    /// <summary>One control in one state, by the end of its key (a pattern).</summary>
    private static Allowance In(string state, string control, string why) =>
        new(why, (s, key, _) => s == state && Regex.IsMatch(key, "(^|/)" + control + "$"));

    /// <summary>Controls of a kind, wherever they are.</summary>
    private static Allowance Any(string why, Func<Node, bool> kind) => new(why, (_, _, node) => kind(node));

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
                if (fresh && !Array.Exists(Allowed, a => a.Covers(state, key, control))) silent.Add(key);
            }
        }
        finally { reached.Dispose(); }
        Assert.True(lost.Count == 0, $"\"{state}\" reached again lacks these controls it showed the first time:\n" + string.Join("\n", lost));
        Assert.True(silent.Count == 0, $"In \"{state}\" a tap on these changes nothing a user notices and sends nothing:\n" + string.Join("\n", silent));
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
