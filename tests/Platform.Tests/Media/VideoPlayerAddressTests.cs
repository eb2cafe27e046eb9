/*
 * Tests how VideoPlayer takes media from bytes and from addresses, using header-only movies
 * written by Mp4Header. The fetch tests run a loopback HTTP server whose handler answers well,
 * stalls, trickles or sends too much. Two clocks matter: the stall and time limits run on the
 * engine's clock, which moves only by Frame and Advance, while the network and the deletion of
 * files take real time. A test therefore waits in real time for bytes to arrive before it advances
 * the engine. Temporary files are checked by comparing the set of fetch files before and after.
 */
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Media;

public class VideoPlayerAddressTests
{
    [Theory]
    [InlineData(3.0, 640, 360)]
    [InlineData(20.0, 1920, 1080)]
    [InlineData(0.0, 160, 120)]
    public void A_header_only_movie_reads_back_its_length(double seconds, int width, int height)
    {
        Assert.True(Mp4Header.TryReadDuration(Mp4Header.WriteHeaderOnly(seconds, width, height), out double read, out string error), error);
        // Three decimals means the length survives to the millisecond, and a length of zero is
        // still a readable movie.
        Assert.Equal(seconds, read, 3);
    }

    [Fact]
    public void Times_are_in_milliseconds_a_seek_without_media_does_nothing_and_another_scheme_ends_in_an_error()
    {
        using var engine = new EngineFixture();
        engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<VideoPlayer>());
        engine.Loop.Scenes.Load("S");
        var player = engine.Loop.Scenes.Find("Player")!.GetComponent<VideoPlayer>()!;
        string? error = null;
        player.Finished += p => error = p.Error;

        // With nothing open the seek is dropped without an exception, and the position stays at 0.
        player.SeekMs(5000);
        Assert.Equal(0, player.PositionMs);
        Assert.Equal(0f, player.BufferingProgress);

        player.Open("clip.mp4", Mp4Header.WriteHeaderOnly(200, 640, 360));
        player.SeekMs(50_000);
        // The 200 s header gives 200,000 ms, and the seek shows at once without a frame. Buffering
        // is complete because the whole movie was handed over as bytes.
        Assert.Equal((50_000.0, 200_000.0, 1f), (player.PositionMs, player.LengthMs, player.BufferingProgress));

        player.Open("ftp://127.0.0.1/clip.mp4", autoPlay: true);
        // The refusal reaches Finished in a frame, so the error is read only after one has run.
        engine.Frame();
        Assert.False(player.HasMediaInfo);
        Assert.Contains("http", error);
    }
}

/// <summary>
/// xunit makes a new instance for each test, so each has its own engine, player and counters.
/// Finished is counted as well as read, which lets a test prove that a failure was reported exactly
/// once.
/// </summary>
public sealed class VideoPlayerFetchTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly VideoPlayer _player;
    private string? _error;
    private int _finished;

    public VideoPlayerFetchTests()
    {
        // The scene has to be registered and loaded before Find can return the player.
        _engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<VideoPlayer>());
        _engine.Loop.Scenes.Load("S");
        _player = _engine.Loop.Scenes.Find("Player")!.GetComponent<VideoPlayer>()!;
        _player.Finished += p =>
        {
            _finished++;
            _error = p.Error;
        };
    }

    public void Dispose() => _engine.Dispose();

    private static readonly byte[] Movie = Mp4Header.WriteHeaderOnly(12, 640, 360);

    /// <summary>Answers with the movie, padded to <paramref name="length"/> bytes (announced unless chunked), in 64 KB pieces.</summary>
    private static async Task Serve(System.Net.HttpListenerContext context, long length, bool chunked)
    {
        var response = context.Response;
        // A chunked answer announces no length, so the player can notice its limit only by
        // counting what arrives.
        if (chunked) response.SendChunked = true;
        else response.ContentLength64 = length;
        var piece = new byte[64 * 1024];
        // The movie must fit in one piece, or CopyTo throws.
        Movie.CopyTo(piece, 0);
        for (long sent = 0; sent < length; sent += piece.Length)
        {
            // The last piece is cut to what is left: 300,000 bytes go out as four pieces of 65,536
            // and one of 37,856.
            await response.OutputStream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)));
            // Cleared after the first piece, so the movie is sent once and the rest of the body is
            // zeros.
            Array.Clear(piece);
        }
    }

    [Fact]
    public void A_fetched_video_is_kept_in_a_file_of_the_players_own_until_it_closes()
    {
        using var server = new Web.LoopbackServer(c => Serve(c, 300_000, chunked: false));
        _player.Open(server.BaseUrl + "clip.mp4", autoPlay: true);
        // Open returns while the fetch is still under way; the frames run by TickUntilLoaded let
        // it finish.
        Assert.True(_player.IsLoading);
        TickUntilLoaded();

        Assert.Equal((12.0, true), (_player.Duration, _player.IsPlaying));
        string file = _player.Source!.FilePath!;
        // The file holds the padding too, and the 12 s length is still read from the header at its
        // front.
        Assert.Equal(300_000, new FileInfo(file).Length);
        Assert.Equal(server.BaseUrl + "clip.mp4", _player.Source.Name);
        // Unix modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere only the
        // user may enter the folder or read and write the file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        _player.Close();
        // Deleted off the loop: letting go of a large file can take the file system a while.
        Web.TickingLoop.WaitReal(() => !File.Exists(file));
    }

    /// <summary>
    /// These texts are also the keys of the switch in the handler. "no answer" has no case there,
    /// so it goes straight to the endless wait.
    /// </summary>
    public static TheoryData<string> Failures => new() { "no answer", "stalled after 100 bytes", "a byte every 25 s after 100", "announced over 200 MB", "over the limit as it comes" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_fetch_that_stalls_for_30_s_trickles_or_runs_over_its_limit_fails_and_leaves_no_file(string how)
    {
        int asked = 0;
        // Starts at zero, so the trickling handler sends a byte only when the test releases it, in
        // step with the engine's clock.
        using var drips = new SemaphoreSlim(0);
        // Declared before it is assigned because the handler, which is an argument of the
        // constructor, reads its Stopping token.
        Web.LoopbackServer? server = null;
        using var _ = server = new Web.LoopbackServer(async c =>
        {
            Interlocked.Increment(ref asked);
            switch (how)
            {
                case "stalled after 100 bytes":
                    // Announcing 10,000 bytes and sending 100 keeps the client waiting for the
                    // rest.
                    c.Response.ContentLength64 = 10_000;
                    await c.Response.OutputStream.WriteAsync(Movie.AsMemory(0, 100));
                    await c.Response.OutputStream.FlushAsync();
                    break;
                case "a byte every 25 s after 100":
                    c.Response.ContentLength64 = 10_000;
                    await c.Response.OutputStream.WriteAsync(Movie.AsMemory(0, 100));
                    await c.Response.OutputStream.FlushAsync();
                    while (true)
                    {
                        await drips.WaitAsync(server!.Stopping);
                        await c.Response.OutputStream.WriteAsync(new byte[1]);
                        await c.Response.OutputStream.FlushAsync();
                    }
                case "announced over 200 MB":
                    // Only 100 bytes follow this header, so the announced size alone has to end
                    // the fetch.
                    c.Response.ContentLength64 = 210L * 1024 * 1024;
                    await c.Response.OutputStream.WriteAsync(Movie.AsMemory(0, 100)); // the headers go with the first bytes
                    break;
                case "over the limit as it comes":
                    await Serve(c, 10L * 1024 * 1024, chunked: true);
                    // This answer is complete, so the handler returns; the others fall through to
                    // a wait that holds the connection open until the server stops.
                    return;
            }
            await Task.Delay(Timeout.Infinite, server!.Stopping);
        });
        // Lowered to 1 MB so that the 10 MB chunked answer crosses the limit early.
        if (how == "over the limit as it comes") _player.MaxFetchBytes = 1024 * 1024;
        // Taken before Open, so that a file left by this fetch shows up as a difference at the
        // end.
        var before = FetchFiles();
        _player.Open(server.BaseUrl + "clip.mp4", autoPlay: true);
        // The request must have reached the server before the engine's clock moves, or the 30 s
        // could run out before the case under test begins. The counter is written on another
        // thread, hence Volatile.
        Web.TickingLoop.WaitReal(() => Volatile.Read(ref asked) > 0);
        if (how is "stalled after 100 bytes" or "a byte every 25 s after 100") Web.TickingLoop.WaitReal(() => _player.BytesFetched >= 100);

        if (how == "a byte every 25 s after 100")
        {
            // Each byte comes before 30 s without one; the fetch still ends once 30 s brought next to nothing.
            _engine.Advance(25);
            drips.Release();
            Web.TickingLoop.WaitReal(() => _player.BytesFetched >= 101);
            // This makes 29 s, and the 1.1 s below makes 30.1. A rule that only timed the gap
            // since the last byte would have started again at 25 s and run until 55, so ending
            // here shows that the amount received counts too.
            _engine.Advance(4);
            Assert.True(_player.IsLoading, "still loading before 30 s");
            _engine.Advance(1.1);
        }
        else if (how is "no answer" or "stalled after 100 bytes")
        {
            _engine.Advance(29);
            Assert.True(_player.IsLoading, "still loading before 30 s");
            Assert.Equal(0, _finished);
            _engine.Advance(1.1);
        }
        else TickUntil(() => !_player.IsLoading);

        Assert.False(_player.IsLoading);
        Assert.False(_player.HasMediaInfo);
        // One more frame gives the end its chance to be reported, and the count of 1 rules out a
        // second report.
        _engine.Frame();
        Assert.Equal(1, _finished);
        Assert.Contains("could not be fetched", _error);
        // Deletion may finish after the failure is reported, so this waits in real time until the
        // folders hold what they held before.
        Web.TickingLoop.WaitReal(() => FetchFiles().SetEquals(before));
    }

    [Fact]
    public void A_fetch_kept_moving_just_over_the_trickle_rate_ends_once_a_video_had_its_time()
    {
        using var drips = new SemaphoreSlim(0);
        Web.LoopbackServer? server = null;
        using var _ = server = new Web.LoopbackServer(async c =>
        {
            // 100 MB is below the size limit and far more than the test sends, so neither size nor
            // completion can end this fetch.
            c.Response.ContentLength64 = 100L * 1024 * 1024;
            await c.Response.OutputStream.WriteAsync(Movie.AsMemory(0, 100));
            await c.Response.OutputStream.FlushAsync();
            var piece = new byte[40_000];
            while (true)
            {
                await drips.WaitAsync(server!.Stopping);
                await c.Response.OutputStream.WriteAsync(piece);
                await c.Response.OutputStream.FlushAsync();
            }
        });
        var before = FetchFiles();
        _player.Open(server.BaseUrl + "clip.mp4", autoPlay: true);
        Web.TickingLoop.WaitReal(() => _player.BytesFetched >= 100);

        // 40 KB every 20 s: more than each 30 s must bring, for all the time a video has.
        for (long fetched = 100 + 40_000; fetched < 100 + 40_000 * (long)(Companion.Platform.Web.DownloadLimits.MaxVideoSeconds / 20); fetched += 40_000)
        {
            // If the limit is the 30 minutes named in the error, the loop makes 89 rounds: 1,780 s
            // and 3,560,100 bytes.
            _engine.Advance(20);
            drips.Release();
            // Each piece must be counted before the clock moves again; otherwise two steps could
            // look like 40 s without data.
            Web.TickingLoop.WaitReal(() => _player.BytesFetched >= fetched);
        }
        Assert.True(_player.IsLoading, "still loading within its time");
        Assert.Equal(0, _finished);
        // Takes the total from 1,780 s to 1,801 s, just past the limit, while only 21 s have gone
        // by since the last piece.
        _engine.Advance(21);

        Assert.False(_player.IsLoading);
        _engine.Frame();
        Assert.Equal(1, _finished);
        Assert.Contains("not done within 30 minutes", _error);
        Web.TickingLoop.WaitReal(() => FetchFiles().SetEquals(before));
    }

    [Fact]
    public void Closing_while_the_video_is_fetched_stops_the_fetch_and_leaves_no_file()
    {
        Web.LoopbackServer? server = null;
        using var _ = server = new Web.LoopbackServer(async c =>
        {
            c.Response.ContentLength64 = 10_000;
            await c.Response.OutputStream.WriteAsync(Movie.AsMemory(0, 100));
            await c.Response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, server!.Stopping);
        });
        var before = FetchFiles();
        _player.Open(server.BaseUrl + "clip.mp4", autoPlay: true);
        Web.TickingLoop.WaitReal(() => _player.BytesFetched >= 100);
        _player.Open("clip.mp4", Movie); // the user opens another video meanwhile
        // Bytes in memory need no fetch, so loading is over as soon as Open returns.
        Assert.False(_player.IsLoading);
        // 40 s is longer than the 30 s stall rule. If the dropped fetch were still watched, its
        // error would now land on the new video.
        _engine.Advance(40);
        Assert.Equal(12.0, _player.Duration);
        Assert.Null(_player.Error);
        Web.TickingLoop.WaitReal(() => FetchFiles().SetEquals(before));
    }

    private void TickUntilLoaded() => TickUntil(() => !_player.IsLoading);

    private void TickUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Limits real time, so a fetch that never ends fails the test instead of hanging it.
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("not done within 10 s of real time");
            Thread.Sleep(2);
            // With a 2 ms sleep, 10 s of real time allow at most about 5,000 frames, or 5 s of
            // engine time, so the 30 s stall rule cannot fire in here.
            _engine.Frame(0.001); // a millisecond of clock a frame: the network takes real time, the stall rule clock time
        }
    }

    /// <summary>Every file in the players' fetch folders of this process.</summary>
    private static HashSet<string> FetchFiles() =>
        Directory.GetDirectories(Path.GetTempPath(), "companion-video-" + Companion.Platform.Data.OwnedTempFolder.Tag + "-*")
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)).ToHashSet();
}
