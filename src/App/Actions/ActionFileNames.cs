using System.Text;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Actions;

/// <summary>
/// The one rule for action and music names that become file names (typed, renamed, recorded, downloaded,
/// or given by the server), the numbered de-duplication of the action store with the names reserved by
/// downloads under way, and the folder check of every writer. A name that would leave its folder or that
/// the file system refuses never reaches it.
/// </summary>
public static class ActionFileNames
{
    /// <summary>Longest file name, in UTF-8 bytes, number and extension included.</summary>
    public const int MaxFileNameBytes = 255;

    /// <summary>Paths downloads and saves under way are writing to, each counted per writer: taken for every other writer until they end.</summary>
    private static readonly Dictionary<string, int> Reserved = new(StringComparer.Ordinal);

    /// <summary>Why the name cannot be a file name with this extension, or null when it can.</summary>
    public static string? Refusal(string? name, string extension, string suffix = "")
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name is "." or "..") return "the name is a folder reference";
        foreach (char c in name)
        {
            if (c is '/' or '\\') return "the name holds a folder separator";
            if (char.IsControl(c)) return "the name holds a control character";
        }
        if (Encoding.UTF8.GetByteCount(name + suffix + extension) > MaxFileNameBytes) return "the name is too long";
        return null;
    }

    public static bool IsValid(string? name, string extension) => Refusal(name, extension) is null;

    /// <summary>
    /// The name and kind of an action file the server names, when it splits at '.' into exactly a name and
    /// an extension that is a manual action's or a block program's, matched whole ("walk.ma" and "walk."
    /// are neither); null otherwise.
    /// </summary>
    public static (string Name, bool Manual)? Kind(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        var parts = fileName.Split('.');
        if (parts.Length != 2) return null;
        return Path.GetExtension(fileName) switch
        {
            ActionCanvasScript.manualExtension => (parts[0], true),
            ActionCanvasScript.visualExtension => (parts[0], false),
            _ => null,
        };
    }

    /// <summary>
    /// Whether a writer may write into the folder: set, and inside the app's data folder. Logs the refusal.
    /// </summary>
    public static bool IsStoreFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            Log.Warning("Action store: no folder yet; nothing written.");
            return false;
        }
        string data = Path.GetFullPath(PersistentData.Path).TrimEnd('/') + "/";
        string full = Path.GetFullPath(folder).TrimEnd('/') + "/";
        if (full.StartsWith(data, StringComparison.Ordinal) && full != data) return true;
        Log.Warning($"Action store: {folder} is outside the data folder; nothing written.");
        return false;
    }

    /// <summary>
    /// The first free path of folder + name + extension, then name(1), name(2), ...: free means no file
    /// there and no download reserving it. Null (logged) when the name or the folder is refused, or the
    /// numbered name grows too long.
    /// </summary>
    public static string? NumberedPath(string folder, string? name, string extension) =>
        FirstFree(folder, name, extension, n => n == 0 ? "" : "(" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    /// <summary>
    /// The first free path of folder + name + 1 + extension, then name2, name3, ... (the voice store's
    /// project names), free and refused as for <see cref="NumberedPath"/>.
    /// </summary>
    public static string? CountedPath(string folder, string? name, string extension) =>
        FirstFree(folder, name, extension, n => (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The first free folder + name + suffix(n) + extension for n = 0, 1, 2, ...</summary>
    private static string? FirstFree(string folder, string? name, string extension, Func<int, string> suffix)
    {
        string? refusal = Refusal(name, extension);
        if (refusal is not null)
        {
            Log.Warning($"Action store: name \"{name}\" refused: {refusal}.");
            return null;
        }
        if (!IsStoreFolder(folder)) return null;
        static bool Busy(string path) => FileStore.Exists(path) || Reserved.ContainsKey(path);
        for (int n = 0; ; n++)
        {
            string added = suffix(n);
            if (Refusal(name, extension, added) is not null)
            {
                Log.Warning($"Action store: no free name for \"{name}\" within {MaxFileNameBytes} bytes.");
                return null;
            }
            string candidate = folder + name + added + extension;
            if (!Busy(candidate)) return candidate;
        }
    }

    /// <summary>
    /// <see cref="NumberedPath"/>, reserved for a download until <see cref="Release"/>, so that no other
    /// writer (a save, a rename, another download) takes the name meanwhile.
    /// </summary>
    public static string? ReserveNumberedPath(string folder, string? name, string extension)
    {
        string? path = NumberedPath(folder, name, extension);
        if (path is not null) Reserve(path);
        return path;
    }

    /// <summary>Reserves a path chosen otherwise (a download started with its own path, a save of a fixed name); each reservation is released once.</summary>
    internal static void Reserve(string path) => Reserved[path] = Reserved.GetValueOrDefault(path) + 1;

    /// <summary>Gives one reservation of the path back; nothing for one not reserved.</summary>
    public static void Release(string? path)
    {
        if (path is null || !Reserved.TryGetValue(path, out int count)) return;
        if (count > 1) Reserved[path] = count - 1;
        else Reserved.Remove(path);
    }

    public static bool IsReserved(string? path) => path is not null && Reserved.ContainsKey(path);

    internal static void ResetStatics() => Reserved.Clear();

    /// <summary>The name of an action file: its file name up to the last dot.</summary>
    public static string NameOf(string? path) => Path.GetFileNameWithoutExtension(path ?? "");
}
