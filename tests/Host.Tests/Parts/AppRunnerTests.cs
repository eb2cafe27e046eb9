/*
 * Runs an app with one probe component on the runner's thread and checks what the probe saw when
 * the runner was stopped. The probe fills its list on that thread, and the test reads it only
 * after Stop. A posted callback shows that the loop is working before the stop is asked for.
 */
using Companion.Composition;
using Companion.Host.Page;
using Companion.Host.Program;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Host.Tests.Parts;

/// <summary>The app on its own thread: how it stops.</summary>
public sealed class AppRunnerTests
{
    private sealed class FocusProbe : Behaviour, IUpdate
    {
        public readonly List<string> Seen = new();
        public int Thread;

        protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focus" : "lost focus");

        public void Update()
        {
            Thread = Environment.CurrentManagedThreadId;
            // Only an update straight after the focus loss is recorded, so ordinary frames add
            // nothing and a second one after the loss would not show.
            if (Seen.Count > 0 && Seen[^1] == "lost focus") Seen.Add("frame");
        }
    }

    [Fact]
    public void Stopping_the_app_takes_its_focus_and_runs_one_more_frame_on_its_own_thread()
    {
        FocusProbe? probe = null;
        using var app = new AppComposition { Scenes = scenes => scenes.Register("Probe", _ => probe = new Node("Probe").AddComponent<FocusProbe>()) }.Install();
        var runner = new AppRunner(app, "Probe");
        runner.Start();
        // Stopped once it has run a frame of its own.
        using var ran = new ManualResetEventSlim();
        Assert.True(runner.Post(ran.Set));
        Assert.True(ran.Wait(TimeSpan.FromSeconds(30)), "the loop ran no frame");
        runner.Stop();

        Assert.NotNull(probe);
        Assert.Equal(["lost focus", "frame"], probe.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, probe.Thread);
        Assert.Null(AppLoop.CurrentOrNull);
    }
}
