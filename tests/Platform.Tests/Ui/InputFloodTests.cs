/*
 * Posts pointer events and text to the static Input queue in bulk, runs frames by hand through
 * UiFixture, and checks what came out as clicks, drags, field text or log lines. Posting is kept
 * apart from handling: a test fills the queue first, and its results appear once _ui.Frame() has
 * worked through it. xUnit creates a new instance for each test and disposes it afterwards, so a
 * test starts with its own fixture and leaves none of its UI to the next.
 */
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>Input arriving faster than frames: a frame handles a bounded share, keeps no state per finished pointer, merges moves.</summary>
public class InputFloodTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private sealed class DragCounter : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Drags = new();
        public int Ended;
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => Drags.Add(e.Position);
        public void OnEndDrag(PointerEventData e) => Ended++;
    }

    [Fact]
    public void A_flood_of_taps_is_handled_a_bounded_share_per_frame_in_order_and_leaves_no_pointer_behind()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Button", canvas, 0, 0, 400, 200));
        const int taps = 5000;
        for (int id = 1; id <= taps; id++)
        {
            Input.PostPointer(id, PointerPhase.Down, new Vector2(960, 540));
            Input.PostPointer(id, PointerPhase.Up, new Vector2(960, 540));
        }

        _ui.Frame();
        // A tap is two events, Down and Up, so a frame's share of events gives half that many
        // clicks. This holds as long as the limit is no higher than the 10,000 events posted
        // above.
        Assert.Equal(UiSystem.MaxEventsPerFrame / 2, clicks.Count);

        int frames = 1;
        // The cap of 1,000 frames turns clicks that stop arriving into a failed assertion instead
        // of an endless loop.
        while (clicks.Count < taps && frames < 1000) { _ui.Frame(); frames++; }
        Assert.Equal(taps, clicks.Count);
        // Events divided by the limit, rounded up. With a limit of 3,000, for example, (10000 +
        // 2999) / 3000 gives 4 frames, the last one partly filled.
        Assert.Equal((taps * 2 + UiSystem.MaxEventsPerFrame - 1) / UiSystem.MaxEventsPerFrame, frames);
        _ui.Frame();
        Assert.Equal(0, UiSystem.Current!.PointerCount);
        _ui.Frame(); // a touch lifted in the frame it went down shows as ended one frame later
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Queued_moves_of_one_pointer_merge_into_the_latest_and_other_events_keep_their_order()
    {
        var canvas = UiFixture.Canvas();
        var pad = UiFixture.Box("Pad", canvas, 0, 0, 1000, 800).AddComponent<DragCounter>();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Button", canvas, 700, 0, 200, 200));
        // The pad spans x 460 to 1460 and the button x 1560 to 1760, so the two pointers below act
        // on separate targets.
        Input.PostPointer(1, PointerPhase.Down, new Vector2(960, 540));
        _ui.Frame();

        for (int i = 1; i <= 1000; i++) Input.PostPointer(1, PointerPhase.Move, new Vector2(960 + i / 10f, 540));
        Input.PostPointer(2, PointerPhase.Down, new Vector2(1660, 540));
        Input.PostPointer(2, PointerPhase.Up, new Vector2(1660, 540));
        // Takes the place of the 1,000 queued moves, which had got as far as x 1060. The pad sees
        // one drag, about 45 pixels from the press, which is far enough to begin one.
        Input.PostPointer(1, PointerPhase.Move, new Vector2(1000, 560));
        Input.PostPointer(1, PointerPhase.Up, new Vector2(1000, 560));
        _ui.Frame();

        // Pointer 1's moves merge past pointer 2's tap: nothing of pointer 1 came between them.
        Assert.Equal([new Vector2(1000, 560)], pad.Drags);
        Assert.Equal(1, pad.Ended);
        Assert.Equal(["Button"], clicks);
        Assert.Equal(0, UiSystem.Current!.PointerCount);
    }

    [Fact]
    public void A_cancelled_pointer_ends_its_press_without_a_click_and_is_forgotten()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Button", canvas, 0, 0, 400, 200));
        Input.PostPointer(7, PointerPhase.Down, new Vector2(960, 540));
        _ui.Frame();
        Assert.True(Input.GetMouseButton(0));

        // Same spot as the press, so the missing click comes from the phase and not from the
        // place. The mouse button still reports its release.
        Input.PostPointer(7, PointerPhase.Cancel, new Vector2(960, 540));
        _ui.Frame();

        Assert.Empty(clicks);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(0, UiSystem.Current!.PointerCount);
        _ui.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Text_typed_with_no_field_focused_is_logged_once_per_burst()
    {
        var lines = new List<string>();
        // The sink is static, so the finally block has to reset it or later tests would go on
        // writing to this list.
        Log.Sink = line => lines.Add(line);
        try
        {
            for (int frame = 0; frame < 30; frame++)
            {
                for (int i = 0; i < 100; i++) Input.PostText("flood");
                _ui.Frame();
            }
            Assert.Single(lines, l => l.Contains("Typed text dropped", StringComparison.Ordinal));

            // Moving the engine on by 2 with no text arriving ends the burst, so the next dropped
            // text gets a line of its own.
            _ui.Engine.Advance(2);
            Input.PostText("later");
            _ui.Frame();
            Assert.Equal(2, lines.Count(l => l.Contains("Typed text dropped", StringComparison.Ordinal)));
        }
        finally
        {
            Log.Reset();
        }
    }

    /// <summary>
    /// A limit of 0 means the field sets none itself, not that it stays empty, and a limit above
    /// MaxCharacters does not raise the maximum. Both rows therefore end at the same length.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(InputField.MaxCharacters * 2)]
    public void A_field_holds_no_more_than_a_field_can_however_much_is_typed(int limit)
    {
        var field = UiFixture.Box("Field", UiFixture.Canvas(), 0, 0, 600, 88).AddComponent(new InputField { CharacterLimit = limit });
        field.ActivateInputField();
        var text = new string('a', 4000);
        for (int i = 0; i < 200; i++) Input.PostText(text);
        _ui.Frame();

        Assert.Equal(InputField.MaxCharacters, field.Text.Length);
        // Assigning Text is held to the same maximum as typing. The assertion needs MaxCharacters
        // to be no more than the 4,000 characters assigned here.
        field.Text = text;
        Assert.Equal(InputField.MaxCharacters, field.Text.Length);
    }

    [Fact]
    public void A_double_tap_of_one_pointer_still_counts_two_clicks()
    {
        var canvas = UiFixture.Canvas();
        var counts = new List<int>();
        UiFixture.Box("Card", canvas, 0, 0, 400, 200).AddComponent(new ClickCounts(counts));

        _ui.Tap(new Vector2(960, 540), pointer: 4);
        _ui.Tap(new Vector2(960, 540), pointer: 4);

        Assert.Equal([1, 2], counts);
    }

    private sealed class ClickCounts(List<int> counts) : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => counts.Add(e.ClickCount);
    }
}
