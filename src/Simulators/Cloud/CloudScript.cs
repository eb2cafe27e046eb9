using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// How a test wants one path answered, in place of (or before) the service's own endpoint: a fixed
/// reply, a delay, and a number of attempts to fail first. A script stays until the cloud's scripts
/// are cleared; each setter replaces what it sets and returns the script for chaining.
/// </summary>
public sealed class CloudScript
{
    private readonly object _gate;
    private CloudReply? _reply;
    private TimeSpan _delay;
    private int _failLeft;
    private int _failStatus = 500;
    private int _hits;
    private TaskCompletionSource? _hold;
    private Func<CloudRequest, bool>? _holdOnly;
    private int? _cutAfter;
    private int? _stallAfter;
    private TaskCompletionSource? _stall;
    private SemaphoreSlim? _drips;

    internal CloudScript(string path, object gate)
    {
        Path = path;
        _gate = gate;
    }

    /// <summary>The path it answers, without leading slashes.</summary>
    public string Path { get; }

    /// <summary>Requests this script has seen, failed ones included.</summary>
    public int Hits { get { lock (_gate) return _hits; } }

    /// <summary>Attempts still to be failed.</summary>
    public int FailuresLeft { get { lock (_gate) return _failLeft; } }

    /// <summary>Answers every request with this reply instead of the endpoint's.</summary>
    public CloudScript Reply(CloudReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        lock (_gate) _reply = reply;
        return this;
    }

    /// <summary>Answers with this JSON body (status 200).</summary>
    public CloudScript Reply(JsonNode body) => Reply(CloudReply.Json(body));

    /// <summary>Answers with this text as a JSON reply, valid or not.</summary>
    public CloudScript ReplyJsonText(string text) => Reply(CloudReply.JsonText(text));

    /// <summary>Answers {"code": code, "msg": msg}.</summary>
    public CloudScript Code(int code, string msg = "scripted") => Reply(CloudReply.Code(code, msg));

    /// <summary>Answers with a body that is not JSON.</summary>
    public CloudScript NotJson(string text = "<html>Service Unavailable</html>", string contentType = "text/html") =>
        Reply(CloudReply.Text(text, contentType));

    /// <summary>Answers with this HTTP status and a short text body.</summary>
    public CloudScript Status(int status) => Reply(CloudReply.Text($"status {status}", "text/plain", status));

    /// <summary>
    /// Holds every answer (failures included) back for this long from its request's arrival: on the
    /// service's <see cref="SimulatedCloud.DelayClock"/> when a test gives it one (its manual clock), else real time.
    /// </summary>
    public CloudScript Delay(TimeSpan delay)
    {
        if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delay));
        lock (_gate) _delay = delay;
        return this;
    }

    /// <summary>
    /// Fails the next <paramref name="attempts"/> requests: with the HTTP status given, or, with
    /// status 0, by dropping the connection without an answer.
    /// </summary>
    public CloudScript FailNext(int attempts, int status = 500)
    {
        if (attempts < 0) throw new ArgumentOutOfRangeException(nameof(attempts));
        if (status != 0 && (status < 100 || status > 599)) throw new ArgumentOutOfRangeException(nameof(status));
        lock (_gate)
        {
            _failLeft = attempts;
            _failStatus = status;
        }
        return this;
    }

    /// <summary>
    /// Holds every answer back until <see cref="Release"/>, however long the test's clock runs: a
    /// late answer without depending on how fast the machine is.
    /// </summary>
    public CloudScript Hold() => Hold(null);

    /// <summary>Holds back only the requests <paramref name="only"/> picks (called in arrival order); the others are answered at once.</summary>
    public CloudScript Hold(Func<CloudRequest, bool>? only)
    {
        lock (_gate)
        {
            _hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _holdOnly = only;
        }
        return this;
    }

    /// <summary>Lets the held answers go, and answers the next requests at once.</summary>
    public CloudScript Release()
    {
        TaskCompletionSource? hold, stall;
        lock (_gate)
        {
            hold = _hold;
            stall = _stall;
            _hold = _stall = null;
            _holdOnly = null;
            _stallAfter = null;
            _drips = null;
        }
        hold?.TrySetResult();
        stall?.TrySetResult();
        return this;
    }

    /// <summary>
    /// Sends the answer's headers (its full length announced) and its first <paramref name="bytes"/>
    /// bytes, then nothing more until <see cref="Release"/>, however long the test's clock runs: a
    /// download that stalls midway. The rest follows on release.
    /// </summary>
    public CloudScript StallAfter(int bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        lock (_gate)
        {
            _stallAfter = bytes;
            _stall ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _drips ??= new SemaphoreSlim(0);
        }
        return this;
    }

    /// <summary>Lets <paramref name="bytes"/> more of a stalled answer (<see cref="StallAfter"/>) go: a trickle, a byte (or a few) whenever the test says.</summary>
    public CloudScript Drip(int bytes = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        SemaphoreSlim drips;
        lock (_gate) drips = _drips ?? throw new InvalidOperationException("Only a stalled answer drips: StallAfter first.");
        drips.Release(bytes);
        return this;
    }

    /// <summary>
    /// Sends the answer's headers (its full length announced) and only its first
    /// <paramref name="bytes"/> bytes, then drops the connection: a download cut off midway.
    /// </summary>
    public CloudScript CutAfter(int bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        lock (_gate) _cutAfter = bytes;
        return this;
    }

    /// <summary>Stops replacing the endpoint's reply; delay and failures stay.</summary>
    public CloudScript UseEndpoint()
    {
        lock (_gate) _reply = null;
        return this;
    }

    internal Plan Take(CloudRequest request)
    {
        lock (_gate)
        {
            _hits++;
            int? fail = null;
            if (_failLeft > 0)
            {
                _failLeft--;
                fail = _failStatus;
            }
            var hold = _hold is not null && (_holdOnly is null || _holdOnly(request)) ? _hold.Task : null;
            var stall = _stallAfter is { } at && _stall is not null && _drips is not null ? (at, _stall.Task, _drips) : ((int, Task, SemaphoreSlim)?)null;
            return new Plan(_delay, fail, _reply, hold, _cutAfter, stall);
        }
    }

    internal readonly record struct Plan(TimeSpan Delay, int? FailStatus, CloudReply? Reply, Task? Hold, int? CutAfter = null, (int Bytes, Task Until, SemaphoreSlim Drips)? Stall = null);
}
