using System.Security.Cryptography;

namespace Companion.Simulators.Cloud;

/// <summary>One dictation the service took part in: the frames as they came and the audio they carried.</summary>
public sealed class DictationSession
{
    public List<string> Frames { get; } = new();
    public List<byte> Audio { get; } = new();

    /// <summary>The reply sent, or null when none was.</summary>
    public string? Reply { get; internal set; }
}

/// <summary>
/// The dictation side of the simulated service: its own app id, key and secret (fresh for each
/// service), its clock for the date check, and where its words come from. A recording whose
/// SHA-256 is in <see cref="Words"/> is answered with that text; any other gets the next phrase of
/// <see cref="Script"/>, so the app works without speech. Tests can queue any text or raw reply.
/// </summary>
public sealed class DictationService
{
    public const int DefaultMaxSkewSeconds = 300;

    public static readonly string[] DefaultScript = ["开始编程", "前进", "挥手", "开始执行"];

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _words = new(StringComparer.Ordinal);
    private readonly Queue<string> _texts = new();
    private readonly Queue<string> _rawReplies = new();
    private readonly List<DictationSession> _sessions = new();
    private readonly List<string> _refusals = new();
    private string[] _script = DefaultScript;
    private int _next;
    private int _sid;
    private TaskCompletionSource? _hold;
    private bool _stopReading;
    private int _held;

    public string AppId { get; } = Hex(4);
    public string ApiKey { get; } = Hex(16);
    public string ApiSecret { get; } = Hex(16);

    /// <summary>The service's own time, against which the signed date is checked.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public int MaxSkewSeconds { get; set; } = DefaultMaxSkewSeconds;

    /// <summary>Phrases for recordings the table does not know, in turn, from the start again after the last.</summary>
    public IReadOnlyList<string> Script
    {
        get { lock (_gate) return _script; }
        set { lock (_gate) { _script = value.Count > 0 ? value.ToArray() : DefaultScript; _next = 0; } }
    }

    /// <summary>The text a recording is answered with.</summary>
    public void Teach(byte[] wav, string text)
    {
        lock (_gate) _words[Sha256(wav)] = text;
    }

    /// <summary>The next dictation is answered with this text, whatever it hears.</summary>
    public void AnswerNext(string text)
    {
        lock (_gate) _texts.Enqueue(text);
    }

    /// <summary>The next dictation is answered with this text as its whole reply, JSON or not.</summary>
    public void ReplyNext(string raw)
    {
        lock (_gate) _rawReplies.Enqueue(raw);
    }

    /// <summary>
    /// Holds every reply back, once the closing frame is in, until <see cref="ReleaseReplies"/>: a
    /// service that takes the connection and the audio and never answers.
    /// </summary>
    public void HoldReplies()
    {
        lock (_gate) _hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Takes the next connections and reads nothing from them, until <see cref="ReleaseReplies"/> drops
    /// them: a service that accepts and stops reading, so the client's sends stall once the buffers
    /// between are full.
    /// </summary>
    public void StopReading()
    {
        lock (_gate)
        {
            _hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _stopReading = true;
        }
    }

    /// <summary>Lets the held replies go, drops the connections not read, and answers the next dictations at once.</summary>
    public void ReleaseReplies()
    {
        TaskCompletionSource? hold;
        lock (_gate)
        {
            hold = _hold;
            _hold = null;
            _stopReading = false;
        }
        hold?.TrySetResult();
    }

    /// <summary>Dictations whose reply is held back right now; a test on a manual clock need not wait for them.</summary>
    public int HeldReplies => Volatile.Read(ref _held);

    internal Task? ReplyHold()
    {
        lock (_gate) return _hold?.Task;
    }

    /// <summary>While <see cref="StopReading"/> holds, what drops an accepted connection; else null.</summary>
    internal Task? ReadingHold()
    {
        lock (_gate) return _stopReading ? _hold?.Task : null;
    }

    internal void Holding(int change) => Interlocked.Add(ref _held, change);

    public IReadOnlyList<DictationSession> Sessions { get { lock (_gate) return _sessions.ToArray(); } }

    /// <summary>Why upgrades were refused, in order.</summary>
    public IReadOnlyList<string> Refusals { get { lock (_gate) return _refusals.ToArray(); } }

    internal DictationSession NewSession()
    {
        var session = new DictationSession();
        lock (_gate) _sessions.Add(session);
        return session;
    }

    internal void Refused(string why)
    {
        lock (_gate) _refusals.Add(why);
    }

    internal string NextSid()
    {
        lock (_gate) return "iat" + (++_sid).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A raw reply queued by a test, or null.</summary>
    internal string? TakeRawReply()
    {
        lock (_gate) return _rawReplies.Count > 0 ? _rawReplies.Dequeue() : null;
    }

    /// <summary>The words for a recording: a queued text, the taught one, or the script's next.</summary>
    internal string WordsFor(byte[] audio)
    {
        lock (_gate)
        {
            if (_texts.Count > 0) return _texts.Dequeue();
            if (_words.TryGetValue(Sha256(audio), out var taught)) return taught;
            string text = _script[_next % _script.Length];
            _next = (_next + 1) % _script.Length;
            return text;
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _words.Clear();
            _texts.Clear();
            _rawReplies.Clear();
            _sessions.Clear();
            _refusals.Clear();
            _script = DefaultScript;
            _next = 0;
        }
        ReleaseReplies();
        Clock = () => DateTimeOffset.UtcNow;
        MaxSkewSeconds = DefaultMaxSkewSeconds;
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    private static string Hex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();
}
