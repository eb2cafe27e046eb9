using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>One sample clip: its name (the file is the name with ".mp4"), the caption drawn in, its length.</summary>
public sealed record SampleClip(string Name, string Caption, double Seconds);

/// <summary>
/// The videos the simulated service's seeds serve: short clips (640 x 360) of the robot model doing
/// its built-in actions. With a folder of made clips (the host renders and encodes them) a clip is
/// that H.264 file; without one, or when the folder lacks it, it is an MP4 header of the clip's
/// length without pictures, so its length is the same either way.
/// </summary>
public sealed class SampleVideos
{
    public const int Width = 640;
    public const int Height = 360;

    public static readonly SampleClip Wave = new("wave", "Wave hello", 4);
    public static readonly SampleClip Bow = new("bow", "A bow", 4);
    public static readonly SampleClip Squat = new("squat", "Squats", 4);
    public static readonly SampleClip Dance = new("dance", "Robot dance", 6);
    public static readonly SampleClip Transform = new("transform", "Transform!", 5);

    /// <summary>Every clip, in the order the official videos take them.</summary>
    public static readonly IReadOnlyList<SampleClip> All = [Wave, Bow, Squat, Dance, Transform];

    private readonly Dictionary<string, byte[]> _read = new();

    public SampleVideos(string? folder = null) => Folder = folder;

    /// <summary>Where the made clips are; null when there are none.</summary>
    public string? Folder { get; }

    public static string FileName(SampleClip clip) => clip.Name + ".mp4";

    /// <summary>The clip's file, or a header of its length when no made clip is at hand.</summary>
    public byte[] Bytes(SampleClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_read)
        {
            if (_read.TryGetValue(clip.Name, out var known)) return known;
            var bytes = Made(clip) ?? Mp4Header.WriteHeaderOnly(clip.Seconds, Width, Height);
            _read[clip.Name] = bytes;
            return bytes;
        }
    }

    private byte[]? Made(SampleClip clip)
    {
        if (Folder is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder, FileName(clip)));
            return Mp4Header.TryReadDuration(bytes, out _, out _) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
