using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Companion.Platform.Data;

namespace Companion.Platform.Media;

/// <summary>
/// The processes that carry a run's mark in their environment, as everything a program starts inherits
/// it, even a child that leaves the program's process group for a session of its own (setsid). They are
/// found through /proc (where there is none, none). A mark is easy to guess, so a process is taken for
/// the run's only when its real user is this process's and it started no earlier than the run: one
/// planted before, or another user's (whose environment root can read), is left alone. One that clears
/// its environment is not found.
/// </summary>
public static class MarkedProcesses
{
    private const int SigKill = 9;

    // Enough to catch what a process being killed started meanwhile: once killed, it starts nothing more.
    private const int Looks = 4;

    /// <summary>
    /// The system's clock ticks since boot now, as a process's start time in its stat entry counts
    /// them (<see cref="OwnedTempFolder.StartTime"/>); 0 where the system does not say, which lets no
    /// planted process pass for younger.
    /// </summary>
    public static long Now()
    {
        string uptime;
        try { uptime = File.ReadAllText("/proc/uptime"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        // "seconds.hundredths idle": read as whole hundredths, so no rounding puts the run's start late.
        var parts = uptime.Split(' ')[0].Split('.');
        long ticksPerSecond = TicksPerSecond();
        if (parts.Length != 2 || ticksPerSecond <= 0
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long hundredths)) return 0;
        return (seconds * 100 + hundredths) * ticksPerSecond / 100;
    }

    /// <summary>
    /// Kills every other process whose environment holds <paramref name="name"/>=<paramref name="value"/>,
    /// whose real user is this process's and that started at <paramref name="since"/> (<see cref="Now"/>
    /// when the run began) or later.
    /// </summary>
    public static void Kill(string name, string value, long since)
    {
        if (!OperatingSystem.IsLinux()) return;
        byte[] entry = Encoding.UTF8.GetBytes("\0" + name + "=" + value + "\0");
        var killed = new HashSet<int>();
        for (int look = 0; look < Looks && KillFound(entry, since, killed); look++) { }
    }

    // True when the look found one not killed before.
    private static bool KillFound(byte[] entry, long since, HashSet<int> killed)
    {
        string[] entries;
        try { entries = Directory.GetDirectories("/proc"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        uint user = GetUid();
        bool found = false;
        foreach (var folder in entries)
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || pid == Environment.ProcessId || killed.Contains(pid)) continue;
            byte[] environment;
            // One this process cannot read is not its user's; one that ended (or a zombie) has none.
            try { environment = File.ReadAllBytes(Path.Combine(folder, "environ")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!Holds(environment, entry) || RealUser(pid) != user || !(OwnedTempFolder.StartTime(pid) >= since)) continue;
            _ = KillProcess(pid, SigKill);
            killed.Add(pid);
            found = true;
        }
        return found;
    }

    // The entries are each ended by a 0; the entry sought stands first or after one.
    private static bool Holds(ReadOnlySpan<byte> environment, ReadOnlySpan<byte> entry) =>
        environment.StartsWith(entry[1..]) || environment.IndexOf(entry) >= 0;

    /// <summary>The real user id of a running process ("Uid:" real, effective, saved, file system); null when it cannot be read.</summary>
    private static uint? RealUser(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
            {
                if (!line.StartsWith("Uid:", StringComparison.Ordinal)) continue;
                var ids = line[4..].Split('\t', ' ', StringSplitOptions.RemoveEmptyEntries);
                return ids.Length > 0 && uint.TryParse(ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out uint real) ? real : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private const int ClockTicksName = 2; // _SC_CLK_TCK

    private static long TicksPerSecond() => SysConf(ClockTicksName);

    [DllImport("libc", EntryPoint = "sysconf", SetLastError = true)]
    private static extern long SysConf(int name);

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int KillProcess(int pid, int signal);
}
