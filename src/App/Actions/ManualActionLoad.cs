using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Actions;

/// <summary>
/// What the manual editor's load needs of a ".mad" file, made off the loop so that a long recording or
/// thousands of poses never hold a frame: the record (null when the file is missing or refused), the
/// values that did not fit, each pose's thumbnail bounded to 100 × 100, and an embedded track written
/// to the editor's working file and decoded. Touches no scene object.
/// </summary>
public sealed class ManualActionLoad
{
    public ManulDataInfo? Record { get; private init; }

    /// <summary>What the reader left at its value at creation; not empty means the file was read only in part.</summary>
    public List<string> Skipped { get; private init; } = new();

    /// <summary>One per pose of the record, in order.</summary>
    public OneManualActionRectScript.Thumbnail[] Thumbnails { get; private init; } = [];

    /// <summary>The embedded track, decoded from the working file it was written to; null without one, or when it is no WAV or could not be written.</summary>
    public AudioClip? Track { get; private init; }

    public static ManualActionLoad Read(string path, string workingTrackPath)
    {
        var record = ManulDataInfo.ReadFile(path, out var skipped);
        if (record is null) return new ManualActionLoad();
        return new ManualActionLoad
        {
            Record = record,
            Skipped = skipped,
            Thumbnails = record.ManualSaveInfo.Select(p => OneManualActionRectScript.PrepareThumbnail(p.PicData)).ToArray(),
            Track = record.BgAudioData is { Length: > 0 } data ? WriteTrack(data, record.BgAudioKey, workingTrackPath) : null,
        };
    }

    private static AudioClip? WriteTrack(byte[] data, string name, string workingTrackPath)
    {
        if (!FileStore.WriteBytes(workingTrackPath, data))
        {
            Log.Warning($"Manual editor: cannot write {workingTrackPath}; the action loads without music.");
            return null;
        }
        if (WavCodec.TryDecode(data, name, out var clip, out var reason)) return clip;
        Log.Warning($"Manual editor: the embedded track is not WAV ({reason}); the action loads without music.");
        return null;
    }
}
