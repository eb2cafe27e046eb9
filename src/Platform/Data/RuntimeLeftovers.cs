using System.Globalization;
using System.Text.RegularExpressions;
using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// What the .NET runtime of each process puts in the temporary folder for its tools, named by the
/// process's id and start time: the diagnostic socket and the debugger's two pipes. A process that is
/// killed leaves all three for good.
/// </summary>
public static partial class RuntimeLeftovers
{
    private static readonly EnumerationOptions TopLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        MatchType = MatchType.Simple,
    };

    /// <summary>
    /// Removes from the system's temporary folder (or <paramref name="parent"/>) the runtime's sockets and
    /// pipes of processes no longer running: only the user's own, only a socket or a pipe where the runtime
    /// makes one (a link or a plain file of that name is left alone), never one whose process runs or cannot
    /// be told. Returns how many went; one log line says so.
    /// </summary>
    public static int RemoveAbandoned(string? parent = null)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        parent ??= Path.GetTempPath();
        List<string> names;
        try { names = Directory.EnumerateFiles(parent, "*", TopLevel).Select(Path.GetFileName).ToList()!; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary files: cannot look through {parent}: {e.Message}");
            return 0;
        }
        uint user = LibC.GetEuid();
        int removed = 0;
        foreach (var name in names)
        {
            var match = RuntimeName().Match(name);
            if (!match.Success
                || !int.TryParse(match.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                || !long.TryParse(match.Groups["start"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long start)
                || OwnedTempFolder.IsRunning(pid, start)) continue;
            string path = Path.Combine(parent, name);
            uint kind = match.Groups["socket"].Success ? LibC.TypeSocket : LibC.TypePipe;
            if (LibC.LStat(LibC.AtFdCwd, path, out var facts) != 0 || facts.Uid != user || (facts.Mode & LibC.TypeMask) != kind) continue;
            // Removing a name never follows it, should it have been swapped for a link meanwhile.
            if (LibC.UnlinkAt(LibC.AtFdCwd, path, 0) == 0) removed++;
        }
        if (removed > 0) Log.Info($"Temporary files: removed {removed} of the runtime's sockets and pipes of processes no longer running.");
        return removed;
    }

    // "dotnet-diagnostic-{pid}-{start}-socket", "clr-debug-pipe-{pid}-{start}-in" and "-out".
    [GeneratedRegex("^(?:dotnet-diagnostic-(?<pid>[0-9]{1,10})-(?<start>[0-9]{1,19})(?<socket>-socket)|clr-debug-pipe-(?<pid>[0-9]{1,10})-(?<start>[0-9]{1,19})-(?:in|out))$", RegexOptions.CultureInvariant)]
    private static partial Regex RuntimeName();
}
