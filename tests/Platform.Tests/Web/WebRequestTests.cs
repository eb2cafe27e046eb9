/*
 * Exercises WebRequest from end to end against a real local server: replies, failures, limits,
 * downloads, and the thread and moment of completion. Transfers run in real time on other threads,
 * while a request completes when the loop is ticked, so most tests go through Run, which sends and
 * ticks until the request is done. Tests that look at the state before completion send by
 * themselves and use TickingLoop.WaitReal, which waits without ticking. The server is shared by
 * the whole class; the loop and the temporary folder are new for each test.
 */
using System.Collections;
using System.Text;
using Companion.Platform.Loop;
using Companion.Platform.Web;

namespace Companion.Platform.Tests.Web;

public sealed class WebRequestTests : IClassFixture<WebServerFixture>, IDisposable
{
    private readonly WebServerFixture _web;
    private readonly TickingLoop _loop = new();
    /// <summary>
    /// A folder of its own for each test, so that a listing of it shows exactly what that test's
    /// download left behind.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("webreq-").FullName;

    public WebRequestTests(WebServerFixture web) => _web = web;

    public void Dispose()
    {
        _loop.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Returns only once the request is done, failed or not; a request that never finishes ends in
    /// a TimeoutException from TickUntil after 10 s of real time.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _loop.TickUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_200_reply_arrives_as_text_and_bytes()
    {
        var request = Run(WebRequest.Get(_web.Url("text")));

        Assert.False(request.IsError, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(WebServerFixture.ReplyText, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(WebServerFixture.ReplyText), request.Bytes);
    }

    /// <summary>
    /// Each row holds the path, the time-out in seconds, the expected status and a part of the
    /// error text. Status 0 means that no reply came. The wording of a refused connection is left
    /// open: its empty part matches any text, so the check for a non-empty Error is what counts
    /// there.
    /// </summary>
    public static TheoryData<string, double, int, string> Failures => new()
    {
        { "fail", 15, 500, "500" },
        { "slow", 0.3, 0, "timeout" },
        { "refused", 15, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Error_statuses_time_outs_and_transport_failures_are_errors(string path, double timeout, int status, string errorPart)
    {
        string url = path == "refused" ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/x" : _web.Url(path);
        var request = WebRequest.Get(url);
        request.Timeout = TimeSpan.FromSeconds(timeout);

        Run(request);

        Assert.True(request.IsError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains(errorPart, request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(status, request.StatusCode);
    }

    [Fact]
    public void The_time_out_runs_on_the_loops_clock_and_cancels_the_exchange_when_it_is_up()
    {
        // InFlight is static, so the test compares with the count from before the send and not
        // with zero.
        int before = WebRequest.InFlight;
        var request = WebRequest.Get(_web.Url("slow"));
        request.Timeout = TimeSpan.FromSeconds(15);
        request.Send();

        // The server answers after 5 s of real time; the loop's clock runs far ahead of it.
        for (int frame = 0; frame < 15 * 60 - 1; frame++) _loop.Tick();
        Assert.False(request.IsDone);
        _loop.Tick();

        Assert.True(request.IsDone);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
        // The exchange under way was given up, not left to run into the server's late answer.
        TickingLoop.WaitReal(() => WebRequest.InFlight == before, limitSeconds: 2);
    }

    [Theory]
    [InlineData("limit", false)]
    [InlineData("over", true)]
    [InlineData("over-chunked", true)]
    public void A_reply_kept_in_memory_over_8_mb_is_refused_as_a_failure(string path, bool refused)
    {
        var request = Run(WebRequest.Get(_web.Url(path)));

        // The limit itself is still allowed: a body of exactly MaxReplyBytes passes, and a longer
        // one fails with no bytes kept.
        Assert.Equal(refused, request.IsError);
        if (refused)
        {
            Assert.Contains("too large", request.Error, StringComparison.Ordinal);
            Assert.Empty(request.Bytes);
        }
        else Assert.Equal(WebRequest.MaxReplyBytes, request.Bytes.Length);
    }

    [Fact]
    public void A_reply_is_parsed_on_the_worker_and_only_a_successful_one()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the NotEqual check below also fails if the parser
        // never ran.
        int parsedOn = mainThread;
        var request = WebRequest.Get(_web.Url("text"));
        request.Parse = bytes =>
        {
            parsedOn = Environment.CurrentManagedThreadId;
            return Encoding.UTF8.GetString(bytes).Length;
        };
        Run(request);
        Assert.Equal(WebServerFixture.ReplyText.Length, request.Parsed);
        Assert.NotEqual(mainThread, parsedOn);

        var throwing = WebRequest.Get(_web.Url("text"));
        // An exception from the parser does not spoil the reply: the request still succeeds, and
        // Parsed stays null.
        throwing.Parse = _ => throw new FormatException("not what was expected");
        Run(throwing);
        Assert.False(throwing.IsError);
        Assert.Null(throwing.Parsed);

        var failed = WebRequest.Get(_web.Url("fail"));
        // This parser would return 1, so a null Parsed shows that it was not used for the 500
        // reply.
        failed.Parse = _ => 1;
        Run(failed);
        Assert.Null(failed.Parsed);
    }

    [Fact]
    public void A_download_into_a_file_may_be_longer_than_a_reply_in_memory()
    {
        string path = Path.Combine(_folder, "long.bin");
        // The same path is refused as too large when its reply is kept in memory; here the whole
        // body must reach the file.
        var request = Run(WebRequest.Download(_web.Url("over"), path));

        Assert.False(request.IsError, request.Error);
        Assert.Equal(WebServerFixture.OverLimitBody.Length, new FileInfo(path).Length);
    }

    /// <summary>
    /// Null and empty differ: null makes a GET, and the Content-Type that was set is not sent,
    /// while an empty body is still a POST with its type. The last row has a character of three
    /// bytes in UTF-8, so its 7 characters must arrive as 9 bytes.
    /// </summary>
    [Theory]
    [InlineData(null, "GET", null)]
    [InlineData("", "POST", "application/json")]
    [InlineData("{\"名\":1}", "POST", "application/json")]
    public void A_body_makes_a_post_with_the_content_type_exactly_as_set(string? body, string method, string? contentType)
    {
        byte[]? bytes = body is null ? null : Encoding.UTF8.GetBytes(body);
        var request = WebRequest.Create(_web.Url("echo"), bytes).SetHeader("Content-Type", "application/json");

        Run(request);

        Assert.False(request.IsError, request.Error);
        // The server is shared and keeps the requests of earlier tests, so the latest one for this
        // path is the one just sent.
        var seen = _web.Server.Last("echo");
        Assert.Equal(method, seen.Method);
        Assert.Equal(contentType, seen.ContentType);
        Assert.Equal(bytes ?? Array.Empty<byte>(), seen.Body);
        Assert.Equal(bytes ?? Array.Empty<byte>(), request.Bytes);
    }

    [Fact]
    public void A_file_body_goes_out_as_it_is_with_its_headers_in_order_and_no_content_type()
    {
        string path = Path.Combine(_folder, "clip.mp4");
        File.WriteAllBytes(path, WebServerFixture.BigBody);
        var request = WebRequest.PostFile(_web.Url("echo"), path)
            .SetHeader("user-id", "dTE=")
            .SetHeader("app-token", "tok")
            .SetHeader("media-type", ".mp4");
        request.Timeout = null;

        Run(request);

        Assert.False(request.IsError, request.Error);
        var seen = _web.Server.Last("echo");
        Assert.Equal("POST", seen.Method);
        // Nothing may add a Content-Type on its own when the caller set none.
        Assert.Null(seen.ContentType);
        Assert.Equal(WebServerFixture.BigBody, seen.Body);
        // Header names are compared in lower case because HTTP does not tell cases apart; the
        // order is that of the SetHeader calls.
        var names = seen.Headers.Select(h => h.Key.ToLowerInvariant()).ToList();
        Assert.True(names.IndexOf("user-id") < names.IndexOf("app-token") && names.IndexOf("app-token") < names.IndexOf("media-type"));
        Assert.Equal("tok", seen.Headers.Single(h => h.Key.Equals("app-token", StringComparison.OrdinalIgnoreCase)).Value);
    }

    [Fact]
    public void A_missing_body_file_is_an_error_not_an_exception()
    {
        // The missing file comes to light in Send or later, and it must end up in Error, with the
        // file's name, instead of being thrown out of Run.
        var request = Run(WebRequest.PostFile(_web.Url("echo"), Path.Combine(_folder, "gone.mp4")));

        Assert.True(request.IsError);
        Assert.Contains("gone.mp4", request.Error);
    }

    [Fact]
    public void A_download_lands_whole_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_folder, "video.mp4");

        var request = Run(WebRequest.Download(_web.Url("big"), path));

        Assert.False(request.IsError, request.Error);
        Assert.Equal(WebServerFixture.BigBody, File.ReadAllBytes(path));
        // The listing must hold the target and nothing else, so a leftover temporary file under
        // any name would show up.
        Assert.Equal(new[] { path }, Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("fail", 15)]
    [InlineData("slow", 0.3)]
    [InlineData("cut", 15)]
    public void A_failed_download_keeps_the_file_that_was_there(string path, double timeout)
    {
        string target = Path.Combine(_folder, "action.mad");
        // The old content stands for an earlier good download. A failure by status, by time-out or
        // in the middle of the body must neither overwrite nor delete it, and must leave no second
        // file beside it.
        File.WriteAllText(target, "old");
        var request = WebRequest.Download(_web.Url(path), target);
        request.Timeout = TimeSpan.FromSeconds(timeout);

        Run(request);

        Assert.True(request.IsError);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("big")]
    [InlineData("chunked")]
    public void A_download_over_its_limit_fails_and_leaves_no_file(string path)
    {
        var request = WebRequest.Download(_web.Url(path), Path.Combine(_folder, "video.mp4"));
        // The limit appears in the error as plain digits, 1000000, which the test looks for.
        request.MaxDownloadBytes = 1_000_000;

        Run(request);

        Assert.True(request.IsError);
        Assert.Contains("1000000", request.Error);
        // Going over the limit is the reply's fault and not the disk's, so it does not count as a
        // write error.
        Assert.False(request.IsWriteError);
        // The file may be removed on another thread shortly after the request is done, so the test
        // waits for the empty folder instead of checking once.
        TickingLoop.WaitReal(() => Directory.GetFiles(_folder).Length == 0);
    }

    [Fact]
    public void The_bytes_received_grow_as_the_body_arrives_and_an_abort_leaves_no_file()
    {
        var request = WebRequest.Download(_web.Url("trickle"), Path.Combine(_folder, "video.mp4"));
        request.Send();
        // An exact match: a tick has to see the count at one whole piece, which shows that
        // progress is reported while the body is still arriving.
        _loop.TickUntil(() => request.BytesReceived == WebServerFixture.TricklePiece);
        Assert.False(request.IsDone);

        request.Abort();

        // No tick lies between Abort and this check, so Abort itself must put the request into its
        // failed state; only the clean-up of the file is waited for.
        Assert.True(request.IsError);
        TickingLoop.WaitReal(() => Directory.GetFiles(_folder).Length == 0);
    }

    [Theory]
    [InlineData("no folder", true)]
    [InlineData("fail", false)]
    [InlineData("cut", false)]
    public void A_download_that_cannot_be_written_is_a_write_error_and_a_network_fault_is_not(string what, bool writeError)
    {
        // The subfolder gone is never created, so the file cannot be opened. That row asks for
        // big, which the server delivers in full, so the only possible cause is the local path;
        // the other two rows have a good path and a bad reply.
        string target = what == "no folder" ? Path.Combine(_folder, "gone", "action.mad") : Path.Combine(_folder, "action.mad");

        var request = Run(WebRequest.Download(_web.Url(what == "no folder" ? "big" : what), target));

        Assert.True(request.IsError);
        Assert.Equal(writeError, request.IsWriteError);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void The_completion_runs_on_the_main_thread_and_only_inside_a_tick()
    {
        int calls = 0;
        int thread = -1;
        var request = WebRequest.Get(_web.Url("text"));
        request.Completed += _ => { calls++; thread = Environment.CurrentManagedThreadId; };

        request.Send();
        // Waits without ticking until the worker has put the completion into the loop's queue. It
        // then has to stay there: the request is not done and the callback has not run until the
        // single Tick below.
        TickingLoop.WaitReal(() => !_loop.Loop.Queue.IsEmpty);

        Assert.False(request.IsDone);
        Assert.Equal(0, calls);
        _loop.Tick();
        Assert.True(request.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal(_loop.Loop.MainThreadId, thread);
    }

    [Fact]
    public void A_routine_that_yields_the_request_resumes_after_it_completed()
    {
        var seen = new List<string>();
        IEnumerator Body()
        {
            var request = WebRequest.Get(_web.Url("text"));
            seen.Add("sent");
            // Yielding what Send returns parks the routine until the request is done. If it
            // resumed too early, the list would hold "not done" in place of the reply text.
            yield return request.Send();
            seen.Add(request.IsDone ? request.Text : "not done");
        }

        var routine = _loop.Loop.Routines.Start(Body());
        _loop.TickUntil(() => routine.IsDone);

        Assert.Equal(new[] { "sent", WebServerFixture.ReplyText }, seen);
    }

    [Fact]
    public void Abort_completes_once_as_an_error_and_dispose_drops_the_callback()
    {
        int aborted = 0, disposed = 0;
        var first = WebRequest.Get(_web.Url("slow"));
        first.Completed += _ => aborted++;
        var second = WebRequest.Get(_web.Url("slow"));
        second.Completed += _ => disposed++;
        first.Send();
        second.Send();

        first.Abort();
        second.Dispose();
        // Gives a second or unwanted callback the chance to arrive: 30 ticks over at least 150 ms.
        // The server takes 5 s to answer this path, so neither request can finish by itself in
        // that time.
        for (int i = 0; i < 30; i++) { Thread.Sleep(5); _loop.Tick(); }

        Assert.True(first.IsDone);
        Assert.Equal("Request aborted", first.Error);
        Assert.Equal(1, aborted);
        Assert.True(second.IsDone);
        Assert.Equal(0, disposed);
    }

    [Fact]
    public void Sending_without_a_loop_fails_at_once()
    {
        // After Shutdown there is no current loop to deliver a completion, so the call must throw
        // at once and not leave a request that never ends. Dispose shuts the same loop down again,
        // so a second Shutdown has to be harmless.
        _loop.Loop.Shutdown();

        var error = Assert.Throws<InvalidOperationException>(() => WebRequest.Get(_web.Url("text")).Send());
        Assert.Contains("AppLoop", error.Message);
    }
}
