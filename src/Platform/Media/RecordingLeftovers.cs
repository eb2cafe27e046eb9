using System.Text.RegularExpressions;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// What recordings cut short (a killed process, a power cut) leave behind: the encoder's parts in the
/// data folder's "RecordParts" and its pipe sockets in the temporary folder. A take cut short was never
/// stopped by its user, so, like one abandoned when the app goes to the background, it is not kept.
/// Nothing a running recording holds is touched, and no link is followed or removed.
/// </summary>
public static partial class RecordingLeftovers
{
    private static readonly EnumerationOptions TopLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        MatchType = MatchType.Simple,
    };

    /// <summary>Both sweeps; returns how many entries went.</summary>
    public static int Remove(string dataFolder, string tempFolder) => RemoveParts(dataFolder) + RemovePipes(tempFolder);

    /// <summary>
    /// Removes the parts of recordings no writer holds: a writer holds its sound part locked from its
    /// start until its parts are deleted, so a part whose sound part can be taken the same way, or has
    /// none, is abandoned.
    /// </summary>
    public static int RemoveParts(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FfmpegMp4Writer.PartsFolder);
        if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null) return 0;
        int removed = 0;
        foreach (var stem in List(folder, PartName()).Select(name => PartName().Match(name).Groups[1].Value).Distinct().ToList())
        {
            string sound = Path.Combine(folder, stem + FfmpegMp4Writer.SoundPartSuffix);
            string video = Path.Combine(folder, stem + FfmpegMp4Writer.VideoPartSuffix);
            try
            {
                using var taken = IsFile(sound) ? new FileStream(sound, FileMode.Open, FileAccess.Read, FileShare.None) : null;
                foreach (var part in new[] { video, sound })
                {
                    if (!IsFile(part)) continue;
                    File.Delete(part);
                    removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by a recording under way (or not ours to remove).
            }
        }
        if (removed > 0) Log.Info($"Recorder: removed {removed} parts of recordings cut short.");
        return removed;
    }

    /// <summary>
    /// Removes the user's own encoder pipe sockets in the folder that no process listens on (the system
    /// lists the bound ones); where the system gives no such list, none.
    /// </summary>
    public static int RemovePipes(string tempFolder)
    {
        HashSet<string> bound;
        try { bound = BoundSocketNames(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var name in List(tempFolder, PipeName()))
        {
            string path = Path.Combine(tempFolder, name);
            if (bound.Contains(name) || !IsFile(path) || !IsUsers(path)) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"Recorder: removed {removed} encoder sockets of processes no longer running.");
        return removed;
    }

    private static List<string> List(string folder, Regex pattern)
    {
        try
        {
            return Directory.EnumerateFiles(folder, "*", TopLevel).Select(Path.GetFileName).Where(n => n is not null && pattern.IsMatch(n)).ToList()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recorder: cannot look through {folder}: {e.Message}");
            return [];
        }
    }

    // Another user's socket is theirs to remove, in use or not.
    private static bool IsUsers(string path) =>
        LibC.LStat(LibC.AtFdCwd, path, out var facts) == 0 && facts.Uid == LibC.GetEuid();

    private static bool IsFile(string path) => File.Exists(path) && new FileInfo(path).LinkTarget is null;

    /// <summary>The file names of the sockets bound in this system (its network namespace), whatever folder they are in.</summary>
    private static HashSet<string> BoundSocketNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // "Num RefCount Protocol Flags Type St Inode Path": the path, when there is one, is the eighth field.
        foreach (var line in File.ReadLines("/proc/net/unix").Skip(1))
        {
            var fields = line.Split(' ', 8, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 8 && fields[7].StartsWith('/')) names.Add(Path.GetFileName(fields[7]));
        }
        return names;
    }

    // FfmpegMp4Writer's parts: "Record_{16 hex}.video.mp4" and "Record_{16 hex}.f32".
    [GeneratedRegex("^(Record_[0-9a-f]{16})(\\.video\\.mp4|\\.f32)$", RegexOptions.CultureInvariant)]
    private static partial Regex PartName();

    // The sockets the encoder's pipes listen on: "CoreFxPipe_" (the runtime's) + "FFMpegCore_{16 hex}" (the library's).
    [GeneratedRegex("^CoreFxPipe_FFMpegCore_[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex PipeName();
}
