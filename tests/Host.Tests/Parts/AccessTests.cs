/*
 * Tests the page server's access rules over real HTTP and WebSocket connections to one host
 * process, which EnglishHost starts and the tests share. The HTTP tests vary the path, token and
 * Host header and check the status, body and security headers. The socket tests vary the Origin
 * header, then send malformed or unwanted messages and look for the host's log lines while the
 * connection stays open. ReceiveText and WaitFor do the reading and polling. Because the host's
 * output accumulates across tests, a log line shows that something happened, not which test caused
 * it.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Parts;

/// <summary>One host for the access tests.</summary>
public sealed class EnglishHost : IDisposable
{
    /// <summary>
    /// The process starts when xUnit constructs the fixture, before the first test of the class,
    /// and is disposed after the last.
    /// </summary>
    public HostProcess Host { get; } = HostProcess.Start(["--region", "english"]);

    public void Dispose() => Host.Dispose();
}

/// <summary>The page belongs to whoever holds the printed address: everything else is refused.</summary>
public sealed class AccessTests : IClassFixture<EnglishHost>
{
    /// <summary>
    /// No proxy, so loopback requests go straight to the host; no redirects, so a redirect would
    /// show up as its own status and not as the page it leads to.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });
    private readonly HostProcess _host;

    public AccessTests(EnglishHost fixture) => _host = fixture.Host;

    public static TheoryData<string, string> Refusals()
    {
        // Each of the 7 paths is paired with each of the 6 ways to fail, 42 cases, so an unknown
        // path is refused just like a real one and does not reveal itself by a 404.
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "/", "/app.js", "/app.css", "/texture/1/0", "/video/1", "/socket", "/no-such-thing" })
            foreach (var how in new[] { "no token", "wrong token", "foreign host", "host by name", "host without port", "token in another parameter" })
                data.Add(path, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_without_the_token_or_with_another_host_is_refused(string path, string how)
    {
        // The host cases fall to the last arm and carry the right token, so only their Host header
        // can cause the refusal.
        string token = how switch
        {
            "no token" or "token in another parameter" => "",
            "wrong token" => "?token=" + Flip(_host.Token),
            _ => "?token=" + _host.Token,
        };
        // The right token under the name "key" replaces the empty string chosen above: the value
        // alone must not open the page.
        if (how == "token in another parameter") token = "?key=" + _host.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_host.Origin, path + token));
        // Only the header changes; the connection still goes to the loopback origin. The token
        // cases get the correct host and port here, so each case has a single fault.
        request.Headers.Host = how switch
        {
            "foreign host" => $"attacker.example:{_host.Port}",
            "host by name" => $"localhost:{_host.Port}",
            "host without port" => "127.0.0.1",
            _ => $"127.0.0.1:{_host.Port}",
        };
        // With these headers the request is a WebSocket handshake, so the refusal is tested on the
        // kind of request that would otherwise open a socket.
        if (path == "/socket") AddUpgrade(request);

        using var response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The refusal must not hand the token to someone who lacks it.
        Assert.DoesNotContain(_host.Token, body);
    }

    [Theory]
    [InlineData("/", "text/html", "<canvas")]
    [InlineData("/app.js", "text/javascript", "WebSocket")]
    [InlineData("/app.css", "text/css", "#screen")]
    [InlineData("/icon.svg", "image/svg+xml", "<svg")]
    public async Task The_printed_address_opens_the_page(string path, string type, string content)
    {
        using var response = await Http.GetAsync(new Uri(_host.Origin, path + "?token=" + _host.Token));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith(type, response.Content.Headers.ContentType?.ToString());
        Assert.Contains(content, await response.Content.ReadAsStringAsync());
        Assert.Contains("frame-ancestors 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Theory]
    [InlineData("/", true, HttpStatusCode.OK)]
    [InlineData("/index.html", true, HttpStatusCode.OK)]
    [InlineData("/channel.js", true, HttpStatusCode.OK)]
    [InlineData("/font", true, null)]
    [InlineData("/texture/999999/0", true, HttpStatusCode.NotFound)]
    [InlineData("/video/999999", true, HttpStatusCode.NotFound)]
    [InlineData("/no-such-thing.js", true, HttpStatusCode.NotFound)]
    [InlineData("/", false, HttpStatusCode.Forbidden)]
    public async Task Every_answer_carries_the_pages_security_headers(string path, bool token, HttpStatusCode? status)
    {
        // The rows include 403 and 404 answers, since the headers must be on refusals and errors
        // as well as on the page.
        using var response = await Http.GetAsync(new Uri(_host.Origin, path + (token ? "?token=" + _host.Token : "")));

        // The font is there where the machine has it.
        if (status is not null) Assert.Equal(status, response.StatusCode);
        // GetValues throws when the header is missing and Single throws when it has more than one
        // value, so these lines also check that each is sent once.
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("no-referrer", response.Headers.GetValues("Referrer-Policy").Single());
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.True(response.Headers.CacheControl?.NoStore, "not stored");
    }

    [Fact]
    public async Task The_pages_modules_name_each_other_with_the_token()
    {
        using var response = await Http.GetAsync(new Uri(_host.Origin, "/app.js?token=" + _host.Token));
        var script = await response.Content.ReadAsStringAsync();

        // A relative import does not inherit the query of the script that names it, so without the
        // token in the import itself the gate would refuse channel.js.
        Assert.Contains($"from './channel.js?token={_host.Token}'", script);
        Assert.DoesNotContain("__TOKEN__", script);
    }

    [Fact]
    public async Task Input_without_the_token_is_refused_and_with_it_the_socket_pushes_frames()
    {
        using var refused = new ClientWebSocket();
        // Without this option the client doesn't keep the status of a failed handshake, and the
        // 403 below could not be read.
        refused.Options.CollectHttpResponseDetails = true;
        var error = await Assert.ThrowsAsync<WebSocketException>(() =>
            refused.ConnectAsync(new Uri($"ws://127.0.0.1:{_host.Port}/socket"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.Forbidden, refused.HttpStatusCode);

        using var socket = new ClientWebSocket();
        // ClientWebSocket sends no Origin by itself, and the host refuses a socket without one, so
        // the test sets what a browser on the page would send.
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{_host.Port}");
        // One limit of 20 seconds covers the connection and every wait in this test, not each
        // step.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{_host.Port}/socket?token={_host.Token}"), patience.Token);
        // With the simulated robot the robot panel's offer comes first, then the frames.
        Assert.StartsWith("{\"type\":\"robotPanel\",", await ReceiveText(socket, patience.Token));
        var message = await ReceiveText(socket, patience.Token);
        Assert.StartsWith("{\"type\":\"frame\",\"seq\":", message);
        Assert.Contains("\"screenWidth\":1920", message);

        // Garbage on the socket is dropped with a log line; the socket stays up.
        await socket.SendAsync(Encoding.UTF8.GetBytes("not json"), WebSocketMessageType.Text, true, patience.Token);
        // 1e309 is valid JSON but beyond the largest double, about 1.8e308, so the message parses
        // and then fails as a pointer position.
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"pointer\",\"id\":1,\"phase\":\"down\",\"x\":1e309,\"y\":0}"), WebSocketMessageType.Text, true, patience.Token);
        // This waits for the second message's line; the first was sent earlier on the same socket,
        // so its line can be asserted without another wait.
        await WaitFor(() => _host.Output.Contains("dropped an input message: pointer position"), patience.Token);
        Assert.Equal(WebSocketState.Open, socket.State);
        Assert.Contains("dropped an input message: not JSON", _host.Output);

        // Half a surrogate pair is dropped the same way.
        await socket.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"text\",\"text\":\"\\ud800\"}"), WebSocketMessageType.Text, true, patience.Token);
        await WaitFor(() => _host.Output.Contains("dropped an input message: a string that is not valid Unicode"), patience.Token);
        Assert.Equal(WebSocketState.Open, socket.State);

        // Binary messages of a kind no one takes, and the camera's while the app has not asked for it, likewise.
        await socket.SendAsync(new byte[] { 9, 1, 2, 3 }, WebSocketMessageType.Binary, true, patience.Token);
        // Sent after the message of kind 9, so once the camera line is logged the other can be
        // asserted directly.
        await socket.SendAsync(FakePage.CameraMessage(DeviceAnswer.Data, 1, 1, new byte[100]), WebSocketMessageType.Binary, true, patience.Token);
        await WaitFor(() => _host.Output.Contains("Camera: dropped camera messages the app had not asked for"), patience.Token);
        Assert.Contains("Host: dropped a binary message of kind 9.", _host.Output);
        Assert.Equal(WebSocketState.Open, socket.State);

        // A message over 64 KB is read to its end and thrown away.
        await socket.SendAsync(new byte[70 * 1024], WebSocketMessageType.Text, true, patience.Token);
        // 70 * 1024 is 71680 bytes, over the 65536 limit. The open state afterwards shows that the
        // excess costs the message and not the connection.
        await WaitFor(() => _host.Output.Contains("dropped an input message longer than 65536 bytes"), patience.Token);
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://attacker.example")]
    [InlineData("http://localhost:{port}")]
    [InlineData("https://127.0.0.1:{port}")]
    [InlineData("http://127.0.0.1:{port}.attacker.example")]
    [InlineData("null")]
    public async Task The_socket_refuses_a_page_of_another_origin_even_with_the_token(string? origin)
    {
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        // Attribute values must be constants, so {port} is filled in with the host's real port
        // here. A null origin sends no header at all, while the text "null" is what browsers send
        // for an opaque origin.
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin.Replace("{port}", _host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new Uri($"ws://127.0.0.1:{_host.Port}/socket?token={_host.Token}"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
    }

    private static void AddUpgrade(HttpRequestMessage request)
    {
        // These are the headers of a version 13 handshake; the key is 16 random bytes in Base64,
        // which a GUID's bytes happen to supply.
        request.Headers.Connection.Add("Upgrade");
        request.Headers.Upgrade.Add(new System.Net.Http.Headers.ProductHeaderValue("websocket"));
        request.Headers.Add("Sec-WebSocket-Version", "13");
        request.Headers.Add("Sec-WebSocket-Key", Convert.ToBase64String(Guid.NewGuid().ToByteArray()));
    }

    /// <summary>
    /// Changes the first character only, so the length stays right and the result always differs:
    /// "Axyz" gives "Bxyz", "Qxyz" gives "Axyz".
    /// </summary>
    private static string Flip(string token) => (token[0] == 'A' ? 'B' : 'A') + token[1..];

    internal static async Task<string> ReceiveText(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[1 << 20];
        int length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // Each piece lands after the last: 4096 bytes and then 1000 make 5096. Decoding waits
            // for the end of the message, so a character split between two pieces stays whole.
            result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
            length += result.Count;
        } while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The next frame the socket pushes, past other messages (the robot panel's).</summary>
    internal static async Task<string> ReceiveFrame(ClientWebSocket socket, CancellationToken cancel)
    {
        // Only a frame or an exception ends the loop, so the caller's token is what bounds the
        // wait.
        while (true)
        {
            var message = await ReceiveText(socket, cancel);
            if (message.StartsWith("{\"type\":\"frame\",", StringComparison.Ordinal)) return message;
        }
    }

    /// <summary>
    /// The condition is tested before the first delay, then about every 20 ms. Cancellation
    /// surfaces as an exception from the delay, so a timeout fails the test.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition, CancellationToken cancel)
    {
        while (!condition()) await Task.Delay(20, cancel);
    }
}
