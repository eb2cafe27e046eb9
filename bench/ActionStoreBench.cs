/*
 * Prepares one temporary folder, a loop on a hand-driven clock and the main scene once, then lets
 * the benchmarks share them. The store is taken from the running scene after its listing has
 * filled, and the entry and layout benchmarks work on that live object without ticking the loop.
 * The thumbnail, read and write benchmarks need only the snapshot, the saved file and the record
 * made at the end of setup.
 */
using BenchmarkDotNet.Attributes;
using Companion.Actions;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Scenes;

namespace Companion.Bench;

/// <summary>
/// The action store with 1,000 manual actions: the listing's first frame (the three folder listings,
/// its heaviest frame; target under 1 ms) and one of its entry frames, laying 1,000 entries out
/// (under 5 ms), a pose thumbnail to PNG (under 5 ms), and a ".mad" of 64 poses with a 30 s recording
/// read (under 300 ms) and written (under 150 ms).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ActionStoreBench
{
    private string _folder = "";
    private ManualClock _clock = null!;
    private AppLoop _loop = null!;
    private ActionCanvasScript _store = null!;
    private List<Node> _cells = new();
    private Texture2D _snapshot = null!;
    private string _madPath = "";
    private ManulDataInfo _mad = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "companion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "ManualAction"));
        // The files must exist before the scene loads, because the store's entries are counted
        // against them below; the content is a bare object, so only names and number matter here.
        for (int i = 0; i < 1000; i++) File.WriteAllText(Path.Combine(_folder, "ManualAction", $"Action{i}.mad"), "{}");
        PersistentData.Path = _folder;
        Log.Enabled = false;
        _clock = new ManualClock();
        _loop = new AppLoop(_clock);
        _loop.AddSystem(new UiSystem(_loop));
        _loop.MakeCurrent();
        AppScenes.RegisterAll(_loop.Scenes);
        _loop.Scenes.Load(SceneNames.Main);
        _store = null!;
        // Ticks until the store exists, has stopped listing and holds 1,000 entries, whichever of
        // the three comes last. The cap of 1,100 frames, about 18 s of manual clock, keeps setup
        // from looping forever.
        for (int frame = 0; frame < 1100 && (ActionCanvasScript.Instance is not { } s || s.IsListing || s.manualActionBtnList.Count < 1000); frame++)
        {
            _clock.Advance(1.0 / 60);
            _loop.Tick();
        }
        _store = ActionCanvasScript.Instance!;
        // The add button goes first, so a full listing gives 1,001 cells to lay out.
        _cells = [_store.ManualActionAddBtnObj!, .. _store.manualActionBtnList];

        var pixels = new byte[512 * 512 * 4];
        // The fixed seed gives the same noise in every run, and noise compresses poorly, which
        // makes the PNG work heavy.
        new Random(7).NextBytes(pixels);
        _snapshot = new Texture2D(512, 512, pixels, "Snapshot");

        var thumbnail = ImageCodec.EncodePng(OneManualActionRectScript.ScaleTexture(_snapshot, 100, 100));
        // 30 s at 16,000 samples a second is 480,000 mono samples.
        var voice = new float[30 * 16000];
        for (int i = 0; i < voice.Length; i++) voice[i] = MathF.Sin(i * 0.05f) * 0.5f;
        _mad = new ManulDataInfo { BgAudioData = WavCodec.Encode(voice, 1, 16000), BgAudioKey = "My voice" };
        // All 64 poses share one thumbnail array, but each has its own 24 joint values.
        for (int p = 0; p < 64; p++) _mad.ManualSaveInfo.Add(new ManualACData(new int[24], thumbnail));
        _madPath = Path.Combine(_folder, "Read.mad");
        FileStore.WriteText(_madPath, _mad.ToText(), bom: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public int ListingFirstFrame() =>
        FileStore.List(ActionCanvasScript.manualPath, "*.mad").Length
        + FileStore.List(ActionCanvasScript.visualPath, "*.vad").Length
        + FileStore.List(ActionCanvasScript.viocePath, "*.vid").Length;

    [Benchmark]
    public void ListingEntryFrame()
    {
        _store.AddOneManualActionToUI(ActionCanvasScript.manualPath + "Action1.mad");
        var entry = _store.manualActionBtnList[0];
        // Taking an entry out again brings the list back to its former length, so repeated
        // invocations do not grow it. It is destroyed immediately because no tick runs here.
        _store.manualActionBtnList.RemoveAt(0);
        Node.DestroyImmediate(entry);
    }

    [Benchmark]
    public void LayOut1000Entries() => _store.ShowActionsOnView(_cells);

    [Benchmark]
    public byte[] PoseThumbnailToPng()
    {
        var thumbnail = OneManualActionRectScript.ScaleTexture(_snapshot, 100, 100);
        return ImageCodec.EncodePng(thumbnail);
    }

    /// <summary>
    /// Returns 64 for the file from setup, or -1 when the read gives null.
    /// </summary>
    [Benchmark]
    public int ReadMad64PosesWith30sRecording() => ManulDataInfo.ReadFile(_madPath)?.ManualSaveInfo.Count ?? -1;

    /// <summary>
    /// Writes beside the file that the read benchmark uses, so the two do not disturb each other.
    /// </summary>
    [Benchmark]
    public bool WriteMad64PosesWith30sRecording() =>
        FileStore.WriteText(Path.Combine(_folder, "Written.mad"), _mad.ToText(), bom: true);
}
