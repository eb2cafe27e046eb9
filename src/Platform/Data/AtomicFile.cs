using System.Text.RegularExpressions;
using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// The one way files are replaced: the content goes to a temporary file in the target's folder, is
/// flushed to disk, then renamed over the target, so a crash or a full disk leaves the old file or the
/// new one, never half of one. The new file gets the mode asked for; without one, a file in the app's
/// data folder or in a temporary folder of this process's own is the user's alone, and elsewhere a
/// replaced file keeps its mode and a new file gets the default. Faults are thrown; callers decide how to report them.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Ending of the temporary files of a write in progress; no app pattern matches it.</summary>
    public const string TempSuffix = ".tmp";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The mode of the app's own folders: the user's alone.</summary>
    public const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    private const UnixFileMode PermissionBits =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// The fault a write of a path meets, where a test switches one on: the exception a full disk (an
    /// <see cref="IOException"/>) or a file that cannot be written (<see cref="UnauthorizedAccessException"/>)
    /// throws, thrown as the content goes to disk. Null, as it starts: none.
    /// </summary>
    public static Func<string, Exception?>? Fault;

    public static void Write(string path, Action<Stream> fill, UnixFileMode? mode = null)
    {
        var target = Prepare(path, mode, useAsync: false);
        try
        {
            using (var stream = new FileStream(target.Temp, target.Options))
            {
                fill(stream);
                ThrowFault(target);
                stream.Flush(flushToDisk: true);
            }
            Commit(target);
        }
        finally
        {
            DeleteQuietly(target.Temp);
        }
    }

    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> fill, UnixFileMode? mode, CancellationToken token)
    {
        var target = Prepare(path, mode, useAsync: true);
        try
        {
            await using (var stream = new FileStream(target.Temp, target.Options))
            {
                await fill(stream, token).ConfigureAwait(false);
                ThrowFault(target);
                await stream.FlushAsync(token).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            // A write cancelled meanwhile (an aborted download) must not appear after all.
            token.ThrowIfCancellationRequested();
            Commit(target);
        }
        finally
        {
            DeleteQuietly(target.Temp);
        }
    }

    private static void ThrowFault(Target target)
    {
        if (Fault?.Invoke(target.Full) is { } fault) throw fault;
    }

    private readonly record struct Target(string Full, string Temp, FileStreamOptions Options, UnixFileMode? Mode);

    private static Target Prepare(string path, UnixFileMode? mode, bool useAsync)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("the path names no file");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Folder not found: {folder}");
        // Beside the target, so the final move is a rename on the same file system.
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        // A long target name must not make the write fail: the file system counts a name's UTF-8 bytes.
        if (System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(temp)) > 255)
            temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + TempSuffix);

        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None,
            BufferSize = 81920,
        };
        if (!OperatingSystem.IsWindows())
        {
            mode ??= PersistentData.Holds(full) || OwnedTempFolder.Holds(full) ? OwnerOnly
                : File.Exists(full) ? File.GetUnixFileMode(full) & PermissionBits : null;
            if (mode is { } m) options.UnixCreateMode = m;
        }
        return new Target(full, temp, options, mode);
    }

    private static void Commit(Target target)
    {
        // The creation mode passes through the umask; the mode asked for is set exactly.
        if (!OperatingSystem.IsWindows() && target.Mode is { } mode) File.SetUnixFileMode(target.Temp, mode);
        File.Move(target.Temp, target.Full, overwrite: true);
    }

    /// <summary>Folder levels below the data folder that <see cref="RemoveLeftovers"/> looks into.</summary>
    public const int LeftoverDepth = 8;

    private static readonly EnumerationOptions LeftoverSearch = new()
    {
        RecurseSubdirectories = true,
        MaxRecursionDepth = LeftoverDepth,
        IgnoreInaccessible = true,
        // Links are never followed nor removed; names starting with "." are what is looked for.
        AttributesToSkip = FileAttributes.ReparsePoint,
        MatchType = MatchType.Simple,
    };

    /// <summary>
    /// Removes the temporary files that writes cut short (a killed process, a power cut) left in the
    /// folder and its subfolders: files named as <see cref="Prepare"/> names them, that no write under
    /// way holds open. Returns how many went; one log line says so.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "." + "*" + TempSuffix, LeftoverSearch))
                if (LeftoverName().IsMatch(Path.GetFileName(path)) && RemoveUnheld(path)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data: cannot look through {folder} for unfinished writes: {e.Message}");
        }
        if (removed > 0) Log.Info($"Data: removed {removed} temporary files left by unfinished writes in {folder}.");
        return removed;
    }

    // A write under way holds its file exclusively, so a file that can be taken the same way is abandoned.
    private static bool RemoveUnheld(string path)
    {
        try
        {
            using var taken = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ".<name>.<8 hex>.tmp", or ".<32 hex>.tmp" for a long name.
    [GeneratedRegex("^(\\..+\\.[0-9a-f]{8}|\\.[0-9a-f]{32})\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
