using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Companion.App.Tests.Community;
using Companion.App.Tests.Harness;
using static Companion.Bench.Screens.ScreenFrames;
using Companion.Community;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Simulators.Cloud;

namespace Companion.Bench.Arrivals;

/// <summary>
/// The worst frame while heavy outside data arrives, a plain timed run through the test harness on
/// the manual clock against the simulated service: the own zone's posts tab tapped while the service
/// answers with 12 covers of 8192 x 8192 PNG, with 20,000 videos in one list reply, or with a 100 MB
/// reply. Only the loop's tick is timed (the harness's wait for the network and for pictures decoding
/// on workers is not), from the tap until what arrived has settled (the covers shown, or three
/// seconds of clock); the real time of it all and how far the process's memory rose above where it
/// stood at the tap (the simulated service's own copy of a reply included) are shown beside. Each row is the run of median worst frame of <see cref="Runs"/> runs after one
/// unmeasured run. Goal: every frame under 16 ms.
/// </summary>
internal static class ArrivalFrames
{
    public const int Runs = 3;
    private const double GoalMs = 16;
    private const int BigSide = 8192;
    private const string PostsPath = ZoneSteps.PostsPath;

    private sealed record Case(string Name, Action<AppHarness> Script, Func<AppHarness, bool> Settled, Func<AppHarness, string> Tells);

    private readonly record struct Row(double WorstMs, long WorstBytes, int Frames, double Seconds, long MemoryRise, string Tells);

    private static byte[]? _bigPng;

    private static readonly Case[] Cases =
    [
        new("12 covers of 8192 x 8192 PNG", h =>
        {
            _bigPng ??= BigPng();
            string folder = Path.Combine(h.Cloud.FilesFolder!, "big");
            Directory.CreateDirectory(folder);
            var list = ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 12);
            int i = 0;
            foreach (var video in list["vod_list"]!.AsArray())
            {
                string name = $"big/cover{i++}.png";
                File.WriteAllBytes(Path.Combine(h.Cloud.FilesFolder!, name), _bigPng);
                video!["cover_url"] = h.Cloud.FileUrl(name);
            }
            h.Cloud.Script(PostsPath).Reply(list);
        }, h => ZoneCovers(h) == 12, h => $"{ZoneCovers(h)} covers shown"),

        new("20,000 videos in one reply", h =>
        {
            string cover = "covers/small.png";
            Directory.CreateDirectory(Path.Combine(h.Cloud.FilesFolder!, "covers"));
            File.WriteAllBytes(Path.Combine(h.Cloud.FilesFolder!, cover), ImageCodec.EncodePng(new Texture2D(64, 48)));
            var list = ZoneSteps.Videos(HalvexClientNetBase.GetSelfVideoListSUCCESS, 20_000);
            foreach (var video in list["vod_list"]!.AsArray()) video!["cover_url"] = h.Cloud.FileUrl(cover);
            h.Cloud.Script(PostsPath).Reply(list);
        }, _ => false, h => $"{UperDetailsCanvasScript.Instance!.UserVideoRectList.Count} cells, {h.Cloud.RequestsTo("files/covers/small.png").Count} cover requests"),

        new("a 100 MB reply", h =>
        {
            var body = new StringBuilder(100 * 1024 * 1024 + 64);
            body.Append("{\"code\":119,\"msg\":\"");
            body.Append('x', 100 * 1024 * 1024);
            body.Append("\",\"vod_list\":[]}");
            h.Cloud.Script(PostsPath).ReplyJsonText(body.ToString());
        }, _ => false, h => $"longest log line {h.LogLines.Max(l => l.Length):N0} characters"),
    ];

    /// <summary>Runs the rows whose names contain one of <paramref name="filters"/> (all when none), printing each as it is done.</summary>
    public static int Run(string[] filters)
    {
        var cases = Cases.Where(c => filters.Length == 0 || filters.Any(f => c.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
        Console.WriteLine("| what arrives | worst frame | frames, real time | process memory, most above the start | afterwards |");
        Console.WriteLine("|---|---|---|---|---|");
        int failed = 0;
        foreach (var c in cases)
        {
            try
            {
                Measure(c);
                var runs = Enumerable.Range(0, Runs).Select(_ => Measure(c)).OrderBy(r => r.WorstMs).ToList();
                var row = runs[runs.Count / 2];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {c.Name} | {row.WorstMs:0.0} ms{(row.WorstMs > GoalMs ? " !" : "")}, {Bytes(row.WorstBytes)} | {row.Frames}, {row.Seconds:0.00} s | {Bytes(row.MemoryRise)} | {row.Tells} |"));
            }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"| {c.Name} | failed: {e.GetType().Name}: {e.Message.Split('\n')[0]} | | | |");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Goal: every frame under {GoalMs} ms while it arrives; a miss is marked with a !.");
        return failed == 0 ? 0 : 1;
    }

    private static Row Measure(Case c)
    {
        using var h = new AppHarness();
        ScreenShell(h);
        c.Script(h);
        GC.Collect();
        var costs = new List<(double Ms, long Bytes)>();
        h.Ticked += (time, bytes) => costs.Add((time.TotalMilliseconds, bytes));
        // The process's resident memory (managed and native: pictures are decoded outside the managed heap), sampled every 5 ms.
        long before = Environment.WorkingSet, peak = before;
        using var sampler = new Timer(_ => Interlocked.Exchange(ref peak, Math.Max(Interlocked.Read(ref peak), Environment.WorkingSet)), null, 0, 5);
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        h.Tap("PostsButton");
        double start = h.Loop.Time;
        while (!c.Settled(h) && h.Loop.Time - start < 3) h.Frame();
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds;
        sampler.Change(Timeout.Infinite, Timeout.Infinite);
        var worst = costs.MaxBy(x => x.Ms);
        return new Row(worst.Ms, worst.Bytes, costs.Count, seconds, Math.Max(0, Interlocked.Read(ref peak) - before), c.Tells(h));
    }

    /// <summary>A signed-in user with the seeded community, on the own zone's messages (so the posts tab is one tap away).</summary>
    private static void ScreenShell(AppHarness h)
    {
        FeedSteps.Start(12, into: h);
        ZoneSteps.OpenMail(h);
    }

    private static int ZoneCovers(AppHarness h) =>
        UperDetailsCanvasScript.Instance!.UserVideoRectList.Count(c => c.GetComponent<OneVideoPreviewRectScript>()?.mTexture2D is not null);

    /// <summary>An 8192 x 8192 picture in bands of colour, about 300 KB as PNG, like the probe's.</summary>
    private static byte[] BigPng()
    {
        var t = new Texture2D(BigSide, BigSide, "big");
        var p = t.Pixels;
        for (int y = 0; y < BigSide; y++)
        {
            byte shade = (byte)(y / 64 * 37);
            int row = y * BigSide * 4;
            for (int x = 0; x < BigSide; x++)
            {
                int i = row + x * 4;
                p[i] = shade;
                p[i + 1] = (byte)(x / 256 * 8);
                p[i + 2] = 128;
                p[i + 3] = 255;
            }
        }
        t.Apply();
        return ImageCodec.EncodePng(t);
    }
}
