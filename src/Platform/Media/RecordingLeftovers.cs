using System.Text.RegularExpressions;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// What recordings cut short (a killed process, a power cut) leave behind: the encoder's parts in the
/// data folder's "RecordParts" and its pipe sockets in the temporary folder. A take its user stopped
/// is theirs: when its finish was cut short, its parts are joined into a file and handed to the album
/// (or a log line says why they cannot be). A take never stopped, like one abandoned when the app goes
/// to the background, is not kept. Nothing a running recording holds is touched, and no link is
/// followed or removed.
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

    /// <summary>
    /// Both sweeps, for the start of the app before any take: <paramref name="keep"/> hands a stopped
    /// take's file to the album (true once it is there); <paramref name="stop"/> gives up a finish under way.
    /// </summary>
    public static void Sweep(string dataFolder, string tempFolder, Func<string, bool> keep, CancellationToken stop = default)
    {
        SweepParts(dataFolder, keep, stop);
        RemovePipes(tempFolder);
    }

    /// <summary>
    /// Takes the parts of recordings no writer holds (a writer holds its sound part locked from its start
    /// until its parts are deleted, so a part whose sound part can be taken the same way, or has none, is
    /// abandoned): those of a take marked stopped are finished and kept, the others removed. Returns how
    /// many parts of takes never stopped went.
    /// </summary>
    public static int SweepParts(string dataFolder, Func<string, bool> keep, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(keep);
        string folder = TakeParts.Folder(dataFolder);
        if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null) return 0;
        int removed = 0;
        foreach (var stem in List(folder, PartName()).Select(name => PartName().Match(name).Groups[1].Value).Distinct().ToList())
        {
            string Part(string suffix) => Path.Combine(folder, stem + suffix);
            string sound = Part(TakeParts.SoundSuffix);
            string marker = Part(TakeParts.StoppedSuffix);
            try
            {
                // A finish here holds the sound part the way its writer did, so that no other start takes it meanwhile.
                using var taken = IsFile(sound) ? new FileStream(sound, FileMode.Open, FileAccess.Read, FileShare.None) : null;
                bool stopped = IsFile(marker);
                if (stopped && !Finish(folder, stem, keep, stop)) continue;
                // The marker first: cut short after it, the rest counts as never stopped, which its file in the album now is.
                foreach (var part in new[] { marker, Part(TakeParts.JoinedSuffix), Part(TakeParts.VideoSuffix), sound })
                {
                    if (!IsFile(part)) continue;
                    File.Delete(part);
                    if (!stopped) removed++;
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
    /// Joins a stopped take's parts and hands the file to the album. False when the album did not take
    /// it or the host is stopping: the parts stay for the next start. True when it was kept, or cannot
    /// be made (said why).
    /// </summary>
    private static bool Finish(string folder, string stem, Func<string, bool> keep, CancellationToken stop)
    {
        string video = Path.Combine(folder, stem + TakeParts.VideoSuffix);
        string sound = Path.Combine(folder, stem + TakeParts.SoundSuffix);
        string joined = Path.Combine(folder, stem + TakeParts.JoinedSuffix);
        string? why = null;
        if (!TakeParts.TryReadMark(Path.Combine(folder, stem + TakeParts.StoppedSuffix), out var format, out string unread)) why = unread;
        else if (!IsFile(video) || new FileInfo(video).Length == 0) why = "it has no picture";
        else if (!FfmpegMp4Writer.Available) why = "there is no ffmpeg on this machine";
        if (why is null)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(TimeSpan.FromSeconds(Mp4Writers.FinishLimitSeconds));
            try
            {
                TakeParts.CutToWholeBoxes(video);
                bool hasSound = IsFile(sound) && new FileInfo(sound).Length > 0;
                why = TakeParts.JoinAsync(video, hasSound ? sound : null, format, joined, FFMpegCore.GlobalFFOptions.Current, limit.Token).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                why = e.Message;
            }
            if (stop.IsCancellationRequested)
            {
                Log.Info($"Recorder: {stem}, a take stopped before the app last ended, is finished at the next start.");
                FileStore.Delete(joined);
                return false;
            }
            if (limit.IsCancellationRequested) why = $"it was not finished within {Mp4Writers.FinishLimitSeconds:0} s";
        }
        if (why is not null)
        {
            Log.Warning($"Recorder: {stem}, a take stopped before the app last ended, cannot be finished: {why}; its parts are removed.");
            return true;
        }
        if (!keep(joined))
        {
            Log.Warning($"Recorder: {stem}, a take stopped before the app last ended, was finished but the album did not take it; its parts are kept for the next start.");
            FileStore.Delete(joined);
            return false;
        }
        Log.Info($"Recorder: {stem}, a take stopped before the app last ended, was finished and kept.");
        return true;
    }

    /// <summary>
    /// Removes the user's own encoder pipe sockets in the folder that no process listens on (the system
    /// lists the bound ones); where the system gives no such list, none.
    /// </summary>
    public static int RemovePipes(string tempFolder) => RemovePipes(tempFolder, BoundSocketNames);

    internal static int RemovePipes(string tempFolder, Func<HashSet<string>> boundSockets)
    {
        // The folder is listed before the bound sockets are read: a socket's file comes with its binding,
        // so one made meanwhile (another process's take starting) is either not listed or seen bound.
        var names = List(tempFolder, PipeName());
        HashSet<string> bound;
        try { bound = boundSockets(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var name in names)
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
    internal static HashSet<string> BoundSocketNames()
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

    // A take's parts: "Record_{16 hex}" and ".video.mp4", ".f32", ".stopped" or ".mp4" (a finish at start's file).
    [GeneratedRegex("^(Record_[0-9a-f]{16})(\\.video\\.mp4|\\.f32|\\.stopped|\\.mp4)$", RegexOptions.CultureInvariant)]
    private static partial Regex PartName();

    // The sockets the encoder's pipes listen on: "CoreFxPipe_" (the runtime's) + "FFMpegCore_{16 hex}" (the library's).
    [GeneratedRegex("^CoreFxPipe_FFMpegCore_[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex PipeName();
}
