/*
 * Drives an AppLoop by hand to check the systems added to it: their order, their lookup by type,
 * and what happens when one throws or none takes input. Each test advances a manual clock and
 * ticks the loop, while systems and handlers write to one shared call list and log lines go to
 * another. The log sink and the current loop are reached through statics, so a test makes its loop
 * current before it uses nodes or input, and disposal shuts the loop down and resets the log.
 */
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Loop;

/// <summary>The loop's own systems: added by whoever makes the loop, run in order in the phases they implement.</summary>
public sealed class LoopSystemsTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly AppLoop _loop;
    private readonly List<string> _calls = new();
    private readonly List<string> _lines = new();

    public LoopSystemsTests()
    {
        _loop = new AppLoop(_clock);
        // The sink locks the list, so lines logged from another thread cannot corrupt it.
        Log.Sink = line => { lock (_lines) _lines.Add(line); };
    }

    public void Dispose()
    {
        _loop.Shutdown();
        Log.Reset();
    }

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    /// <summary>
    /// Notes its call before it throws, so a broken system still shows its place in the order.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls, bool broken = false) : IEarlyUpdate, IFrameEnd
    {
        public void EarlyUpdate()
        {
            calls.Add($"{name} early");
            if (broken) throw new InvalidOperationException($"{name} broke");
        }

        public void FrameEnded() => calls.Add($"{name} end");
    }

    private sealed class Updater(List<string> calls) : Behaviour, IUpdate
    {
        public void Update() => calls.Add("update");
    }

    [Fact]
    public void Systems_run_in_the_order_added_before_the_phase_handlers_and_a_broken_one_costs_its_frame_nothing()
    {
        _loop.AddSystem(new Recorder("a", _calls, broken: true));
        _loop.AddSystem(new Recorder("b", _calls));
        _loop.EarlyUpdate += () => _calls.Add("early handler");
        _loop.FrameEnded += () => _calls.Add("end handler");
        _loop.MakeCurrent();
        new Node("Updater").AddComponent(new Updater(_calls));

        Frame();
        Frame();

        // System "a" throws in its early update, yet "b", the handlers and the node's update still
        // run, and "a" itself still gets its frame end.
        string[] frame = ["a early", "b early", "early handler", "update", "a end", "b end", "end handler"];
        Assert.Equal([.. frame, .. frame], _calls);
        // It throws in both frames but only one line tells of it: a repeated failure must not fill
        // the log.
        Assert.Single(_lines, l => l.Contains("a broke"));
    }

    [Fact]
    public void A_system_is_added_once_and_found_by_its_type()
    {
        var ui = _loop.AddSystem(new UiSystem(_loop));
        var recorder = _loop.AddSystem(new Recorder("a", _calls));

        Assert.Throws<InvalidOperationException>(() => _loop.AddSystem(ui));
        Assert.Same(ui, _loop.GetSystem<UiSystem>());
        // Lookup also works by an interface the system implements, not just by its own class.
        Assert.Same(recorder, _loop.GetSystem<IFrameEnd>());
        // Systems belong to the loop they were added to; a second loop finds none.
        Assert.Null(new AppLoop(_clock).GetSystem<UiSystem>());
    }

    [Fact]
    public void A_loop_made_without_a_ui_system_takes_no_input_and_says_so()
    {
        _loop.MakeCurrent();

        Input.PostPointer(0, PointerPhase.Down, new Vector2(10, 10));
        Frame();

        Assert.Equal(0, Input.TouchCount);
        Assert.Contains(_lines, l => l.Contains("Pointer input dropped: no loop with a UI system is running."));
    }
}
