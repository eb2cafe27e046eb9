using System.Collections.Concurrent;
using System.Globalization;
using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// Folders under the system's temporary folder that belong to this process. A name carries the
/// process's id and its start time ("prefix" + <see cref="Tag"/> + "-" + random), so that a later
/// process can tell a folder whose owner is gone (killed before it could remove it) from one whose
/// owner still runs, even once the id is given to another process.
/// </summary>
public static class OwnedTempFolder
{
    // The folders this process made and has not removed, each with its trailing separator.
    private static readonly ConcurrentDictionary<string, byte> Made = new(StringComparer.Ordinal);

    /// <summary>"{process id}-{start time}" of this process; the start time is 0 where the system does not tell it.</summary>
    public static string Tag { get; } = TagOf(Environment.ProcessId);

    private static string TagOf(int pid) =>
        string.Create(CultureInfo.InvariantCulture, $"{pid}-{StartTime(pid) ?? 0}");

    /// <summary>
    /// A new, empty folder named <paramref name="prefix"/> + <see cref="Tag"/> + "-" + random under the
    /// system's temporary folder, the user's alone; never one that existed.
    /// </summary>
    public static string Create(string prefix)
    {
        string full = Directory.CreateTempSubdirectory(prefix + Tag + "-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(full, AtomicFile.OwnerOnlyFolder);
        Made[full + Path.DirectorySeparatorChar] = 0;
        return full;
    }

    /// <summary>Whether a full path lies in a folder this process made (and so the files written there are the user's alone).</summary>
    internal static bool Holds(string fullPath)
    {
        foreach (var folder in Made.Keys)
            if (fullPath.StartsWith(folder, StringComparison.Ordinal)) return true;
        return false;
    }

    private static readonly EnumerationOptions TopLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        // A link is never followed nor removed: what it names is not known to be anyone's leftover.
        AttributesToSkip = FileAttributes.ReparsePoint,
        MatchType = MatchType.Simple,
    };

    /// <summary>
    /// Removes, with everything in them, the folders named as <see cref="Create"/> names them under the
    /// system's temporary folder (or <paramref name="parent"/>) whose process is no longer running: never
    /// one whose owner runs or cannot be told, only the user's own whose mode is 0700 (as made, so no one
    /// else can have put anything in them), and nothing through a link, even one that takes a
    /// subfolder's place meanwhile. Returns how many went; one log line says so.
    /// </summary>
    public static int RemoveAbandoned(string prefix, string? parent = null)
    {
        parent ??= Path.GetTempPath();
        List<string> folders;
        try { folders = Directory.EnumerateDirectories(parent, prefix + "*", TopLevel).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary files: cannot look through {parent}: {e.Message}");
            return 0;
        }
        int removed = 0;
        foreach (var folder in folders)
        {
            string name = Path.GetFileName(folder);
            if (!TryOwner(name[prefix.Length..], out int pid, out long start) || IsRunning(pid, start)) continue;
            if (PrivateFolderRemoval.Remove(parent, name, out string why, out bool whole)) removed++;
            else if (whole) Log.Info($"Temporary files: left {folder} alone: {why}.");
            else Log.Warning($"Temporary files: cannot remove all of {folder}: {why}.");
        }
        if (removed > 0) Log.Info($"Temporary files: removed {removed} folders \"{prefix}...\" of processes no longer running.");
        return removed;
    }

    /// <summary>Removes a folder <see cref="Create"/> made, with everything in it and following no link; false (logged) when some of it stays.</summary>
    public static bool Remove(string folder)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        Made.TryRemove(full + Path.DirectorySeparatorChar, out _);
        if (PrivateFolderRemoval.Remove(Path.GetDirectoryName(full)!, Path.GetFileName(full), out string why, out _)) return true;
        if (Path.Exists(full)) Log.Warning($"Temporary files: cannot remove all of {full}: {why}.");
        return false;
    }

    // "{pid}-{start}-{random}"
    private static bool TryOwner(string rest, out int pid, out long start)
    {
        start = 0;
        var parts = rest.Split('-');
        pid = 0;
        return parts.Length == 3 && parts[2].Length > 0 && parts[2].All(char.IsAsciiLetterOrDigit)
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    /// <summary>Whether the process that made a folder may still run: true also where the system cannot tell.</summary>
    internal static bool IsRunning(int pid, long start)
    {
        if (!File.Exists("/proc/self/stat")) return true;
        return StartTime(pid) is { } running && (start == 0 || running == start);
    }

    /// <summary>The start time of a running process in the system's clock ticks since boot; null when it is not running or the system does not say.</summary>
    internal static long? StartTime(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The name in parentheses may hold anything; the fields after it are plain, the start time the 20th.
        int close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : null;
    }
}
