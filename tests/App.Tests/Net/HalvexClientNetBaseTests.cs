/*
 * Runs HalvexClientNetBase.ConnectAndWait as a routine on a NetSession's behaviour, against the
 * simulated web service, and checks retries, time-outs, GET or POST, callback order and what
 * counts as a result. Start hooks up to two callbacks that append a tag to _calls and keep the
 * last value in _result or _raw. A test scripts the service first, calls Start, runs frames until
 * the expected tags or requests are there, then compares tags, requests and log lines.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Companion.App.Tests.Harness;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

public sealed class HalvexClientNetBaseTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, so the picture test has to write that type out in
    /// full.
    /// </summary>
    private const string Path = "web/AndroidVersion";
    private readonly NetSession _s;
    /// <summary>
    /// Tags in the order the callbacks ran, so one comparison covers which came, how often and in
    /// what order.
    /// </summary>
    private readonly List<string> _calls = new();
    private ResultInfo? _result;
    private RawReply? _raw;

    public HalvexClientNetBaseTests() => _s = new NetSession();

    public void Dispose() => _s.Dispose();

    private void Start(string url, byte[]? body, bool result = true, bool download = false)
    {
        // A callback that is switched off goes in as null, so the client itself sees that nobody
        // wants that form. A null argument is tagged "none", which keeps no reply apart from an
        // empty body ("download:0").
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body,
            result ? r => { _result = r; _calls.Add(r is null ? "result:none" : "result:" + r.code); } : null,
            download ? d => { _raw = d; _calls.Add(d is null ? "download:none" : "download:" + d.data.Length); } : null));
    }

    /// <summary>
    /// Counts each line with the class's prefix, and the "not a JSON record" line has it too, so it
    /// equals the failed attempts only where nothing else is logged.
    /// </summary>
    private int AttemptLogLines => _s.LogLines.Count(l => l.Contains("HalvexClientNetBase:", StringComparison.Ordinal));

    private static string UnreachableUrl()
    {
        // A port that was free a moment ago: nothing listens there, so every attempt is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the chosen number can be read only once the listener
        // has started.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/web/AndroidVersion";
    }

    [Fact]
    public void Unreachable_server_gets_three_attempts_then_empty_result_before_empty_download()
    {
        Start(UnreachableUrl(), null, result: true, download: true);
        _s.TickUntil(() => _calls.Count == 2);

        Assert.Equal(new[] { "result:none", "download:none" }, _calls);
        Assert.Equal(HalvexClientNetBase.MaxAttempts, AttemptLogLines);
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "status 500", 500 },
        { "status 404", 404 },
        { "status 503", 503 },
        { "dropped connection", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failed_attempt_counts_and_the_third_ends_the_call(string kind, int status)
    {
        // Ten failures outlast the three attempts, so the call ends because the client gives up
        // and not because a good reply arrives.
        _s.Cloud.Script(Path).FailNext(10, status);
        Start(_s.Cloud.Url(Path), null);
        _s.TickUntil(() => _calls.Count == 1);
        // The callback alone doesn't prove that retrying is over; this leaves time for a fourth
        // request, which the count below would catch.
        _s.Settle();

        Assert.True(_calls.SequenceEqual(new[] { "result:none" }), kind);
        Assert.Equal(3, _s.Cloud.RequestsTo(Path).Count);
        Assert.Equal(3, AttemptLogLines);
    }

    [Fact]
    public void A_reply_on_the_second_attempt_is_delivered_normally()
    {
        _s.Cloud.Store.VersionCode = "2.4.0";
        _s.Cloud.Script(Path).FailNext(1);
        Start(_s.Cloud.Url(Path), null);
        _s.TickUntil(() => _calls.Count == 1);
        _s.Settle();

        // The failed first attempt shows only in the counts, two requests and one log line; the
        // caller gets a single callback.
        Assert.Equal(new[] { "result:207" }, _calls);
        Assert.Equal("2.4.0", _result!.version_code);
        Assert.Equal(2, _s.Cloud.RequestsTo(Path).Count);
        Assert.Equal(1, AttemptLogLines);
    }

    [Fact]
    public void A_time_out_is_a_failed_attempt()
    {
        HalvexClientNetBase.RequestTimeout = TimeSpan.FromMilliseconds(150);
        // The 2 s delay outlasts the 150 ms limit in each attempt, so the late reply can't rescue
        // any of them.
        _s.Cloud.Script(Path).Delay(TimeSpan.FromSeconds(2));
        Start(_s.Cloud.Url(Path), null);
        _s.TickUntil(() => _calls.Count == 1);

        Assert.Equal(new[] { "result:none" }, _calls);
        Assert.Equal(3, AttemptLogLines);
        Assert.Contains(_s.LogLines, l => l.Contains("timeout", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_reply_that_never_comes_ends_as_no_reply_after_three_attempts_of_15_s_on_the_apps_clock()
    {
        _s.Cloud.Script(Path).Hold();
        Start(_s.Cloud.Url(Path), null, result: true, download: true);
        // One frame sends the first request before the clock is moved, so that the steps below
        // measure from its start.
        _s.Tick();

        foreach (int attempt in new[] { 1, 2, 3 })
        {
            // Stops just short of the limit: 14.9 s into attempt 2 there are two requests and no
            // callback. The last 0.1 s completes the 15 s and starts the next attempt or, after
            // the third, ends the call at about 45 s.
            _s.H.Advance(14.9);
            Assert.Equal(attempt, _s.Cloud.RequestsTo(Path).Count);
            Assert.Empty(_calls);
            _s.H.Advance(0.1);
        }

        Assert.Equal(new[] { "result:none", "download:none" }, _calls);
        Assert.Equal(3, _s.Cloud.RequestsTo(Path).Count);
        // Each attempt given up was cancelled: the service holds none of them for a client that is gone.
        Assert.Equal(0, _s.Cloud.HeldRequests);
    }

    /// <summary>
    /// Null and a zero-length array are different cases: only null gives GET, while an empty array
    /// is still a POST with the JSON content type. The é takes two bytes in UTF-8, so the byte
    /// comparison also catches a change of encoding.
    /// </summary>
    public static TheoryData<string, byte[]?, string, string> Methods => new()
    {
        { "absent body", null, "GET", "" },
        { "empty body", Array.Empty<byte>(), "POST", "application/json" },
        { "JSON body", "{\n  \"user_id\": \"é\"\n}"u8.ToArray(), "POST", "application/json" },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Body_decides_between_get_and_post_with_the_exact_content_type(string kind, byte[]? body, string method, string contentType)
    {
        Start(_s.Cloud.Url(Path), body);
        _s.TickUntil(() => _calls.Count == 1);

        var seen = Assert.Single(_s.Cloud.RequestsTo(Path));
        Assert.True(method == seen.Method, kind);
        Assert.Equal(contentType, seen.ContentType);
        Assert.Equal(body ?? Array.Empty<byte>(), seen.Body);
        Assert.Equal(207, _result!.code);
    }

    [Fact]
    public void A_picture_download_hands_over_the_bytes_and_never_parses_them()
    {
        using var folder = new TempDir();
        // 0xFF can't occur in UTF-8, so bytes that passed through text on the way would come out
        // changed.
        byte[] png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0xFF, 0x00, 0x7B };
        File.WriteAllBytes(System.IO.Path.Combine(folder.Path, "avatar 1.png"), png);
        _s.Cloud.FilesFolder = folder.Path;

        Start(_s.Cloud.FileUrl("avatar 1.png"), null, result: false, download: true);
        _s.TickUntil(() => _calls.Count == 1);

        Assert.Equal(png, _raw!.data);
        Assert.Equal("GET", Assert.Single(_s.Cloud.Requests).Method);
        // A failed parse leaves a log line naming JSON, so its absence is the sign that none was
        // tried.
        Assert.DoesNotContain(_s.LogLines, l => l.Contains("JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_code_reaches_the_result_callback_as_a_record()
    {
        _s.Cloud.Script(SignInEndpoints.LoginPath).Reply(new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = HalvexClientNetBase.LOGINPwdError,
            ["msg"] = "wrong password",
        });
        Start(_s.Cloud.Url(SignInEndpoints.LoginPath), "{}"u8.ToArray());
        _s.TickUntil(() => _calls.Count == 1);

        Assert.Equal(HalvexClientNetBase.LOGINPwdError, _result!.code);
        Assert.Equal("wrong password", _result.msg);
        // The reply has no list at all, yet the record must hold an empty one and not null. The
        // single request below shows that an error code is an answer, not a failed attempt.
        Assert.Empty(_result.vod_list);
        Assert.Single(_s.Cloud.RequestsTo(SignInEndpoints.LoginPath));
    }

    [Theory]
    [InlineData("<html>Bad Gateway</html>")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"code\": 207,")]
    public void A_reply_that_is_not_a_JSON_record_gives_no_result_without_retrying(string body)
    {
        _s.Cloud.Script(Path).ReplyJsonText(body);
        Start(_s.Cloud.Url(Path), null, result: true, download: true);
        _s.TickUntil(() => _calls.Count == 2);
        _s.Settle();

        // The raw bytes are still handed over when parsing fails: the HTML row gives
        // "result:none", then "download:24".
        Assert.Equal(new[] { "result:none", "download:" + Encoding.UTF8.GetByteCount(body) }, _calls);
        Assert.Single(_s.Cloud.RequestsTo(Path));
        Assert.Contains(_s.LogLines, l => l.Contains("HalvexClientNetBase:", StringComparison.Ordinal) && l.Contains("not a JSON record", StringComparison.Ordinal));
    }

    [Fact]
    public void An_owner_destroyed_mid_request_gets_no_callback()
    {
        _s.Cloud.Script(Path).Delay(TimeSpan.FromMilliseconds(300));
        Start(_s.Cloud.Url(Path), null, result: true, download: true);
        // Waits until the service has the request, so the owner is destroyed within the 300 ms
        // delay and not before sending.
        _s.TickUntil(() => _s.Cloud.RequestsTo(Path).Count == 1);
        Node.DestroyImmediate(_s.Owner.Node);

        _s.Settle();
        // Thirty more frames give a late callback or a retry its chance to appear.
        for (int i = 0; i < 30; i++) _s.Tick();

        Assert.Empty(_calls);
        Assert.Single(_s.Cloud.RequestsTo(Path));
    }

    [Fact]
    public void A_call_that_is_only_a_report_sends_once_and_calls_nothing()
    {
        _s.Cloud.Script("api_v2/course/UserCourseComplete").Code(HalvexClientNetBase.URLResultSUCCESS);
        var routine = _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(_s.Cloud.Url("api_v2/course/UserCourseComplete"), "{}"u8.ToArray()));
        // With no callbacks there are no tags to wait for, so the routine's own state tells when
        // the call is over. IsStopped then separates running to the end from being cut short.
        _s.TickUntil(() => routine.IsDone);

        Assert.Single(_s.Cloud.RequestsTo("api_v2/course/UserCourseComplete"));
        Assert.False(routine.IsStopped);
    }
}

/// <summary>A folder for one test's files, deleted afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The GUID keeps folders of tests running side by side apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "companion-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A folder that can't be removed, for instance because a file in it is in use, must not
        // fail the test; exceptions other than IOException still come through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
