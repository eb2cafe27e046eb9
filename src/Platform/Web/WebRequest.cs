using System.Net.Http.Headers;
using System.Text;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>
/// One HTTP exchange whose outcome lands on the main thread. The work runs on the thread pool;
/// its result is posted through the loop, and only that posted step sets <see cref="IsDone"/>
/// and raises <see cref="Completed"/>, so code on the main thread never sees a half-finished
/// request. Its time-out runs on the loop's clock: when it is up, the request ends there as timed
/// out and the exchange under way is cancelled. A routine can <c>yield return</c> it.
/// </summary>
public sealed class WebRequest : IAsyncOp, IDisposable
{
    /// <summary>The longest reply body kept in memory; a longer one fails the request. Downloads into a file have no such limit.</summary>
    public const int MaxReplyBytes = 8 * 1024 * 1024;

    /// <summary>The time-out of a request that sets none of its own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cts;
    private AppLoop? _loop;
    private long _ticket;
    private IDisposable? _deadline;
    private volatile bool _aborted;
    private bool _disposed;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;

    private WebRequest(string url, string method, byte[]? body, string? bodyFile, string? downloadFile)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        Body = body;
        BodyFile = bodyFile;
        DownloadFile = downloadFile;
    }

    /// <summary>A GET whose reply is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null, null);

    /// <summary>A POST of the bytes as they are (an empty array is still a POST).</summary>
    public static WebRequest Post(string url, byte[] body) =>
        new(url, "POST", body ?? throw new ArgumentNullException(nameof(body)), null, null);

    /// <summary>POST when there is a body, GET when there is none.</summary>
    public static WebRequest Create(string url, byte[]? body) => body is null ? Get(url) : Post(url, body);

    /// <summary>A POST whose body is streamed from a file, read when the request goes out.</summary>
    public static WebRequest PostFile(string url, string path) =>
        new(url, "POST", null, path ?? throw new ArgumentNullException(nameof(path)), null);

    /// <summary>
    /// A GET whose body is streamed into a temporary file beside <paramref name="path"/> and
    /// moved into place only when the whole body arrived with a success status.
    /// </summary>
    public static WebRequest Download(string url, string path) =>
        new(url, "GET", null, null, path ?? throw new ArgumentNullException(nameof(path)));

    /// <summary>The address asked.</summary>
    public string Url { get; }
    /// <summary>The HTTP method: GET or POST.</summary>
    public string Method { get; }
    /// <summary>The body sent, when it is held in memory.</summary>
    public byte[]? Body { get; }
    /// <summary>The file the body is streamed from, when it is one.</summary>
    public string? BodyFile { get; }
    /// <summary>Where a download's body goes, when it is one.</summary>
    public string? DownloadFile { get; }

    /// <summary>
    /// The longest reply body kept in memory, <see cref="MaxReplyBytes"/> unless set; a longer one
    /// fails the request (no more of it is read). Null takes any length. A download into a file is not limited.
    /// </summary>
    public int? MaxBytes { get; set; } = MaxReplyBytes;

    /// <summary>
    /// Reads a successful reply's body on the worker, before the request completes, so a long reply
    /// is not parsed on the main thread; its result is <see cref="Parsed"/>. It must not touch the
    /// app's state; an exception from it gives null and a log line.
    /// </summary>
    public Func<byte[], object?>? Parse { get; set; }

    /// <summary>What <see cref="Parse"/> made of a successful reply; null otherwise.</summary>
    public object? Parsed { get; private set; }

    /// <summary>Time on the loop's clock allowed for the whole exchange, body included; null waits as long as the server takes.</summary>
    public TimeSpan? Timeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// The longest body a download takes; one announced longer, or growing longer as it comes, fails
    /// the request and leaves no file. Null takes any length.
    /// </summary>
    public long? MaxDownloadBytes { get; set; }

    private long _bytesReceived;

    /// <summary>Body bytes of a download received so far; read it on the main thread to see a download move.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Set with the error when a download failed because its file could not be written (no space, no folder), not for want of an answer.</summary>
    public bool IsWriteError { get; private set; }

    /// <summary>Request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Whether <see cref="Send"/> was called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>Set on the main thread when the outcome has been applied.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Transport failure, time-out, abort or a status outside 200-299.</summary>
    public bool IsError => Error is not null;

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply's status, or 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body (empty for a download that was written to its file).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>Raised on the main thread once the request is done, whatever the outcome.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Sets a header, replacing one of the same name. "Content-Type" is sent exactly as given.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException("Headers cannot change after the request was sent.");
        int at = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var header = new KeyValuePair<string, string>(name, value);
        if (at >= 0) _headers[at] = header;
        else _headers.Add(header);
        return this;
    }

    /// <summary>Starts the exchange. Needs a running loop, where the outcome is delivered.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("A request is sent only once.");
        _loop = AppLoop.CurrentOrNull
            ?? throw new InvalidOperationException($"No AppLoop is running, so {Method} {Url} has nowhere to complete.");
        IsSent = true;
        _cts = new CancellationTokenSource();
        _ticket = _loop.Queue.Ticket();
        if (Timeout is { } limit && limit > TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan)
            _deadline = _loop.After(limit.TotalSeconds, TimeUp);
        var token = _cts.Token;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>The time-out came on the loop's clock before the outcome: the request ends now, and the exchange is cancelled.</summary>
    private void TimeUp()
    {
        if (IsDone) return;
        _timedOut = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        Finish(new Outcome { Error = "Request timeout" });
    }

    private volatile bool _timedOut;

    /// <summary>Cancels an outstanding request; it completes as an error ("Request aborted").</summary>
    public void Abort()
    {
        if (!IsSent || IsDone || _aborted) return;
        _aborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        var outcome = new Outcome { Error = "Request aborted" };
        if (_loop!.OnMainThread) Finish(outcome);
        else _loop.Queue.Post(_ticket, () => Finish(outcome));
    }

    /// <summary>Cancels what is outstanding and drops the completion callbacks.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Completed = null;
        Abort();
    }

    /// <summary>Names the method and the address.</summary>
    public override string ToString() => $"{Method} {Url}";

    private async Task RunAsync(CancellationToken token)
    {
        var outcome = new Outcome();
        try
        {
            using var message = BuildMessage();
            using var response = await WebHttp.ClientFor(message.RequestUri)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            outcome.Status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode && DownloadFile is not null)
            {
                await SaveToFileAsync(response, DownloadFile, outcome, token).ConfigureAwait(false);
            }
            else
            {
                var body = await ReadBodyAsync(response.Content, MaxBytes, token).ConfigureAwait(false);
                if (body is null)
                    outcome.Error = $"Reply too large: more than {MaxBytes} bytes";
                else
                {
                    outcome.Bytes = body;
                    if (!response.IsSuccessStatusCode)
                        outcome.Error = $"HTTP/{response.Version} {outcome.Status} {Log.Quote(response.ReasonPhrase)}".TrimEnd();
                    else if (Parse is { } parse)
                    {
                        try { outcome.Parsed = parse(body); }
                        catch (Exception e) { Log.Warning($"{Method} {Log.Quote(Url)}: the reply could not be read ({e.GetType().Name}: {Log.Quote(e.Message)})."); }
                    }
                }
            }
        }
        catch (OperationCanceledException) when (_aborted)
        {
            outcome.Error = "Request aborted";
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome.Error = _timedOut ? "Request timeout" : "Request aborted";
        }
        catch (Exception e)
        {
            outcome.Error = Describe(e);
        }
        _loop!.Queue.Post(_ticket, () => Finish(outcome));
        Interlocked.Decrement(ref _inFlight);
    }

    private static int _inFlight;

    /// <summary>
    /// Exchanges under way on worker threads, process-wide. A request stops counting once its
    /// outcome is queued for the main thread (one cancelled, once its worker has let go of it), so a
    /// test on a manual clock can let real time pass until the network has answered before it moves its clock.
    /// </summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
        if (ServiceKeyHeader.For(message.RequestUri) is { } key) message.Headers.TryAddWithoutValidation(ServiceKeyHeader.Name, key);
        HttpContent? content = null;
        if (Body is not null) content = new ByteArrayContent(Body);
        else if (BodyFile is not null)
        {
            if (!File.Exists(BodyFile)) throw new FileNotFoundException($"Body file not found: {BodyFile}");
            content = new StreamContent(new FileStream(BodyFile, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true));
        }
        message.Content = content;
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // A GET has no body, so nothing to describe.
                if (content is null) continue;
                // Parsed rather than StringContent's default, which would append "; charset=utf-8".
                if (MediaTypeHeaderValue.TryParse(value, out var type)) content.Headers.ContentType = type;
                else if (!content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"Header \"{name}\" cannot be sent.");
                continue;
            }
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (content is not null && content.Headers.TryAddWithoutValidation(name, value)) continue;
            throw new ArgumentException($"Header \"{name}\" cannot be sent.");
        }
        return message;
    }

    /// <summary>The body, or null (having read no more than the limit) when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, int? limit, CancellationToken token)
    {
        if (limit is not { } max) return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        long? announced = content.Headers.ContentLength;
        if (announced > max) return null;
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream((int)(announced ?? 0));
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > max) return null;
            kept.Write(buffer, 0, read);
        }
        return kept.Length == kept.Capacity ? kept.GetBuffer() : kept.ToArray();
    }

    private async Task SaveToFileAsync(HttpResponseMessage response, string path, Outcome outcome, CancellationToken token)
    {
        long? limit = MaxDownloadBytes;
        if (limit is { } announcedMax && response.Content.Headers.ContentLength > announcedMax)
        {
            outcome.Error = $"Download over {announcedMax} bytes";
            return;
        }
        // Which side failed decides what the user is told: the answer, or the file.
        bool bodyFault = false;
        try
        {
            await AtomicFile.WriteAsync(path, async (file, cancel) =>
            {
                Stream body;
                try { body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false); }
                catch { bodyFault = true; throw; }
                await using var _ = body;
                var buffer = new byte[81920];
                while (true)
                {
                    int read;
                    try { read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false); }
                    catch { bodyFault = true; throw; }
                    if (read == 0) return;
                    long total = Interlocked.Add(ref _bytesReceived, read);
                    if (limit is { } max && total > max)
                    {
                        bodyFault = true;
                        throw new DownloadTooLongException(max);
                    }
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                }
            }, null, token).ConfigureAwait(false);
        }
        catch (DownloadTooLongException e)
        {
            outcome.Error = e.Message;
        }
        catch (Exception e) when (!bodyFault && e is IOException or UnauthorizedAccessException)
        {
            outcome.Error = "Cannot write the download: " + e.Message;
            outcome.WriteError = true;
        }
    }

    private sealed class DownloadTooLongException(long max) : IOException($"Download over {max} bytes");

    private static string Describe(Exception e)
    {
        string text = e.Message;
        if (e is HttpRequestException && e.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
            text = $"{text} ({inner.Message})";
        return text;
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone) return;
        _deadline?.Dispose();
        _deadline = null;
        StatusCode = outcome.Status;
        _bytes = outcome.Bytes;
        Parsed = outcome.Parsed;
        _text = null;
        Error = outcome.Error;
        IsWriteError = outcome.Error is not null && outcome.WriteError;
        IsDone = true;
        var completed = Completed;
        Completed = null;
        if (completed is null) return;
        try { completed(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private sealed class Outcome
    {
        public int Status;
        public byte[] Bytes = Array.Empty<byte>();
        public object? Parsed;
        public string? Error;
        public bool WriteError;
    }
}
