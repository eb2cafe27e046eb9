using System.Globalization;

namespace Companion.Platform.Data;

/// <summary>
/// Removes a folder of the user's alone with everything in it, following no link, even one that takes
/// the place of a subfolder while the removal runs: each folder is opened by its name in the one
/// above, without following a link, and is entered only when the opened handle is the very folder
/// looked at (device and inode); every name is then removed through its folder's handle, so a link is
/// removed as a name and what it names is never touched. A folder not the user's, or open to others
/// (not 0700), is left alone whole: someone else may have put anything in it.
/// </summary>
internal static class PrivateFolderRemoval
{
    /// <summary>Folder levels below the removed folder that are gone into; a deeper tree is left.</summary>
    private const int MaxDepth = 32;

    private static readonly EnumerationOptions Names = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = false,
        AttributesToSkip = 0,
        MatchType = MatchType.Simple,
    };

    /// <summary>Why a folder is not one to sweep, or null when it is the user's alone.</summary>
    public static string? NotPrivate(in LibC.Statx facts)
    {
        if (!facts.IsFolder) return "it is not a folder";
        if (facts.Uid != LibC.GetEuid()) return string.Create(CultureInfo.InvariantCulture, $"it is another user's (user {facts.Uid})");
        if (facts.Permissions != AtomicFile.OwnerOnlyFolder) return $"others may use it (mode 0{Convert.ToString((int)facts.Permissions, 8)})";
        return null;
    }

    /// <summary>
    /// Removes <paramref name="name"/> in <paramref name="parent"/> when it is a folder of the user's
    /// alone, with all in it. False with <paramref name="why"/> when it was left (in part, or whole
    /// when <paramref name="whole"/> is set: not the user's alone, or a link).
    /// </summary>
    public static bool Remove(string parent, string name, out string why, out bool whole)
    {
        whole = true;
        int above = LibC.OpenFolder(LibC.AtFdCwd, Path.GetFullPath(parent), follow: true);
        if (above < 0)
        {
            why = $"cannot open {parent}: {LibC.LastError()}";
            return false;
        }
        try
        {
            int folder = LibC.OpenFolder(above, name);
            if (folder < 0)
            {
                why = $"cannot open it: {LibC.LastError()}";
                return false;
            }
            LibC.Statx facts;
            try
            {
                if (LibC.FStat(folder, out facts) != 0)
                {
                    why = $"cannot look at it: {LibC.LastError()}";
                    return false;
                }
                if (NotPrivate(facts) is { } notPrivate)
                {
                    why = notPrivate;
                    return false;
                }
                whole = false;
                if (!Empty(folder, facts, 0, out why)) return false;
            }
            finally
            {
                LibC.Close(folder);
            }
            return RemoveEmpty(above, name, facts, out why);
        }
        finally
        {
            LibC.Close(above);
        }
    }

    /// <summary>Removes everything in the open folder (whose facts are <paramref name="folderFacts"/>); false with the first reason something stayed.</summary>
    private static bool Empty(int folder, in LibC.Statx folderFacts, int depth, out string why)
    {
        why = "";
        List<string> names;
        try
        {
            // The system's name for the open handle lists the very folder it holds, wherever it is now.
            names = Directory.EnumerateFileSystemEntries("/proc/self/fd/" + folder.ToString(CultureInfo.InvariantCulture), "*", Names)
                .Select(Path.GetFileName).ToList()!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot list a folder in it: {e.Message}";
            return false;
        }
        bool all = true;
        foreach (var name in names)
        {
            if (LibC.LStat(folder, name, out var facts) != 0) continue; // gone meanwhile
            string? failed = null;
            if (!facts.IsFolder)
            {
                // A file, a link, a socket: the name goes, never what a link names.
                if (LibC.UnlinkAt(folder, name, 0) != 0) failed = LibC.LastError();
            }
            else if (!facts.SameDevice(folderFacts)) failed = "another file system is mounted there";
            else if (depth + 1 >= MaxDepth) failed = "it is too deep";
            else failed = RemoveSubfolder(folder, name, facts, depth + 1);
            if (failed is not null && all)
            {
                all = false;
                why = $"{name}: {failed}";
            }
        }
        return all;
    }

    private static string? RemoveSubfolder(int folder, string name, in LibC.Statx looked, int depth)
    {
        int sub = LibC.OpenFolder(folder, name);
        if (sub < 0) return LibC.LastError(); // a link put in its place meanwhile is not opened
        try
        {
            if (LibC.FStat(sub, out var opened) != 0) return LibC.LastError();
            if (!opened.SameAs(looked)) return "it was swapped for another while looked at";
            if (!Empty(sub, opened, depth, out var why)) return why;
        }
        finally
        {
            LibC.Close(sub);
        }
        return RemoveEmpty(folder, name, looked, out var failed) ? null : failed;
    }

    /// <summary>Removes the emptied folder by its name, unless the name now holds another.</summary>
    private static bool RemoveEmpty(int above, string name, in LibC.Statx emptied, out string why)
    {
        why = "";
        if (LibC.LStat(above, name, out var now) != 0 || !now.SameAs(emptied))
        {
            why = "it was swapped for another while emptied";
            return false;
        }
        if (LibC.UnlinkAt(above, name, LibC.AtRemoveDir) == 0) return true;
        why = LibC.LastError();
        return false;
    }
}
