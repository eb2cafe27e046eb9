using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>
/// A finger held on a node whose screen closes, whose content is rebuilt, or which the app ends: the
/// gesture ends at once as cancelled, and nothing of the finger reaches the node until it is lifted.
/// </summary>
public class GestureCutTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>Writes down the press and drag events it gets, a cancelled one with a "!".</summary>
    private sealed class Pad : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        private void Note(string e, PointerEventData d) => Events.Add(d.Cancelled ? e + "!" : e);
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
    }

    public enum Cut { CanvasOff, Inactive, Destroyed, Ended, PageCancel }

    private static readonly Vector2 OnA = new(560, 540);
    private static readonly Vector2 OnB = new(1360, 540);

    private void Move(int pointer, Vector2 to)
    {
        Input.PostPointer(pointer, PointerPhase.Move, to);
        _ui.Frame();
    }

    [Theory]
    [InlineData(Cut.CanvasOff, new[] { "up!", "end!" })]
    [InlineData(Cut.Ended, new[] { "up!", "end!" })]
    [InlineData(Cut.PageCancel, new[] { "up!", "end!" })]
    // A node that is not live hears nothing; it ends its gesture when it is disabled.
    [InlineData(Cut.Inactive, new string[0])]
    [InlineData(Cut.Destroyed, new string[0])]
    public void A_gesture_cut_short_ends_at_once_and_the_finger_s_late_moves_and_lift_reach_nothing(Cut cut, string[] told)
    {
        var screenA = UiFixture.Canvas("ScreenA");
        var a = UiFixture.Box("A", screenA, -400, 0, 600, 600).AddComponent<Pad>();
        var b = UiFixture.Box("B", UiFixture.Canvas("ScreenB"), 400, 0, 600, 600).AddComponent<Pad>();
        Input.PostPointer(0, PointerPhase.Down, OnA);
        Input.PostPointer(1, PointerPhase.Down, OnB);
        _ui.Frame();
        Move(0, OnA + new Vector2(0, 40));
        Move(1, OnB + new Vector2(0, 40));
        string[] held = ["down", "begin", "drag"];
        Assert.Equal(held, a.Events);

        switch (cut)
        {
            case Cut.CanvasOff: screenA.GetComponent<Canvas>()!.Enabled = false; break;
            case Cut.Inactive: a.Node.SetActive(false); break;
            case Cut.Destroyed: Node.Destroy(screenA); break;
            case Cut.Ended:
                Input.CancelGestures(screenA);
                Assert.Equal([.. held, .. told], a.Events); // at once, within the caller's frame
                break;
            case Cut.PageCancel: Input.PostPointer(0, PointerPhase.Cancel, OnA + new Vector2(0, 40)); break;
        }
        _ui.Frame();
        Assert.Equal([.. held, .. told], a.Events);

        // The screen shows again under the still-held finger, which moves on and lifts there.
        if (cut == Cut.CanvasOff) screenA.GetComponent<Canvas>()!.Enabled = true;
        if (cut == Cut.Inactive) a.Node.SetActive(true);
        Move(0, OnA + new Vector2(0, 80));
        Input.PostPointer(0, PointerPhase.Up, OnA + new Vector2(0, 80));
        _ui.Frame();
        Assert.Equal([.. held, .. told], a.Events);

        // The other finger's drag, on a screen that stayed, went on and ends as the finger lifts.
        Move(1, OnB + new Vector2(0, 80));
        Input.PostPointer(1, PointerPhase.Up, OnB + new Vector2(0, 80));
        _ui.Frame();
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], b.Events);

        if (cut == Cut.Destroyed) return;
        // A new press on the node is a whole gesture again.
        a.Events.Clear();
        _ui.Tap(OnA);
        Assert.Equal(["down", "up", "click"], a.Events);
    }

    [Fact]
    public void A_press_on_content_rebuilt_under_the_finger_is_never_a_click_and_a_slider_on_a_closed_screen_stops_following()
    {
        var canvas = UiFixture.Canvas();
        var content = UiFixture.Box("Content", canvas, 0, 200, 800, 200, image: false);
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Row", content, 0, 0, 800, 200));
        Input.PostPointer(0, PointerPhase.Down, new Vector2(960, 740));
        _ui.Frame();
        // The list puts new content in place and hides the old one while it goes, a batch per frame.
        content.AddComponent<Canvas>().Enabled = false;
        var (_, newClicks) = UiFixture.ClickRecorder(UiFixture.Box("NewRow", canvas, 0, 200, 800, 200));
        Input.PostPointer(0, PointerPhase.Up, new Vector2(960, 740));
        _ui.Frame();
        Assert.Empty(clicks);
        Assert.Empty(newClicks);

        var screen = UiFixture.Canvas("Screen");
        var slider = UiFixture.Box("Slider", screen, 0, -200, 1000, 60).AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Input.PostPointer(0, PointerPhase.Down, new Vector2(960, 340));
        _ui.Frame();
        Move(0, new Vector2(1060, 340));
        Assert.True(slider.IsPressed);
        int seen = values.Count;
        screen.GetComponent<Canvas>()!.Enabled = false;
        Move(0, new Vector2(1400, 340));
        Input.PostPointer(0, PointerPhase.Up, new Vector2(1400, 340));
        _ui.Frame();
        Assert.Equal(seen, values.Count);
        Assert.False(slider.IsPressed);
    }

    private static Node Content(Node view, string name)
    {
        var content = new Node(name, view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = Vector2.One;
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 2000);
        return content;
    }

    [Fact]
    public void A_list_whose_content_is_rebuilt_under_a_dragging_finger_leaves_the_new_content_where_it_was_put()
    {
        var view = UiFixture.Box("List", UiFixture.Canvas(), 0, 0, 600, 400);
        var scroll = view.AddComponent(new ScrollRect { Horizontal = false });
        scroll.Content = Content(view, "Old").Rect;
        Input.PostPointer(0, PointerPhase.Down, new Vector2(960, 540));
        _ui.Frame();
        Move(0, new Vector2(960, 640));
        Move(0, new Vector2(960, 740));
        Assert.Equal(200, scroll.Content!.AnchoredPosition.Y, 2);

        var fresh = Content(view, "New");
        scroll.Content = fresh.Rect;
        Move(0, new Vector2(960, 840));
        Input.PostPointer(0, PointerPhase.Up, new Vector2(960, 840));
        _ui.Frame();
        Assert.Equal(0, fresh.Rect.AnchoredPosition.Y, 2);

        _ui.Drag(new Vector2(960, 540), new Vector2(960, 640));
        Assert.Equal(100, fresh.Rect.AnchoredPosition.Y, 2);
    }
}
