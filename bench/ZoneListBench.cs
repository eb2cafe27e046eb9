using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Community;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Companion.Platform.Scene;
using Companion.Simulators.Cloud;

namespace Companion.Bench;

/// <summary>
/// The own zone's posts tab holding 996 videos: a page of 12 more (cells made, filled and the grid
/// laid out; each cell waits to be in view before it fetches its cover) in one frame (target under
/// 5 ms), and a frame that scrolls the 1,008 cells (target under 1 ms). The covers are held back by
/// the simulated service, so the downloads stay open and no picture is decoded during the run.
/// </summary>
[MemoryDiagnoser]
public class ZoneListBench
{
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private SimulatedCloud _cloud = null!;
    private UperDetailsCanvasScript _zone = null!;
    private ResultInfo _page = null!;
    private float _scroll;

    private VideoInfo Video(int i) => new()
    {
        video_id = "v" + i,
        video_name = "Video " + i,
        like_number = (i % 40).ToString(CultureInfo.InvariantCulture),
        action_file_name = i % 7 == 0 ? "walk.mad" : "",
        cover_url = _cloud.FileUrl("covers/c.png"),
    };

    [GlobalSetup]
    public void Setup()
    {
        _cloud = SimulatedCloud.Start();
        _cloud.Script("files/covers/c.png").Hold();
        // The covers' requests reach the held script only with the service's key.
        var settings = AppSettings.Current;
        settings.ChineseBaseUrl = settings.EnglishBaseUrl = settings.ChineseTestBaseUrl = settings.EnglishTestBaseUrl = _cloud.BaseAddress;
        settings.ServiceKey = _cloud.Key;
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        _loop.Scenes.Register("Bench", _ => new Node("UperDetailsCanvas").AddComponent<UperDetailsCanvasScript>());
        _loop.Scenes.Load("Bench");
        Tick();
        _zone = UperDetailsCanvasScript.Instance!;
        _zone.Node.GetComponent<Canvas>()!.Enabled = true; // its canvas on, not opened: no request made
        _zone.ShowType = 0;
        for (int p = 0; p < 83; p++) _zone.GetSelfVodListResult(Page(p * 12));
        _page = Page(996);
        for (int i = 0; i < 10; i++) Tick();
    }

    private ResultInfo Page(int from) => new() { code = HalvexClientNetBase.GetSelfVideoListSUCCESS, vod_list = [.. Enumerable.Range(from, 12).Select(Video)] };

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _cloud.Dispose();
    }

    private void Tick()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    [IterationCleanup(Target = nameof(AddPageAndLayOut))]
    public void RemovePage()
    {
        var cells = _zone.UserVideoRectList;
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
        _zone.GetSelfVodListResult(_page);
        Tick();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        _scroll = _scroll > 2000 ? 0 : _scroll + 7;
        _zone.UperInfosScrollRect!.Content!.AnchoredPosition = new Vector2(0, _scroll);
        Tick();
    }
}
