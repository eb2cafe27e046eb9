/*
 * Checks how PosAnimateDirector cuts keyframes into timed frames of joint changes, and how
 * GetFrame hands them out as the clock moves on. A frame holds the difference from the one before,
 * not a position, so the tests add frames up to find where a joint stands. Playback state is
 * split: the caller keeps the next frame index, the last time and the carried milliseconds and
 * passes them by reference to every GetFrame call, and RestStart prepares the director for another
 * run. Time comes from the harness's manual clock, which Ms moves in milliseconds.
 */
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Torvik;

namespace Companion.App.Tests.Robot.Model;

public class PosAnimateDirectorTests : IDisposable
{
    // The player reads the loop's clock; the harness's manual clock moves only when told.
    private readonly AppHarness _h = new();
    public void Dispose() => _h.Dispose();

    private void Ms(double ms) => _h.Clock.Advance(ms / 1000.0);

    /// <summary>
    /// Sets just joint 0 and leaves the other joints at 0. Speed is a number of steps, so a higher
    /// value means a slower movement, and delay counts in units of 100 ms.
    /// </summary>
    private static ActionData Key(float joint0, float speed, float onePiceDelay, float delay)
    {
        var key = new ActionData { Speed = speed, OnePiceDelay = onePiceDelay, Delay = delay };
        key.Data[0] = joint0;
        return key;
    }

    private static float Sum(PosAnimateDirector d, int joint) => d.frames.Sum(f => f.Data[joint]);

    [Fact]
    public void A_keyframe_becomes_its_steps_then_its_hold()
    {
        // A change of 30 in 30 steps is 1 a step, each lasting 5 + 30 x 0.5 = 20 ms. The hold is a
        // frame of zeros lasting 5 x 100 = 500 ms.
        var d = new PosAnimateDirector(new[] { Key(30, speed: 30, onePiceDelay: 30, delay: 5) });

        Assert.Equal(31, d.frames.Count);
        for (int k = 0; k < 30; k++)
        {
            Assert.Equal(1f, d.frames[k].Data[0]);
            Assert.Equal(20.0, d.frames[k].Time);
            Assert.All(d.frames[k].Data[1..], v => Assert.Equal(0f, v));
        }
        // Because of this sharing, code that changed one frame's Data in place would change the
        // other steps as well.
        Assert.Same(d.frames[0].Data, d.frames[28].Data); // the equal steps share one array
        Assert.All(d.frames[30].Data, v => Assert.Equal(0f, v));
        Assert.Equal(500.0, d.frames[30].Time);
    }

    /// <summary>
    /// A fractional speed is rounded up, 2.5 to 3 steps. Zero, negative, NaN and infinite speeds
    /// all fall back to one step, so no division yields an endless or undefined change.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-4f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(float.NaN, 1)]
    [InlineData(float.PositiveInfinity, 1)]
    public void Any_step_count_lands_exactly_on_the_target_without_overshoot(float speed, int stepFrames)
    {
        var d = new PosAnimateDirector(new[] { Key(10, speed, onePiceDelay: 0, delay: 0) });

        Assert.Equal(stepFrames + 1, d.frames.Count);
        Assert.Equal(10f, Sum(d, 0), 4);
        float reached = 0;
        foreach (var f in d.frames)
        {
            reached += f.Data[0];
            Assert.True(reached <= 10f + 1e-4f, $"overshoot to {reached}");
            Assert.True(float.IsFinite(f.Data[0]));
        }
    }

    [Fact]
    public void A_second_keyframe_is_reached_from_the_first_and_an_equal_one_only_holds()
    {
        var d = new PosAnimateDirector(new[]
        {
            Key(30, speed: 3, onePiceDelay: 0, delay: 1),
            Key(30, speed: 3, onePiceDelay: 0, delay: 2),
            Key(-6, speed: 2, onePiceDelay: 0, delay: 0),
        });

        // Every keyframe adds its steps and one hold frame: 3 + 1, 3 + 1 and 2 + 1. The last goes
        // from 30 to -6, which is -36 in two steps of -18.
        Assert.Equal(4 + 4 + 3, d.frames.Count);
        Assert.Equal(30f, d.frames.Take(4).Sum(f => f.Data[0]), 4);
        Assert.All(d.frames.Skip(4).Take(4), f => Assert.All(f.Data, v => Assert.Equal(0f, v)));
        Assert.Equal(200.0, d.frames[7].Time);
        Assert.Equal(new[] { -18f, -18f, 0f }, d.frames.Skip(8).Select(f => f.Data[0]));
    }

    [Fact]
    public void A_frame_falls_due_only_once_strictly_more_than_the_times_before_it_have_passed()
    {
        var d = new PosAnimateDirector(new[] { Key(30, speed: 30, onePiceDelay: 30, delay: 5) });
        int begin = 0;
        var last = default(DateTime);
        double carry = 0;

        // The first call starts the run and returns frame 0 at once. The carry of -20 records that
        // this frame's own 20 ms have still to pass.
        Assert.False(d.GetFrame(ref begin, ref last, ref carry, out var first));
        Assert.Equal(1f, first[0]);
        Assert.Equal(-20.0, carry);

        // -20 + 40 = 20, which is not more than the 20 ms of frame 1. A poll with nothing due
        // gives a change of zeros and leaves the index alone.
        Ms(40); // exactly frames 0 and 1: frame 1 is not due yet
        d.GetFrame(ref begin, ref last, ref carry, out var none);
        Assert.Equal(0f, none[0]);
        Assert.Equal(1, begin);

        Ms(0.01);
        d.GetFrame(ref begin, ref last, ref carry, out var second);
        Assert.Equal(1f, second[0]);
        Assert.Equal(2, begin);
    }

    [Fact]
    public void A_slow_first_step_polled_often_comes_due_at_the_first_poll_past_its_time_and_does_not_stall()
    {
        // Steps of 200 ms: the second frame is due after more than 400 ms.
        var d = new PosAnimateDirector(new[] { Key(3, speed: 3, onePiceDelay: 390, delay: 0) });
        int begin = 0;
        var last = default(DateTime);
        double carry = 0;
        d.GetFrame(ref begin, ref last, ref carry, out _);

        int polls = 0;
        float moved = 0;
        // The limit of 100 turns a stalled player into a failed test instead of an endless loop.
        while (moved == 0 && polls < 100)
        {
            Ms(33);
            polls++;
            d.GetFrame(ref begin, ref last, ref carry, out var change);
            moved = change[0];
        }

        Assert.Equal(13, polls); // 12 x 33 = 396 is not past 400, 13 x 33 = 429 is
        Assert.Equal(1f, moved);
    }

    [Fact]
    public void A_poll_after_a_long_pause_returns_everything_due_and_the_end_and_a_restart_plays_again()
    {
        var d = new PosAnimateDirector(new[] { Key(30, speed: 30, onePiceDelay: 30, delay: 5), Key(0, speed: 5, onePiceDelay: 0, delay: 0) });
        int begin = 0;
        var last = default(DateTime);
        double carry = 0;
        d.GetFrame(ref begin, ref last, ref carry, out _);

        Ms(60_000);
        // True means the last frame has been handed out. Both keyframes together last little more
        // than a second, so one poll after a minute returns the sum of all that was left.
        Assert.True(d.GetFrame(ref begin, ref last, ref carry, out var rest));
        Assert.Equal(-1f, rest[0], 4); // everything after frame 0: +29 to the first keyframe, -30 back to 0

        // A restart takes both steps: RestStart on the director and the index set back to 0 by the
        // caller. The old last time and carry may stay, and the minute already passed isn't played
        // again: the next poll returns frame 0 alone.
        d.RestStart();
        begin = 0;
        Assert.False(d.GetFrame(ref begin, ref last, ref carry, out var again));
        Assert.Equal(1f, again[0]);
    }

    [Fact]
    public void Simple_rows_become_keyframes_joints_first_then_step_time_speed_and_hold()
    {
        // Unlike a line of action text, this row has no leading fields: 24 joints come first, then
        // 30 as OnePiceDelay, 2 as speed and 7 as the hold.
        var row = Enumerable.Range(1, 24).Concat(new[] { 30, 2, 7 }).ToArray();
        var d = KtaFileIO.KTAFileLoaderSimple(new List<int[]> { row });

        // Speed 2: one equal step and the last, each 5 + 30 x 0.5 = 20 ms, then a hold of 700 ms.
        Assert.Equal(3, d.frames.Count);
        Assert.Equal(new[] { 20.0, 20.0, 700.0 }, d.frames.Select(f => f.Time));
        for (int j = 0; j < 24; j++) Assert.Equal(j + 1f, d.frames[0].Data[j] + d.frames[1].Data[j], 4);
    }
}
