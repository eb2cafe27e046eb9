/*
 * Drives the toggle, slider, dropdown and other UI controls through simulated taps and drags and
 * through code, checking their values, events and visible parts. UiFixture supplies the canvas,
 * frames and pointer input at screen positions, while UiQuery finds and taps nodes by name. After
 * UiQuery.Tap the tests run a Frame before asserting; after _ui.Tap or _ui.Drag they assert
 * straight away. Positions are worked out from a canvas centre at (960, 540), with screen Y
 * growing upwards.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds three tabs side by side with the first one on. Listeners are added after the state
    /// and group are set, so the log holds only what a test causes.
    /// </summary>
    private static (Toggle[] toggles, ToggleGroup group, List<string> log) Tabs(Node canvas, bool allowSwitchOff = false)
    {
        var groupNode = new Node("Tabs", canvas);
        var group = groupNode.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var node = UiFixture.Box($"Tab{i}", groupNode, -400 + 400 * i, 0, 300, 96);
            var t = node.AddComponent(new Toggle { IsOn = i == 0 });
            t.Group = group;
            // A copy per pass: the for variable is shared by the closures and would read 3 in each
            // by the time they run.
            int k = i;
            t.OnValueChanged.AddListener(on => log.Add($"{k}:{on}"));
            toggles[i] = t;
        }
        return (toggles, group, log);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_a_tap_on_the_lit_one_does_not_switch_it_off()
    {
        var canvas = UiFixture.Canvas();
        var (t, group, log) = Tabs(canvas);

        UiQuery.Tap("Tab2");
        _ui.Frame();
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        // The order matters: the old tab reports off before the new one reports on.
        Assert.Equal(new[] { "0:False", "2:True" }, log);

        UiQuery.Tap("Tab2");
        _ui.Frame();
        Assert.True(t[2].IsOn);
        Assert.Equal(2, log.Count);

        t[1].IsOn = true; // in code, too
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsOn));
        Assert.Same(t[1], group.FirstActiveToggle());
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_the_last_toggle_go_off()
    {
        var canvas = UiFixture.Canvas();
        var (t, group, _) = Tabs(canvas, allowSwitchOff: true);
        UiQuery.Tap("Tab0");
        _ui.Frame();
        // The same tap on the lit tab that leaves a strict group unchanged here leaves no toggle
        // on.
        Assert.False(group.AnyTogglesOn());
        Assert.False(t[0].IsOn);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_along_the_handle_area()
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box("Volume", canvas, 0, 0, 1000, 48);
        var area = new Node("Handle Slide Area", node);
        UiFixture.Stretch(area);
        area.Rect.SizeDelta = new Vector2(-200, 0); // 100 of padding at each end: the track is 800 wide
        var handle = UiFixture.Box("Handle", area, 0, 0, 48, 48);
        var fillArea = new Node("Fill Area", node);
        UiFixture.Stretch(fillArea);
        var fill = new Node("Fill", fillArea);
        UiFixture.Stretch(fill);
        var slider = node.AddComponent(new Slider { Max = 100, WholeNumbers = true, HandleRect = handle.Rect, FillRect = fill.Rect });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // Left edge of the 800 wide track, centred at x 960. A tap 200 along it is 200 / 800 =
        // 0.25 of the way, or 25 on the scale to 100, and handle and fill take the 0.25 as an
        // anchor.
        float left = 960 - 400;

        _ui.Tap(new Vector2(left + 200, 540));
        Assert.Equal(25, slider.Value);
        Assert.Equal(0.25f, handle.Rect.AnchorMin.X);
        Assert.Equal(0.25f, fill.Rect.AnchorMax.X);

        // Ends at 601 / 800 * 100 = 75.125, which WholeNumbers rounds to 75; the 20 of upward
        // movement does not count.
        _ui.Drag(new Vector2(left + 200, 540), new Vector2(left + 601, 560));
        Assert.Equal(75, slider.Value);
        // Ends 500 left of the track, where the value is clamped to 0.
        _ui.Drag(new Vector2(left + 600, 540), new Vector2(left - 500, 540));
        Assert.Equal(0, slider.Value);
        Assert.Equal(25f, values[0]);
        Assert.Contains(75f, values);
        Assert.Equal(0f, values[^1]);

        // The tap that follows must be ignored and keep 0; a live slider would have gone to 50.
        slider.Interactable = false;
        _ui.Tap(new Vector2(left + 400, 540));
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void A_vertical_slider_counts_from_the_bottom_and_a_reversed_one_from_the_top()
    {
        var canvas = UiFixture.Canvas();
        var up = UiFixture.Box("Up", canvas, -200, 0, 48, 400).AddComponent(new Slider { Direction = SliderDirection.BottomToTop });
        var down = UiFixture.Box("Down", canvas, 200, 0, 48, 400).AddComponent(new Slider { Direction = SliderDirection.TopToBottom });
        // Each slider is 400 high around y 540, so it runs from 340 to 740, and y 440 is a quarter
        // of the way up. Counted from the top that is three quarters.
        _ui.Tap(new Vector2(760, 540 - 100));
        _ui.Tap(new Vector2(1160, 540 - 100));
        Assert.Equal(0.25f, up.Value, 3);
        Assert.Equal(0.75f, down.Value, 3);
    }

    [Fact]
    public void Dropdown_opens_a_list_of_named_items_above_everything_and_a_tap_chooses()
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box("Language", canvas, 0, 200, 400, 88);
        var caption = new Node("Label", node);
        UiFixture.Stretch(caption);
        var label = caption.AddComponent(new Text());
        var dropdown = node.AddComponent(new Dropdown { CaptionText = label });
        dropdown.AddOptions(new[] { "English", "中文", "日本語" });
        UiFixture.Box("Below", canvas, 0, 0, 1920, 300); // a later sibling the list must cover
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("English", label.Value);

        UiQuery.Tap("Language");
        _ui.Frame();
        Assert.True(dropdown.IsExpanded);
        Assert.NotNull(UiQuery.Find("Item 0: English"));
        // Null means that nothing stops a tap, so the item can be reached although Below comes
        // later among the siblings.
        Assert.Null(UiQuery.WhyNotTappable("Item 2: 日本語"));

        UiQuery.Tap("Item 2: 日本語");
        _ui.Frame();
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("日本語", label.Value);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded is already false here, but the test gives the list one more frame before
        // expecting its items to be gone.
        _ui.Frame();
        Assert.Null(UiQuery.Find("Item 0: English"));

        UiQuery.Tap("Language");
        _ui.Frame();
        Assert.StartsWith("covered by Dropdown List/Panel", UiQuery.WhyNotTappable("Blocker")); // the list lies over the blocker's centre
        // A tap in the corner, away from the list, closes it without choosing, so the events still
        // hold just the one 2.
        _ui.Tap(new Vector2(10, 10));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void An_open_dropdown_closes_when_its_canvas_is_hidden()
    {
        var canvas = UiFixture.Canvas();
        var dropdown = UiFixture.Box("Pick", canvas, 0, 0, 400, 88).AddComponent(new Dropdown());
        dropdown.AddOptions(new[] { "a", "b" });
        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        canvas.GetComponent<Canvas>()!.Enabled = false;
        _ui.Tap(new Vector2(10, 10));
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without it would raise nothing and fail
    /// the final count of 1.
    /// </summary>
    public static TheoryData<string> Controls => new() { "toggle", "slider", "scrollbar", "dropdown", "input", "scroll" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Setting_without_notify_changes_the_value_but_raises_nothing(string control)
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box("C", canvas, 0, 0, 400, 400);
        // Each case sets one value silently and then a different one aloud. A count of 1 shows
        // both that the silent set raised nothing and that the listener was connected.
        int raised = 0;
        switch (control)
        {
            case "toggle":
                var t = node.AddComponent<Toggle>();
                t.OnValueChanged.AddListener(_ => raised++);
                t.SetIsOnWithoutNotify(true);
                Assert.True(t.IsOn);
                t.IsOn = false;
                break;
            case "slider":
                var s = node.AddComponent<Slider>();
                s.OnValueChanged.AddListener(_ => raised++);
                s.SetValueWithoutNotify(0.5f);
                Assert.Equal(0.5f, s.Value);
                s.Value = 0.25f;
                break;
            case "scrollbar":
                var b = node.AddComponent<Scrollbar>();
                b.OnValueChanged.AddListener(_ => raised++);
                b.SetValueWithoutNotify(0.5f);
                Assert.Equal(0.5f, b.Value);
                b.Value = 0.25f;
                break;
            case "dropdown":
                var d = node.AddComponent<Dropdown>();
                d.AddOptions(new[] { "a", "b", "c" });
                d.OnValueChanged.AddListener(_ => raised++);
                d.SetValueWithoutNotify(2);
                Assert.Equal(2, d.Value);
                Assert.Equal("c", d.ShownText);
                d.Value = 1;
                break;
            case "input":
                var f = node.AddComponent<InputField>();
                f.OnValueChanged.AddListener(_ => raised++);
                f.SetTextWithoutNotify("quiet");
                Assert.Equal("quiet", f.Text);
                f.Text = "loud";
                break;
            case "scroll":
                var r = node.AddComponent<ScrollRect>();
                // Content 1200 high in a 400 high view leaves 800 to scroll, so positions 0 and 1
                // are different places.
                var content = UiFixture.Box("Content", node, 0, 0, 400, 1200, image: false);
                r.Content = content.Rect;
                r.OnValueChanged.AddListener(_ => raised++);
                r.SetNormalizedPositionWithoutNotify(new Vector2(0, 0));
                Assert.Equal(0f, r.VerticalNormalizedPosition, 3);
                r.VerticalNormalizedPosition = 1f;
                break;
        }
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Cloned_controls_have_their_own_listeners_state_and_parts()
    {
        var canvas = UiFixture.Canvas();
        var group = new Node("Group", canvas).AddComponent<ToggleGroup>();
        var template = UiFixture.Box("Cell", canvas, 0, 0, 300, 96);
        var templateButton = template.AddComponent<Button>();
        int templateClicks = 0;
        templateButton.OnClick.AddListener(() => templateClicks++);
        var toggle = UiFixture.Box("Check", template, 100, 0, 48, 48).AddComponent(new Toggle { Group = group });
        var fill = UiFixture.Box("Fill", template, 0, -40, 300, 8);
        var slider = template.AddComponent(new Slider { FillRect = fill.Rect });
        // Switched off before cloning, so the template cannot take the taps, and the clones have
        // to be switched on themselves.
        template.SetActive(false);

        var a = Node.Instantiate(template, canvas);
        var b = Node.Instantiate(template, canvas);
        a.SetActive(true);
        b.SetActive(true);
        // Both clones start at the template's place; moving b up by 200 keeps the 96 high cells
        // from overlapping, so each tap reaches its own.
        b.Rect.AnchoredPosition = new Vector2(0, 200);
        int aClicks = 0;
        a.GetComponent<Button>()!.OnClick.AddListener(() => aClicks++);

        _ui.Tap(a);
        // The template's listener was added before cloning, so its count of 0 shows that clones do
        // not carry listeners over.
        Assert.Equal((1, 0), (aClicks, templateClicks));
        _ui.Tap(b);
        Assert.Equal(1, aClicks);

        var aToggle = a.Find("Check")!.GetComponent<Toggle>()!;
        var bToggle = b.Find("Check")!.GetComponent<Toggle>()!;
        aToggle.IsOn = true;
        bToggle.IsOn = true;
        Assert.False(aToggle.IsOn); // the clones joined the shared group
        Assert.Contains(aToggle, group.Toggles);
        Assert.DoesNotContain(toggle, group.Toggles.Where(x => x.IsOn));

        a.GetComponent<Slider>()!.Value = 0.5f;
        // FillRect pointed inside the template, so in a clone it points to the clone's own Fill,
        // unlike Group, which lies outside and stays shared.
        Assert.Equal(0.5f, a.Find("Fill")!.Rect.AnchorMax.X);
        Assert.Equal(0f, fill.Rect.AnchorMax.X); // the template's fill stays as it was
        Assert.Equal(0f, slider.Value);
    }
}
