using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Companion.Platform.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The maker's web service, simulated: a real HTTP server on 127.0.0.1 (a free port), or one in the
/// caller's process that listens on no socket (<see cref="StartInProcess"/>), that answers
/// the web API's paths from an in-memory <see cref="Store"/>, lets tests script any path, records
/// every request, and serves files from <see cref="FilesFolder"/> under "files/". It answers only
/// the app: a request must name its own address, carry its <see cref="Key"/> (made at start, handed
/// to the app in its settings) and come from no web page; others get 403 and are not kept.
/// Start it with <see cref="Start"/>; dispose it to stop it.
/// </summary>
public sealed class SimulatedCloud : IDisposable, IAsyncDisposable
{
    public const string FilesPrefix = "files/";

    /// <summary>Requests kept for <see cref="Requests"/>; older ones are dropped, so a long host run does not grow without end.</summary>
    public const int RecordedRequestLimit = 1000;

    /// <summary>Bytes of each body the request log keeps (with the full length).</summary>
    public const int RecordedBodyLimit = 64 * 1024;

    /// <summary>The default of <see cref="MaxBodyBytes"/>.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024 * 1024;

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    private readonly WebApplication _app;
    private readonly CloudRouter _router;
    private readonly object _gate = new();
    private readonly Dictionary<string, CloudScript> _scripts = new(StringComparer.Ordinal);
    private readonly List<CloudRequest> _requests = new();
    private CloudStore _store = new();
    private string? _filesFolder;
    private int _stopped;
    private readonly List<Parked> _parked = new();
    private readonly List<(double Due, TaskCompletionSource Go)> _delayed = new();
    private Func<double>? _delayClock;
    private int _maxBodyBytes = DefaultMaxBodyBytes;

    private SimulatedCloud(WebApplication app, CloudRouter router, CloudKeys keys)
    {
        _app = app;
        _router = router;
        Keys = keys;
        BaseAddress = "";
    }

    /// <summary>Starts a service on a free loopback port; it answers as soon as this returns.</summary>
    public static SimulatedCloud Start(string? filesFolder = null) =>
        // Off the caller's thread: a test's main thread carries the loop's synchronization context,
        // which only runs continuations when the loop ticks.
        Task.Run(() => StartAsync(filesFolder)).GetAwaiter().GetResult();

    /// <summary>
    /// Starts a service that listens on no socket: it answers in this process, through <see cref="InProcess"/>,
    /// the requests and sockets to its <see cref="BaseAddress"/> (a loopback port it holds without listening,
    /// so no other program answers there and a request that misses the seam is refused).
    /// </summary>
    public static SimulatedCloud StartInProcess(string? filesFolder = null) =>
        Task.Run(() => StartAsync(filesFolder, inProcess: true)).GetAwaiter().GetResult();

    public static Task<SimulatedCloud> StartAsync(string? filesFolder = null) => StartAsync(filesFolder, inProcess: false);

    private static async Task<SimulatedCloud> StartAsync(string? filesFolder, bool inProcess)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SimulatedCloud).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        // The process that holds the service owns its signals: without this, Ctrl-C and SIGTERM
        // would stop only the service and leave the process running.
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnsLifetime>();
        if (inProcess) builder.WebHost.UseTestServer();
        else
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.Listen(IPAddress.Loopback, 0);
                o.AddServerHeader = false;
                // Each request is held to MaxBodyBytes as it is read.
                o.Limits.MaxRequestBodySize = DefaultMaxBodyBytes;
            });
        var app = builder.Build();
        var cloud = new SimulatedCloud(app, CloudRouter.Discover(), new CloudKeys()) { FilesFolder = filesFolder };
        app.UseWebSockets();
        app.Run(cloud.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        if (inProcess)
        {
            var held = cloud._heldPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            cloud.Port = ((IPEndPoint)held.LocalEndPoint!).Port;
            cloud.InProcess = new InProcessCloud(cloud, app.GetTestServer());
        }
        else
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            cloud.Port = new Uri(address).Port;
        }
        cloud.BaseAddress = $"http://127.0.0.1:{cloud.Port}/";
        return cloud;
    }

    private Socket? _heldPort;

    /// <summary>The service answering in this process, for a service started with <see cref="StartInProcess"/>; null for one on a socket.</summary>
    public IInProcessWeb? InProcess { get; private set; }

    /// <summary>"http://127.0.0.1:port/": what the app's base addresses point at.</summary>
    public string BaseAddress { get; private set; }

    public int Port { get; private set; }

    /// <summary>The service's key pair; the app's key setting is <see cref="CloudKeys.PublicKeyXml"/>.</summary>
    public CloudKeys Keys { get; }

    /// <summary>What every request must carry in the <see cref="ServiceKeyHeader.Name"/> header: the app's <c>ServiceKey</c> setting.</summary>
    public string Key { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A client that sends <see cref="Key"/>, as the app's requests do: for tests that call the service directly.</summary>
    public HttpClient NewClient()
    {
        var client = NewClientWithoutKey();
        client.DefaultRequestHeaders.Add(ServiceKeyHeader.Name, Key);
        return client;
    }

    /// <summary>A client that sends no key, as a phone's browser or another program: in this process for a service that answers in it.</summary>
    public HttpClient NewClientWithoutKey() =>
        InProcess is InProcessCloud inProcess ? new HttpClient(inProcess.NewHandler()) : new HttpClient();

    public string PublicKeyXml => Keys.PublicKeyXml;

    public CloudStore Store { get { lock (_gate) return _store; } }

    /// <summary>The dictation service's credentials, clock and words.</summary>
    public DictationService Dictation { get; } = new();

    /// <summary>The clips the seeds serve as videos; header-only ones until the host gives it made clips.</summary>
    public SampleVideos Videos { get; set; } = new();

    /// <summary>The pictures the seeds serve (covers, avatars); drawings until the host gives it pictures of the model.</summary>
    public SamplePictures Pictures { get; set; } = new();

    /// <summary>
    /// Takes the first picture of a video file as a PNG of the size given, or null; a posted video's
    /// cover is that picture where it gives one. None by default (the host gives one that uses ffmpeg).
    /// It runs off the service's gate and should give up when the token is cancelled (the service stops).
    /// </summary>
    public Func<string, int, int, CancellationToken, byte[]?>? FirstPicture { get; set; }

    private readonly CancellationTokenSource _stopping = new();
    private int _aside;

    /// <summary>Work the service started beside its replies (a posted video's own cover) that has not ended yet.</summary>
    public int WorkAside => Volatile.Read(ref _aside);

    /// <summary>Runs work beside the replies, given the token of the service's stop; its failures are only logged.</summary>
    internal void RunAside(Action<CancellationToken> work)
    {
        Interlocked.Increment(ref _aside);
        _ = Task.Run(() =>
        {
            try { work(_stopping.Token); }
            catch (Exception e) when (e is not OutOfMemoryException) { Companion.Platform.Loop.Log.Warning($"Simulated service: work beside the replies failed ({e.GetType().Name})."); }
            finally { Interlocked.Decrement(ref _aside); }
        });
    }

    /// <summary>The folder whose files are served under "files/"; null serves none.</summary>
    public string? FilesFolder
    {
        get { lock (_gate) return _filesFolder; }
        set { lock (_gate) _filesFolder = value is null ? null : Path.GetFullPath(value); }
    }

    /// <summary>The largest request body taken (videos and action files go up whole); larger ones get 413.</summary>
    public int MaxBodyBytes
    {
        get => Volatile.Read(ref _maxBodyBytes);
        set => Volatile.Write(ref _maxBodyBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The body limit must be positive."));
    }

    /// <summary>The full address of a path of the service.</summary>
    public string Url(string path) => BaseAddress + NormalizePath(path);

    /// <summary>
    /// Puts a file into <see cref="FilesFolder"/> (which the service must have) at its relative path
    /// ("community/cover1.png") and returns its address. Throws <see cref="IOException"/> when it cannot
    /// be written or a link is in the way.
    /// </summary>
    public string AddFile(string relativePath, byte[] bytes)
    {
        string folder = FilesFolder ?? throw new InvalidOperationException("The service has no files folder.");
        CloudFiles.Write(folder, relativePath, bytes);
        return FileUrl(relativePath);
    }

    /// <summary>The address of a served file, by its path relative to <see cref="FilesFolder"/>.</summary>
    public string FileUrl(string relativePath) =>
        BaseAddress + FilesPrefix + string.Join('/', relativePath.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));

    /// <summary>The script of a path, made on first use; it answers in place of the endpoint.</summary>
    public CloudScript Script(string path)
    {
        string key = NormalizePath(path);
        lock (_gate)
        {
            if (!_scripts.TryGetValue(key, out var script)) _scripts[key] = script = new CloudScript(key, _gate);
            return script;
        }
    }

    public void ClearScripts()
    {
        CloudScript[] scripts;
        lock (_gate)
        {
            scripts = [.. _scripts.Values];
            _scripts.Clear();
        }
        // What they still hold back goes too, so no held request waits into the next test.
        foreach (var script in scripts) script.Release();
    }

    /// <summary>The requests received so far (the latest <see cref="RecordedRequestLimit"/>), in arrival order.</summary>
    public IReadOnlyList<CloudRequest> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public IReadOnlyList<CloudRequest> RequestsTo(string path)
    {
        string key = NormalizePath(path);
        lock (_gate) return _requests.Where(r => r.Path == key).ToArray();
    }

    public CloudRequest? LastRequest(string path) => RequestsTo(path).LastOrDefault();

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }

    /// <summary>Back to a fresh store, no scripts, no recorded requests, no files; the keys stay.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _store = new CloudStore();
            _scripts.Clear();
            _requests.Clear();
            _filesFolder = null;
        }
        Dictation.Reset();
    }

    /// <summary>
    /// Requests a script is holding back right now (<see cref="CloudScript.Delay"/>, <see cref="CloudScript.Hold"/>,
    /// a stall) for a client still waiting. A test on a manual clock lets real time pass for the others
    /// but need not wait for these. A hold released, a delay run out or a client gone stops counting at
    /// once, before the request's own handling resumes, so such a test then waits for its answer.
    /// </summary>
    public int HeldRequests
    {
        get
        {
            lock (_gate) return _parked.Count(p => p.Waiting);
        }
    }

    /// <summary>
    /// The clock a script's <see cref="CloudScript.Delay"/> runs on, in seconds: a test's manual clock,
    /// whose delayed answers go when it calls <see cref="ReleaseDue"/> with that clock moved on; null
    /// (the default) for real time.
    /// </summary>
    public Func<double>? DelayClock
    {
        get { lock (_gate) return _delayClock; }
        set
        {
            lock (_gate) _delayClock = value;
            if (value is null) ReleaseDelayed(double.PositiveInfinity);
        }
    }

    /// <summary>Lets go the answers delayed on <see cref="DelayClock"/> whose time has come; how many went.</summary>
    public int ReleaseDue()
    {
        var clock = DelayClock;
        return clock is null ? 0 : ReleaseDelayed(clock());
    }

    private int ReleaseDelayed(double now)
    {
        List<TaskCompletionSource> due;
        lock (_gate)
        {
            due = _delayed.Where(d => d.Due <= now + 1e-9).Select(d => d.Go).ToList();
            _delayed.RemoveAll(d => d.Due <= now + 1e-9);
        }
        foreach (var go in due) go.TrySetResult();
        return due.Count;
    }

    /// <summary>The wait of a delayed answer: on <see cref="DelayClock"/> when there is one, else real time.</summary>
    private Task DelayOf(TimeSpan delay)
    {
        lock (_gate)
        {
            if (_delayClock is not { } clock) return Task.Delay(delay);
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _delayed.Add((clock() + delay.TotalSeconds, go));
            return go.Task;
        }
    }

    /// <summary>A request held back: until every one of its waits is over, or its client has gone.</summary>
    private sealed class Parked(Task[] waits, Socket? socket, CancellationToken aborted)
    {
        public bool Waiting => Array.Exists(waits, w => !w.IsCompleted) && !ClientGone();

        // The client closes its end when it gives up (its time-out, an abort); a parked request's client
        // sends nothing more, so anything to read means it is gone, before the server's own reading says so.
        // In this process there is no socket: its giving up cancels the request at once.
        private bool ClientGone()
        {
            if (aborted.IsCancellationRequested) return true;
            if (socket is null) return false;
            try { return socket.Poll(0, SelectMode.SelectRead); }
            catch (ObjectDisposedException) { return true; }
            catch (SocketException) { return true; }
        }
    }

    private Parked Park(HttpContext context, params Task[] waits)
    {
        var parked = new Parked(waits, context.Features.Get<IConnectionSocketFeature>()?.Socket, context.RequestAborted);
        lock (_gate) _parked.Add(parked);
        return parked;
    }

    private void Unpark(Parked parked)
    {
        lock (_gate) _parked.Remove(parked);
    }

    /// <summary>Whether the service has an endpoint of its own for the path.</summary>
    public bool Answers(string path) => _router.IsMapped(path);

    /// <summary>A path as endpoints and scripts are keyed: without leading slashes or a query.</summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int query = path.IndexOf('?');
        if (query >= 0) path = path[..query];
        return path.TrimStart('/');
    }

    private async Task HandleAsync(HttpContext context)
    {
        var http = context.Request;
        // Only the address it gave out: a page that reaches the port under another name (DNS rebinding) is refused.
        if (!string.Equals(http.Headers.Host, $"127.0.0.1:{Port}", StringComparison.Ordinal))
        {
            await WriteAsync(context, CloudReply.Text("Forbidden: not this service's address.", "text/plain", StatusCodes.Status403Forbidden)).ConfigureAwait(false);
            return;
        }
        // A browser names the page a request comes from; the app never does.
        if (http.Headers.ContainsKey("Origin"))
        {
            await WriteAsync(context, CloudReply.Text("Forbidden: requests from web pages are refused.", "text/plain", StatusCodes.Status403Forbidden)).ConfigureAwait(false);
            return;
        }
        if (!HasKey(http.Headers[ServiceKeyHeader.Name]) && !(HttpMethods.IsGet(http.Method) && _router.IsPage(http.Path.Value ?? "/")))
        {
            await WriteAsync(context, CloudReply.Text("Forbidden: this service answers only the app.", "text/plain", StatusCodes.Status403Forbidden)).ConfigureAwait(false);
            return;
        }
        if (context.WebSockets.IsWebSocketRequest && _router.FindSocket(NormalizePath(http.Path.Value ?? "/")) is { } socketHandler)
        {
            await ServeSocketAsync(context, socketHandler).ConfigureAwait(false);
            return;
        }
        var body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            await WriteAsync(context, CloudReply.Text($"Body over {MaxBodyBytes} bytes.", "text/plain", StatusCodes.Status413PayloadTooLarge)).ConfigureAwait(false);
            return;
        }
        var headers = http.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToArray();
        var request = new CloudRequest(http.Method, http.Path.Value ?? "/", http.ContentType ?? "", body, headers);

        CloudScript? script;
        lock (_gate)
        {
            if (_requests.Count >= RecordedRequestLimit) _requests.RemoveAt(0);
            _requests.Add(request.Trimmed(RecordedBodyLimit));
            script = _scripts.GetValueOrDefault(request.Path);
        }

        var plan = script?.Take(request) ?? default;
        if (plan.Delay > TimeSpan.Zero || plan.Hold is not null)
        {
            var delay = plan.Delay > TimeSpan.Zero ? DelayOf(plan.Delay) : Task.CompletedTask;
            var parked = Park(context, delay, plan.Hold ?? Task.CompletedTask);
            try
            {
                await delay.WaitAsync(context.RequestAborted).ConfigureAwait(false);
                if (plan.Hold is not null) await plan.Hold.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            finally { Unpark(parked); }
        }
        if (plan.FailStatus is { } failStatus)
        {
            if (failStatus == 0)
            {
                context.Abort();
                return;
            }
            await WriteAsync(context, CloudReply.Text("simulated failure", "text/plain", failStatus)).ConfigureAwait(false);
            return;
        }
        var reply = plan.Reply ?? Answer(request);
        if (plan.CutAfter is { } cut)
        {
            await WriteCutAsync(context, reply, cut).ConfigureAwait(false);
            return;
        }
        if (plan.Stall is { } stall)
        {
            await WriteStalledAsync(context, reply, stall.Bytes, stall.Until, stall.Drips).ConfigureAwait(false);
            return;
        }
        await WriteAsync(context, reply).ConfigureAwait(false);
    }

    /// <summary>Whether a request carries the service's key, as the app's do (a browser's never).</summary>
    public bool FromApp(CloudRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var sent = request.Headers.Where(h => string.Equals(h.Key, ServiceKeyHeader.Name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToArray();
        return HasKey(new Microsoft.Extensions.Primitives.StringValues(sent));
    }

    private bool HasKey(Microsoft.Extensions.Primitives.StringValues sent) =>
        sent.Count == 1 && sent[0] is { } key
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(Key));

    private async Task ServeSocketAsync(HttpContext context, CloudSocketHandler handler)
    {
        var http = context.Request;
        var headers = http.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToArray();
        lock (_gate)
        {
            if (_requests.Count >= RecordedRequestLimit) _requests.RemoveAt(0);
            _requests.Add(new CloudRequest(http.Method, http.Path.Value ?? "/", "", [], headers));
        }
        try { await handler(new CloudSocketRequest(context), this).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (System.Net.WebSockets.WebSocketException) { }
        catch (IOException) { }
    }

    /// <summary>The whole body, or null when it is over <see cref="MaxBodyBytes"/> (then not read further).</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        int limit = MaxBodyBytes;
        if (context.Request.ContentLength > limit) return null;
        // The count below decides, and stops reading at the limit.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private CloudReply Answer(CloudRequest request)
    {
        if (request.Path.StartsWith(FilesPrefix, StringComparison.Ordinal)) return ServeFile(request.Path[FilesPrefix.Length..]);
        var handler = _router.Find(request.Path);
        if (handler is null) return CloudReply.NotFound();
        var store = Store;
        try
        {
            lock (store.Gate) return handler(request, this);
        }
        catch (Exception e)
        {
            return CloudReply.Text($"endpoint failed: {e.GetType().Name}: {e.Message}", "text/plain", 500);
        }
    }

    private CloudReply ServeFile(string escaped)
    {
        // A path that climbs out of the folder ("../") or goes through a link is answered like a missing file.
        if (FilesFolder is not { } folder || CloudFiles.Read(folder, Uri.UnescapeDataString(escaped)) is not { } bytes) return CloudReply.NotFound();
        if (!ContentTypes.TryGetContentType(escaped, out var type)) type = "application/octet-stream";
        return CloudReply.Bytes(bytes, type);
    }

    private static async Task WriteCutAsync(HttpContext context, CloudReply reply, int bytes)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        try
        {
            await response.Body.WriteAsync(reply.Body.AsMemory(0, Math.Min(bytes, reply.Body.Length)), context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        context.Abort();
    }

    /// <summary>The headers and the first bytes, then (counted as held) only what each drip lets go until the stall ends, then the rest.</summary>
    private async Task WriteStalledAsync(HttpContext context, CloudReply reply, int bytes, Task until, SemaphoreSlim drips)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        int sent = Math.Min(bytes, reply.Body.Length);
        try
        {
            await response.Body.WriteAsync(reply.Body.AsMemory(0, sent), context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            var parked = Park(context, until);
            try
            {
                using var stalled = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
                while (sent < reply.Body.Length)
                {
                    var drip = drips.WaitAsync(stalled.Token);
                    var ended = await Task.WhenAny(until, drip).ConfigureAwait(false);
                    if (ended == until)
                    {
                        stalled.Cancel();
                        break;
                    }
                    await drip.ConfigureAwait(false);
                    // A drip of many bytes goes in one write.
                    int dripped = 1;
                    while (sent + dripped < reply.Body.Length && drips.Wait(0)) dripped++;
                    await response.Body.WriteAsync(reply.Body.AsMemory(sent, dripped), context.RequestAborted).ConfigureAwait(false);
                    await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                    sent += dripped;
                }
                await until.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            }
            finally { Unpark(parked); }
            await response.Body.WriteAsync(reply.Body.AsMemory(sent), context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    private static async Task WriteAsync(HttpContext context, CloudReply reply)
    {
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        foreach (var (name, value) in reply.Headers) response.Headers[name] = value;
        response.ContentLength = reply.Body.Length;
        try { await response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(limit.Token).ConfigureAwait(false); }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _heldPort?.Dispose();
            Keys.Dispose();
        }
    }

    private sealed class ProcessOwnsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
