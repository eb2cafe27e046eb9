using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using FFMpegCore;
using FFMpegCore.Pipes;
using SkiaSharp;
using Torvik;

namespace Companion.Host;

/// <summary>
/// The sample videos, made once in the data folder's "SampleVideos": each clip is the robot model,
/// drawn by the app's own renderer, doing one of its built-in actions, with the clip's caption and a
/// progress bar drawn in and a short tune, encoded by ffmpeg as H.264 with AAC sound. The model and
/// the loop are process-wide, so this runs before the app starts. Without ffmpeg nothing is made and
/// the service serves header-only files of the same lengths.
/// </summary>
public static class SampleClips
{
    public const string FolderName = "SampleVideos";
    public const int FrameRate = 24;
    private const string SceneName = "Host/SampleClips";
    private const int SoundRate = 48000;

    /// <summary>The logo video as the app ships it (its length), with pictures.</summary>
    public static readonly SampleClip Logo = new("logo", "Companion", 2);

    /// <summary>Every clip made: the service's and the logo.</summary>
    public static IEnumerable<SampleClip> All => SampleVideos.All.Append(Logo);

    /// <summary>
    /// The folder of the made clips in the data folder, making the missing ones first; null without
    /// ffmpeg, or when making failed. <paramref name="said"/> is the one line to tell the user, empty
    /// when there was nothing to make.
    /// </summary>
    public static string? Prepare(string dataFolder, out string said)
    {
        said = "";
        string folder = Path.Combine(dataFolder, FolderName);
        var missing = All.Where(c => !IsMade(folder, c)).ToList();
        if (missing.Count == 0) return folder;
        if (!FfmpegMp4Writer.Available)
        {
            said = "No ffmpeg: the sample videos have no pictures (apt-get install ffmpeg).";
            return null;
        }
        var watch = Stopwatch.StartNew();
        try
        {
            Directory.CreateDirectory(folder);
            Make(folder, missing);
        }
        catch (Exception e) when (e is AggregateException or IOException or UnauthorizedAccessException or InvalidOperationException or FFMpegCore.Exceptions.FFMpegException)
        {
            var why = e is AggregateException all ? all.InnerExceptions[0] : e;
            said = $"The sample videos could not be made ({why.Message}); they have no pictures.";
            return null;
        }
        said = string.Create(CultureInfo.InvariantCulture, $"Made {missing.Count} sample video{(missing.Count == 1 ? "" : "s")} with ffmpeg in {watch.Elapsed.TotalSeconds:0.0} s, kept in {folder}.");
        return folder;
    }

    /// <summary>A clip counts as made when its file reads as an MP4 of the clip's length.</summary>
    public static bool IsMade(string folder, SampleClip clip) =>
        Mp4Header.TryReadDuration(Path.Combine(folder, SampleVideos.FileName(clip)), out double seconds, out _)
        && Math.Abs(seconds - clip.Seconds) < 0.25;

    // Clips are made side by side, each worker with a model and a camera of its own in one loop.
    private static void Make(string folder, List<SampleClip> clips)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, Math.Min(4, clips.Count));
        var rigs = new List<(MoveModle Model, Camera3D Camera)>();
        var loop = new AppLoop(new ManualClock()).MakeCurrent();
        try
        {
            loop.Scenes.Register(SceneName, _ =>
            {
                for (int w = 0; w < workers; w++)
                {
                    var root = RobotModelScene.BuildModel();
                    var camera = RobotModelScene.BuildCamera(root).Camera!;
                    rigs.Add((root.GetComponent<MoveModle>()!, camera));
                }
            });
            loop.Scenes.Load(SceneName);
            loop.Tick();
            var queue = new ConcurrentQueue<SampleClip>(clips);
            Parallel.ForEach(rigs, new ParallelOptions { MaxDegreeOfParallelism = workers }, rig =>
            {
                using var painter = new Painter();
                while (queue.TryDequeue(out var clip)) Encode(folder, clip, new ClipFrames(clip, rig.Model, rig.Camera, painter));
            });
        }
        finally
        {
            loop.Shutdown();
            MoveModle.Instance = null;
        }
    }

    /// <summary>Encodes the frames and the clip's tune into a file beside the clip, then puts it in place.</summary>
    private static void Encode(string folder, SampleClip clip, ClipFrames frames)
    {
        string path = Path.Combine(folder, SampleVideos.FileName(clip));
        string part = path + ".part.mp4";
        string tune = path + ".f32";
        File.WriteAllBytes(tune, MemoryMarshal.AsBytes(Tune(clip).AsSpan()).ToArray());
        try
        {
            var source = new RawVideoPipeSource(frames.All()) { FrameRate = FrameRate };
            var done = FFMpegArguments.FromPipeInput(source)
                .AddFileInput(tune, true, o => o.ForceFormat("f32le").WithCustomArgument($"-ar {SoundRate} -ac 2"))
                .OutputToFile(part, true, o => o
                    .WithVideoCodec("libx264")
                    .WithCustomArgument($"-pix_fmt yuv420p -preset superfast -crf 26 -g {FrameRate * 2}")
                    .WithAudioCodec("aac")
                    .WithAudioBitrate(96)
                    .WithFastStart())
                .ProcessSynchronously(false);
            if (done.ExitCode != 0 || !File.Exists(part)) throw new InvalidOperationException($"ffmpeg did not make {clip.Name}");
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            File.Delete(tune);
            File.Delete(part);
        }
    }

    /// <summary>A few soft notes a quarter second each, different per clip, over the clip's length.</summary>
    private static float[] Tune(SampleClip clip)
    {
        int[] scale = [0, 2, 4, 7, 9, 12];
        int frames = (int)(clip.Seconds * SoundRate);
        var samples = new float[frames * 2];
        int seed = clip.Name.Aggregate(7, (h, c) => h * 31 + c);
        int noteFrames = SoundRate / 4;
        for (int n = 0; n * noteFrames < frames; n++)
        {
            int step = scale[(int)((uint)(seed + n * n * 5 + n * 3) % scale.Length)];
            double hz = 440 * Math.Pow(2, (step - 9) / 12.0);
            for (int i = 0; i < noteFrames && n * noteFrames + i < frames; i++)
            {
                double t = (double)i / SoundRate;
                float v = (float)(0.2 * Math.Exp(-t * 6) * Math.Sin(2 * Math.PI * hz * t));
                int at = (n * noteFrames + i) * 2;
                samples[at] = v;
                samples[at + 1] = v;
            }
        }
        return samples;
    }

    /// <summary>The caption and the progress bar drawn over a rendered picture, into one buffer that each frame reuses.</summary>
    private sealed class Painter : IDisposable
    {
        private readonly SKBitmap _bitmap = new(new SKImageInfo(SampleVideos.Width, SampleVideos.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        private readonly SKCanvas _canvas;
        private readonly SKFont _font;
        private readonly SKPaint _text = new() { Color = SKColor.Parse("#F2F5FA"), IsAntialias = true };
        private readonly SKPaint _track = new() { Color = SKColor.Parse("#283244") };
        private readonly SKPaint _bar = new() { Color = SKColor.Parse("#2F8CFF") };
        private SKTextBlob? _caption;
        private string _captionText = "";

        public Painter()
        {
            _canvas = new SKCanvas(_bitmap);
            var file = TextMeasure.Current.FontFile;
            _font = new SKFont((file is not null ? SKTypeface.FromFile(file) : null) ?? SKTypeface.Default, 30);
        }

        /// <summary>The painted picture's RGBA bytes, good until the next paint.</summary>
        public ReadOnlySpan<byte> Pixels => _bitmap.GetPixelSpan();

        /// <summary>The picture with the caption at the top left and the bar at the bottom.</summary>
        public void Paint(Texture2D picture, string caption, double done)
        {
            if (_caption is null || _captionText != caption)
            {
                _caption?.Dispose();
                _caption = SKTextBlob.Create(caption, _font);
                _captionText = caption;
            }
            Marshal.Copy(picture.Pixels, 0, _bitmap.GetPixels(), picture.Pixels.Length);
            if (_caption is not null) _canvas.DrawText(_caption, 24, 48, _text);
            _canvas.DrawRect(24, SampleVideos.Height - 24, SampleVideos.Width - 48, 8, _track);
            _canvas.DrawRect(24, SampleVideos.Height - 24, (float)((SampleVideos.Width - 48) * Math.Clamp(done, 0, 1)), 8, _bar);
            _canvas.Flush();
        }

        public void Dispose()
        {
            _caption?.Dispose();
            _canvas.Dispose();
            _font.Dispose();
            _text.Dispose();
            _track.Dispose();
            _bar.Dispose();
            _bitmap.Dispose();
        }
    }

    /// <summary>One clip's pictures: the model posed at each frame's time, rendered, painted over.</summary>
    private sealed class ClipFrames(SampleClip clip, MoveModle model, Camera3D camera, Painter painter)
    {
        private readonly Texture2D _picture = new(SampleVideos.Width, SampleVideos.Height, "SampleClip");

        public IEnumerable<IVideoFrame> All()
        {
            var motion = SampleMotions.For(clip);
            int count = (int)Math.Round(clip.Seconds * FrameRate);
            model.SetRobotNormalState();
            for (int f = 0; f < count; f++)
            {
                double t = (double)f / FrameRate;
                Pose(model, motion.JointsAt(t));
                if (motion.Turn != 0) model.RotateModle(new System.Numerics.Vector2(-motion.Turn / FrameRate, 0));
                camera.Render(_picture);
                painter.Paint(_picture, clip.Caption, (f + 1.0) / count);
                // The encoder writes each frame out before it asks for the next, so one buffer serves.
                yield return new Frame(painter);
            }
            model.SetRobotNormalState();
            Pose(model, new float[24]);
        }

        /// <summary>Shows joint values (as a pose holds them) on the model, as the manual editor shows a pose.</summary>
        private static void Pose(MoveModle model, float[] joints)
        {
            model.ModleReset();
            model.MoveModles(Companion.Actions.PoseReadBack.ModelAngles([.. joints.Select(v => (int)MathF.Round(v))]));
        }
    }

    private sealed class Frame(Painter painter) : IVideoFrame
    {
        public int Width => SampleVideos.Width;
        public int Height => SampleVideos.Height;
        public string PixelFormat => "rgba";

        public void Serialize(Stream pipe) => pipe.Write(painter.Pixels);

        public Task SerializeAsync(Stream pipe, CancellationToken token)
        {
            pipe.Write(painter.Pixels);
            return Task.CompletedTask;
        }
    }
}
