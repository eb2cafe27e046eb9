/*
 * Drives taps, drags and several fingers through Input and checks the events that handlers get,
 * the scrolling they cause and the touch and mouse state that code can poll. Input is posted
 * directly or through the fixture's Tap and Drag, a frame handles it, and the results are read
 * from a Recorder, a click list, a ScrollRect or Input itself. Positions are screen pixels with y
 * pointing up, and the boxes are placed from the canvas centre at (960, 540). The last tests cover
 * which thread, frame and loop a posted event belongs to.
 */
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>Writes down every pointer event it gets.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// One list for the different kinds of event, so that a test can check their order against
        /// each other and not just how often they came.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click{e.ClickCount}");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Builds a viewport 600 by 400 over content 1,200 high, made of ten rows of 120. That leaves
    /// 1200 - 400 = 800 to scroll, the number the scroll tests below reckon with.
    /// </summary>
    private static Node ListView(Node canvas, out ScrollRect scroll, out Node content)
    {
        var view = UiFixture.Box("List", canvas, 0, 0, 600, 400);
        scroll = view.AddComponent(new ScrollRect { Horizontal = false });
        content = new Node("Content", view);
        // Both anchors sit on the view's top edge and span its width, so SizeDelta.Y is the plain
        // height and a SizeDelta.X of 0 means as wide as the view. With the pivot at the top as
        // well, AnchoredPosition.Y is the distance scrolled: 0 at the top, 800 at the end.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = Vector2.One;
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 1200);
        scroll.Content = content.Rect;
        for (int i = 0; i < 10; i++)
        {
            var row = new Node($"Row{i}", content);
            row.Rect.AnchorMin = new Vector2(0, 1);
            row.Rect.AnchorMax = Vector2.One;
            row.Rect.Pivot = new Vector2(0.5f, 1);
            row.Rect.SizeDelta = new Vector2(0, 120);
            // Counts down from the content's top edge: Row1 covers 120 to 240 below it, Row9 1080
            // to 1200.
            row.Rect.AnchoredPosition = new Vector2(0, -120 * i);
            row.AddComponent<Image>();
        }
        return view;
    }

    [Fact]
    public void Down_up_on_the_same_element_clicks_and_the_events_reach_an_ancestor_handler()
    {
        var canvas = UiFixture.Canvas();
        var card = UiFixture.Box("Card", canvas, 0, 0, 360, 240);
        var rec = card.AddComponent<Recorder>();
        UiFixture.Box("Picture", card, 0, 0, 200, 120);

        _ui.Tap(new Vector2(960, 540));
        // Picture lies under the finger but has no handler, so the events go up to Card. The exit
        // closes the list because a lifted finger no longer hovers over anything.
        Assert.Equal(new[] { "enter", "down", "up", "click1", "exit" }, rec.Events);
    }

    [Fact]
    public void Releasing_over_another_element_is_not_a_click()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("A", canvas, -300, 0, 200, 88));
        UiFixture.Box("B", canvas, 300, 0, 200, 88).AddComponent<Button>();
        Input.PostPointer(0, PointerPhase.Down, new Vector2(660, 540));
        // Box A is centred at 960 - 300 = 660 and B at 960 + 300 = 1260, so press and release each
        // hit a button, but not the same one.
        Input.PostPointer(0, PointerPhase.Up, new Vector2(1260, 540));
        _ui.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_button_in_a_scroll_view_clicks_under_the_threshold_and_a_drag_scrolls_without_clicking()
    {
        var canvas = UiFixture.Canvas();
        ListView(canvas, out var scroll, out var content);
        var row = content.Find("Row1")!;
        var (_, clicks) = UiFixture.ClickRecorder(row);
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        var at = UiQuery.ScreenCenter(row);

        // Nine pixels stay under the drag threshold, so the release still clicks and the list does
        // not move. The second drag goes 50 pixels per step, and its release adds no click.
        _ui.Drag(at, at + new Vector2(0, 9), steps: 3);
        Assert.Single(clicks);
        Assert.Empty(moves);

        _ui.Drag(at, at + new Vector2(0, 200), steps: 4);
        Assert.Single(clicks);
        // The content follows the finger for the full 200 pixels; the stretch needed to pass the
        // threshold is not lost.
        Assert.Equal(new Vector2(0, 200), content.Rect.AnchoredPosition);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3); // 200 of the 800 hidden below the top
        Assert.Equal(0.75f, moves[^1].Y, 3);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void Dragging_is_clamped_to_the_content_bounds_and_normalized_position_moves_the_content()
    {
        var canvas = UiFixture.Canvas();
        ListView(canvas, out var scroll, out var content);
        // The normalized position is 1 at the top of the content and 0 at its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        _ui.Drag(new Vector2(960, 540), new Vector2(960, 540 - 300)); // pull down past the top
        Assert.Equal(Vector2.Zero, content.Rect.AnchoredPosition);

        _ui.Drag(new Vector2(960, 540), new Vector2(960, 540 + 2000)); // flick far past the end
        // Stops at 800, where the content's lower edge meets the viewport's, although the finger
        // went 2,000.
        Assert.Equal(new Vector2(0, 800), content.Rect.AnchoredPosition);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.Rect.AnchoredPosition.Y, 2);
        // The viewport covers y 340 to 740. Scrolled by 400, the content's top is at 1140, so Row9
        // reaches from 1140 - 1080 = 60 down to -60.
        Assert.True(content.Find("Row9")!.Rect.ScreenRect.Y < 340); // still below the viewport, clipped
        Assert.StartsWith("clipped by Canvas/List", UiQuery.WhyNotTappable("Row9"));
    }

    [Fact]
    public void A_linked_scrollbar_follows_the_content_and_moves_it()
    {
        var canvas = UiFixture.Canvas();
        var view = ListView(canvas, out var scroll, out var content);
        var barNode = UiFixture.Box("Bar", canvas, 320, 0, 24, 400);
        var bar = barNode.AddComponent(new Scrollbar { Direction = SliderDirection.BottomToTop });
        scroll.VerticalScrollbar = bar;
        // The handle's size is the share of the content in view. It is right as soon as the bar is
        // linked, before a frame has run.
        Assert.Equal(400f / 1200f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, bar.Value, 3);

        bar.Value = 1f;
        Assert.Equal(0, content.Rect.AnchoredPosition.Y, 2);

        content.Rect.SizeDelta = new Vector2(0, 800); // the list shrank
        // The new content height is read back after a frame: 400 of 800 in view gives 0.5.
        _ui.Frame();
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.NotNull(view);
    }

    [Fact]
    public void Touches_report_their_phases_frame_by_frame()
    {
        UiFixture.Canvas();
        Input.PostPointer(3, PointerPhase.Down, new Vector2(100, 100));
        _ui.Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Input.PostPointer(4, PointerPhase.Down, new Vector2(500, 100));
        Input.PostPointer(3, PointerPhase.Move, new Vector2(110, 120));
        _ui.Frame();
        Assert.Equal(2, Input.TouchCount);
        var first = Input.GetTouch(0);
        // Touches stay in the order they went down, so finger 3 is still first although finger 4's
        // Down was posted before this move. The delta is (110, 120) - (100, 100).
        Assert.Equal((3, TouchPhase.Moved, new Vector2(10, 20)), (first.FingerId, first.Phase, first.DeltaPosition));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        // The fingers share mouse button 0. It went down with finger 3, so finger 4 is no new
        // press, and it comes up when the last finger lifts, not the first.
        Assert.False(Input.GetMouseButtonDown(0));

        Input.PostPointer(3, PointerPhase.Up, new Vector2(110, 120));
        _ui.Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
        Assert.False(Input.GetMouseButtonUp(0));

        Input.PostPointer(4, PointerPhase.Up, new Vector2(500, 100));
        _ui.Frame();
        // Finger 3 showed as ended in the frame before and is gone now. Finger 4 is the one left,
        // and it keeps its place in the list for the frame in which it ends.
        Assert.Equal(1, Input.TouchCount);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(500, 100), Input.MousePosition);

        _ui.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_tap_within_one_frame_shows_as_began_then_ended_and_double_taps_count()
    {
        var canvas = UiFixture.Canvas();
        var rec = UiFixture.Box("Card", canvas, 0, 0, 360, 240).AddComponent<Recorder>();
        _ui.Tap(new Vector2(960, 540));
        // Down and Up were both handled in the frame that Tap ran, yet the touch reads as Began.
        // Ended is held back for a frame, so code that polls once per frame sees both phases.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _ui.Tap(new Vector2(960, 540));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(new[] { "click1", "click2" }, rec.Events.Where(e => e.StartsWith("click")));
        _ui.Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Drag_events_begin_past_the_threshold_and_go_to_the_nearest_drag_handler()
    {
        var canvas = UiFixture.Canvas();
        var area = UiFixture.Box("Area", canvas, 0, 0, 800, 600);
        var rec = area.AddComponent<Recorder>();
        UiFixture.Box("Inner", area, 0, 0, 100, 100);
        _ui.Drag(new Vector2(960, 540), new Vector2(1060, 540), steps: 2);
        // The first step of 50 pixels passes the threshold and gives begin and a drag at once, the
        // second gives another drag. Inner has no handler, so Area gets them. The release is still
        // over Area, but after a drag it is no click, and up comes before end.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "end", "exit" }, rec.Events);
    }

    [Fact]
    public void Input_posted_from_other_threads_is_handled_on_the_main_thread_in_the_next_frame()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
        var threads = new List<int>();
        canvas.Find("Ok")!.GetComponent<Button>()!.OnClick.AddListener(() => threads.Add(Environment.CurrentManagedThreadId));
        var poster = new Thread(() =>
        {
            Input.PostPointer(0, PointerPhase.Down, new Vector2(960, 540));
            Input.PostPointer(0, PointerPhase.Up, new Vector2(960, 540));
        });
        poster.Start();
        // With the poster finished, both events are certainly queued, so the empty click list
        // shows that posting runs no handler.
        poster.Join();
        Assert.Empty(clicks);
        _ui.Frame();
        Assert.Single(clicks);
        // Compares with the thread that called _ui.Frame(), which is the one the click handler
        // must run on.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }

    [Fact]
    public void Input_the_loop_queue_brings_is_handled_in_that_frame_and_input_a_handler_posts_in_the_next()
    {
        var canvas = UiFixture.Canvas();
        var (ok, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, -400, 0, 200, 88));
        var echo = UiFixture.Box("Echo", canvas, 400, 0, 200, 88);
        var (_, echoes) = UiFixture.ClickRecorder(echo);
        var pad = UiFixture.Box("Pad", canvas, 0, 300, 400, 200);
        var drags = pad.AddComponent<Recorder>();
        var (okAt, echoAt, padAt) = (UiQuery.ScreenCenter(ok.Node), UiQuery.ScreenCenter(echo), UiQuery.ScreenCenter(pad));
        // Runs in the middle of the frame's input handling, when Ok is clicked. What it posts has
        // to wait for the next frame, or a handler that posts could keep one frame busy without
        // end.
        ok.OnClick.AddListener(() =>
        {
            Input.PostPointer(1, PointerPhase.Down, echoAt);
            Input.PostPointer(1, PointerPhase.Up, echoAt);
            // A move of a finger whose move this frame has handled already: it must not merge into that one.
            Input.PostPointer(2, PointerPhase.Move, padAt + new Vector2(100, 0));
        });

        // As the host hands the page's input over: through the loop's queue, onto the loop's thread.
        _ui.Engine.Loop.Post(() =>
        {
            Input.PostPointer(2, PointerPhase.Down, padAt);
            Input.PostPointer(2, PointerPhase.Move, padAt + new Vector2(50, 0));
            Input.PostPointer(0, PointerPhase.Down, okAt);
            Input.PostPointer(0, PointerPhase.Up, okAt);
        });
        // The loop runs its posted work before the UI takes its input, so these four events are
        // handled in this same frame. Pointer 2 moves 50 pixels, which makes the first drag.
        _ui.Frame();
        Assert.Equal(["Ok"], clicks);
        Assert.Empty(echoes);
        Assert.Equal(1, drags.Events.Count(e => e == "drag"));

        _ui.Frame();
        Assert.Equal(["Ok", "Echo"], clicks.Concat(echoes));
        // Two drags show that the handler's move stayed an event of its own. Merged into the one
        // already handled, it would have been lost.
        Assert.Equal(2, drags.Events.Count(e => e == "drag"));
    }

    [Fact]
    public void Axes_are_set_and_clamped_and_each_new_loop_starts_with_fresh_input()
    {
        Input.SetAxis("Horizontal", 0.5f);
        Input.SetAxis("Vertical", -3f);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"));
        // The -3 set above is cut to the lower end of the range, and a name that was not set reads
        // as 0.
        Assert.Equal(-1f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Unknown"));
        Input.PostPointer(0, PointerPhase.Down, new Vector2(1, 1));
        _ui.Frame();
        Assert.Equal(1, Input.TouchCount);

        // The second loop needs its own UiSystem to handle input, and has to be made current
        // before the static Input and the new nodes belong to it.
        var next = new AppLoop(new ManualClock());
        next.AddSystem(new UiSystem(next));
        next.MakeCurrent();
        try
        {
            Assert.Equal(0f, Input.GetAxis("Horizontal"));
            Assert.Equal(0, Input.TouchCount);
            var canvas = UiFixture.Canvas();
            var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
            UiQuery.Tap("Ok");
            // Ticks the new loop itself, since _ui.Frame() would run the fixture's.
            next.Tick();
            Assert.Single(clicks);
        }
        finally
        {
            next.Shutdown();
            // Puts the fixture's loop back even after a failed assertion, so that the fixture is
            // disposed with its own loop current.
            _ui.Engine.Loop.MakeCurrent();
        }

        Input.Reset();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0, Input.TouchCount);
    }
}
