namespace Companion.Platform.Data;

/// <summary>
/// The one way files are replaced: the content goes to a temporary file in the target's folder, is
/// flushed to disk, then renamed over the target, so a crash or a full disk leaves the old file or the
/// new one, never half of one. The new file gets the mode asked for; without one, a replaced file keeps
/// its mode and a new file gets the default. Faults are thrown; callers decide how to report them.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of the temporary files of a write in progress; no app pattern matches it.</summary>
    public const string TempSuffix = ".tmp";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode PermissionBits =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    public static void Write(string path, Action<Stream> fill, UnixFileMode? mode = null)
    {
        var target = Prepare(path, mode, useAsync: false);
        try
        {
            using (var stream = new FileStream(target.Temp, target.Options))
            {
                fill(stream);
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

    private readonly record struct Target(string Full, string Temp, FileStreamOptions Options, UnixFileMode? Mode);

    private static Target Prepare(string path, UnixFileMode? mode, bool useAsync)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("the path names no file");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Folder not found: {folder}");
        // Beside the target, so the final move is a rename on the same file system.
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        if (Path.GetFileName(temp).Length > 255) // a long target name must not make the write fail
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
            mode ??= File.Exists(full) ? File.GetUnixFileMode(full) & PermissionBits : null;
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

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
