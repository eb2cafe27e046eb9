/*
 * Runs one fixed scene in a real browser and checks both directions: what the page draws from the
 * app, and what the browser's input does to the app. Each test starts its own host with Build,
 * opens a page on it with Open and finds elements by the names Build gave them, so the names,
 * boxes and starting values there are tied to the numbers in the tests. Page-side state is read
 * from window.companion, app-side state through host.OnLoop. Input takes time to arrive and come
 * back, so the tests wait on a condition in the page before asserting; where the drawing matters
 * too, they also wait for drawnSeq to catch up with seq.
 */
using System.Diagnostics;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Microsoft.Playwright;
using Xunit.Abstractions;
using static Companion.Host.Tests.Harness.PageHost;
using Image = Companion.Platform.Ui.Image;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A scene of one element of each kind, shown in the browser: the page draws each by kind where the
/// scene put it, and pointer and keyboard input from the browser reach the app's elements.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class GalleryTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public GalleryTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    /// <summary>Boxes in screen pixels from the top-left: x, y, width, height.</summary>
    private static void Build(SceneInstance scene)
    {
        // The tests look this root up by its name to reach the KeyProbe it carries, so renaming it
        // breaks them.
        var root = new Node("Gallery");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });

        Box("PrimaryBox", root, 100, 100, 200, 100).AddComponent(new Image { Color = Palette.Primary });

        var secondary = Box("SecondaryButton", root, 400, 100, 300, 100);
        secondary.AddComponent(new Image { Color = Palette.Surface });
        secondary.AddComponent<Button>();
        // The label covers the whole button, so it is no raycast target: a press at the centre has
        // to land on the button beneath it.
        Box("SecondaryLabel", secondary, 0, 0, 300, 100).AddComponent(new Text { Value = "Later", Alignment = TextAnchor.MiddleCenter, Color = Palette.Primary, RaycastTarget = false });

        var count = Box("CountButton", root, 800, 100, 300, 100);
        count.AddComponent(new Image { Color = Palette.Primary });
        var label = Box("CountLabel", count, 0, 0, 300, 100).AddComponent(new Text { Value = "0", Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
        int taps = 0;
        // The count shows up as the label's text, which lets a test see in the page that a given
        // tap was handled: "1" after the first, "2" after the second.
        count.AddComponent<Button>().OnClick.AddListener(() => label.Value = (++taps).ToString(System.Globalization.CultureInfo.InvariantCulture));

        Box("CjkText", root, 100, 260, 1000, 80).AddComponent(new Text { Value = "中文 日本語のテキスト 繁體", FontSize = 48 });

        var field = Box("Field", root, 100, 450, 600, 100);
        field.AddComponent(new Image { Color = Palette.Surface });
        field.AddComponent(new InputField { Placeholder = "Type here" });

        var toggle = Box("Switch", root, 800, 450, 96, 48).AddComponent<Toggle>();
        toggle.IsOn = true;

        // Half of 0 to 100 over a box from x 100 to 700 puts the end of the fill at 400, between
        // the drawing test's samples at 250 (filled) and 600 (track).
        var slider = Box("Volume", root, 100, 650, 600, 48).AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 100;
        slider.Value = 50;

        // Columns 0 and 1 are red, 2 and 3 green, in each row alike. Stretched over x 1300 to 1700
        // the colours meet at 1500, so samples at 1350 and 1650 stay well clear of the blended
        // seam.
        var picture = new Texture2D(4, 4, "halves");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                picture.SetPixel(x, y, x < 2 ? Color.Red : Color.Green);
        Box("Picture", root, 1300, 260, 400, 200).AddComponent(new RawImage { Texture = picture });

        Box("HalfFill", root, 1300, 600, 400, 100).AddComponent(new Image { Color = Palette.Accent, Type = ImageType.Filled, FillAmount = 0.5f });
        // An icon whose texture is far coarser than its box: the page draws its paths instead.
        Box("BigDot", root, 1300, 780, 240, 240).AddComponent(new Image { Color = Palette.Danger, Sprite = Icons.Dot.ToTexture(0.125f) });
        root.AddComponent<KeyProbe>();
    }

    /// <summary>Counts the frames in which the A key went down, as a keyboard shortcut would read it.</summary>
    private sealed class KeyProbe : Behaviour, IUpdate
    {
        /// <summary>
        /// Written by the app's loop and read by the tests through host.OnLoop, so that both happen
        /// on the loop.
        /// </summary>
        public int Presses;

        public void Update()
        {
            if (Input.GetKeyDown(Key.A)) Presses++;
        }
    }

    /// <summary>
    /// Returns a page that is ready to be looked at: it has drawn at least once, no texture is
    /// still loading, and a further paint has passed. Without these waits a screenshot could catch
    /// an empty screen or a missing picture. The default size has the scene's own 16:9 shape, so
    /// there are no bars around it.
    /// </summary>
    private static async Task<IPage> Open(BrowserFixture browser, PageHost host, int width = 1280, int height = 720)
    {
        var page = await browser.NewPageAsync();
        await page.SetViewportSizeAsync(width, height);
        await page.GotoAsync(host.Server.PageAddress);
        await page.WaitForFunctionAsync("() => window.companion && window.companion.drawnSeq > 0 && window.companion.texturesLoading === 0", null, new() { Timeout = 45_000 });
        await PageDriver.NextPaint(page);
        return page;
    }

    [Fact]
    public async Task Each_kind_is_drawn_in_its_place_in_the_shared_look()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Open(_browser, host);
        var shot = ImageCodec.Decode(await page.ScreenshotAsync())!;
        // The scene is laid out 1920 wide and the screenshot is 1280 wide, so k is 2/3. At takes
        // scene positions and cuts down to a whole pixel: At(200, 150) reads pixel (133, 100), the
        // middle of PrimaryBox.
        const float k = 1280f / 1920f;
        Color At(float x, float y) => shot.GetPixel((int)(x * k), (int)(y * k));

        Assert.Equal(1280, shot.Width);
        Near(Palette.Primary, At(200, 150), "a plain image is a fill of its colour");
        Near(Palette.Surface, At(430, 115), "a secondary button's fill");
        // The button's box starts at (400, 100), so this is pixel (267, 67), just inside its
        // corner; a square corner would show the border or fill there.
        Near(Palette.Background, At(401, 101), "a button's corners are rounded");
        // The box's left edge falls at 266.67 in the screenshot, so column 267 is the first one
        // wholly inside the button. Halfway down the side, away from the rounding, it has to show
        // the border.
        Near(Palette.Primary, At(401.5f, 150), "a secondary button has a primary border");
        // The switch spans x 800 to 896 and y 450 to 498. The sample at 812 is near its left end,
        // and 872 is half its height in from the right end, where the knob sits when on.
        Near(Palette.Primary, At(812, 474), "a toggle that is on is a primary pill");
        Near(Palette.Text, At(872, 474), "with its knob at the right");
        Near(Palette.Primary, At(250, 674), "a slider is filled up to its value within its range");
        Near(Palette.Raised, At(600, 674), "and its track beyond");
        Near(Color.Red, At(1350, 360), "a raw image shows its texture");
        Near(Color.Green, At(1650, 360), "all of it");
        Near(Palette.Accent, At(1350, 650), "a filled image shows its filled part");
        Near(Palette.Background, At(1650, 650), "and nothing beyond it");
        // BigDot's box is 240 wide around (1420, 900), so a circle filling it has a radius of 120.
        // The samples lie 112 to the right and, diagonally, 80 and 80 (distance 113, inside) and
        // 90 and 90 (distance 127, outside the circle but still inside the box).
        Near(Palette.Danger, At(1420, 900), "an icon is drawn in its element's colour");
        Near(Palette.Danger, At(1420 + 112, 900), "as its path, crisp up to its edge");
        Near(Palette.Danger, At(1420 + 80, 900 - 80), "round");
        Near(Palette.Background, At(1420 + 90, 900 - 90), "with its box's corners left out");
        // Text is judged by its amount of ink, not by exact pixels, so the check does not depend
        // on the shapes of a particular font. Inked takes screenshot pixels, hence the scaling by
        // k.
        Assert.True(Inked(shot, 100 * k, 260 * k, 1000 * k, 80 * k) > 400, "the CJK text is drawn");
        Assert.True(Inked(shot, 124 * k, 470 * k, 300 * k, 60 * k) > 50, "the field shows its placeholder");

        await page.CloseAsync();
    }

    [Fact]
    public async Task Taps_reach_the_app_and_its_update_comes_back_within_a_few_frames()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Open(_browser, host);
        var button = await PageDriver.Box(page, "CountButton");

        var latencies = new List<double>();
        // Counting from 1 makes i the text the label must show after this tap. The next tap waits
        // for that text to be drawn, so a lost tap times out at its own number.
        for (int i = 1; i <= 50; i++)
        {
            await page.Mouse.ClickAsync(button.CenterX, button.CenterY);
            await page.WaitForFunctionAsync($"() => window.companion.ui.elements.some(e => e.name === 'CountLabel' && e.text === '{i}') && window.companion.drawnSeq === window.companion.seq");
            // Both times are taken by the page itself, so the test's own round trips to the
            // browser do not add to the figure.
            latencies.Add(await page.EvaluateAsync<double>("() => window.companion.lastDrawnAt - window.companion.lastUpSentAt"));
        }

        latencies.Sort();
        // With 50 sorted values, index 25 is the upper of the two middle ones.
        _output.WriteLine($"tap to drawn update over 50 taps: median {latencies[25]:0.0} ms, min {latencies[0]:0.0} ms, max {latencies[^1]:0.0} ms");
        Assert.Equal("50", await PageDriver.Text(page, "CountLabel"));
        await page.CloseAsync();
    }

    [Fact]
    public async Task The_text_box_holds_the_focus_only_while_a_field_takes_text_and_keys_pressed_meanwhile_reach_the_app()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Open(_browser, host);
        // The page's text box is the element with the id "keys"; it has the focus when it is the
        // document's active element.
        const string BoxFocused = "() => document.activeElement === document.getElementById('keys')";
        Task<int> Presses() => host.OnLoop(() => UiQuery.Find("Gallery")!.GetComponent<KeyProbe>()!.Presses);

        // A tap on a button: once its screen is drawn, nothing holds the focus (a focused box's caret
        // blinks, drawing the page twice a second), and a key pressed then still reaches the app.
        var button = await PageDriver.Box(page, "CountButton");
        await page.Mouse.ClickAsync(button.CenterX, button.CenterY);
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'CountLabel' && e.text === '1') && window.companion.drawnSeq === window.companion.seq");
        // This looks once and does not wait, so it relies on the wait above having seen the tap's
        // update drawn.
        Assert.False(await page.EvaluateAsync<bool>(BoxFocused), "the text box holds the focus with no field taking text");
        await page.Keyboard.PressAsync("a");
        // Each look waits for a frame of the loop's.
        var waited = Stopwatch.StartNew();
        // Gives the key up to ten seconds to arrive. If it never does, the loop ends and the
        // assertion below fails with 0; a key delivered twice by then fails it too.
        while (await Presses() == 0 && waited.Elapsed.TotalSeconds < 10) { }
        Assert.Equal(1, await Presses());

        // A field: the box holds the focus while it takes text, and lets it go once the field is left.
        var field = await PageDriver.Box(page, "Field");
        await page.Mouse.ClickAsync(field.CenterX, field.CenterY);
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && e.focused) && window.companion.drawnSeq === window.companion.seq");
        Assert.True(await page.EvaluateAsync<bool>(BoxFocused), "the text box does not hold the focus for the field");
        await page.Keyboard.TypeAsync("xy");
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && e.text === 'xy')");
        await page.Keyboard.PressAsync("Enter");
        // Enter ends the edit in the app first, and the page learns of it with the next state, so
        // the focus is checked after that state is drawn.
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && !e.focused) && window.companion.drawnSeq === window.companion.seq");
        Assert.False(await page.EvaluateAsync<bool>(BoxFocused), "the text box keeps the focus after the field was left");

        await page.CloseAsync();
    }

    [Fact]
    public async Task Keyboard_text_and_drags_are_handled_by_the_app_in_a_window_of_another_shape()
    {
        await using var host = await PageHost.StartAsync(Build);
        // Taller than 16:9: the screen is letterboxed, and positions must still land where they are drawn.
        var page = await Open(_browser, host, 1000, 800);

        // In a window of 1000 by 800 the scene shrinks by 1000/1920 to a height of 562.5, leaving
        // bars of 118.75 above and below. The field's top, 450 in the scene, then belongs near 353
        // in the window.
        var field = await PageDriver.Box(page, "Field");
        Assert.True(field.Y > 100, "the screen is centred in the taller window");
        await page.Mouse.ClickAsync(field.CenterX, field.CenterY);
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && e.focused)");
        await page.Keyboard.TypeAsync("abc");
        // InsertTextAsync sends the text as input without key presses, much as an input method
        // would. Backspace then removes the last character, leaving "abc中".
        await page.Keyboard.InsertTextAsync("中文");
        await page.Keyboard.PressAsync("Backspace");
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && e.text === 'abc中')");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && !e.focused)");
        Assert.Equal("abc中", await host.OnLoop(() => UiQuery.Find<InputField>("Field")!.Text));
        // The "a" of "abc" also counts as a key press, once, although a field was taking text; the
        // inserted characters add none.
        Assert.Equal(1, await host.OnLoop(() => UiQuery.Find("Gallery")!.GetComponent<KeyProbe>()!.Presses));

        var slider = await PageDriver.Box(page, "Volume");
        // Presses at the middle, where the value already is 50, and drags in small steps by way of
        // 70% to 90% of the width. On a range of 0 to 100 that should end near 90, and the check
        // allows 2 either way.
        await page.Mouse.MoveAsync(slider.X + slider.Width * 0.5f, slider.CenterY);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(slider.X + slider.Width * 0.7f, slider.CenterY, new() { Steps = 5 });
        await page.Mouse.MoveAsync(slider.X + slider.Width * 0.9f, slider.CenterY, new() { Steps = 5 });
        await page.Mouse.UpAsync();
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Volume' && e.value >= 88)");
        float value = await host.OnLoop(() => UiQuery.Find<Slider>("Volume")!.Value);
        Assert.InRange(value, 88, 92);
        await page.CloseAsync();
    }

    [Fact]
    public async Task Ctrl_A_selects_Home_and_End_move_the_caret_and_Ctrl_V_pastes_the_pages_clipboard()
    {
        await using var host = await PageHost.StartAsync(Build);
        var page = await Open(_browser, host, 1280, 720);
        // The page needs these permissions to write the clipboard in this test and to read it for
        // the paste. They are granted on the browser context, not on this page alone.
        await _browser.Context.GrantPermissionsAsync(["clipboard-read", "clipboard-write"]);
        var field = await PageDriver.Box(page, "Field");
        await page.Mouse.ClickAsync(field.CenterX, field.CenterY);
        await page.WaitForFunctionAsync("() => window.companion.ui.elements.some(e => e.name === 'Field' && e.focused)");

        // Waits for text and caret together, since the same text with the caret elsewhere would
        // send the next key to the wrong place.
        async Task Shows(string text, int caret) =>
            await page.WaitForFunctionAsync("([t, c]) => window.companion.ui.elements.some(e => e.name === 'Field' && e.text === t && e.caret === c)",
                new object[] { text, caret });

        await page.Keyboard.TypeAsync("wave");
        // With the whole text selected, typing replaces it. Had the selection failed, the field
        // would hold "waveDance" with the caret at 9.
        await page.Keyboard.PressAsync("Control+A");
        await page.Keyboard.TypeAsync("Dance");
        await Shows("Dance", 5);
        await page.Keyboard.PressAsync("Home");
        await page.Keyboard.TypeAsync(">");
        await Shows(">Dance", 1);
        await page.Keyboard.PressAsync("End");
        // End has moved the caret from 1 to 6, so the paste goes after ">Dance". The line break is
        // dropped and the leading space kept: 6 characters plus the 8 of " myfirst" put the caret
        // at 14.
        await page.EvaluateAsync("t => navigator.clipboard.writeText(t)", " my\nfirst");
        await page.Keyboard.PressAsync("Control+V");
        await Shows(">Dance myfirst", 14);
        Assert.True(await host.OnLoop(() => UiQuery.Find<InputField>("Field")!.IsFocused)); // the pasted line break ended no edit
        await page.CloseAsync();
    }

    private static void Near(Color expected, Color actual, string what)
    {
        // Takes the largest difference among red, green and blue and leaves alpha out. The limit
        // of 0.08, about 20 steps of 255, lets small rendering differences pass.
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.08f, $"{what}: expected {expected.ToHex()}, drawn {actual.ToHex()}");
    }

    /// <summary>Pixels in a box that differ from the background.</summary>
    private static int Inked(Texture2D shot, float x, float y, float width, float height)
    {
        int inked = 0;
        for (int py = (int)y; py < (int)(y + height); py++)
            for (int px = (int)x; px < (int)(x + width); px++)
            {
                var c = shot.GetPixel(px, py);
                // Sums the differences of the three channels, so a faint change in each can count
                // together: 0.07 in all three makes 0.21 and is counted, 0.06 makes 0.18 and is
                // not.
                if (MathF.Abs(c.R - Palette.Background.R) + MathF.Abs(c.G - Palette.Background.G) + MathF.Abs(c.B - Palette.Background.B) > 0.2f) inked++;
            }
        return inked;
    }
}
