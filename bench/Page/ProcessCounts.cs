using System.Globalization;
using System.Text.RegularExpressions;

namespace Companion.Bench.Page;

/// <summary>What the kernel counts for a process: its processor time (and its threads'), its resident memory, its threads and descriptors.</summary>
internal static class ProcessCounts
{
    /// <summary>Processor seconds of the process so far (user and system); 0 once it is gone.</summary>
    public static double Cpu(int pid)
    {
        try { return Ticks(File.ReadAllText($"/proc/{pid}/stat")); }
        catch (IOException) { return 0; }
    }

    /// <summary>Processor seconds of the process and of its thread of that name so far.</summary>
    public static (double Process, double Thread) Cpu(int pid, string thread)
    {
        double process = Cpu(pid);
        double named = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == thread) named = Ticks(File.ReadAllText(Path.Combine(task, "stat")));
            }
            catch (IOException) { }
        }
        return (process, named);
    }

    /// <summary>
    /// Processor seconds of Chromium so far: the browser whose profile is <paramref name="profile"/> and
    /// every process under it (renderers, the GPU and network services), as they stand now.
    /// </summary>
    public static double ChromiumCpu(string profile) => ChromiumProcesses(profile).Keys.Sum(Cpu);

    /// <summary>
    /// Processor seconds so far of each thread of Chromium's processes, by the process's kind and the
    /// thread's name ("renderer AudioOutputDevi", "utility/audio AudioWorkerThre"), each thread by its id.
    /// </summary>
    public static Dictionary<(int Thread, string Name), double> ChromiumThreads(string profile)
    {
        var threads = new Dictionary<(int, string), double>();
        foreach (var (pid, command) in ChromiumProcesses(profile))
        {
            string type = Regex.Match(command, "--type=([a-z-]+)").Groups[1].Value;
            string service = Regex.Match(command, @"--utility-sub-type=(\w+)").Groups[1].Value;
            string kind = (type.Length == 0 ? "browser" : type) + (service.Length == 0 ? "" : "/" + service);
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                {
                    try { threads[(int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture), kind + " " + File.ReadAllText(Path.Combine(task, "comm")).Trim())] = Ticks(File.ReadAllText(Path.Combine(task, "stat"))); }
                    catch (IOException) { }
                }
            }
            catch (IOException) { }
        }
        return threads;
    }

    /// <summary>The browser whose profile is <paramref name="profile"/> and every process under it, each with its command line.</summary>
    private static Dictionary<int, string> ChromiumProcesses(string profile)
    {
        var parents = new Dictionary<int, int>();
        var commands = new Dictionary<int, string>();
        var roots = new List<int>();
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(folder, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                string command = File.ReadAllText(Path.Combine(folder, "cmdline")).Replace('\0', ' ');
                commands[pid] = command;
                if (command.Contains("--user-data-dir=" + profile, StringComparison.Ordinal)) roots.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var tree = new HashSet<int>(roots);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (pid, parent) in parents)
                if (!tree.Contains(pid) && tree.Contains(parent)) grew = tree.Add(pid);
        }
        return tree.ToDictionary(pid => pid, pid => commands.GetValueOrDefault(pid, ""));
    }

    /// <summary>Resident memory in bytes, threads and open descriptors of the process now.</summary>
    public static (long Resident, int Threads, int Descriptors) Memory(int pid)
    {
        long resident = 0;
        int threads = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1].Trim(), CultureInfo.InvariantCulture);
        }
        return (resident, threads, Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length);
    }

    // utime and stime, the 14th and 15th fields, after the name in parentheses; 100 ticks a second.
    private static double Ticks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100;
    }
}
