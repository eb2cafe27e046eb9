/*
 * Times the replies panel by whole loop ticks on a hand-advanced clock, so each result holds all
 * the work of a frame and not just the call that caused it. Setup leaves 996 cells laid out and a
 * further page ready. AddPageAndLayOut adds that page, and RemovePage takes it off again after the
 * iteration, so the next one starts from 996 cells. ScrollFrame only moves the content.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Community;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Companion.Platform.Scene;

namespace Companion.Bench;

/// <summary>
/// The feed's replies panel with 996 cells: adding a page of 12 and laying out all 1,008 in one
/// frame (target under 5 ms), and a frame that scrolls the 1,008 cells (target under 1 ms).
/// </summary>
[MemoryDiagnoser]
public class ReplyListBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private WorldCanvasScripts _feed = null!;
    private readonly List<ReplyInfo> _page = new();
    private float _scroll;

    private static ReplyInfo Reply(int i) => new()
    {
        com_id = "c" + i,
        username = "user" + i % 7,
        com_time = "2024-01-01 10:00",
        com_like_number = (i % 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
        com_like_status = i % 2 == 0 ? "false" : "true",
        com_content = i % 3 == 0 ? "Great moves!" : "How long did this take to make? I would like to try the same with my own robot, step by step.",
    };

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        _loop.Scenes.Register("Bench", _ => new Node("WorldCanvas").AddComponent<WorldCanvasScripts>());
        _loop.Scenes.Load("Bench");
        Tick();
        _feed = WorldCanvasScripts.Instance!;
        _feed.Node.GetComponent<Canvas>()!.Enabled = true; // its canvas on, not opened: no video played, no request made
        _feed.VideoReplyPlane!.SetActive(true);
        // 83 pages of 12 make the 996 cells, c0 to c995; the measured page goes on with c996 to
        // c1007, so no id comes twice.
        for (int p = 0; p < 83; p++) _feed.AddReplyInfoToRect([.. Enumerable.Range(p * 12, 12).Select(Reply)]);
        _page.AddRange(Enumerable.Range(996, 12).Select(Reply));
        for (int i = 0; i < 10; i++) Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    private void Tick()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    [IterationCleanup(Target = nameof(AddPageAndLayOut))]
    public void RemovePage()
    {
        var cells = _feed.AllReplyRectList;
        // Goes from the end, since RemoveAt shifts the cells after it, and stops at index 996 to
        // keep Setup's cells.
        for (int i = cells.Count - 1; i >= 996; i--)
        {
            Node.Destroy(cells[i]);
            cells.RemoveAt(i);
        }
        Tick();
    }

    [Benchmark]
    public void AddPageAndLayOut()
    {
        _feed.AddReplyInfoToRect(_page);
        Tick();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        // Rises by 7 a frame to 2,002, then goes back to 0, so the content moves on every frame
        // and layout is never asked for an unchanged position.
        _scroll = _scroll > 2000 ? 0 : _scroll + 7;
        _feed.AllVideoReplyRect!.Content!.AnchoredPosition = new Vector2(0, _scroll);
        Tick();
    }
}
