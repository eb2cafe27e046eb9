using System.Net.WebSockets;
using System.Text;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;
using static Companion.Host.Tests.Harness.PageHost;

namespace Companion.Host.Tests.Parts;

/// <summary>The page's socket as pages use and misuse it: closed mid-drag, opened twice, flooded; the device's messages.</summary>
public sealed class PageSocketTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The remote control's joystick, 400 x 400 at (100, 100) from the top-left, and a plain backdrop.</summary>
    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        var pad = Box("Pad", root, 100, 100, 400, 400);
        pad.AddComponent(new Image { Color = Palette.Surface });
        pad.AddComponent<JoystickPad>();
    }

    internal static async Task<ClientWebSocket> Connect(PageServer server)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{server.Port}");
        using var patience = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(new Uri(server.PageAddress.Replace("http://", "ws://").Replace("/?", "/socket?")), patience.Token);
        return socket;
    }

    internal static Task Send(ClientWebSocket socket, string message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);

    private static Task Pointer(ClientWebSocket socket, int id, string phase, float x, float y) =>
        Send(socket, FormattableString.Invariant($$"""{"type":"pointer","id":{{id}},"phase":"{{phase}}","x":{{x}},"y":{{y}}}"""));

    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (!await condition())
        {
            if (patience.IsCancellationRequested) throw new TimeoutException($"Not within {Patience.TotalSeconds} s: {what}.");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_page_that_goes_away_mid_drag_lets_go_of_the_joystick()
    {
        await using var host = await PageHost.StartAsync(Build);
        var socket = await Connect(host.Server);
        await Pointer(socket, 1, "down", 300, 300);
        await Pointer(socket, 1, "move", 480, 300);
        await Until(() => host.OnLoop(() => Input.GetAxis(JoystickPad.HorizontalAxis) > 0.5f), "the joystick pushed right");

        // The tab crashed: the connection is gone without a word.
        socket.Abort();
        socket.Dispose();

        await Until(() => host.OnLoop(() => Input.GetAxis(JoystickPad.HorizontalAxis) == 0 && Input.TouchCount == 0), "the joystick let go");
    }

    [Fact]
    public async Task Two_pages_pressing_with_the_same_pointer_id_are_two_fingers()
    {
        await using var host = await PageHost.StartAsync(Build);
        using var first = await Connect(host.Server);
        using var second = await Connect(host.Server);

        await Pointer(first, 1, "down", 300, 300);
        await Pointer(second, 1, "down", 1500, 800);
        await Until(() => host.OnLoop(() => Input.TouchCount == 2), "two touches down");
        var ids = await host.OnLoop(() => (Input.GetTouch(0).FingerId, Input.GetTouch(1).FingerId));
        Assert.NotEqual(ids.Item1, ids.Item2);

        await Pointer(second, 1, "up", 1500, 800);
        await Until(() => host.OnLoop(() => Input.TouchCount == 1), "one touch left");
        Assert.True(await host.OnLoop(() => Input.GetAxis(JoystickPad.HorizontalAxis) == 0 && Input.GetMouseButton(0)));
    }

    [Fact]
    public async Task A_flood_waits_in_the_socket_while_the_app_has_a_bounded_number_of_events_to_handle_and_the_page_hears_of_each_taken()
    {
        // An app that runs a frame only when the test says so: what was handed before the frame began;
        // what that hands on waits for the next.
        var handed = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        int waiting = 0, most = 0;
        bool Post(Action work)
        {
            int now = Interlocked.Increment(ref waiting);
            InterlockedMax(ref most, now);
            handed.Enqueue(work);
            return true;
        }
        void Frame()
        {
            for (int count = handed.Count; count > 0 && handed.TryDequeue(out var work); count--)
            {
                Interlocked.Decrement(ref waiting);
                work();
            }
        }
        await using var server = await PageServer.StartAsync(0, new AccessGate(AccessGate.NewToken()), new FramePublisher(), Post);
        using var socket = await Connect(server);
        const int messages = 2000;
        var flood = Task.Run(async () =>
        {
            for (int i = 0; i < messages; i++) await Send(socket, """{"type":"key","key":"Space"}""");
        });
        long heard = 0;
        var hearing = Task.Run(async () =>
        {
            while (Volatile.Read(ref heard) < messages)
            {
                using var message = System.Text.Json.JsonDocument.Parse(await Receive(socket));
                Assert.Equal("handled", message.RootElement.GetProperty("type").GetString());
                long inputs = message.RootElement.GetProperty("inputs").GetInt64();
                Assert.True(inputs > Volatile.Read(ref heard), $"{inputs} taken after {heard}");
                Volatile.Write(ref heard, inputs);
            }
        });

        await Until(() => Task.FromResult(Volatile.Read(ref waiting) == PageServer.MaxWaitingInputs), "the first events handed over");
        await Task.Delay(200);
        Assert.Equal(PageServer.MaxWaitingInputs, Volatile.Read(ref waiting));
        // The frame that takes them: none is heard of as taken until it has ended, and none more is read meanwhile.
        Frame();
        Assert.Equal(0, Volatile.Read(ref heard));
        Assert.Equal(PageServer.MaxWaitingInputs, Volatile.Read(ref waiting));

        await Until(() =>
        {
            Frame();
            return Task.FromResult(Volatile.Read(ref heard) == messages || hearing.IsCompleted);
        }, "every event heard of as taken");
        await hearing;
        await flood;
        Assert.Equal(PageServer.MaxWaitingInputs, most);
    }

    [Fact]
    public async Task The_apps_addresses_and_shared_texts_go_to_the_page_last_used_or_shown_and_only_http_and_https_addresses_go()
    {
        var said = new List<string>();
        var link = new PageLink();
        var device = link.Add(new PageDevice(line => { lock (said) said.Add(line); }));
        device.OpenUrl("https://example.com/early");
        Assert.Contains("no page is open", Assert.Single(said));

        int handed = 0;
        await using var server = await PageServer.StartAsync(0, new AccessGate(AccessGate.NewToken()), new FramePublisher(),
            _ => { Interlocked.Increment(ref handed); return true; }, link);
        using var first = await Connect(server);
        using var second = await Connect(server);
        await Send(first, """{"type":"key","key":"Space"}""");
        await Until(() => Task.FromResult(Volatile.Read(ref handed) == 1), "the first page's key handed over");
        await Send(second, """{"type":"key","key":"Space"}""");
        await Until(() => Task.FromResult(Volatile.Read(ref handed) == 2), "the second page's key handed over");

        foreach (var refused in new[] { "javascript:alert(1)", "file:///etc/passwd", "data:text/html,hi", "ftp://example.com/", "example.com/no-scheme", "" })
            device.OpenUrl(refused);
        device.OpenUrl("https://example.com/policy");
        device.Share("http://127.0.0.1:9/files/wave.mp4");

        Assert.Equal("""{"type":"open","url":"https://example.com/policy"}""", await Receive(second));
        Assert.Equal("""{"type":"share","text":"http://127.0.0.1:9/files/wave.mp4"}""", await Receive(second));
        Assert.Equal(7, said.Count);
        Assert.All(said.Skip(1), line => Assert.EndsWith("not opened.", line));
        // The user switches back to the first tab with the keyboard: shown, it is the one, though it is
        // no input for the app. Its first message is the next share: nothing went to it while the user had left it.
        await Send(first, """{"type":"visibility","visible":true}""");
        await Until(() => Task.FromResult(link.Pages.Current?.Number == 1), "the shown page the one the user works in");
        device.Share("shown");
        Assert.Equal("""{"type":"share","text":"shown"}""", await Receive(first));
        Assert.Equal(2, Volatile.Read(ref handed));
    }

    /// <summary>A screen with an icon, a bar whose fill the test moves, and two elements it shows: one with an icon, one without.</summary>
    private static void WithIcons(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        Box("Mark", root, 100, 100, 96, 96).AddComponent(new Image { Sprite = Icons.Tick.ToTexture() });
        Box("Bar", root, 100, 300, 800, 40).AddComponent(new Image { Color = Palette.Primary, Type = ImageType.Filled, FillAmount = 0 });
        var more = Box("More", root, 300, 100, 96, 96);
        more.AddComponent(new Image { Sprite = Icons.More.ToTexture() });
        more.SetActive(false);
        var plain = Box("Plain", root, 500, 100, 96, 96);
        plain.AddComponent(new Image { Color = Palette.Surface });
        plain.SetActive(false);
    }

    [Fact]
    public async Task A_frame_goes_to_a_page_as_what_changed_from_the_one_it_was_sent_last()
    {
        await using var host = await PageHost.StartAsync(WithIcons);
        using var page = await Connect(host.Server);
        static string[] Icons(System.Text.Json.JsonElement frame) =>
            frame.GetProperty("ui").TryGetProperty("icons", out var icons) ? [.. icons.EnumerateObject().Select(i => i.Name).Order()] : [];
        static bool IconsAsBefore(System.Text.Json.JsonElement frame) => frame.GetProperty("ui").TryGetProperty("iconsAsBefore", out var same) && same.GetBoolean();
        async Task<System.Text.Json.JsonElement> After(Action change)
        {
            await host.OnLoop(() =>
            {
                change();
                return 0;
            });
            return await NextFrame(page);
        }

        var first = await NextFrame(page);
        Assert.Equal(["tick"], Icons(first));
        int bar = first.GetProperty("ui").GetProperty("elements").EnumerateArray().TakeWhile(e => e.GetProperty("name").GetString() != "Bar").Count();

        // The bar moves: only it goes, at its place, with the sequence's number and the loop's time.
        var moved = await After(() => UiQuery.Find<Image>("Bar")!.FillAmount = 0.5f);
        Assert.False(moved.TryGetProperty("ui", out _));
        Assert.True(moved.GetProperty("seq").GetInt64() > first.GetProperty("seq").GetInt64() && moved.TryGetProperty("clock", out _));
        var change = Assert.Single(moved.GetProperty("changes").EnumerateArray());
        Assert.Equal(bar, change[0].GetInt32());
        Assert.Equal("Bar", change[1].GetProperty("name").GetString());
        Assert.Equal(0.5, change[1].GetProperty("fillAmount").GetDouble(), 3);

        // Another element shows: the screen goes whole, and its icons' table, which is as before, does not.
        var plain = await After(() => UiQuery.FindAll("Plain")[0].SetActive(true));
        Assert.Empty(Icons(plain));
        Assert.True(IconsAsBefore(plain));
        // One with an icon the page was not sent: the table comes again, whole.
        var more = await After(() => UiQuery.FindAll("More")[0].SetActive(true));
        Assert.Equal(["more", "tick"], Icons(more));
        Assert.False(IconsAsBefore(more));
        Assert.Single((await After(() => UiQuery.Find<Image>("Bar")!.FillAmount = 0.75f)).GetProperty("changes").EnumerateArray());
    }

    private static void Ringed(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Ring", root, 1400, 700, 120, 120).AddComponent(new Image { Color = Palette.Primary, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.25f });
        Box("Mover", root, 200, 200, 80, 80).AddComponent(new Image { Color = Palette.Primary });
    }

    /// <param name="pixels">The page's canvas pixels to an app pixel it says; none when 0.</param>
    /// <param name="most">The most screens the 60 steps may come in.</param>
    [Theory]
    // The ring's edge, some 533 app pixels round, is 267 of the page's pixels: each step, a 3,600th of
    // the way round, 0.07 of one, and a screen goes each half pixel or quarter second.
    [InlineData(0.5, 20)]
    // Not said: each step goes.
    [InlineData(0, 60)]
    public async Task A_fill_creeping_a_fraction_of_a_pixel_a_frame_goes_to_the_page_as_it_moves_half_a_pixel_and_where_it_stops(double pixels, int most)
    {
        await using var host = await PageHost.StartAsync(Ringed);
        using var page = await Connect(host.Server);
        static double? Fill(System.Text.Json.JsonElement frame) =>
            frame.TryGetProperty("changes", out var changes) && changes.GetArrayLength() == 1 ? changes[0][1].GetProperty("fillAmount").GetDouble() : null;
        await NextFrame(page);
        if (pixels > 0) await Send(page, FormattableString.Invariant($$"""{"type":"view","pixels":{{pixels}}}"""));
        // The page's message taken before the steps: a tap's answer comes after it.
        await Send(page, """{"type":"visibility","visible":true}""");
        await host.OnLoop(() => 0);

        const int Steps = 60;
        static float Amount(int step) => 0.25f + step / 3600f;
        // Read until the last step's fill, which may come before the loop below has seen it published.
        var frames = Task.Run(async () =>
        {
            int count = 0;
            while (true)
            {
                var frame = await NextFrame(page);
                count++;
                if (Fill(frame) is { } fill && Math.Abs(fill - Amount(Steps)) < 1e-6) return (count, fill);
            }
        });
        for (int step = 1; step <= Steps; step++)
        {
            long published = host.Frames.Published;
            float amount = Amount(step);
            await host.OnLoop(() => UiQuery.Find<Image>("Ring")!.FillAmount = amount);
            await Until(() => Task.FromResult(host.Frames.Published > published), "the step's screen published");
        }
        var (came, final) = await frames.WaitAsync(Patience);
        Assert.True(came <= most && (pixels > 0 || came >= Steps / 2), $"{came} screens for {Steps} steps");
        Assert.Equal(0.25 + Steps / 3600.0, final, 5);

        // Something else changes with a creep: it goes at once, with the fill.
        await host.OnLoop(() =>
        {
            UiQuery.Find<Image>("Ring")!.FillAmount += 1 / 3600f;
            UiQuery.Find("Mover")!.Rect.AnchoredPosition = new System.Numerics.Vector2(300, -200);
            return 0;
        });
        Assert.Equal(2, (await NextFrame(page)).GetProperty("changes").GetArrayLength());
    }

    /// <summary>The next frame message the page's socket receives, past the parts' messages.</summary>
    private static async Task<System.Text.Json.JsonElement> NextFrame(ClientWebSocket page)
    {
        while (true)
        {
            using var message = System.Text.Json.JsonDocument.Parse(await Receive(page, bytes: 1 << 20));
            if (message.RootElement.GetProperty("type").GetString() == "frame") return message.RootElement.Clone();
        }
    }

    private static async Task<string> Receive(ClientWebSocket socket, TimeSpan? patience = null, int bytes = 4096)
    {
        using var cancel = new CancellationTokenSource(patience ?? Patience);
        var buffer = new byte[bytes];
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel.Token);
            length += result.Count;
        } while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    private static void InterlockedMax(ref int most, int value)
    {
        for (int seen = Volatile.Read(ref most); value > seen; seen = Volatile.Read(ref most))
            if (Interlocked.CompareExchange(ref most, value, seen) == seen) return;
    }
}
