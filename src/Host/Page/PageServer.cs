using System.Collections.Frozen;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Companion.Host.Devices;
using Companion.Host.Robot;
using Companion.Platform.Loop;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Host.Page;

/// <summary>
/// The page's web server on 127.0.0.1: the page itself, the socket that pushes UI frames and takes
/// input, and the textures as PNG. Every request must pass the <see cref="AccessGate"/>; others get 403.
/// </summary>
public sealed class PageServer : IAsyncDisposable
{
    /// <summary>The largest input message the socket takes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>The largest binary message the socket takes: a camera picture with its header.</summary>
    public const int MaxBinaryBytes = PageBinary.CameraHeader + PageCamera.MaxPictureBytes;

    /// <summary>
    /// Input events handed to the app and not yet taken in, for all pages together. While that many
    /// wait, the sockets are not read: a flood waits in the page and the connection, not in the app.
    /// Below what one frame handles, so the events a page sends reach the app within a frame or two.
    /// </summary>
    public const int MaxWaitingInputs = 128;

    /// <summary>Where the page's files name the access token; the host writes the token there as it serves them.</summary>
    private const string TokenMark = "__TOKEN__";

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly AccessGate _gate;
    private readonly FramePublisher _frames;
    private readonly TexturePngs _textures;
    private readonly Func<Action, bool> _postToLoop;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _inputRoom = new(MaxWaitingInputs, MaxWaitingInputs);
    private readonly byte[] _index;
    private readonly FrozenDictionary<string, byte[]> _scripts;
    private readonly byte[] _style;
    private readonly PageSound? _sound;
    private readonly PageDevice? _device;
    private readonly RobotPanel? _robotPanel;

    private PageServer(WebApplication app, AccessGate gate, FramePublisher frames, Func<Action, bool> postToLoop, PageSound? sound, PageDevice? device, RobotPanel? robotPanel)
    {
        _app = app;
        _sound = sound;
        _device = device;
        _robotPanel = robotPanel;
        _gate = gate;
        _frames = frames;
        _postToLoop = postToLoop;
        _textures = new TexturePngs(postToLoop);
        _index = WithToken(PageFiles.Read("index.html"));
        // A module's imports name the files beside it with the token, as the page's own address does:
        // every request of the page carries it.
        _scripts = PageFiles.Scripts().ToFrozenDictionary(name => "/" + name, name => WithToken(PageFiles.Read(name)), StringComparer.Ordinal);
        _style = PageFiles.Read("app.css");
    }

    public int Port => _gate.Port;

    /// <summary>The videos the page's video elements fetch.</summary>
    public PageVideos Videos { get; } = new();

    /// <summary>The page's address with its access token: what the user opens.</summary>
    public string PageAddress => $"http://127.0.0.1:{Port}/?{AccessGate.TokenParameter}={_gate.Token}";

    /// <summary>
    /// Starts listening on 127.0.0.1 at the port (0 takes a free one). Throws <see cref="IOException"/>
    /// when the port is taken. With <paramref name="sound"/> the pages get the app's sound; with
    /// <paramref name="device"/> they open the app's addresses, take its shared texts and lend it their
    /// browser's camera and microphone; with <paramref name="robotPanel"/> they get their robot panel
    /// (the simulated robot's).
    /// </summary>
    public static async Task<PageServer> StartAsync(int port, AccessGate gate, FramePublisher frames, Func<Action, bool> postToLoop, PageSound? sound = null, PageDevice? device = null, RobotPanel? robotPanel = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(PageServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        // The host owns Ctrl-C and SIGTERM: the web application's own console lifetime would take the
        // second signal too, and the process would wait on a hung app instead of ending.
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnsLifetime>();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
            o.Limits.MaxRequestBodySize = MaxMessageBytes;
        });
        var app = builder.Build();
        var server = new PageServer(app, gate, frames, postToLoop, sound, device, robotPanel);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        gate.Port = new Uri(address).Port;
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string? token = request.Query[AccessGate.TokenParameter];
        if (!_gate.Allows(request.Headers.Host, token, out var why))
        {
            Log.Warning($"Host: refused {request.Method} {request.Path}: {why}.");
            response.StatusCode = StatusCodes.Status403Forbidden;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("Forbidden: open the address the host printed.\n").ConfigureAwait(false);
            return;
        }

        string path = request.Path.Value ?? "/";
        if (path == "/socket")
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            if (!_gate.OriginIsPage(request.Headers.Origin))
            {
                Log.Warning("Host: refused a socket opened by a page of another origin.");
                response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            await RunSocketAsync(socket, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (path.StartsWith("/texture/", StringComparison.Ordinal))
        {
            await ServeTextureAsync(context, path["/texture/".Length..]).ConfigureAwait(false);
            return;
        }
        if (path.StartsWith("/video/", StringComparison.Ordinal))
        {
            await Videos.ServeAsync(context, path["/video/".Length..]).ConfigureAwait(false);
            return;
        }
        switch (path)
        {
            case "/":
            case "/index.html":
                await Send(response, "text/html; charset=utf-8", _index).ConfigureAwait(false);
                return;
            case "/app.css":
                await Send(response, "text/css; charset=utf-8", _style).ConfigureAwait(false);
                return;
            case "/font":
                if (PageFont.Get() is { } font) await Send(response, "font/ttf", font).ConfigureAwait(false);
                else response.StatusCode = StatusCodes.Status404NotFound;
                return;
            default:
                if (_scripts.TryGetValue(path, out var script)) await Send(response, "text/javascript; charset=utf-8", script).ConfigureAwait(false);
                else response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

    private byte[] WithToken(byte[] file) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file).Replace(TokenMark, Uri.EscapeDataString(_gate.Token), StringComparison.Ordinal));

    private static Task Send(HttpResponse response, string contentType, byte[] body)
    {
        response.ContentType = contentType;
        var headers = response.Headers;
        headers.CacheControl = "no-store";
        headers["X-Content-Type-Options"] = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; media-src 'self'; font-src 'self'; connect-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>"/texture/{id}/{version}": the texture's PNG at that version or a later one.</summary>
    private async Task ServeTextureAsync(HttpContext context, string rest)
    {
        var response = context.Response;
        var parts = rest.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        TexturePng? png;
        try
        {
            png = await _textures.GetAsync(id, version, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (png is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.ContentType = "image/png";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // The address names the version, so what it served never changes.
        response.Headers.CacheControl = png.Version == version ? "private, max-age=31536000, immutable" : "no-store";
        response.ContentLength = png.Png.Length;
        await response.Body.WriteAsync(png.Png, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// One page's socket: frames out as they are published, input in as it comes. When the host
    /// stops, it closes the socket saying so, and the page shows that the app stopped.
    /// </summary>
    private async Task RunSocketAsync(WebSocket socket, CancellationToken aborted)
    {
        // A cancelled receive would abort the socket, so only sending stops on the host's closing.
        using var stopSending = CancellationTokenSource.CreateLinkedTokenSource(aborted, _closing.Token);
        var pointers = new PagePointers();
        var receiving = Task.CompletedTask;
        // Frames, sound, the device's messages and the robot panel's share the socket, which takes one send at a time.
        using var oneSend = new SemaphoreSlim(1, 1);
        using var device = _device?.Connect();
        using var panel = _robotPanel?.Join();
        _frames.AddWatcher();
        try
        {
            // Started first, the robot panel's offer is the page's first message.
            var paneling = panel?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            var sending = SendFramesAsync(socket, oneSend, stopSending.Token);
            var sounding = _sound?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            var telling = device?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            receiving = ReceiveInputAsync(socket, pointers, device, panel, aborted, stopSending.Token);
            if (await Task.WhenAny(sending, receiving).ConfigureAwait(false) == receiving) stopSending.Cancel();
            try { await sending.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            stopSending.Cancel();
            try { await sounding.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
            try { await telling.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
            try { await paneling.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(CloseGrace);
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, _closing.IsCancellationRequested ? "the app stopped" : "", grace.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            }
            try { await receiving.WaitAsync(CloseGrace).ConfigureAwait(false); }
            catch (TimeoutException) { socket.Abort(); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        }
        finally
        {
            _frames.RemoveWatcher();
            // The reader ends first, so nothing it posts comes after the cancels below.
            stopSending.Cancel();
            if (!receiving.IsCompleted) socket.Abort();
            await Task.WhenAny(receiving).ConfigureAwait(false);
            // The page is gone (closed, crashed, cut off) mid-press: what it held down is let go.
            var held = pointers.LetGo();
            if (held.Count > 0)
            {
                Log.Info($"Host: a page's socket ended with {held.Count} pointers down; they are cancelled.");
                foreach (var cancel in held) _postToLoop(cancel.Apply);
            }
        }
    }

    private async Task SendFramesAsync(WebSocket socket, SemaphoreSlim oneSend, CancellationToken cancel)
    {
        long sent = 0;
        while (!cancel.IsCancellationRequested && socket.State == WebSocketState.Open)
        {
            var frame = await _frames.NextAsync(sent, cancel).ConfigureAwait(false);
            await oneSend.WaitAsync(cancel).ConfigureAwait(false);
            try { await socket.SendAsync(frame.Message, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false); }
            finally { oneSend.Release(); }
            sent = frame.Sequence;
        }
    }

    /// <param name="device">Told of every input, so the device's messages go to the page the user works in; takes the page's camera and microphone messages.</param>
    /// <param name="cancel">Ends the reading; cancelling a receive would abort the socket.</param>
    /// <param name="stopWaiting">Ends a wait for room in the app (the page went, or the host stops).</param>
    /// <param name="panel">The page's robot panel, which takes its own messages; null without one.</param>
    private async Task ReceiveInputAsync(WebSocket socket, PagePointers pointers, PageDevice.Page? device, RobotPanelPage? panel, CancellationToken cancel, CancellationToken stopWaiting)
    {
        var buffer = new byte[_device is null ? MaxMessageBytes : MaxBinaryBytes];
        while (!cancel.IsCancellationRequested)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            bool tooLong = false;
            do
            {
                if (length == buffer.Length)
                {
                    // The rest of an over-long message is read and thrown away.
                    tooLong = true;
                    length = 0;
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                length += result.Count;
            } while (!result.EndOfMessage);

            bool text = result.MessageType == WebSocketMessageType.Text;
            if (tooLong || (text && length > MaxMessageBytes))
            {
                Log.Warning($"Host: dropped an input message longer than {(text ? MaxMessageBytes : buffer.Length)} bytes.");
                continue;
            }
            if (!text)
            {
                TakeBinary(device, buffer.AsSpan(0, length));
                continue;
            }
            string message = Encoding.UTF8.GetString(buffer, 0, length);
            if (panel is not null && panel.Take(message)) continue;
            var input = PageInput.Parse(message, out var error);
            if (input is not null) input = pointers.Take(input, out error);
            if (input is null)
            {
                if (error.Length > 0) Log.Warning($"Host: dropped an input message: {error}.");
                continue;
            }
            device?.Used();
            // Back-pressure: no more is read while the app has enough waiting.
            await _inputRoom.WaitAsync(stopWaiting).ConfigureAwait(false);
            if (!_postToLoop(() =>
                {
                    try { input.Apply(); }
                    finally { _inputRoom.Release(); }
                }))
            {
                _inputRoom.Release();
                return;
            }
        }
    }

    /// <summary>A binary message from the page: its camera's and microphone's go to those devices; others are dropped with a log line.</summary>
    private void TakeBinary(PageDevice.Page? page, ReadOnlySpan<byte> message)
    {
        try
        {
            if (page is not null && _device!.Take(page, message)) return;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        Log.Warning(message.IsEmpty ? "Host: dropped an empty binary message." : $"Host: dropped a binary message of kind {message[0]}.");
    }

    public async ValueTask DisposeAsync()
    {
        _closing.Cancel();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { await _app.StopAsync(patience.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class ProcessOwnsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
