using System.Globalization;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Bench;

/// <summary>
/// A large manual action arriving in the editor and leaving it, as a user meets it: a ".mad" of 2,000
/// poses with a long recording (about 70 MB) opened from the library, saved under a new name, and left
/// (the auto-save, and the slots let go over the frames after). Through the tests' harness on the
/// manual clock; only the loop's tick is timed (the worker's reading and writing runs beside it, as on
/// the phone). Each row is the median of three runs after one unmeasured run. Goal: no frame over 16 ms.
/// </summary>
internal static class LargeMadFrames
{
    public const int Poses = 2000;
    public const int RecordingSeconds = 240;
    private const double GoalMs = 16;
    private const int Runs = 3;

    private readonly record struct Frames(double WorstMs, double MeanMs, int Count);

    public static int Run()
    {
        string source = Path.Combine(Path.GetTempPath(), "companion-large-mad-" + Guid.NewGuid().ToString("N") + ".mad");
        try
        {
            long size = WriteLargeMad(source);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"A \".mad\" of {Poses} poses with a {RecordingSeconds} s recording: {size / 1e6:0.0} MB."));
            Console.WriteLine("| what | worst frame | mean frame | frames |");
            Console.WriteLine("|---|---|---|---|");
            Measure(source);
            var runs = Enumerable.Range(0, Runs).Select(_ => Measure(source)).ToList();
            foreach (var (name, pick) in new (string, Func<(Frames Open, Frames Save, Frames Leave), Frames>)[]
                     {
                         ("opened from the library until every pose shows", r => r.Open),
                         ("saved under a new name until its entry shows", r => r.Save),
                         ("left until the auto-save is written and every slot is gone", r => r.Leave),
                     })
            {
                var sorted = runs.Select(pick).OrderBy(f => f.WorstMs).ToList();
                var median = sorted[sorted.Count / 2];
                bool miss = median.WorstMs > GoalMs;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {median.WorstMs:0.00} ms{(miss ? " !" : "")} | {median.MeanMs:0.000} ms | {median.Count} |"));
            }
            Console.WriteLine();
            Console.WriteLine($"Goal: no frame over {GoalMs} ms while the file arrives or leaves; a miss is marked with a !.");
            return 0;
        }
        finally
        {
            File.Delete(source);
        }
    }

    /// <summary>Poses with thumbnails like the model view's (a flat ground with the figure drawn in), a long spoken-like recording.</summary>
    private static long WriteLargeMad(string path)
    {
        var random = new Random(5);
        var record = new ManulDataInfo { BgAudioKey = "Long take", CycleIndex = 2 };
        var samples = new float[RecordingSeconds * 16000];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.031f) * 0.4f + (float)(random.NextDouble() - 0.5) * 0.1f;
        record.BgAudioData = WavCodec.Encode(samples, 1, 16000);
        for (int p = 0; p < Poses; p++)
        {
            var picture = new Texture2D(100, 100);
            for (int y = 0; y < 100; y++)
                for (int x = 0; x < 100; x++)
                {
                    bool figure = Math.Abs(x - 50) < 12 + (y + p) % 9 && y > 15 && y < 90;
                    float grain = random.Next(4) / 255f;
                    picture.SetPixel(x, y, figure ? new Color(0.7f + grain, 0.72f + grain, 0.76f + grain) : new Color(0.06f + grain / 4, 0.08f, 0.11f + grain / 2));
                }
            var joints = Enumerable.Range(0, 24).Select(j => random.Next(-60, 61)).ToArray();
            record.ManualSaveInfo.Add(new ManualACData(joints, ImageCodec.EncodePng(picture)));
        }
        File.WriteAllBytes(path, JsonRecords.ToBytes(record, bom: true));
        return new FileInfo(path).Length;
    }

    private static (Frames Open, Frames Save, Frames Leave) Measure(string source)
    {
        using var h = new AppHarness();
        var ticks = new List<double>();
        h.Ticked += (time, _) => ticks.Add(time.TotalMilliseconds);
        Directory.CreateDirectory(Path.Combine(h.DataFolder, "ManualAction"));
        File.Copy(source, Path.Combine(h.DataFolder, "ManualAction", "Big.mad"));
        var entry = ManualEditorSteps.LibraryEntryOfTheOnlyAction(h);
        var editor = ManualEditorSteps.Editor;

        ticks.Clear();
        if (!UiQuery.TryTap(entry.MainButton!.Node, out var why)) throw new InvalidOperationException(why);
        h.RunUntil(() => editor.ManualActionRectList.Count == Poses + 16, 120, "every pose loaded");
        var open = Summary(ticks);

        h.Tap("LoadTipPlaneCloseButton");
        h.Tap("SaveDataBtn");
        h.Type("StringInputField", "Copy");
        ticks.Clear();
        h.Tap(GetInputStringPlane.ConfirmButton);
        h.RunUntil(() => editor.currentSaveFilePath.EndsWith("Copy.mad", StringComparison.Ordinal), 30, "the copy written");
        var save = Summary(ticks);

        // A pose cleared after the save, so leaving has changed work to auto-save.
        h.Tap("ManualActionRect0");
        h.Tap("ManualActionRect0");
        string autoSave = ActionCanvasScript.manualPath + I18nTextDatas.GetTextStr("AutoSave") + ActionCanvasScript.manualExtension;
        var slots = editor.ManualActionRectList.ToList();
        ticks.Clear();
        h.Tap("ManualCanvasReturnBtn");
        h.RunUntil(() => File.Exists(autoSave) && StoreWork.Pending == 0 && slots.All(s => s.IsDestroyed), 30, "the auto-save written and every slot gone");
        h.Frame();
        var leave = Summary(ticks);
        return (open, save, leave);
    }

    private static Frames Summary(List<double> ticks) => new(ticks.Max(), ticks.Average(), ticks.Count);
}
