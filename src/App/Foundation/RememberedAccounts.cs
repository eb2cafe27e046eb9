using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Foundation;

/// <summary>
/// The process-wide list of remembered accounts (Chinese region), read once from "/phoneNum.spv" and
/// written whole after each change. The login screen reads and changes it here, so no screen can write
/// a list that was never read and lose the accounts stored earlier.
/// </summary>
public static class RememberedAccounts
{
    public const string FileName = "/phoneNum.spv";

    private static PhoneNumber? loaded;

    /// <summary>Persistent data path + "/phoneNum.spv".</summary>
    public static string FilePath => PersistentData.Path + FileName;

    /// <summary>True once the file has been read (or found missing) in this process.</summary>
    public static bool IsLoaded => loaded is not null;

    /// <summary>The list, read from the file on first use; empty when the file is missing or cannot be read.</summary>
    public static PhoneNumber Data => TryLoad() ?? new PhoneNumber();

    /// <summary>The remembered accounts in the order they were added.</summary>
    public static IReadOnlyList<string> Accounts => Data.data;

    public static bool Contains(string account) => Data.data.Contains(account, StringComparer.Ordinal);

    /// <summary>
    /// Appends the account and rewrites the file when it is not yet in the list (exact comparison).
    /// An empty account is never added. False when nothing was added.
    /// </summary>
    public static bool Add(string? account)
    {
        if (string.IsNullOrEmpty(account)) return false;
        var list = TryLoad();
        if (list is null) return false;
        if (list.data.Contains(account, StringComparer.Ordinal)) return false;
        list.data.Add(account);
        Save();
        return true;
    }

    /// <summary>Removes the account and rewrites the file. False when it was not in the list.</summary>
    public static bool Remove(string? account)
    {
        if (string.IsNullOrEmpty(account)) return false;
        var list = TryLoad();
        if (list is null || !list.data.Remove(account)) return false;
        Save();
        return true;
    }

    /// <summary>Writes the list whole: compact JSON, UTF-8 with a byte-order mark.</summary>
    public static bool Save()
    {
        var list = TryLoad();
        if (list is null) return false;
        list.data.RemoveAll(string.IsNullOrEmpty);
        return FileStore.WriteBytes(FilePath, JsonRecords.ToBytes(list, bom: true));
    }

    /// <summary>
    /// The list, read on first use. A missing, empty or unparsable file gives an empty list (an
    /// unparsable one is kept beside as "phoneNum.spv.bad" first). Null when the file exists but
    /// cannot be read: then nothing may be written over it, and the next use tries again.
    /// </summary>
    private static PhoneNumber? TryLoad()
    {
        if (loaded is not null) return loaded;
        string path = FilePath;
        if (!FileStore.Exists(path))
        {
            loaded = new PhoneNumber();
            return loaded;
        }
        if (!FileStore.TryReadBytes(path, out var bytes))
        {
            Log.Warning("Accounts: the remembered accounts cannot be read; leaving the file as it is.");
            return null;
        }
        if (JsonRecords.TryFromBytes<PhoneNumber>(bytes, out var record))
        {
            record.data.RemoveAll(string.IsNullOrEmpty);
            loaded = record;
            return loaded;
        }
        if (TextEncodings.SkipUtf8Bom(bytes).Length > 0)
        {
            Log.Warning("Accounts: the remembered accounts file is broken; kept as phoneNum.spv.bad, starting an empty list.");
            if (!FileStore.WriteBytes(path + ".bad", bytes)) return null;
        }
        loaded = new PhoneNumber();
        return loaded;
    }

    internal static void ResetStatics() => loaded = null;
}
