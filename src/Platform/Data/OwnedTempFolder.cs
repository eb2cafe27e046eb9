using System.Globalization;

namespace Companion.Platform.Data;

/// <summary>
/// Folders under the system's temporary folder that belong to this process. A name carries the
/// process's id and its start time ("prefix" + <see cref="Tag"/> + "-" + random), so that a later
/// process can tell a folder whose owner is gone (killed before it could remove it) from one whose
/// owner still runs, even once the id is given to another process.
/// </summary>
public static class OwnedTempFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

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
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(full, OwnerOnly);
        return full;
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
