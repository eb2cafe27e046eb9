/*
 * Tests a store that keeps named secrets in one file, protected by a key held in a second file
 * beside it. Most tests write with one instance and read with a fresh one, so that the answer must
 * come from disk and not from memory. They cover what happens when either file is damaged, when
 * the store is briefly locked, and when the key file's access is too wide. Log lines are captured
 * to show that problems are reported.
 */
using System.Text;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Device;

public sealed class SecretStoreTests : IDisposable
{
    private const string Token = "tok-7f3a9c2e51d84b6f";
    private readonly string _folder = Directory.CreateTempSubdirectory("secrets-").FullName;
    private readonly List<string> _log = new();

    public SecretStoreTests() => Log.Sink = _log.Add;

    public void Dispose()
    {
        Log.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Secrets_survive_a_new_instance_and_removal_does_too()
    {
        var store = new SecretStore(_folder);
        Assert.True(store.Set("app_token", Token));
        // The non-ASCII value also sends multi-byte text through a save.
        Assert.True(store.Set("user_id", "用户42"));
        Assert.True(store.Remove("user_id"));

        var again = new SecretStore(_folder);
        Assert.Equal(Token, again.Get("app_token"));
        Assert.Null(again.Get("user_id"));
        // Remove reports whether there was something to remove, so an entry removed earlier gives
        // false even in a new instance.
        Assert.False(again.Remove("user_id"));
    }

    [Fact]
    public void The_store_holds_no_clear_text_and_both_files_are_owner_only()
    {
        var store = new SecretStore(_folder);
        store.Set("app_token", Token);

        byte[] data = File.ReadAllBytes(store.StorePath);
        Assert.Equal(-1, data.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Token)));
        // The entry's name must be hidden as well as its value.
        Assert.Equal(-1, data.AsSpan().IndexOf("app_token"u8));
        Assert.DoesNotContain(Token, store.ToString());
        // Exactly these two files may remain, so a temporary file left by a save would fail here.
        Assert.Equal(new[] { store.KeyPath, store.StorePath }.Order(), Directory.GetFiles(_folder).Order());
        // Windows has no Unix file modes, and asking for them there throws.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.StorePath));
    }

    public static TheoryData<string> Damage => new() { "flip", "truncate", "garbage", "empty", "key" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_reads_as_empty_and_is_kept_until_the_next_save(string damage)
    {
        var first = new SecretStore(_folder);
        first.Set("app_token", Token);
        byte[] original = File.ReadAllBytes(first.StorePath);
        // The flip changes one bit of the third byte from the end. The "key" case takes the
        // default branch: the store stays whole and its key file is cut to five bytes below.
        byte[] damaged = damage switch
        {
            "flip" => original.Select((b, i) => i == original.Length - 3 ? (byte)(b ^ 0x40) : b).ToArray(),
            "truncate" => original[..(original.Length / 2)],
            "garbage" => "{\"app_token\":\"x\"}"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => original,
        };
        File.WriteAllBytes(first.StorePath, damaged);
        if (damage == "key") File.WriteAllBytes(first.KeyPath, new byte[5]);

        var reader = new SecretStore(_folder);
        Assert.Null(reader.Get("app_token"));
        Assert.Equal(0, reader.Count);
        // Reading alone must leave the damaged bytes untouched; only a later save may replace
        // them.
        Assert.Equal(damaged, File.ReadAllBytes(reader.StorePath));
        Assert.Contains(_log, l => l.Contains(reader.StorePath));

        Assert.True(reader.Set("user_id", "u1"));
        var fresh = new SecretStore(_folder);
        Assert.Equal("u1", fresh.Get("user_id"));
        // The save begins from an empty store, so the old entry does not come back with the new
        // one.
        Assert.Null(fresh.Get("app_token"));
        // The warnings may name the file but must not quote the secret.
        Assert.DoesNotContain(_log, l => l.Contains(Token));
    }

    public static TheoryData<string> Unreadable => new() { "flip", "garbage", "no key", "short key" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_store_the_key_cannot_open_is_moved_aside_with_its_key_before_a_new_one_is_written(string damage)
    {
        var first = new SecretStore(_folder);
        first.Set("app_token", Token);
        byte[] oldKey = File.ReadAllBytes(first.KeyPath);
        byte[] store = File.ReadAllBytes(first.StorePath);
        switch (damage)
        {
            // The local array is changed along with the file, because the .bad copy is later
            // compared with the damaged bytes.
            case "flip": store[^3] ^= 0x40; File.WriteAllBytes(first.StorePath, store); break;
            case "garbage": store = "not a store"u8.ToArray(); File.WriteAllBytes(first.StorePath, store); break;
            case "no key": File.Delete(first.KeyPath); break;
            // oldKey is shortened too, so that it matches what the moved key file should hold.
            default: File.WriteAllBytes(first.KeyPath, oldKey[..5]); oldKey = oldKey[..5]; break;
        }

        var reader = new SecretStore(_folder);
        Assert.Null(reader.Get("app_token"));
        Assert.True(reader.Set("user_id", "u1"));

        Assert.Equal(store, File.ReadAllBytes(reader.StorePath + ".bad"));
        // With the key file deleted there is no old key to move, so that case checks the store
        // alone.
        if (damage != "no key") Assert.Equal(oldKey, File.ReadAllBytes(reader.KeyPath + ".bad"));
        Assert.Contains(_log, l => l.Contains(reader.StorePath + ".bad", StringComparison.Ordinal));
        Assert.Equal("u1", new SecretStore(_folder).Get("user_id"));
    }

    [Fact]
    public void A_store_that_cannot_be_read_for_a_moment_is_not_taken_as_empty_nor_overwritten()
    {
        new SecretStore(_folder).Set("app_token", Token);
        var store = new SecretStore(_folder);
        // An open handle that shares nothing makes other opens fail while the file itself stays
        // intact.
        using (new FileStream(store.StorePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(store.Get("app_token"));
            // Saving now would write a store without the entries that could not be read, so Set
            // must refuse.
            Assert.False(store.Set("user_id", "u1"));
        }

        // The same instance succeeds once the handle is closed, so a failed read may not be
        // remembered as an empty store.
        Assert.Equal(Token, store.Get("app_token"));
        Assert.True(store.Set("user_id", "u1"));
        Assert.Equal(Token, new SecretStore(_folder).Get("app_token"));
        Assert.False(File.Exists(store.StorePath + ".bad"));
    }

    [Fact]
    public void A_key_file_others_can_read_is_made_owner_only_again()
    {
        if (OperatingSystem.IsWindows()) return;
        new SecretStore(_folder).Set("app_token", Token);
        var store = new SecretStore(_folder);
        // The mode is widened after the instance was made, so the repair has to happen during Get,
        // not in the constructor.
        File.SetUnixFileMode(store.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Token, store.Get("app_token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Contains(_log, l => l.Contains(store.KeyPath, StringComparison.Ordinal));
    }
}
