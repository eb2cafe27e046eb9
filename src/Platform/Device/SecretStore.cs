using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Companion.Platform.Loop;

namespace Companion.Platform.Device;

/// <summary>
/// Named secrets kept encrypted at rest (AES-256-GCM) in one file, with the key in a separate
/// file; both are readable and writable only by the user. A store file that cannot be read
/// (tampered, cut short, wrong key) is logged and treated as empty, and stays on disk until
/// the next change writes a fresh one. Values never reach the log or <see cref="ToString"/>.
/// </summary>
public sealed class SecretStore
{
    public const string StoreFileName = "secrets.store";
    public const string KeyFileName = "secrets.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "CSS1"u8.ToArray();

    private readonly object _gate = new();
    private Dictionary<string, string>? _secrets;

    public SecretStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        StorePath = Path.Combine(Folder, StoreFileName);
        KeyPath = Path.Combine(Folder, KeyFileName);
    }

    public string Folder { get; }
    public string StorePath { get; }
    public string KeyPath { get; }

    public int Count
    {
        get { lock (_gate) return Loaded().Count; }
    }

    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Loaded().ContainsKey(name);
    }

    /// <summary>The secret of that name, or null when there is none.</summary>
    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) return Loaded().TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Stores a secret; false (and a log line) when it could not be written.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var next = new Dictionary<string, string>(Loaded(), StringComparer.Ordinal) { [name] = value };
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
            if (!Loaded().ContainsKey(name)) return false;
            var next = new Dictionary<string, string>(Loaded(), StringComparer.Ordinal);
            next.Remove(name);
            if (!Write(next)) return false;
            _secrets = next;
            return true;
        }
    }

    public override string ToString() => $"SecretStore({Folder})";

    private Dictionary<string, string> Loaded() => _secrets ??= Read();

    private Dictionary<string, string> Read()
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
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or JsonException)
        {
            // Only the failure's kind: nothing of the content goes to the log.
            Log.Warning($"Secret store {StorePath} cannot be read ({e.GetType().Name}: {e.Message}); it counts as empty until the next save.");
            return empty;
        }
        finally
        {
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        byte[] key = File.ReadAllBytes(KeyPath);
        return key.Length == KeySize ? key : null;
    }

    private bool Write(Dictionary<string, string> secrets)
    {
        byte[]? plain = null;
        byte[]? key = null;
        try
        {
            Directory.CreateDirectory(Folder);
            key = ReadKey();
            if (key is null)
            {
                // No usable key: whatever the old file held cannot be read any more, so a new key loses nothing.
                key = RandomNumberGenerator.GetBytes(KeySize);
                WriteOwnerOnly(KeyPath, key);
            }
            plain = JsonSerializer.SerializeToUtf8Bytes(secrets);
            int head = Magic.Length + NonceSize + TagSize;
            var data = new byte[head + plain.Length];
            Magic.CopyTo(data, 0);
            var nonce = data.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(nonce, plain, data.AsSpan(head), data.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            WriteOwnerOnly(StorePath, data);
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

    /// <summary>Writes a temporary file made owner-only at creation, then moves it over the target.</summary>
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var file = new FileStream(temp, options))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
