/*
 * Checks that an exception in one loop callback does not stop the rest of the frame, and that a
 * fault repeating every frame is logged once. Failures are raised from event subscribers,
 * behaviours, routines and posted work, while counters show that healthy code kept running. The
 * captured log lines are then searched by message text.
 */
using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Loop;

public class FrameGuardTests : IDisposable
{
    private readonly EngineFixture _e = new();
    private readonly List<string> _lines = new();

    /// <summary>
    /// The lock covers lines that are logged from a thread other than the test's.
    /// </summary>
    public FrameGuardTests() => Log.Sink = line => { lock (_lines) _lines.Add(line); };

    public void Dispose()
    {
        // The loop shuts down while the sink is still in place, so its last lines do not go
        // elsewhere.
        _e.Dispose();
        Log.Reset();
    }

    private sealed class Counter : Behaviour, IUpdate, ILateUpdate
    {
        public int Updates, Lates;
        public void Update() => Updates++;
        public void LateUpdate() => Lates++;
    }

    private sealed class Broken : Behaviour, IUpdate
    {
        public void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void Throwing_loop_callbacks_cost_nothing_else_of_their_frame_and_are_logged_once()
    {
        var counter = new Node("Counter").AddComponent<Counter>();
        new Node("Broken").AddComponent<Broken>();
        int steps = 0;
        // Ten steps in ten frames require StartRoutine to run up to the first yield at once;
        // starting in the first frame would give 9.
        IEnumerator Body() { while (true) { yield return null; steps++; } }
        counter.StartRoutine(Body());
        int ended = 0;
        _e.Loop.EarlyUpdate += () => throw new InvalidOperationException("camera draw broke");
        _e.Loop.FrameEnded += () => throw new InvalidOperationException("snapshot broke");
        // Subscribed after the throwing handler, so it is reached only if each subscriber is
        // guarded separately.
        _e.Loop.FrameEnded += () => ended++;
        // Ten separate delegates fail with one message and must still share one log line.
        for (int i = 0; i < 10; i++) _e.Loop.Post(() => throw new InvalidOperationException("posted work broke"));

        for (int i = 0; i < 10; i++) _e.Frame();

        Assert.Equal(10, counter.Updates);
        Assert.Equal(10, counter.Lates);
        Assert.Equal(10, steps);
        Assert.Equal(10, ended);
        foreach (var failure in new[] { "camera draw broke", "snapshot broke", "update broke", "posted work broke" })
            Assert.Single(_lines, l => l.Contains(failure));
    }

    [Fact]
    public void A_subscriber_removed_is_no_longer_called_and_the_others_are()
    {
        int a = 0, b = 0;
        Action first = () => a++;
        Action second = () => b++;
        _e.Loop.EarlyUpdate += first;
        _e.Loop.EarlyUpdate += second;
        _e.Frame();
        _e.Loop.EarlyUpdate -= first;
        _e.Frame();
        // Only the first frame reaches the removed subscriber, giving 1 and 2.
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void Another_failure_at_the_same_place_is_logged_too()
    {
        int n = 0;
        _e.Loop.EarlyUpdate += () =>
        {
            // The two throws alternate, three times each over six frames. Their texts differ only
            // in a digit but they come from different statements, so both must be logged, once
            // each.
            if (n++ % 2 == 0) throw new InvalidOperationException("failure 0");
            throw new InvalidOperationException("failure 1");
        };
        for (int i = 0; i < 6; i++) _e.Frame();
        Assert.Equal(2, _lines.Count(l => l.Contains("failure ")));
    }

    private sealed class Counting : Behaviour, IUpdate
    {
        public int Frames;
        /// <summary>
        /// The growing count becomes part of the exception's message, so no two messages are equal.
        /// </summary>
        public void Update() => throw new ArgumentOutOfRangeException("index", Frames++, "out of the list");
    }

    // A failure that names a value which changes every frame (an index, a time) is still the same fault.
    [Theory]
    [InlineData("subscriber")]
    [InlineData("behaviour")]
    [InlineData("routine")]
    [InlineData("posted work")]
    public void A_failure_whose_message_changes_every_frame_is_logged_once(string place)
    {
        int frame = 0;
        // Reads the captured loop variable, so the message carries 0 to 59 over the run.
        void Fail() => throw new ArgumentOutOfRangeException("index", frame, "out of the list");
        switch (place)
        {
            case "subscriber": _e.Loop.EarlyUpdate += Fail; break;
            case "behaviour": new Node("Counting").AddComponent<Counting>(); break;
            case "routine":
                var host = new Node("Routines").AddComponent<Counter>();
                // An iterator that has thrown is finished, so a fresh Broken is started each frame
                // to make the fault recur.
                IEnumerator Body() { while (true) { yield return null; host.StartRoutine(Broken()); } }
                // The yield break makes this an iterator, so Fail runs when the routine is first
                // advanced and not when Broken is called.
                IEnumerator Broken() { Fail(); yield break; }
                host.StartRoutine(Body());
                break;
        }
        for (; frame < 60; frame++)
        {
            // Posted work is used up when it runs, so it is posted anew each frame, unlike the
            // other places, which are set up once.
            if (place == "posted work") _e.Loop.Post(Fail);
            _e.Frame();
        }
        Assert.Single(_lines, l => l.Contains("out of the list"));
    }
}
