using System.Net;
using Companion.Host.Link;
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
/// The page's web server on 127.0.0.1: the page's files, the socket that pushes UI frames and takes
/// input, the textures as PNG, the videos the page plays and the font. Every request must pass the
/// <see cref="AccessGate"/> (others get 403), and every answer carries the page's security headers.
/// </summary>
public sealed class PageServer : IAsyncDisposable
{
    /// <summary>The largest input message the socket takes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>The largest binary message the socket takes: a camera picture with its header.</summary>
    public const int MaxBinaryBytes = PageBinary.MaxMessageBytes;

    /// <summary>
    /// Input events handed to the app and not yet taken in, for all pages together. While that many
    /// wait, the sockets are not read: a flood waits in the page and the connection, not in the app.
    /// Below what one frame handles, so the events a page sends reach the app within a frame or two.
    /// </summary>
    public const int MaxWaitingInputs = 128;

    /// <summary>The page's content: its own files, pictures, videos and font, and its socket; no other origin.</summary>
    private const string ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; media-src 'self'; font-src 'self'; connect-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    private static readonly string[] Reads = [HttpMethods.Get, HttpMethods.Head];

    private readonly WebApplication _app;
    private readonly AccessGate _gate;
    private readonly PageSockets _sockets;

    private PageServer(WebApplication app, AccessGate gate, PageSockets sockets)
    {
        _app = app;
        _gate = gate;
        _sockets = sockets;
    }

    public int Port => _gate.Port;

    /// <summary>The videos the page's video elements fetch.</summary>
    public PageVideos Videos { get; } = new();

    /// <summary>The page's address with its access token: what the user opens.</summary>
    public string PageAddress => $"http://127.0.0.1:{Port}/?{AccessGate.TokenParameter}={_gate.Token}";

    /// <summary>
    /// Starts listening on 127.0.0.1 at the port (0 takes a free one). Throws <see cref="IOException"/>
    /// when the port is taken. Each page's socket joins the parts registered with <paramref name="link"/>
    /// (the app's sound, what the browser lends, the phone, the robot panel); without, the pages get
    /// the screen and give input only. The <paramref name="routes"/> answer requests of parts' own (the gallery's).
    /// </summary>
    public static async Task<PageServer> StartAsync(int port, AccessGate gate, FramePublisher frames, Func<Action, bool> postToLoop, PageLink? link = null, IReadOnlyList<PageRoute>? routes = null)
    {
        routes ??= [];
        // First: a part that claimed one of the page's own types is refused before anything listens.
        var sockets = new PageSockets(frames, postToLoop, link ?? new PageLink());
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
        var server = new PageServer(app, gate, sockets);
        var files = new PageFiles(gate.Token);
        var textures = new TexturePngs(postToLoop);

        app.Use(WithSecurityHeaders);
        app.Use(gate.Guard);
        app.Use((context, next) => OnlyReads(context, next, gate, routes));
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files, DefaultFileNames = ["index.html"] });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = files, ContentTypeProvider = PageFiles.ContentTypes });
        app.Map("/socket", server.AcceptSocketAsync);
        app.MapMethods("/texture/{id:int:min(0)}/{version:int:min(0)}", Reads, (HttpContext context, int id, int version) => textures.ServeAsync(context, id, version));
        app.MapMethods("/video/{id:int:min(0)}", Reads, (HttpContext context, int id) => server.Videos.ServeAsync(context, id));
        app.MapMethods("/font", Reads, PageFont.ServeAsync);
        foreach (var route in routes) app.Map(route.Path, branch => branch.Run(route.Serve));

        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        gate.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>Every answer: never cached unless it says otherwise, never sniffed, never referred, and the page's content policy.</summary>
    private static Task WithSecurityHeaders(HttpContext context, RequestDelegate next)
    {
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        return next(context);
    }

    /// <summary>
    /// The page mostly reads: nothing here takes a body but the socket and the routes that take one,
    /// and those only from the page itself (a browser names the page that sends one).
    /// </summary>
    private static Task OnlyReads(HttpContext context, RequestDelegate next, AccessGate gate, IReadOnlyList<PageRoute> routes)
    {
        var request = context.Request;
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) || request.Path == "/socket") return next(context);
        if (routes.Any(r => r.TakesBodies && request.Path.StartsWithSegments(r.Path)))
        {
            if (gate.OriginIsPage(request.Headers.Origin)) return next(context);
            Log.Warning($"Host: refused {request.Method} {request.Path} sent by a page of another origin.");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }
        context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        return Task.CompletedTask;
    }

    /// <summary>"/socket": the page's socket, opened only by the page itself.</summary>
    private async Task AcceptSocketAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!_gate.OriginIsPage(context.Request.Headers.Origin))
        {
            Log.Warning("Host: refused a socket opened by a page of another origin.");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        await _sockets.RunAsync(socket, context.RequestAborted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _sockets.Close();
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
