/*
 * Checks when work handed to the loop runs: posted work by the order of its tickets, timed work at
 * the first frame that reaches its time. Nothing runs until a frame does, so each test queues its
 * work, steps the fixture and compares the recorded order.
 */
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Loop;

/// <summary>What reaches the main thread between two frames, and when a time on the loop's clock comes.</summary>
public class DeliveryOrderTests : IDisposable
{
    private readonly EngineFixture _e = new();
    public void Dispose() => _e.Dispose();

    [Fact]
    public void Work_posted_from_workers_runs_in_the_order_it_was_started_not_the_order_it_ended()
    {
        var ran = new List<string>();
        // A ticket fixes the place in line when work starts; first keeps its place although its
        // worker posts last.
        long first = _e.Loop.Queue.Ticket(), second = _e.Loop.Queue.Ticket();
        // The later one's worker is faster; the main thread's own post comes last of all.
        var later = new Thread(() => _e.Loop.Queue.Post(second, () => ran.Add("second")));
        later.Start();
        later.Join();
        var earlier = new Thread(() => _e.Loop.Queue.Post(first, () => ran.Add("first")));
        earlier.Start();
        earlier.Join();
        _e.Loop.Post(() => ran.Add("posted"));

        _e.Frame();

        Assert.Equal(["first", "second", "posted"], ran);
    }

    [Fact]
    public void A_time_on_the_loops_clock_comes_at_the_first_frame_that_reaches_it_after_what_landed_for_that_frame()
    {
        var ran = new List<string>();
        _e.Loop.After(0.5, () => ran.Add("time"));
        var cancelled = _e.Loop.After(0.5, () => ran.Add("cancelled"));
        cancelled.Dispose();

        // 29 frames make about 0.483 s, just short of the 0.5 s asked for.
        for (int i = 0; i < 29; i++) _e.Frame();
        Assert.Empty(ran);
        _e.Loop.Post(() => ran.Add("answer"));
        _e.Frame(); // 30 frames of 1/60 s: 0.5 s
        Assert.Equal(["answer", "time"], ran);

        // Another second shows that a time fires once and that a disposed one stays silent.
        _e.Advance(1);
        Assert.Equal(["answer", "time"], ran);
    }

    [Fact]
    public void A_time_set_by_a_time_that_came_waits_for_a_later_frame()
    {
        var ran = new List<int>();
        // The inner delay of zero is already due, yet it must wait for frame 2; otherwise zero
        // delays that renew themselves could keep one frame from ending.
        _e.Loop.After(0, () =>
        {
            ran.Add(_e.Loop.FrameCount);
            _e.Loop.After(0, () => ran.Add(_e.Loop.FrameCount));
        });

        _e.Frame();
        _e.Frame();

        Assert.Equal([1, 2], ran);
    }
}
