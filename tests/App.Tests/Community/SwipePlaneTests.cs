using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Platform.Ui;
using static Companion.App.Tests.Community.FeedSteps;

namespace Companion.App.Tests.Community;

public class SwipePlaneTests
{
    /// <summary>Puts a finger down on the videos and starts the drag with a first move of 10 pixels (which itself moves the slots 20).</summary>
    private static Vector2 BeginDrag(AppHarness h)
    {
        var at = PlaneCenter;
        h.Press(at);
        h.Frame();
        at += new Vector2(0, 10);
        Input.PostPointer(0, PointerPhase.Move, at);
        h.Frame();
        return at;
    }

    private static Vector2 Move(AppHarness h, Vector2 at, float dy)
    {
        at += new Vector2(0, dy);
        Input.PostPointer(0, PointerPhase.Move, at);
        h.Frame();
        return at;
    }

    private static float CurrentY => SwipePlane.videoRect[1].AnchoredPosition.Y;

    [Theory]
    [InlineData(5, 10)]
    [InlineData(20, 60)]
    [InlineData(40, 160)]
    [InlineData(-5, -10)]
    [InlineData(15, 37.5)]
    public void A_finger_move_moves_the_slots_by_a_gain_from_2_to_4(float finger, float slots)
    {
        using var h = Start();
        OpenFromHome(h);
        var at = BeginDrag(h);
        float before = CurrentY;
        Move(h, at, finger);
        Assert.Equal(slots, CurrentY - before, 3);
        Assert.True(SwipePlane.isHaveBegin);
    }

    [Fact]
    public void Up_switches_only_past_half_a_slot_and_lifting_before_glides_back_without_an_event()
    {
        using var h = Start();
        OpenFromHome(h);
        int next = 0, last = 0;
        SwipePlane.ToNextVideo += (_, _) => next++;
        SwipePlane.ToLastVideo += (_, _) => last++;
        float half = SwipePlane.NH / 2;

        var at = BeginDrag(h); // 20 moved
        while (CurrentY + 20 <= half) at = Move(h, at, 10);
        Assert.True(SwipePlane.isHaveBegin);
        Assert.False(Slot(1).mMediaPlayer!.IsPlaying); // paused while dragged
        h.Release(at);
        h.Frame();
        h.Advance(1);
        Assert.Equal((0, 0), (next, last));
        Assert.Equal(0f, SwipePlane.videoRect[1].AnchoredPosition.Y, 3);
        Assert.True(Slot(1).mMediaPlayer!.IsPlaying); // the same video plays again

        at = BeginDrag(h);
        while (CurrentY + 20 <= half) at = Move(h, at, 10);
        at = Move(h, at, 10); // past half: the glide starts at once
        Assert.False(SwipePlane.isHaveBegin);
        Move(h, at, 200); // the rest of the gesture is ignored
        h.Release(at);
        h.Frame();
        h.Advance(1);
        Assert.Equal((1, 0), (next, last));
        Assert.Equal([SwipePlane.NH, 0f, -SwipePlane.NH], SwipePlane.videoRect.Select(r => r.AnchoredPosition.Y));
    }

    [Fact]
    public void Down_switches_at_exactly_half_a_slot()
    {
        using var h = Start();
        OpenFromHome(h);
        int last = 0;
        SwipePlane.ToLastVideo += (_, _) => last++;
        var at = PlaneCenter;
        h.Press(at);
        h.Frame();
        at = Move(h, at, -10); // begins the drag: -20
        float half = SwipePlane.NH / 2;
        while (CurrentY - 20 > -half) at = Move(h, at, -10);
        Assert.True(SwipePlane.isHaveBegin);
        // Land exactly on -NH/2 with a slow move.
        float rest = -half - CurrentY;
        at = Move(h, at, rest / 2);
        Assert.Equal(-half, CurrentY, 2);
        Assert.False(SwipePlane.isHaveBegin);
        h.Release(at);
        h.Frame();
        h.Advance(1);
        Assert.Equal(1, last);
    }

    [Fact]
    public void No_drag_begins_while_a_slot_waits_for_its_details_or_while_a_glide_runs()
    {
        using var h = Start();
        OpenFromHome(h);
        var held = h.Cloud.Script(InfoPath).Hold();
        SwipePlane.SetNextVideo(Record(Id(7)));
        h.Frame();
        Assert.False(Slot(2).isReadey);
        BeginDrag(h);
        Assert.False(SwipePlane.isHaveBegin);
        h.Release(PlaneCenter);
        h.Frame();
        held.Release();
        WaitReady(h);

        var start = h.Loop.Time;
        Swipe(h, moves: 30); // the glide starts mid-gesture
        Assert.True(SwipePlane.canDrage);
        SwipePlane.canDrage = false; // as in a glide
        BeginDrag(h);
        Assert.False(SwipePlane.isHaveBegin);
        SwipePlane.canDrage = true;
        h.Release(PlaneCenter);
        h.Frame();
    }

    [Fact]
    public void The_glide_keeps_drags_out_for_800_ms_and_a_frame_and_ends_centred()
    {
        using var h = Start();
        OpenFromHome(h);
        var from = PlaneCenter;
        h.Press(from);
        h.Frame();
        var at = from;
        while (SwipePlane.canDrage) at = Move(h, at, 10);
        double began = h.Loop.Time;
        while (!SwipePlane.canDrage) h.Frame();
        double took = h.Loop.Time - began;
        Assert.InRange(took, 0.8, 0.8 + 3 * AppHarness.FrameSeconds);
        Assert.Equal(0f, SwipePlane.videoRect[1].AnchoredPosition.Y);
        h.Release(at);
        h.Frame();
    }

    /// <summary>
    /// A finger mid-swipe while another leaves the feed: a swipe not yet past half a slot ends there,
    /// put back, and the finger's late moves and lift switch nothing; one whose glide had begun ends
    /// its glide. Either way nothing plays on the hidden feed.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1)]
    public void Leaving_mid_swipe_plays_nothing_on_the_hidden_feed(bool glidingBefore, bool onAfter, int switches)
    {
        using var h = Start();
        OpenFromHome(h);
        int switched = 0;
        SwipePlane.ToNextVideo += (_, _) => switched++;
        SwipePlane.ToLastVideo += (_, _) => switched++;
        var at = BeginDrag(h);
        at = Move(h, at, 10);
        while (glidingBefore && SwipePlane.isHaveBegin) at = Move(h, at, 40);

        h.Tap("WorldCanvasReturnButton", pointer: 1);
        Assert.False(Feed.IsOpen);
        for (int i = 0; onAfter && i < 20; i++) at = Move(h, at, 40); // far past half a slot
        h.Release(at);
        h.Frame();
        h.Advance(2);
        Assert.Equal(switches, switched);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Slot(i).mMediaPlayer!.IsPlaying, $"slot {i} plays on the hidden feed"));
        Assert.Equal([SwipePlane.NH, 0f, -SwipePlane.NH], SwipePlane.videoRect.Select(r => r.AnchoredPosition.Y));
        Assert.False(SwipePlane.isHaveBegin);
    }
}
