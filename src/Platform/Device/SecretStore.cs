using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Device;

/// <summary>
/// Named secrets kept encrypted at rest (AES-256-GCM) in one file, with the key in a separate
/// file; both are readable and writable only by the user. A store file the key cannot open
/// (tampered, cut short, key missing or damaged) is logged and read as empty; the next change moves
/// it and its key aside (".bad") before writing a fresh pair, so nothing is lost unseen. A store that
/// cannot be read for a moment (a read error) is not taken as empty, and no change is written over it.
/// Values never reach the log or <see cref="ToString"/>.
/// </summary>
public sealed class SecretStore
{
    /// <summary>The file name of the encrypted store.</summary>
    public const string StoreFileName = "secrets.store";
    /// <summary>The file name of the store's key.</summary>
    public const string KeyFileName = "secrets.key";

    /// <summary>Ending of a store (and its key) set aside because the key could not open it.</summary>
    public const string SetAsideSuffix = ".bad";

    private const UnixFileMode OwnerOnly = AtomicFile.OwnerOnly;
    private const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                               UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "CSS1"u8.ToArray();

    private readonly object _gate = new();
    private Dictionary<string, string>? _secrets;
    // The store on disk could not be opened with the key: set it aside before the next write.
    private bool _unopenable;

    /// <summary>A store in the folder; nothing is read until a secret is first asked for.</summary>
    public SecretStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        StorePath = Path.Combine(Folder, StoreFileName);
        KeyPath = Path.Combine(Folder, KeyFileName);
    }

    /// <summary>The folder the store and its key are in, as a full path.</summary>
    public string Folder { get; }
    /// <summary>The full path of the encrypted store.</summary>
    public string StorePath { get; }
    /// <summary>The full path of the store's key.</summary>
    public string KeyPath { get; }

    /// <summary>How many secrets the store holds; 0 while it cannot be read.</summary>
    public int Count
    {
        get { lock (_gate) return Loaded()?.Count ?? 0; }
    }

    /// <summary>Whether a secret of that name is stored.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Loaded()?.ContainsKey(name) ?? false;
    }

    /// <summary>The secret of that name, or null when there is none.</summary>
    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Loaded() is { } secrets && secrets.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Stores a secret; false (and a log line) when it could not be written.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (Loaded() is not { } secrets) return false;
            var next = new Dictionary<string, string>(secrets, StringComparer.Ordinal) { [name] = value };
            if (!Write(next)) return false;
            _secrets = next;
            return true;
        }
    }

    /// <summary>Removes a secret; false when there was none or the change could not be written.</summary>
    public bool Remove(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (Loaded() is not { } secrets || !secrets.ContainsKey(name)) return false;
            var next = new Dictionary<string, string>(secrets, StringComparer.Ordinal);
            next.Remove(name);
            if (!Write(next)) return false;
            _secrets = next;
            return true;
        }
    }

    /// <summary>Names the store's folder, never its secrets.</summary>
    public override string ToString() => $"SecretStore({Folder})";

    /// <summary>The secrets, read on first use; null (not remembered) while the store cannot be read for a moment.</summary>
    private Dictionary<string, string>? Loaded() => _secrets ??= Read();

    private Dictionary<string, string>? Read()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(StorePath)) return empty;
        byte[]? plain = null;
        byte[]? key = null;
        try
        {
            key = ReadKey() ?? throw new CryptographicException("the key file is missing or damaged");
            byte[] data = File.ReadAllBytes(StorePath);
            int head = Magic.Length + NonceSize + TagSize;
            if (data.Length < head || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new CryptographicException("not a store file");
            plain = new byte[data.Length - head];
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Decrypt(
                    data.AsSpan(Magic.Length, NonceSize),
                    data.AsSpan(head),
                    data.AsSpan(Magic.Length + NonceSize, TagSize),
                    plain,
                    Magic);
            }
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            if (read is null) throw new CryptographicException("no entries");
            return new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            // Only the failure's kind: nothing of the content goes to the log.
            Log.Warning($"Secret store {StorePath} cannot be opened with its key ({e.GetType().Name}: {e.Message}); it reads as empty and is set aside at the next save.");
            _unopenable = true;
            return empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Secret store {StorePath} cannot be read now ({e.GetType().Name}: {e.Message}); it is tried again at the next use.");
            return null;
        }
        finally
        {
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>The key, or null when there is no usable one. A key file others may read is made owner-only again.</summary>
    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyPath) & GroupOrOthers) != 0)
        {
            File.SetUnixFileMode(KeyPath, OwnerOnly);
            Log.Warning($"Secret store key {KeyPath} was open to group or others; it is owner-only again.");
        }
        byte[] key = File.ReadAllBytes(KeyPath);
        if (key.Length == KeySize) return key;
        CryptographicOperations.ZeroMemory(key);
        return null;
    }

    /// <summary>Moves the store the key could not open, and the key, aside so that a new pair loses neither.</summary>
    private void SetAside()
    {
        foreach (var path in new[] { StorePath, KeyPath })
        {
            if (!File.Exists(path)) continue;
            File.Move(path, path + SetAsideSuffix, overwrite: true);
            Log.Warning($"Secret store: {path} could not be used and was moved to {path + SetAsideSuffix}.");
        }
        _unopenable = false;
    }

    private bool Write(Dictionary<string, string> secrets)
    {
        byte[]? plain = null;
        byte[]? key = null;
        try
        {
            Directory.CreateDirectory(Folder);
            if (_unopenable) SetAside();
            key = ReadKey();
            if (key is null)
            {
                // No usable key: a store it could not open was set aside above, so a new key loses nothing.
                var newKey = RandomNumberGenerator.GetBytes(KeySize);
                key = newKey;
                AtomicFile.Write(KeyPath, stream => stream.Write(newKey), OwnerOnly);
            }
            plain = JsonSerializer.SerializeToUtf8Bytes(secrets);
            int head = Magic.Length + NonceSize + TagSize;
            var data = new byte[head + plain.Length];
            Magic.CopyTo(data, 0);
            var nonce = data.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(nonce, plain, data.AsSpan(head), data.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            AtomicFile.Write(StorePath, stream => stream.Write(data), OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"Secret store {StorePath} could not be written ({e.GetType().Name}: {e.Message}).");
            return false;
        }
        finally
        {
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }
}
