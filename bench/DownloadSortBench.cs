using System.Globalization;
using BenchmarkDotNet.Attributes;
using Companion.Actions;
using Companion.Net;

namespace Companion.Bench;

/// <summary>The downloads screen's stable descending sort of 1,000 items: by a 25-digit upload time and by download count (target under 10 ms each).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class DownloadSortBench
{
    private List<OneActionFileVideoRectScript> _items = new();

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        for (int i = 0; i < 1000; i++)
        {
            string time = "1" + string.Concat(Enumerable.Range(0, 24).Select(_ => random.Next(10).ToString(CultureInfo.InvariantCulture)));
            _items.Add(new OneActionFileVideoRectScript { mVideoInfo = new VideoInfo { upload_time = time, download_count = random.Next(200) } });
        }
    }

    [Benchmark]
    public int ByTime() => DownloadActionFileCanvasScript.DescendingStable(_items, DownloadActionFileCanvasScript.TimeKey).Count;

    [Benchmark]
    public int ByDownloads() => DownloadActionFileCanvasScript.DescendingStable(_items, DownloadActionFileCanvasScript.HotKey).Count;
}
