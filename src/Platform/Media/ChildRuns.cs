using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Companion.Platform.Media;

/// <summary>
/// The programs this process started, found by a file named in their arguments. The encoder library
/// asks a cancelled run to quit on its input, which a run that hangs never reads: a take's runs are
/// killed by the file they write instead, with whatever they started.
/// </summary>
internal static class ChildRuns
{
    /// <summary>Kills every child of this process given <paramref name="file"/> as an argument; on systems without /proc, none.</summary>
    public static void Kill(string file)
    {
        if (!OperatingSystem.IsLinux()) return;
        string self = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateDirectories("/proc").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var entry in entries)
        {
            if (!int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces and parentheses, so the fields are read after its last ")".
                string stat = File.ReadAllText(Path.Combine(entry, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 2 || fields[1] != self) continue;
                if (!File.ReadAllText(Path.Combine(entry, "cmdline")).Split('\0').Contains(file)) continue;
                using var run = Process.GetProcessById(pid);
                run.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or Win32Exception)
            {
                // Ended meanwhile.
            }
        }
    }
}
