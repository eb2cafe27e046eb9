/*
 * Checks the app's data folder: where it lies by default, how it is made private, how leftovers of
 * interrupted writes are removed, and which names may resolve into it. PersistentData.Path is
 * static, so the constructor points it into a temporary folder and Dispose resets it along with
 * the environment variables. Setting the path does nothing on disk; the first read creates or
 * prepares the folder. Tests therefore plant files, modes or links under Root first and then
 * trigger that step by reading Path or calling Prepare.
 */
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

public class PersistentDataTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Taken before the test body runs, so Dispose can put back what the default-path test
    /// overwrites for the whole process.
    /// </summary>
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _home = Environment.GetEnvironmentVariable("HOME");
    /// <summary>
    /// Worked out apart from PersistentData.Path, because reading that property would itself create
    /// the folder and spoil the checks made before first use.
    /// </summary>
    private string Root => Path.Combine(_dir.Path, "data");

    /// <summary>
    /// The trailing slash is deliberate: the folder has to come back without it, so that appending
    /// \"/setting.sav\" gives a single separator.
    /// </summary>
    public PersistentDataTests() => PersistentData.Path = Path.Combine(_dir.Path, "data") + "/";

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        Environment.SetEnvironmentVariable("HOME", _home);
        PersistentData.Path = null!;
        _dir.Dispose();
    }

    [Fact]
    public void The_folder_is_created_on_first_use_and_carries_no_trailing_separator()
    {
        Assert.False(Directory.Exists(Root));
        Assert.Equal(Root, PersistentData.Path);
        Assert.True(Directory.Exists(Root));
        Assert.Equal(Root + "/setting.sav", PersistentData.Path + "/setting.sav");
    }

    [Fact]
    public void The_folder_is_made_the_users_alone_and_so_is_every_file_written_in_it()
    {
        // Windows has no Unix file modes, and asking for one there throws.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string folder = PersistentData.Path;
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        Assert.True(FileStore.CreateDirectory(folder + "/ManualAction"));
        // Written past FileStore and then set to 0644, to stand for a file with looser rights.
        // Overwriting it through FileStore has to tighten it to 0600, not carry the old mode over.
        string older = folder + "/ManualAction/wave.mad";
        File.WriteAllText(older, "old");
        File.SetUnixFileMode(older, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(FileStore.WriteText(folder + "/setting.sav", "{}", bom: true));
        Assert.True(FileStore.WriteText(older, "new", bom: false));

        Assert.Equal(ownerOnly, File.GetUnixFileMode(folder + "/setting.sav"));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(older));
    }

    [Fact]
    public void On_first_use_the_temporary_files_of_writes_cut_short_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Path.Combine(Root, "ManualAction", "deep"));
        Directory.CreateDirectory(Path.Combine(_dir.Path, "elsewhere"));
        // The shape that counts as a leftover is a dot, a name, a dot, eight lowercase hex digits
        // and .tmp, or a dot, 32 such digits and .tmp. They are placed at three depths to show
        // that the sweep goes into subfolders.
        string[] leftovers = [".setting.sav.0123abcd.tmp", "ManualAction/.wave.mad.89abcdef.tmp", "ManualAction/deep/." + new string('e', 32) + ".tmp"];
        // Near misses, each off by one detail: no leading dot or digits, seven digits, capital
        // letters, no dot in front of the name, an empty name, or a further ending after .tmp.
        string[] kept =
        [
            "notes.tmp", ".hidden", "ManualAction/.wave.mad.0123abc.tmp", "ManualAction/.wave.mad.0123ABCD.tmp",
            "ManualAction/wave.mad.0123abcd.tmp", "ManualAction/..0123abcd.tmp", "ManualAction/.wave.mad.0123abcd.tmp.mad",
        ];
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(Root, name), "x");
        // One that a write under way holds, a folder and a link of the same shape.
        string held = Path.Combine(Root, ".phoneNum.spv.00000000.tmp");
        // Stays open without sharing until the test ends, as a write in progress would, so the
        // name matches but the file must not be removed.
        using var writing = new FileStream(held, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        Directory.CreateDirectory(Path.Combine(Root, ".Music.11111111.tmp"));
        string target = Path.Combine(_dir.Path, "elsewhere", "keep.txt");
        File.WriteAllText(target, "mine");
        File.CreateSymbolicLink(Path.Combine(Root, ".link.22222222.tmp"), target);

        // This read is the first use, and it is what sets off the removal checked below.
        Assert.Equal(Root, PersistentData.Path);

        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(Root, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(Root, name)), name));
        Assert.True(File.Exists(held));
        Assert.True(Directory.Exists(Path.Combine(Root, ".Music.11111111.tmp")));
        // File.Exists follows the link, so this holds only while both the link and its target are
        // there.
        Assert.True(File.Exists(Path.Combine(Root, ".link.22222222.tmp")));
        Assert.Equal("mine", File.ReadAllText(target));
        Assert.Contains(_dir.LogLines, l => l.Contains("removed 3 temporary files", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty or relative XDG_DATA_HOME is passed over in favour of .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Companion")]
    [InlineData("", "/home/u", "/home/u/.local/share/Companion")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/Companion")] // only absolute values count
    public void The_default_is_the_users_data_folder(string xdg, string home, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Environment.SetEnvironmentVariable("HOME", home);
        Assert.Equal(expected, PersistentData.DefaultPath());
    }

    /// <summary>
    /// Names are taken relative to the data folder with or without a leading slash. Dot segments
    /// are resolved first, so /a/./b/../c.vad becomes /a/c.vad, and a trailing slash is kept. A
    /// name that merely begins with dots, such as ...mad, is an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("/setting.sav", "/setting.sav")]
    [InlineData("/ManualAction/", "/ManualAction/")]
    [InlineData("/ManualAction/Walk(1).mad", "/ManualAction/Walk(1).mad")]
    [InlineData("Language/la.text", "/Language/la.text")]
    [InlineData("/a/./b/../c.vad", "/a/c.vad")]
    [InlineData("/etc/passwd", "/etc/passwd")] // a leading "/" is the data folder, not the system root
    [InlineData("/...mad", "/...mad")]
    [InlineData("/", "/")]
    public void App_names_resolve_inside_the_folder(string name, string expectedUnderRoot)
    {
        Assert.Equal(Root + expectedUnderRoot, PersistentData.Resolve(name));
    }

    /// <summary>
    /// What counts is where the name ends up: in /ManualAction/../.. the first step up cancels
    /// ManualAction and the second leaves the folder. A backslash is treated as a separator here,
    /// although Linux allows it in file names, and a null name or one with a NUL character is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/../x")]
    [InlineData("/ManualAction/../../x.mad")]
    [InlineData("/ManualAction/../..")]
    [InlineData("..")]
    [InlineData("/a\0b")]
    [InlineData("..\\x")]
    [InlineData(null)]
    public void Names_that_would_leave_the_folder_are_refused_with_a_log_line(string? name)
    {
        Assert.Null(PersistentData.Resolve(name));
        Assert.NotEmpty(_dir.LogLines);
    }

    [Fact]
    public void Full_paths_count_only_when_they_lie_inside_the_folder()
    {
        // A path that already starts with the folder is used as it stands, not appended to the
        // folder a second time.
        Assert.Equal(Root + "/x.mad", PersistentData.Resolve(Root + "/x.mad"));
        Assert.Null(PersistentData.Resolve(Root + "/../other/x.mad"));

        Assert.True(PersistentData.Contains(Root + "/ManualAction/Walk.mad"));
        Assert.True(PersistentData.Contains(Root));
        Assert.False(PersistentData.Contains(Root + "Evil/x")); // a sibling sharing the prefix
        // Starts with the folder's text but climbs two levels from ManualAction, landing beside
        // the folder, so comparing the raw prefix would not be enough.
        Assert.False(PersistentData.Contains(Root + "/ManualAction/../../x"));
        Assert.False(PersistentData.Contains("/etc/passwd"));
        Assert.False(PersistentData.Contains(null));
    }

    private const UnixFileMode UsersAlone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The modes are 0755, 0777, 0700 with the set-group bit, and plain 0700. The extra bit alone
    /// already makes the folder differ from 0700 and brings the message; the last row needs no
    /// change and must stay silent.
    /// </summary>
    [Theory]
    [InlineData(UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute, true)]
    [InlineData(UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute, true)]
    [InlineData(UsersAlone | UnixFileMode.SetGroup, true)]
    [InlineData(UsersAlone, false)]
    public void A_folder_made_before_is_made_the_users_alone_and_that_is_said_once(UnixFileMode mode, bool said)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.Combine(Root, "ManualAction"));
        File.SetUnixFileMode(Root, mode);
        const UnixFileMode open = UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(Path.Combine(Root, "ManualAction"), open);

        Assert.True(PersistentData.Prepare(out string told));
        Assert.Equal(UsersAlone, File.GetUnixFileMode(Root));
        Assert.Equal(said, told.Contains("it is now yours alone (0700)", StringComparison.Ordinal));
        // Only the folder itself: what it holds keeps its own mode.
        Assert.Equal(open, File.GetUnixFileMode(Path.Combine(Root, "ManualAction")));

        // The mode is right by now, so a second call has nothing to report and gives an empty
        // text, not null.
        Assert.True(PersistentData.Prepare(out told));
        Assert.Equal("", told);
        Assert.Equal(Root, PersistentData.Path);
        // Counts over both Prepare calls and the read of Path, so the change may be logged once at
        // most.
        Assert.Equal(said ? 1 : 0, _dir.LogLines.Count(l => l.Contains("yours alone", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_folder_that_is_a_link_is_not_followed_and_one_the_user_cannot_make_theirs_is_said_not_thrown()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(_dir.Path, "elsewhere");
        Directory.CreateDirectory(target);
        const UnixFileMode open = UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(target, open);
        Directory.CreateSymbolicLink(Root, target);

        Assert.True(PersistentData.Prepare(out string told));
        // Changing a mode by path normally acts on what a link names, so an unchanged target shows
        // that the link was noticed first. Prepare still returns true and only mentions the link.
        Assert.Equal(open, File.GetUnixFileMode(target));
        Assert.Contains("is a link", told, StringComparison.Ordinal);

        // The kernel's process folders refuse every change of mode, as another user's folder does.
        PersistentData.Path = "/proc/1";
        Assert.False(PersistentData.Prepare(out told));
        Assert.Contains("/proc/1 cannot be made yours alone", told, StringComparison.Ordinal);
        // The refusal does not make the folder unusable: Path still returns it, and reading it
        // twice must not add a second log line.
        Assert.Equal("/proc/1", PersistentData.Path);
        Assert.Equal("/proc/1", PersistentData.Path);
        Assert.Single(_dir.LogLines, l => l.Contains("cannot be made yours alone", StringComparison.Ordinal));
    }
}
