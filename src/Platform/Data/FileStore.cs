using System.Security;
using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// Whole-file reads and writes. Nothing here throws for a file-system fault: reads give null (or false),
/// other operations give false, and the fault is logged. A missing file is a normal answer, not logged.
/// Writes go to a temporary file in the same folder that then replaces the target in one rename,
/// so a crash or a full disk leaves either the old file or the new one, never half of one.
/// </summary>
public static class FileStore
{
    /// <summary>Ending of the temporary files of a write in progress; no app pattern matches it.</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;

    private static readonly EnumerationOptions ListOptions = new()
    {
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.CaseSensitive,
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = 0, // names starting with "." count as hidden on Linux; list them too
    };

    /// <summary>True when a file (not a folder) exists at the path.</summary>
    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>True when a folder exists at the path.</summary>
    public static bool DirectoryExists(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public static byte[]? ReadBytes(string? path) => TryReadBytes(path, out var bytes) ? bytes : null;

    /// <summary>The file's bytes, or false when it is missing or cannot be read (an unreadable file is logged).</summary>
    public static bool TryReadBytes(string? path, out byte[] bytes)
    {
        bytes = [];
        if (!Exists(path)) return false;
        try
        {
            bytes = File.ReadAllBytes(path!);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot read {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file's UTF-8 text without a leading byte-order mark, or null when missing or unreadable.</summary>
    public static string? ReadText(string? path) => TryReadText(path, out var text) ? text : null;

    /// <summary>The file's UTF-8 text without a leading byte-order mark, or false when it is missing or cannot be read.</summary>
    public static bool TryReadText(string? path, out string text)
    {
        text = "";
        if (!TryReadBytes(path, out var bytes)) return false;
        text = TextEncodings.DecodeUtf8(bytes);
        return true;
    }

    /// <summary>Replaces the file with the UTF-8 text, led by EF BB BF when <paramref name="bom"/> is set. Null text writes an empty text.</summary>
    public static bool WriteText(string? path, string? text, bool bom) =>
        WriteBytes(path, TextEncodings.EncodeUtf8(text, bom));

    /// <summary>Replaces the file with the bytes. The folder must exist. False (logged) when it could not be written; the old file then stays as it was.</summary>
    public static bool WriteBytes(string? path, byte[]? bytes)
    {
        if (string.IsNullOrEmpty(path) || bytes is null)
        {
            Log.Error("FileStore: write without a path or data.");
            return false;
        }
        return Replace(path, stream => stream.Write(bytes));
    }

    /// <summary>
    /// Replaces the file with what <paramref name="fill"/> writes into a temporary file, renamed over the
    /// path when whole, so a large content need not be held in memory. False (logged) as for <see cref="WriteBytes"/>.
    /// </summary>
    public static bool Replace(string path, Action<Stream> fill)
    {
        try
        {
            AtomicFile.Write(path, fill);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Removes the file. True when no file is left at the path (also when there was none).</summary>
    public static bool Delete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves (renames) a file. An existing target is replaced only when <paramref name="overwrite"/> is set.</summary>
    public static bool Move(string? from, string? to, bool overwrite = false)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to)) return false;
        if (!File.Exists(from))
        {
            Log.Warning($"FileStore: cannot move {from}: no such file.");
            return false;
        }
        try
        {
            File.Move(from, to, overwrite);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot move {from} to {to}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Creates the folder and its parents when missing, the user's alone (0700) in the app's data folder.
    /// True when it exists afterwards.
    /// </summary>
    public static bool CreateDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (!OperatingSystem.IsWindows() && PersistentData.Holds(Path.GetFullPath(path))) Directory.CreateDirectory(path, AtomicFile.OwnerOnlyFolder);
            else Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot create folder {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Full paths of the files directly in the folder whose names match the pattern ("*" and "?",
    /// case-sensitive, e.g. "*.mad"), in ordinal order of their names. Empty when the folder is missing
    /// or the pattern holds a separator.
    /// </summary>
    public static string[] List(string? folder, string pattern = "*")
    {
        if (!DirectoryExists(folder)) return [];
        if (string.IsNullOrEmpty(pattern) || pattern.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            // A separator would make the pattern reach into other folders ("../*").
            Log.Error($"FileStore: refused list pattern \"{pattern}\".");
            return [];
        }
        try
        {
            var files = Directory.GetFiles(folder!, pattern, ListOptions);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Error($"FileStore: cannot list {folder} ({pattern}): {e.Message}");
            return [];
        }
    }

    private static void TryDeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException;
}
