/*
 * Pins down when routines resume, in frames a test steps by hand at 1/60 s unless it says
 * otherwise. A Host behaviour owns the routines and records its own updates, and the bodies are
 * local functions that write to captured variables, which the test reads between frames.
 * StartRoutine runs a body up to its first wait at once; after that it moves only when the engine
 * runs a frame. Other tests cover fixed steps and work that reaches the main thread through the
 * loop's queue.
 */
using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Loop;

public class RoutineTests : IDisposable
{
    private readonly EngineFixture _e = new();
    public void Dispose() => _e.Dispose();

    private sealed class Host : Behaviour, IUpdate, ILateUpdate
    {
        public readonly List<string> Calls = new();
        public void Update() => Calls.Add("update");
        public void LateUpdate() => Calls.Add("late");
    }

    private Host NewHost() => new Node("Host").AddComponent<Host>();

    [Fact]
    public void Seconds_wait_resumes_on_the_first_frame_at_or_after_its_time()
    {
        var host = NewHost();
        double resumedAt = -1;
        // The time is read inside the body, so it is the loop time of the frame that resumed it;
        // -1 means not yet resumed.
        IEnumerator Body() { yield return Wait.Seconds(0.4); resumedAt = _e.Loop.Time; }
        host.StartRoutine(Body());

        // 23 frames come to about 0.383 s, just short of the 0.4 s wait.
        for (int i = 0; i < 23; i++) _e.Frame();
        Assert.Equal(-1, resumedAt);
        _e.Frame(); // 24 frames of 1/60 s = 0.4 s
        Assert.Equal(0.4, resumedAt, 6);

        // A frame that jumps past the time resumes on that frame.
        double late = -1;
        IEnumerator Late() { yield return Wait.Seconds(0.1); late = _e.Loop.Time; }
        host.StartRoutine(Late());
        // One frame of 0.25 s passes the 0.1 s wait and stays under the loop's 0.5 s frame cap, so
        // the whole jump counts.
        _e.Frame(0.25);
        Assert.True(late > 0);
    }

    [Fact]
    public void End_of_frame_wait_runs_after_every_update_of_that_frame()
    {
        var host = NewHost();
        var other = NewHost();
        IEnumerator Body() { yield return Wait.EndOfFrame; host.Calls.Add("end"); }
        host.StartRoutine(Body());
        _e.Frame();
        // "end" comes after "late", so the wait ends only once both update phases have run.
        Assert.Equal(new[] { "update", "late", "end" }, host.Calls);
        Assert.Equal(new[] { "update", "late" }, other.Calls);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_waits_on_children_conditions_and_tasks()
    {
        var host = NewHost();
        var log = new List<string>();
        bool gate = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Child() { log.Add("child"); yield return null; log.Add("child end"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return Child();
            log.Add("after child");
            yield return Wait.Until(() => gate);
            log.Add("gate");
            yield return tcs.Task;
            log.Add("task");
        }
        var r = host.StartRoutine(Body());
        // No frame has run yet: starting the outer body also carried the child to its own first
        // yield.
        Assert.Equal(new[] { "start", "child" }, log);
        // This one frame ends the child and takes the parent on to its next wait; a finished child
        // costs no extra frame.
        _e.Frame();
        Assert.Equal("after child", log[^1]);
        // A frame with the gate still shut; the wait must hold here, or the body would already be
        // waiting on the task.
        _e.Frame();
        gate = true;
        _e.Frame();
        Assert.Equal("gate", log[^1]);
        // Completing the task does not run the body by itself; the next frame finds it done and
        // goes on.
        tcs.SetResult();
        _e.Frame();
        Assert.Equal("task", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Another_routine_can_be_awaited_by_its_handle()
    {
        var host = NewHost();
        bool done = false;
        IEnumerator Slow() { yield return Wait.Seconds(1); }
        var slow = host.StartRoutine(Slow());
        IEnumerator Waiter() { yield return slow; done = true; }
        host.StartRoutine(Waiter());
        // 0.9 s is short of the slow routine's 1 s; the further 0.2 s takes it to 1.1 s, past its
        // end.
        _e.Advance(0.9);
        Assert.False(done);
        _e.Advance(0.2);
        Assert.True(done);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("stopall")]
    public void A_routine_whose_owner_is_gone_or_stopped_never_calls_back(string how)
    {
        var host = NewHost();
        int calls = 0;
        // The body never ends by itself, so calls can stop growing only because the routine was
        // ended from outside.
        IEnumerator Body() { while (true) { yield return Wait.Seconds(0.1); calls++; } }
        var r = host.StartRoutine(Body());
        _e.Advance(0.25);
        int before = calls;
        // Proves the routine was really running; otherwise an unchanged count at the end would
        // prove nothing.
        Assert.True(before > 0);
        switch (how)
        {
            case "destroy": Node.Destroy(host.Node); break;
            case "deactivate": host.Node.SetActive(false); break;
            case "stop": host.StopRoutine(r); break;
            case "stopall": host.StopAllRoutines(); break;
        }
        _e.Advance(1);
        // Waking the node again must not bring its old routine back; deactivation ends it rather
        // than pausing it.
        if (how == "deactivate") { host.Node.SetActive(true); _e.Advance(1); }
        Assert.Equal(before, calls);
    }

    [Fact]
    public void Fixed_steps_follow_elapsed_time_at_fifty_per_second()
    {
        int steps = 0;
        var node = new Node("F");
        node.AddComponent(new FixedCounter(() => steps++));
        _e.Advance(1);
        // 1 s at 0.02 s a step is 50 steps; one either way is allowed, since frame times do not
        // add up to whole steps exactly.
        Assert.InRange(steps, 49, 51);
    }

    private sealed class FixedCounter : Behaviour, IFixedUpdate
    {
        private readonly Action _onStep;
        public FixedCounter(Action onStep) => _onStep = onStep;
        public void FixedUpdate() => _onStep();
    }

    [Fact]
    public void Work_posted_from_a_worker_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => _e.Loop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first makes sure the work is already posted, so the -1 that follows shows that
        // Post queues it instead of running it.
        worker.Join();
        Assert.Equal(-1, ranOn);
        _e.Frame();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void Await_continuations_return_through_the_main_thread_queue()
    {
        int mainId = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        async Task Flow()
        {
            // The await captures the context of the thread that called Flow, which is what sends
            // the rest of the method to the loop's queue.
            await Task.Delay(10);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var flow = Flow();
        // Well beyond the 10 ms delay, so the timer has fired by now and only a frame is missing.
        Thread.Sleep(100);
        Assert.Equal(-1, resumedOn); // waits for a frame, not run on the timer thread
        // A limit in real time: a lost continuation then fails the assertion below instead of
        // looping forever.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!flow.IsCompleted && DateTime.UtcNow < deadline) { _e.Frame(); Thread.Sleep(1); }
        Assert.Equal(mainId, resumedOn);
    }
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_throwing_wait_condition_stops_only_its_routine_and_the_frame_goes_on(bool until, bool throwsAtOnce)
    {
        var host = NewHost();
        bool armed = throwsAtOnce;
        // Until armed, the answer keeps either wait waiting: false for Until, true for While. Only
        // the throw can then end the routine.
        bool Condition() => armed ? throw new InvalidOperationException("condition broke") : !until;
        bool resumed = false;
        IEnumerator Body()
        {
            yield return until ? Wait.Until(Condition) : Wait.While(Condition);
            resumed = true;
        }
        int others = 0;
        // A second routine on the same host, to show that the failure does not spread to its
        // neighbours.
        IEnumerator Other() { while (true) { yield return Wait.EndOfFrame; others++; } }
        int ended = 0;
        _e.Loop.FrameEnded += () => ended++;

        var r = host.StartRoutine(Body());
        host.StartRoutine(Other());
        _e.Frame();
        armed = true;
        _e.Frame();
        _e.Frame();

        // The failed routine counts as done although its body never got past the wait, so nothing
        // waiting on the handle would hang.
        Assert.True(r.IsDone);
        Assert.False(resumed);
        // All three frames reached their end, including the one in which the condition threw.
        Assert.Equal(3, ended);
        Assert.Equal(3, others);
        Assert.Equal(3, host.Calls.Count(c => c == "late"));
    }

    // Each level starts its child as a routine of its own and waits for it by its handle; the
    // innermost waits for a signal. The outer levels must go on in the frame the signal lands, the
    // way the same steps written inline would, wherever the routines sit in the scheduler's list,
    // also when the outer one takes up the handle only in that frame, before the child ends.
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_routine_waiting_for_another_resumes_in_the_frame_the_other_ends(int levels, bool waitsFromTheEndingFrame)
    {
        var host = NewHost();
        bool signal = false;
        int resumedFrame = -1;
        int inlineFrame = -1;

        // Each level starts its child from inside a pass, so the child sits after its waiter in the list.
        IEnumerator Level(int depth)
        {
            // The innermost level polls the signal once a frame; each level above it only waits on
            // the handle of the one below.
            if (depth == 1) { while (!signal) yield return null; yield break; }
            yield return host.StartRoutine(Level(depth - 1));
        }
        IEnumerator Outer()
        {
            // Puts off the first child until the first frame, so it starts during the scheduler's
            // pass and not from the test's own call.
            yield return null;
            var child = host.StartRoutine(Level(levels));
            // Keeps the outer routine off the handle until the signal is up, so it first waits on
            // the child in the very frame the child ends.
            if (waitsFromTheEndingFrame) while (!signal) yield return null;
            yield return child;
            resumedFrame = _e.Loop.FrameCount;
        }
        // The yardstick: the same polling without nested routines, showing the frame in which a
        // direct wait goes on.
        IEnumerator Inline() { while (!signal) yield return null; inlineFrame = _e.Loop.FrameCount; }
        host.StartRoutine(Outer());
        host.StartRoutine(Inline());

        _e.Frame();
        _e.Frame();
        signal = true;
        _e.Frame();

        // Fixes the frame as the third, the one after the signal; comparing the two alone would
        // also pass if both were still -1.
        Assert.Equal(3, inlineFrame);
        Assert.Equal(inlineFrame, resumedFrame);
    }

    [Fact]
    public void Waiting_for_a_routine_that_already_ended_goes_straight_on()
    {
        var host = NewHost();
        IEnumerator Quick() { yield break; }
        // The body ends at its first step, so the handle is already done when StartRoutine
        // returns.
        var quick = host.StartRoutine(Quick());
        int frame = -1;
        IEnumerator Waiter() { yield return quick; frame = _e.Loop.FrameCount; }
        _e.Frame();
        host.StartRoutine(Waiter());
        // No frame ran after the waiter started, so 1 can only have been written inside
        // StartRoutine itself.
        Assert.Equal(1, frame);
    }

    [Fact]
    public void A_woken_waiter_steps_once_in_its_pass()
    {
        var host = NewHost();
        int steps = 0;
        IEnumerator Child() { yield return null; }
        IEnumerator Waiter()
        {
            yield return host.StartRoutine(Child());
            // A zero wait is due at once, so a second visit to the waiter in the same pass would
            // push the count to 2.
            while (true) { steps++; yield return Wait.Seconds(0); }
        }
        host.StartRoutine(Waiter());
        // The child ends in this frame and wakes the waiter, which must take one step and then
        // rest until the next frame.
        _e.Frame();
        Assert.Equal(1, steps);
        _e.Frame();
        Assert.Equal(2, steps);
    }
}
