using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// What recordings cut short (a killed process, a power cut) leave behind: the encoder's parts in the
/// data folder's "RecordParts" and its pipe sockets in the temporary folder. A take its user stopped
/// is theirs: when its finish was cut short, its parts are joined into a file and handed to the album
/// (or a log line says why they cannot be); one finished but not yet in the album is left for the app
/// to hand on (<see cref="WaitingTakes"/>). A take never stopped, like one abandoned when the app goes
/// to the background, is not kept. Nothing a running recording holds is touched, a part is taken only
/// when it is a plain file of the user's with no other name (else it is left and a line says why), and
/// no link is followed or removed.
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

    /// <summary>The longest a start waits to finish the takes a kill left, unless told: one finish's worth.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(Mp4Writers.FinishLimitSeconds);

    /// <summary>
    /// Both sweeps, for the start of the app before any take: <paramref name="keep"/> hands a stopped
    /// take's file to the album (true once it is there); <paramref name="stop"/> gives up a finish under
    /// way; <paramref name="limit"/> bounds the time spent finishing takes, those left over being finished
    /// at the next start.
    /// </summary>
    public static void Sweep(string dataFolder, string tempFolder, Func<string, bool> keep, CancellationToken stop = default, TimeSpan? limit = null)
    {
        SweepParts(dataFolder, keep, stop, limit);
        RemovePipes(tempFolder);
    }

    /// <summary>
    /// Takes the parts of recordings no writer holds (a writer holds its sound part locked from its start
    /// until its parts are deleted, so a part whose sound part can be taken the same way, or has none, is
    /// abandoned): those of a take marked stopped are finished and kept, the others removed. Returns how
    /// many parts of takes never stopped went.
    /// </summary>
    public static int SweepParts(string dataFolder, Func<string, bool> keep, CancellationToken stop = default, TimeSpan? limit = null) =>
        SweepParts(dataFolder, keep, stop, limit, null);

    /// <param name="program">The ffmpeg program (tests give one of their own); the PATH's without it.</param>
    internal static int SweepParts(string dataFolder, Func<string, bool> keep, CancellationToken stop, TimeSpan? limit, string? program)
    {
        ArgumentNullException.ThrowIfNull(keep);
        string folder = TakeParts.Folder(dataFolder);
        if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null) return 0;
        var budget = new Budget(limit ?? DefaultLimit);
        int removed = 0, later = 0, held = 0;
        foreach (var stem in List(folder, PartName()).Select(name => PartName().Match(name).Groups[1].Value).Distinct().ToList())
        {
            string Part(string suffix) => Path.Combine(folder, stem + suffix);
            var take = new Dictionary<string, FileStream>();
            try
            {
                if (!OpenParts(folder, stem, take)) continue;
                bool stopped = take.ContainsKey(TakeParts.StoppedSuffix);
                if (stopped)
                {
                    var outcome = Finish(folder, stem, take, keep, stop, budget, program ?? FfmpegMp4Writer.Program);
                    if (outcome == Outcome.Later) later++;
                    if (outcome != Outcome.Gone) continue;
                }
                // A finished file without its marker is a take the album holds (its marker goes when the album takes it)
                // whose file a screen still held when the app ended; any other part is of a take never stopped.
                bool inAlbum = !stopped && take.Count == 1 && take.ContainsKey(TakeParts.JoinedSuffix);
                // The marker first: cut short after it, the rest counts as never stopped, which its file in the album now is.
                foreach (var suffix in new[] { TakeParts.StoppedSuffix, TakeParts.JoinedSuffix, TakeParts.VideoSuffix, TakeParts.SoundSuffix })
                {
                    // The file a finish here joined is its own; the rest only as opened and looked at.
                    if (!take.ContainsKey(suffix) && !(stopped && suffix == TakeParts.JoinedSuffix)) continue;
                    if (!TakeParts.Exists(Part(suffix))) continue;
                    File.Delete(Part(suffix));
                    if (inAlbum) held++;
                    else if (!stopped) removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to remove, or gone meanwhile.
            }
            finally
            {
                foreach (var part in take.Values) part.Dispose();
            }
        }
        if (removed > 0) Log.Info($"Recorder: removed {removed} parts of recordings cut short.");
        if (held > 0) Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Recorder: removed {held} finished {(held == 1 ? "take" : "takes")} the album already holds."));
        if (later > 0)
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Recorder: {later} {(later == 1 ? "take" : "takes")} stopped before the app last ended {(later == 1 ? "is" : "are")} finished at the next start; this one waited {budget.Limit.TotalSeconds:0.#} s for them."));
        return removed;
    }

    private enum Outcome
    {
        /// <summary>In the album now, or it cannot be made: its parts go.</summary>
        Gone,

        /// <summary>Its parts stay: the album did not take it, the host is stopping, or it waits for the app to hand it on.</summary>
        Stays,

        /// <summary>This start has waited long enough: it is finished at the next.</summary>
        Later,
    }

    /// <summary>The time a start may spend finishing takes, from its first.</summary>
    private sealed class Budget(TimeSpan limit)
    {
        private readonly long _start = Stopwatch.GetTimestamp();

        public TimeSpan Limit => limit;

        public TimeSpan Left => limit - Stopwatch.GetElapsedTime(_start);
    }

    /// <summary>
    /// Opens each part the take has, the sound part first and locked as its writer holds it. False when
    /// a recording under way holds it, or a part is not a plain file of the user's own, which is said.
    /// </summary>
    private static bool OpenParts(string folder, string stem, Dictionary<string, FileStream> take)
    {
        foreach (var (suffix, what) in PartNames)
        {
            string path = Path.Combine(folder, stem + suffix);
            if (!TakeParts.Exists(path)) continue;
            var part = TakeParts.OpenPart(path, write: suffix == TakeParts.VideoSuffix, out string why);
            if (part is null)
            {
                Log.Warning($"Recorder: {stem} is left as it is: its {what} {why}.");
                return false;
            }
            take[suffix] = part;
            // A finish here holds the sound part the way its writer did, so that no other start takes it meanwhile.
            if (suffix == TakeParts.SoundSuffix && !LibC.TryLock(part.SafeFileHandle)) return false;
        }
        return true;
    }

    private static readonly (string Suffix, string What)[] PartNames =
    [
        (TakeParts.SoundSuffix, "sound part"),
        (TakeParts.VideoSuffix, "picture part"),
        (TakeParts.StoppedSuffix, "stop marker"),
        (TakeParts.JoinedSuffix, "finished file"),
    ];

    /// <summary>
    /// Joins a stopped take's parts and hands the file to the album. A take already finished waits for the
    /// app, which hands it on; one the album did not take, or cut short by the host stopping or by the
    /// start's limit, keeps its parts for the next start. One that cannot be made is said why and goes.
    /// </summary>
    private static Outcome Finish(string folder, string stem, Dictionary<string, FileStream> take, Func<string, bool> keep, CancellationToken stop, Budget budget, string program)
    {
        string joined = Path.Combine(folder, stem + TakeParts.JoinedSuffix);
        take.TryGetValue(TakeParts.VideoSuffix, out var video);
        if (video is null && take.ContainsKey(TakeParts.JoinedSuffix)) return Outcome.Stays;
        string? why = null;
        if (!TakeParts.TryReadMark(take[TakeParts.StoppedSuffix], out var format, out string unread))
        {
            // Written at the stop, a marker a kill or a power cut left empty or cut short still says the user stopped the take.
            Log.Warning($"Recorder: {stem}, a take stopped before the app last ended, cannot be finished: {unread}; its parts are kept.");
            return Outcome.Stays;
        }
        if (video is null || video.Length == 0) why = "it has no picture";
        else if (!FfmpegMp4Writer.Available) why = "there is no ffmpeg on this machine";
        if (why is null)
        {
            var own = TimeSpan.FromSeconds(Mp4Writers.FinishLimitSeconds);
            var left = budget.Left;
            if (left <= TimeSpan.Zero) return Outcome.Later;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(left < own ? left : own);
            try
            {
                TakeParts.CutToWholeBoxes(video!);
                bool hasSound = take.TryGetValue(TakeParts.SoundSuffix, out var sound) && sound.Length > 0;
                // The encoder reads the parts by the names just looked at, which the user's folder alone holds.
                why = TakeParts.Join(Path.Combine(folder, stem + TakeParts.VideoSuffix), hasSound ? Path.Combine(folder, stem + TakeParts.SoundSuffix) : null,
                    format, joined, program, limit.Token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                why = e.Message;
            }
            if (stop.IsCancellationRequested)
            {
                Log.Info($"Recorder: {stem}, a take stopped before the app last ended, is finished at the next start.");
                FileStore.Delete(joined);
                return Outcome.Stays;
            }
            // Out of time (this start's, or a join's own on a loaded machine): the take is the user's still.
            if (limit.IsCancellationRequested)
            {
                FileStore.Delete(joined);
                return Outcome.Later;
            }
        }
        if (why is not null)
        {
            Log.Warning($"Recorder: {stem}, a take stopped before the app last ended, cannot be finished: {why}; its parts are removed.");
            return Outcome.Gone;
        }
        if (!keep(joined))
        {
            Log.Warning($"Recorder: {stem}, a take stopped before the app last ended, was finished but the album did not take it; its parts are kept for the next start.");
            FileStore.Delete(joined);
            return Outcome.Stays;
        }
        Log.Info($"Recorder: {stem}, a take stopped before the app last ended, was finished and kept.");
        return Outcome.Gone;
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

    // The sockets the encoder library of earlier builds listened on for its pipes: "CoreFxPipe_" (the runtime's) + "FFMpegCore_{16 hex}".
    [GeneratedRegex("^CoreFxPipe_FFMpegCore_[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex PipeName();
}
