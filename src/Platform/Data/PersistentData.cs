using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// The app's persistent data folder. The app joins its names onto <see cref="Path"/> ("/setting.sav",
/// "/ManualAction/"), so the path carries no trailing separator. Names that come from users or
/// servers go through <see cref="Resolve"/> or <see cref="Contains"/> so they cannot leave the folder.
/// The folder is made the user's alone (0700), a new one as it is created and one made before (by an
/// older build, or by hand) on its first use, saying so once; only the folder itself, and never through
/// a link. <see cref="AtomicFile"/> gives every file written in it to the user alone as well. On its
/// first use the temporary files that writes cut short left in it are removed.
/// </summary>
public static class PersistentData
{
    /// <summary>Subfolder of the user's data folder that holds the app's files by default.</summary>
    public const string FolderName = "Companion";

    private const UnixFileMode UsersAlone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly object Gate = new();
    private static string? _path;
    private static bool _created;
    private static bool _ours;

    /// <summary>
    /// Full path of the folder, without a trailing separator; created on first use after each change.
    /// Setting null or "" returns to <see cref="DefaultPath"/>. The host and tests set it.
    /// </summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                _path ??= Normalise(DefaultPath());
                if (!_created) PrepareLocked(out _);
                return _path;
            }
        }
        set
        {
            string path = string.IsNullOrEmpty(value) ? DefaultPath() : value;
            if (path.Contains('\0')) throw new ArgumentException("The data folder path holds a NUL character.", nameof(value));
            lock (Gate)
            {
                _path = Normalise(path);
                _created = false;
            }
        }
    }

    /// <summary>
    /// Makes the folder ready now, as its first use would: created, or made the user's alone. False
    /// when it cannot be (it cannot be created, or its mode cannot be changed, as for another user's
    /// folder). <paramref name="said"/> tells what was done or what failed, once ("" when there was
    /// nothing to tell or it was ready already); the log has it too.
    /// </summary>
    public static bool Prepare(out string said)
    {
        lock (Gate)
        {
            _path ??= Normalise(DefaultPath());
            if (_created)
            {
                said = "";
                return _ours;
            }
            return PrepareLocked(out said);
        }
    }

    // Under Gate.
    private static bool PrepareLocked(out string said)
    {
        string path = _path!;
        bool existed = Directory.Exists(path);
        _ours = existed ? MakeOwn(path, out said) : Create(path, out said);
        // A folder that cannot be created may be tried again; one that is there is prepared once.
        _created = _ours || existed;
        if (_ours) AtomicFile.RemoveLeftovers(path);
        if (said.Length > 0)
        {
            if (_ours) Log.Info($"Data: {said}");
            else Log.Error($"Data: {said}");
        }
        return _ours;
    }

    /// <summary>$XDG_DATA_HOME/Companion, or ~/.local/share/Companion when that is unset or not absolute.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg))
        {
            string? home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.Combine(xdg, FolderName);
    }

    /// <summary>
    /// Full path of an app name inside the folder: "/setting.sav" gives Path + "/setting.sav", and a
    /// trailing "/" is kept ("/ManualAction/"). A leading "/" means the folder, not the file-system root;
    /// a name that already starts with <see cref="Path"/> is taken as that full path.
    /// Returns null, with a log line, for a name that would land outside the folder ("../", a full path
    /// elsewhere), holds a NUL or a backslash, or is null.
    /// </summary>
    public static string? Resolve(string? name)
    {
        if (name is null)
        {
            Log.Warning("Data: no file name given.");
            return null;
        }
        if (name.Contains('\0') || name.Contains('\\'))
        {
            Log.Warning("Data: refused a file name with a NUL or backslash.");
            return null;
        }
        string root = Path;
        string joined = IsUnder(name, root) ? name : root.TrimEnd('/') + "/" + name.TrimStart('/');
        string full;
        try { full = System.IO.Path.GetFullPath(joined); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Data: refused file name \"{name}\": {e.Message}");
            return null;
        }
        if (!IsUnder(full, root))
        {
            Log.Warning($"Data: refused file name \"{name}\": it leaves the data folder.");
            return null;
        }
        return full;
    }

    /// <summary>
    /// True when the full path lies in the data folder (or is the folder), after "." and ".." are applied.
    /// For callers that join user-given names onto a folder path themselves.
    /// </summary>
    public static bool Contains(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || fullPath.Contains('\0') || fullPath.Contains('\\')) return false;
        try { return IsUnder(System.IO.Path.GetFullPath(fullPath), Path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>
    /// Whether a full path lies in the data folder, without making the folder (writers ask this of
    /// every file, wherever it goes).
    /// </summary>
    internal static bool Holds(string fullPath)
    {
        string? root;
        lock (Gate) root = _path;
        return IsUnder(fullPath, root ?? Normalise(DefaultPath()));
    }

    private static bool Create(string path, out string said)
    {
        said = "";
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UsersAlone);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            said = $"cannot create the data folder {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>A folder that is there is given to the user alone: itself only (what it holds keeps its modes), and not through a link.</summary>
    private static bool MakeOwn(string path, out string said)
    {
        said = "";
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if (new DirectoryInfo(path).LinkTarget is not null)
            {
                said = $"the data folder {path} is a link; the folder it leads to keeps its own mode.";
                return true;
            }
            var mode = File.GetUnixFileMode(path);
            // Set even when it looks right: a folder of another user's refuses it, which is said here rather than at each write.
            File.SetUnixFileMode(path, UsersAlone);
            if (mode != UsersAlone) said = $"the data folder {path} had the mode {Octal(mode)}; it is now yours alone (0700).";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            said = $"the data folder {path} cannot be made yours alone ({e.Message}).";
            return false;
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8);

    private static bool IsUnder(string full, string root) =>
        full == root || full.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    private static string Normalise(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }
}
