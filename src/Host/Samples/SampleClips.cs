using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Scenes;
using Companion.Simulators;
using Companion.Simulators.Cloud;
using SkiaSharp;
using Torvik;

namespace Companion.Host.Samples;

/// <summary>
/// The sample videos and pictures, made once in the data folder's "SampleVideos": each clip is the
/// robot model, drawn by the app's own renderer, doing what its caption says, with the caption (in the
/// region's language) drawn in and a short tune, encoded by ffmpeg as H.264 with
/// AAC sound; each picture (covers, avatars, the courses') the model in a pose, or in several side by
/// side, as a PNG. The model and the loop are process-wide, so this runs before the app starts.
/// Without ffmpeg, when it fails or takes too long, or when the disk is nearly full, no more clips are
/// made and the service serves header-only files of the same lengths (and drawings for missing
/// pictures): the clips never hold up the start nor take the space the app's own files need.
/// </summary>
public static class SampleClips
{
    public const string FolderName = "SampleVideos";
    public const int FrameRate = 24;

    /// <summary>
    /// What is drawn over the model in every clip, part of each clip's stamp: a change to it makes the
    /// clips again. No progress bar: the players draw their own controls over the video.
    /// </summary>
    internal const string Overlay = "caption";
    private const string SceneName = "Host/SampleClips";
    private const int SoundRate = 48000;

    /// <summary>The most time one clip may take to make, unless the host is told another.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>Free space the clips leave to the app's own files: no clip is begun with less free beside it.</summary>
    public const long KeptFreeBytes = 64L * 1024 * 1024;

    /// <summary>The logo video as the app ships it (its length), with pictures: the model turning.</summary>
    public static readonly SampleClip Logo = new("logo", new("Companion", "Companion"), 2, new([SampleStep.MoveTo(new int[24], 2)], Spin: 90));

    /// <summary>Every clip made: the service's (its videos', its actions' and its courses') and the logo.</summary>
    public static IEnumerable<SampleClip> All => SampleVideos.All.Concat(SampleActions.Clips).Concat(SampleCourses.Clips).Append(Logo);

    /// <summary>
    /// The folder of the made clips and pictures in the data folder, making the missing ones first (the
    /// clips captioned in <paramref name="language"/>); null when it holds none. <paramref name="say"/>
    /// gets one line before anything is made and one with the outcome; nothing when there was nothing
    /// to make. Each clip has <paramref name="timeLimit"/> (<see cref="DefaultTimeLimit"/> unless given);
    /// the first that fails or runs out of time ends the making, its encoder killed, and so does
    /// <paramref name="stop"/>. Pictures need no ffmpeg.
    /// </summary>
    public static string? Prepare(string dataFolder, Action<string> say, SampleLanguage language = SampleLanguage.English,
        TimeSpan? timeLimit = null, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(say);
        string folder = Path.Combine(dataFolder, FolderName);
        RemoveParts(folder);
        var wanted = Stamps();
        var index = RemoveStale(folder, wanted);
        var clips = All.Where(c => !IsMade(folder, c, language, index)).ToList();
        var pictures = SamplePictures.All.Where(p => !IsMade(folder, p, index)).ToList();
        string? ffmpeg = clips.Count > 0 ? FfmpegRun.Find() : null;
        if (clips.Count > 0 && ffmpeg is null)
        {
            say("No ffmpeg: the sample videos have no pictures (apt-get install ffmpeg).");
            clips.Clear();
        }
        if (clips.Count == 0 && pictures.Count == 0)
        {
            KeepIndex(folder, index);
            return Directory.Exists(folder) ? folder : null;
        }
        var limit = timeLimit ?? DefaultTimeLimit;
        string videos = Count(clips.Count, "sample video"), stills = Count(pictures.Count, "sample picture");
        string what = clips.Count == 0 ? stills : pictures.Count == 0 ? videos : videos + " and " + stills;
        say(clips.Count == 0 ? $"Making {what}, once..."
            : string.Create(CultureInfo.InvariantCulture, $"Making {what} with ffmpeg, once (at most {limit.TotalSeconds:0.#} s a video)..."));
        var watch = Stopwatch.StartNew();
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, AtomicFile.OwnerOnlyFolder);
            Make(folder, clips, pictures, language, ffmpeg, limit, stop, name => { lock (index) index[name] = wanted[name]; });
        }
        catch (Exception e) when (e is AggregateException or IOException or UnauthorizedAccessException or FfmpegException)
        {
            KeepIndex(folder, index);
            RemoveParts(folder);
            var why = Reason(e);
            if (why is FfmpegException { Stopped: true }) say("Stopped making the sample videos.");
            else say($"The sample videos could not be made ({why.Message}); they have no pictures.");
            return Directory.Exists(folder) ? folder : null;
        }
        KeepIndex(folder, index);
        say(string.Create(CultureInfo.InvariantCulture, $"Made {what}{(clips.Count > 0 ? " with ffmpeg" : "")} in {watch.Elapsed.TotalSeconds:0.0} s, kept in {folder}."));
        return folder;
    }

    /// <summary>Each file a definition of today names (a clip in either language, a picture) and the stamp it is made from.</summary>
    private static Dictionary<string, string> Stamps()
    {
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var clip in All)
            foreach (var language in new[] { SampleLanguage.English, SampleLanguage.Chinese })
                stamps[SampleVideos.FileName(clip, language)] = SampleStamps.Of(clip, language);
        foreach (var picture in SamplePictures.All) stamps[SamplePictures.FileName(picture)] = SampleStamps.Of(picture);
        return stamps;
    }

    private static string Count(int n, string thing) => n.ToString(CultureInfo.InvariantCulture) + " " + thing + (n == 1 ? "" : "s");

    /// <summary>The first real failure of the workers: one that was only told to give up says less.</summary>
    private static Exception Reason(Exception e)
    {
        if (e is not AggregateException all) return e;
        var inner = all.Flatten().InnerExceptions;
        return inner.FirstOrDefault(x => x is not FfmpegException { Stopped: true }) ?? inner[0];
    }

    /// <summary>
    /// A clip counts as made when the folder's index says its file in the language was made from the clip
    /// as it is defined today, and the file reads as an MP4 of the clip's length.
    /// </summary>
    public static bool IsMade(string folder, SampleClip clip, SampleLanguage language) => IsMade(folder, clip, language, SampleStamps.Read(folder));

    private static bool IsMade(string folder, SampleClip clip, SampleLanguage language, Dictionary<string, string> index)
    {
        string name = SampleVideos.FileName(clip, language);
        return index.GetValueOrDefault(name) == SampleStamps.Of(clip, language)
            && Mp4Header.TryReadDuration(Path.Combine(folder, name), out double seconds, out _) && Math.Abs(seconds - clip.Seconds) < 0.25;
    }

    /// <summary>A picture counts as made when the index says it was made from the picture as defined today and its file is a PNG of its size.</summary>
    private static bool IsMade(string folder, SamplePicture picture, Dictionary<string, string> index) =>
        index.GetValueOrDefault(SamplePictures.FileName(picture)) == SampleStamps.Of(picture) && SamplePictures.IsMade(folder, picture);

    /// <summary>
    /// Removes the clips and pictures no definition of today names and those made from an older one (a
    /// file the index does not name counts as that), so none is served; returns the index of what is left.
    /// </summary>
    private static Dictionary<string, string> RemoveStale(string folder, Dictionary<string, string> wanted)
    {
        var index = SampleStamps.Read(folder);
        if (!Directory.Exists(folder)) return index;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(file);
                if (!name.EndsWith(".mp4", StringComparison.Ordinal) && !name.EndsWith(".png", StringComparison.Ordinal)) continue;
                if (wanted.TryGetValue(name, out var stamp) && index.GetValueOrDefault(name) == stamp) continue;
                File.Delete(file);
                index.Remove(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: an old sample video or picture cannot be removed ({e.GetType().Name}).");
        }
        // What the index names that is not there, or no longer wanted, goes from it too.
        foreach (var name in index.Keys.Where(n => !wanted.ContainsKey(n) || !File.Exists(Path.Combine(folder, n))).ToList()) index.Remove(name);
        return index;
    }

    /// <summary>Writes the index of what is made; one that cannot be written costs only a making again at the next start.</summary>
    private static void KeepIndex(string folder, Dictionary<string, string> index)
    {
        if (!Directory.Exists(folder)) return;
        Dictionary<string, string> copy;
        lock (index) copy = new(index, StringComparer.Ordinal);
        var old = SampleStamps.Read(folder);
        if (old.Count == copy.Count && old.All(e => copy.GetValueOrDefault(e.Key) == e.Value)) return;
        try
        {
            SampleStamps.Write(folder, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: the index of the sample videos cannot be written ({e.GetType().Name}); they are made again at the next start.");
        }
    }

    /// <summary>Whether a file of the folder is what a making cut short left: a clip's tune, its unfinished file or an unfinished picture.</summary>
    public static bool IsPart(string name) =>
        name.EndsWith(TuneSuffix, StringComparison.Ordinal) || name.EndsWith(PartSuffix, StringComparison.Ordinal) || name.EndsWith(PicturePartSuffix, StringComparison.Ordinal);

    private const string TuneSuffix = ".f32";
    private const string PartSuffix = ".part.mp4";
    private const string PicturePartSuffix = ".part.png";

    /// <summary>Removes what an earlier making left when it was cut short (a kill, a full disk).</summary>
    private static void RemoveParts(string folder)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
                if (IsPart(Path.GetFileName(file))) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: a part file of the sample videos cannot be removed ({e.GetType().Name}).");
        }
    }

    // The pictures first, then the clips side by side, each worker with a model and a camera of its
    // own in one loop; the first failure makes the others give up.
    private static void Make(string folder, List<SampleClip> clips, List<SamplePicture> pictures, SampleLanguage language, string? ffmpeg, TimeSpan limit,
        CancellationToken stop, Action<string> made)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, Math.Max(1, Math.Min(4, clips.Count)));
        var rigs = new List<ModelRig>();
        var loop = new AppLoop(new ManualClock()).MakeCurrent();
        using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            loop.Scenes.Register(SceneName, _ =>
            {
                for (int w = 0; w < workers; w++)
                {
                    var root = RobotModelScene.BuildModel();
                    rigs.Add(new ModelRig(root.GetComponent<MoveModle>()!, RobotModelScene.BuildCamera(root).Camera!));
                }
            });
            loop.Scenes.Load(SceneName);
            loop.Tick();
            foreach (var picture in pictures)
            {
                if (stop.IsCancellationRequested) break;
                Draw(folder, picture, rigs[0]);
                made(SamplePictures.FileName(picture));
            }
            rigs[0].Reset();
            var queue = new ConcurrentQueue<SampleClip>(clips);
            Parallel.ForEach(rigs, new ParallelOptions { MaxDegreeOfParallelism = workers }, rig =>
            {
                using var painter = new Painter();
                try
                {
                    while (!giveUp.IsCancellationRequested && queue.TryDequeue(out var clip))
                    {
                        Encode(folder, clip, language, new ClipFrames(clip, clip.Caption.In(language), rig, painter), ffmpeg!, limit, giveUp.Token);
                        made(SampleVideos.FileName(clip, language));
                    }
                }
                catch
                {
                    giveUp.Cancel();
                    throw;
                }
            });
            if (stop.IsCancellationRequested) throw new FfmpegException("stopped", stopped: true);
        }
        finally
        {
            loop.Shutdown();
            MoveModle.Instance = null;
        }
    }

    /// <summary>
    /// One picture: the model at its moment, framed, rendered at its size (a strip: at each step's
    /// moment, side by side), written beside the clips as a PNG.
    /// </summary>
    private static void Draw(string folder, SamplePicture picture, ModelRig rig)
    {
        EnoughSpace(folder, 0);
        var motion = SampleMotions.For(picture.Motion);
        var texture = new Texture2D(picture.Width, picture.Height, picture.Name);
        var moments = picture.Framing == SampleFraming.Strip ? motion.StepMoments() : [picture.At ?? motion.MostBent()];
        var background = Color.FromHex(picture.Background);
        if (moments.Count == 1)
        {
            rig.Show(motion.JointsAt(moments[0]), picture.Motion.Facing + picture.Turn + motion.TurnAt(moments[0]));
            rig.Frame(picture.Framing, background);
            rig.Render(texture);
        }
        else
        {
            int row = picture.Width * 4;
            for (int i = 0; i < moments.Count; i++)
            {
                int left = picture.Width * i / moments.Count, width = picture.Width * (i + 1) / moments.Count - left;
                var cell = new Texture2D(width, picture.Height, picture.Name);
                rig.Show(motion.JointsAt(moments[i]), picture.Motion.Facing + picture.Turn + motion.TurnAt(moments[i]));
                rig.Frame(SampleFraming.Strip, background);
                rig.Render(cell);
                for (int y = 0; y < picture.Height; y++)
                    Array.Copy(cell.Pixels, y * width * 4, texture.Pixels, y * row + left * 4, width * 4);
            }
        }
        string path = Path.Combine(folder, SamplePictures.FileName(picture));
        string part = path[..^".png".Length] + PicturePartSuffix;
        try
        {
            File.WriteAllBytes(part, ImageCodec.EncodePng(texture));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(part, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            File.Delete(part);
        }
    }

    /// <summary>Throws unless the disk of the folder keeps <see cref="KeptFreeBytes"/> free after <paramref name="bytes"/> more.</summary>
    private static void EnoughSpace(string folder, long bytes)
    {
        if (FreeBytes(folder) is { } free && free < bytes + KeptFreeBytes)
            throw new IOException(string.Create(CultureInfo.InvariantCulture,
                $"only {free / 1048576.0:0.#} MB free beside {folder}; the app's own files come first"));
    }

    /// <summary>
    /// Encodes the frames and the clip's tune into a file beside the clip, then puts it in place; the
    /// tune and the unfinished file are removed whatever happens. A clip is not begun when the disk
    /// would keep less than <see cref="KeptFreeBytes"/> free.
    /// </summary>
    private static void Encode(string folder, SampleClip clip, SampleLanguage language, ClipFrames frames, string ffmpeg, TimeSpan limit, CancellationToken stop)
    {
        string path = Path.Combine(folder, SampleVideos.FileName(clip, language));
        string part = path[..^".mp4".Length] + PartSuffix;
        string tune = path + TuneSuffix;
        var sound = Tune(clip);
        EnoughSpace(folder, sound.Length * sizeof(float) * 2L);
        try
        {
            AtomicFile.Write(tune, stream => stream.Write(MemoryMarshal.AsBytes(sound.AsSpan())), AtomicFile.OwnerOnly);
            try
            {
                using var encoder = FfmpegRun.Start(ffmpeg, EncoderArguments(part, tune), limit, stop);
                foreach (var _ in frames.All()) encoder.Write(frames.Pixels);
                encoder.Finish();
            }
            // An encoder that ended well too soon made nothing either: said as that, not as an exit code.
            catch (FfmpegException e) when (e.EndedWell && !File.Exists(part)) { }
            if (!File.Exists(part)) throw new FfmpegException($"ffmpeg made no file for {clip.Name}");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(part, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(part, path, overwrite: true);
        }
        finally
        {
            File.Delete(tune);
            File.Delete(part);
        }
    }

    /// <summary>H.264 from raw RGBA pictures on the standard input, with AAC from the tune's raw stereo float samples.</summary>
    private static string[] EncoderArguments(string output, string tune)
    {
        string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Invariant($"{SampleVideos.Width}x{SampleVideos.Height}"), "-r", Invariant($"{FrameRate}"), "-i", "pipe:0",
            "-f", "f32le", "-ar", Invariant($"{SoundRate}"), "-ac", "2", "-i", tune,
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "superfast", "-crf", "26", "-g", Invariant($"{FrameRate * 2}"),
            "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", "-f", "mp4", output,
        ];
    }

    /// <summary>The bytes free on the disk of the folder; null when the system does not say.</summary>
    private static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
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

    /// <summary>The caption drawn over a rendered picture, into one buffer that each frame reuses.</summary>
    private sealed class Painter : IDisposable
    {
        private readonly SKBitmap _bitmap = new(new SKImageInfo(SampleVideos.Width, SampleVideos.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        private readonly SKCanvas _canvas;
        private readonly SKFont _font;
        private readonly SKPaint _text = new() { Color = SKColor.Parse("#F2F5FA"), IsAntialias = true };
        private readonly SKPaint _plate = new() { Color = SKColor.Parse("#1C2330").WithAlpha(200), IsAntialias = true };
        private const float CaptionSize = 30;
        private SKTextBlob? _caption;
        private string _captionText = "";

        public Painter()
        {
            _canvas = new SKCanvas(_bitmap);
            var file = TextMeasure.Current.FontFile;
            _font = new SKFont((file is not null ? SKTypeface.FromFile(file) : null) ?? SKTypeface.Default, CaptionSize);
        }

        /// <summary>The painted picture's RGBA bytes, good until the next paint.</summary>
        public ReadOnlySpan<byte> Pixels => _bitmap.GetPixelSpan();

        /// <summary>
        /// Where the caption may go: what every screen leaves visible of a video (the lesson's top bar
        /// covers its top ninth, the players' controls its bottom quarter, and a screen that fills its
        /// area may cut the sides; the feed's title sits below the video).
        /// </summary>
        public static readonly SKRect CaptionArea = new(SampleVideos.Width * 0.08f, SampleVideos.Height * 0.14f, SampleVideos.Width * 0.92f, SampleVideos.Height * 0.75f);

        /// <summary>The picture with the caption centred at the top of <see cref="CaptionArea"/>.</summary>
        public void Paint(Texture2D picture, string caption)
        {
            if (_caption is null || _captionText != caption)
            {
                _caption?.Dispose();
                // A caption too wide for the area is drawn smaller.
                float width = _font.MeasureText(caption);
                _font.Size = width > CaptionArea.Width ? CaptionSize * CaptionArea.Width / width : CaptionSize;
                _caption = SKTextBlob.Create(caption, _font);
                _captionText = caption;
            }
            Marshal.Copy(picture.Pixels, 0, _bitmap.GetPixels(), picture.Pixels.Length);
            if (_caption is not null)
            {
                var bounds = _caption.Bounds;
                float x = CaptionArea.MidX - bounds.MidX, y = CaptionArea.Top - bounds.Top + 4;
                _canvas.DrawRoundRect(new SKRect(x + bounds.Left - 12, y + bounds.Top - 6, x + bounds.Right + 12, y + bounds.Bottom + 6), 12, 12, _plate);
                _canvas.DrawText(_caption, x, y, _text);
            }
            _canvas.Flush();
        }

        public void Dispose()
        {
            _caption?.Dispose();
            _canvas.Dispose();
            _font.Dispose();
            _text.Dispose();
            _plate.Dispose();
            _bitmap.Dispose();
        }
    }

    /// <summary>One clip's pictures: the model posed at each frame's time, rendered, painted over.</summary>
    private sealed class ClipFrames(SampleClip clip, string caption, ModelRig rig, Painter painter)
    {
        private readonly Texture2D _picture = new(SampleVideos.Width, SampleVideos.Height, "SampleClip");

        /// <summary>The RGBA bytes of the frame just stepped to, good until the next step.</summary>
        public ReadOnlySpan<byte> Pixels => painter.Pixels;

        /// <summary>Steps through the frames; after each step <see cref="Pixels"/> holds that frame.</summary>
        public IEnumerable<int> All()
        {
            var motion = SampleMotions.For(clip.Motion);
            int count = (int)Math.Round(clip.Seconds * FrameRate);
            rig.Reset();
            rig.FrameBelowCaption();
            rig.Turn(clip.Motion.Facing);
            float turned = 0;
            for (int f = 0; f < count; f++)
            {
                double t = (double)f / FrameRate;
                rig.Pose(motion.JointsAt(t));
                float turn = motion.TurnAt(t);
                // Upright to turn, as the robot turns about its own up, then leaned again.
                float lean = motion.LeanAt(t);
                rig.Lean(0);
                if (motion.Spin != 0 || turn != turned) rig.Turn(motion.Spin / FrameRate + turn - turned);
                rig.Lean(lean);
                turned = turn;
                rig.Render(_picture);
                painter.Paint(_picture, caption);
                // Each frame is written out before the next is asked for, so one buffer serves.
                yield return f;
            }
            rig.Reset();
        }
    }
}
