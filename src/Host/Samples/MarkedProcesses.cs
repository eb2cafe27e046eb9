using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Companion.Host.Samples;

/// <summary>
/// The processes that carry a mark in their environment, as everything a program starts inherits it,
/// even a child that leaves the program's process group for a session of its own (setsid). They are
/// found through /proc (where there is none, none), only among the user's own, whose environment alone
/// can be read; one that clears its environment is not found.
/// </summary>
internal static class MarkedProcesses
{
    private const int SigKill = 9;

    // Enough to catch what a process being killed started meanwhile: once killed, it starts nothing more.
    private const int Looks = 4;

    /// <summary>Kills every other process whose environment holds <paramref name="name"/>=<paramref name="value"/>.</summary>
    public static void Kill(string name, string value)
    {
        if (!OperatingSystem.IsLinux()) return;
        byte[] entry = Encoding.UTF8.GetBytes("\0" + name + "=" + value + "\0");
        var killed = new HashSet<int>();
        for (int look = 0; look < Looks && KillFound(entry, killed); look++) { }
    }

    // True when the look found one not killed before.
    private static bool KillFound(byte[] entry, HashSet<int> killed)
    {
        string[] entries;
        try { entries = Directory.GetDirectories("/proc"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        bool found = false;
        foreach (var folder in entries)
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || pid == Environment.ProcessId || killed.Contains(pid)) continue;
            byte[] environment;
            // Another user's cannot be read; one that ended (or a zombie) has none.
            try { environment = File.ReadAllBytes(Path.Combine(folder, "environ")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!Holds(environment, entry)) continue;
            _ = KillProcess(pid, SigKill);
            killed.Add(pid);
            found = true;
        }
        return found;
    }

    // The entries are each ended by a 0; the entry sought stands first or after one.
    private static bool Holds(ReadOnlySpan<byte> environment, ReadOnlySpan<byte> entry) =>
        environment.StartsWith(entry[1..]) || environment.IndexOf(entry) >= 0;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int KillProcess(int pid, int signal);
}
