/*
 * Runs FileStore against real files in a temporary folder and checks both its answers and what is
 * left on disk. Failures come back as false, null or an empty list rather than as exceptions, so
 * the tests read the folder's entries and captured log lines to see what happened. xUnit builds a
 * new instance for each test case, so no case sees another's files.
 */
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

public class FileStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The two rows differ only by the leading mark EFBBBF; in both, 中 becomes the three bytes
    /// E4B8AD and the plus sign stays 2B.
    /// </summary>
    [Theory]
    [InlineData(true, "EFBBBF7B2261223A22E4B8AD2B227D")]
    [InlineData(false, "7B2261223A22E4B8AD2B227D")]
    public void Text_is_written_as_utf8_with_the_mark_only_when_asked_and_read_back_without_it(bool bom, string hex)
    {
        string path = _dir.File("a.mad");
        Assert.True(FileStore.WriteText(path, "{\"a\":\"中+\"}", bom));

        Assert.Equal(hex, Convert.ToHexString(File.ReadAllBytes(path)));
        Assert.Equal("{\"a\":\"中+\"}", FileStore.ReadText(path));
        Assert.Equal(new[] { "a.mad" }, _dir.Entries()); // no temp file left behind
    }

    /// <summary>A name as long as the file system takes, counted in its bytes (a CJK character is three), writes as a short one does.</summary>
    [Theory]
    [InlineData("图", 83, ".mad")]
    [InlineData("a", 251, ".mad")]
    public void A_name_of_the_longest_length_in_bytes_is_written_and_leaves_no_temp_file(string character, int count, string extension)
    {
        string name = string.Concat(Enumerable.Repeat(character, count)) + extension;
        // 83 × 3 + 4 gives 253 bytes and 251 + 4 gives 255, so a temp name made by adding a suffix
        // to the full name would pass the usual limit of 255 and fail.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(name), 250, 255);
        string path = _dir.File(name);
        Assert.True(FileStore.WriteText(path, "{}", bom: false));
        Assert.Equal("{}", FileStore.ReadText(path));
        Assert.Equal(new[] { name }, _dir.Entries());
    }

    [Fact]
    public void Missing_files_read_as_null_without_a_log_line()
    {
        string path = _dir.File("setting.sav");
        Assert.Null(FileStore.ReadText(path));
        Assert.Null(FileStore.ReadBytes(path));
        // On failure the out text is empty, not null.
        Assert.False(FileStore.TryReadText(path, out var text));
        Assert.Equal("", text);
        Assert.Empty(_dir.LogLines);
    }

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_old_file_and_leaves_no_temp_file()
    {
        string path = _dir.File("setting.sav");
        FileStore.WriteText(path, "old", bom: true);

        // The callback throws after some bytes are written, so the old text survives only if the
        // stream does not write into the target itself.
        bool ok = FileStore.Replace(path, stream =>
        {
            stream.Write("{\"half"u8);
            throw new IOException("No space left on device");
        });

        Assert.False(ok);
        Assert.Equal("old", FileStore.ReadText(path));
        Assert.Equal(new[] { "setting.sav" }, _dir.Entries());
        Assert.Contains(_dir.LogLines, l => l.Contains("No space left on device"));
    }

    [Fact]
    public void A_write_that_cannot_replace_its_target_reports_false_and_removes_its_temp_file()
    {
        // A folder already holds the target's name, so the file cannot take its place. The second
        // write fails because its parent folder is missing, and WriteText does not create it.
        Directory.CreateDirectory(_dir.File("taken"));
        Assert.False(FileStore.WriteBytes(_dir.File("taken"), [1, 2, 3]));
        Assert.False(FileStore.WriteText(_dir.File("no-such-folder/x.mad"), "x", bom: false));
        Assert.Equal(new[] { "taken" }, _dir.Entries());
        // A temp file moved into the folder instead of over it would show here.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.File("taken")));
    }

    [Fact]
    public void Replacing_a_file_keeps_its_permissions()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string path = _dir.File("key");
        FileStore.WriteBytes(path, [1]);
        // Owner-only access differs from the usual mode of a new file, so a replacement that did
        // not carry the mode over would be noticed.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.True(FileStore.WriteBytes(path, [2, 3]));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(new byte[] { 2, 3 }, FileStore.ReadBytes(path));
    }

    [Fact]
    public void List_matches_the_pattern_case_sensitively_in_ordinal_order()
    {
        // Ordinal order puts the dot (2E) before A (41) and A before a (61); x.made and y.MAD must
        // not match.
        foreach (var name in new[] { "b.mad", "A.mad", "a.b.mad", ".hidden.mad", "x.made", "y.MAD", "z.vad" })
            File.WriteAllText(_dir.File(name), "");
        // Its name fits the pattern, but only files are listed.
        Directory.CreateDirectory(_dir.File("folder.mad"));

        var listed = FileStore.List(_dir.Path, "*.mad");

        Assert.Equal(new[] { ".hidden.mad", "A.mad", "a.b.mad", "b.mad" }, listed.Select(Path.GetFileName));
        Assert.All(listed, p => Assert.Equal(_dir.Path, Path.GetDirectoryName(p)));
        Assert.Empty(FileStore.List(_dir.File("missing"), "*.mad"));
        // The parent holds matching files, so an empty result shows the pattern was refused, not
        // that nothing matched.
        Directory.CreateDirectory(_dir.File("sub"));
        Assert.Empty(FileStore.List(_dir.File("sub"), "../*.mad")); // a pattern cannot reach another folder
    }

    [Fact]
    public void Move_replaces_a_target_only_when_told_to()
    {
        string walk = _dir.File("Walk.mad"), jump = _dir.File("Jump.mad");
        FileStore.WriteText(walk, "walk", bom: false);
        FileStore.WriteText(jump, "jump", bom: false);

        Assert.False(FileStore.Move(jump, walk));
        Assert.Equal("walk", FileStore.ReadText(walk));
        Assert.Equal("jump", FileStore.ReadText(jump));

        Assert.True(FileStore.Move(jump, walk, overwrite: true));
        Assert.Equal("jump", FileStore.ReadText(walk));
        Assert.False(FileStore.Exists(jump));

        Assert.False(FileStore.Move(jump, _dir.File("Other.mad"))); // source gone
    }

    [Fact]
    public void Delete_reports_whether_the_file_is_gone()
    {
        string path = _dir.File("a.mp4");
        FileStore.WriteBytes(path, [0]);
        // True means no file is left at the path, not that one was removed.
        Assert.True(FileStore.Delete(path));
        Assert.False(FileStore.Exists(path));
        Assert.True(FileStore.Delete(path)); // nothing there is not a failure

        // Creates the missing parent Language along with sub.
        Assert.True(FileStore.CreateDirectory(_dir.File("Language/sub")));
        Assert.True(FileStore.DirectoryExists(_dir.File("Language/sub")));
        Assert.False(FileStore.Delete(_dir.File("Language"))); // a folder is not a file
    }

    /// <summary>
    /// A null character is invalid in a path, and on Linux /proc is a virtual file system that
    /// takes no new files.
    /// </summary>
    public static TheoryData<string?> BadPaths => new() { null, "", "a\0b", "/proc/self/no/such" };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Bad_paths_are_reported_and_never_throw(string? path)
    {
        Assert.Null(FileStore.ReadText(path));
        Assert.Null(FileStore.ReadBytes(path));
        Assert.False(FileStore.WriteText(path, "x", bom: true));
        Assert.False(FileStore.WriteBytes(path, [1]));
        Assert.False(FileStore.Exists(path));
        Assert.False(FileStore.Move(path, _dir.File("x")));
        Assert.Empty(FileStore.List(path, "*"));
        // The result is left unchecked; only not throwing matters here.
        FileStore.Delete(path);
        // Null and empty go in as they are, since adding "/dir" would turn them into a valid path
        // at the root.
        Assert.False(FileStore.CreateDirectory(path is null or "" ? path : path + "/dir"));
    }
}
