/*
 * Checks the sweep that removes temporary folders whose owning process has ended. A folder's name
 * carries the id and start time of its owner, so ChildProcess starts real processes whose tags can
 * be put into planted names, one kept running and others already ended. The tests plant folders,
 * files and links, run OwnedTempFolder.RemoveAbandoned, and then look at what is left. A second
 * folder outside the swept one holds files that planted links point to, and its content must
 * survive each sweep.
 */
using System.Diagnostics;
using System.Globalization;
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

/// <summary>A process of the tests' own that runs until disposed, or has ended; its tag names folders as its own would be named.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    public ChildProcess(bool ended = false)
    {
        // The sleep ends by itself after a minute, so a test run that is killed leaves no process
        // behind for long.
        _process = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        long? start = null;
        // The start time may not be readable at the first try, so this asks up to 1000 times with
        // a millisecond's pause, which is about a second at the least before it gives up.
        for (int i = 0; i < 1000 && start is null; i++)
        {
            start = OwnedTempFolder.StartTime(_process.Id);
            if (start is null) Thread.Sleep(1);
        }
        // Has to be built before the process is disposed, because a disposed Process no longer
        // gives its id. The form must match the tag that OwnedTempFolder puts into names: id,
        // hyphen, start time.
        Tag = string.Create(CultureInfo.InvariantCulture, $"{_process.Id}-{start}");
        if (ended) Dispose();
    }

    public string Tag { get; }

    /// <summary>
    /// Makes a second Dispose do nothing. An instance made with ended: true has already been
    /// disposed in its constructor when the using block disposes it again, and asking a disposed
    /// Process for HasExited would throw.
    /// </summary>
    private bool _ended;

    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        if (!_process.HasExited) _process.Kill();
        // Kill returns before the process is gone, so this waits; otherwise the tag could still
        // name a running owner when the sweep looks.
        _process.WaitForExit();
        _process.Dispose();
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OwnedTempFolderTests : IDisposable
{
    private const string Prefix = "companion-owned-test-";
    private const UnixFileMode UsersAlone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private readonly TempFolder _temp = new();
    private readonly ChildProcess _live = new();
    /// <summary>
    /// Its name does not start with Prefix, so a sweep of the system's temporary folder passes it
    /// by.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("companion-owned-outside-").FullName;

    public void Dispose()
    {
        _live.Dispose();
        _temp.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>The files outside the temporary folder that a link in a planted folder names, each "kept".</summary>
    private void FillOutside(int files = 1)
    {
        Directory.CreateDirectory(Path.Combine(_outside, "inner"));
        for (int i = 0; i < files; i++) File.WriteAllText(Path.Combine(_outside, "inner", $"kept{i}.txt"), "kept");
        File.WriteAllText(Path.Combine(_outside, "kept.txt"), "kept");
    }

    /// <summary>
    /// Must be given the same count as FillOutside, or lost files would go unnoticed or files never
    /// made would be missed.
    /// </summary>
    private void AssertOutsideWhole(int files = 1)
    {
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_outside, "kept.txt")));
        for (int i = 0; i < files; i++) Assert.Equal("kept", File.ReadAllText(Path.Combine(_outside, "inner", $"kept{i}.txt")));
    }

    /// <summary>
    /// The text is both the row's label and the switch that decides what gets planted: the test
    /// matches it whole, by its start or by its end. A reworded row can fall through to the
    /// ordinary folder of an ended process without any error. The second value says whether the
    /// entry must still be there after the sweep.
    /// </summary>
    public static TheoryData<string, bool> Entries => new()
    {
        { "a folder of a process that ended", false },
        { "a folder of this process", true },
        { "a folder of another running process", true },
        { "a folder with this process's id and another start time", false },
        { "a folder without its owner in the name", true },
        { "a folder of another prefix", true },
        { "a link named as a folder of a process that ended", true },
        { "a file named as a folder of a process that ended", true },
        { "a folder of a process that ended, open to all (0777)", true },
        { "a folder of a process that ended, others may read it (0755)", true },
        { "a folder of a process that ended whose subfolder is a link", false },
        { "a folder of a process that ended holding a link to a file", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    [AsRootRow("a folder of a process that ended, another user's", true)]
    public void Only_the_users_own_private_folders_whose_owner_is_gone_are_swept_and_no_link_is_followed(string entry, bool kept)
    {
        string deadTag;
        using (var dead = new ChildProcess(ended: true)) deadTag = dead.Tag;
        // The name with start time 1 stands for an id that was used again: the id is running, but
        // the process that made the folder is not, so the folder counts as abandoned. Entries not
        // listed here get the ended process's tag, so whatever keeps them must be something other
        // than the name.
        string name = entry switch
        {
            "a folder of this process" => Prefix + OwnedTempFolder.Tag + "-AbC123",
            "a folder of another running process" => Prefix + _live.Tag + "-AbC123",
            "a folder with this process's id and another start time" => Prefix + Environment.ProcessId + "-1-AbC123",
            "a folder without its owner in the name" => Prefix + "AbC123",
            "a folder of another prefix" => "companion-other-" + deadTag + "-AbC123",
            _ => Prefix + deadTag + "-AbC123",
        };
        string path = _temp.File(name);
        FillOutside();
        if (entry.StartsWith("a link", StringComparison.Ordinal)) Directory.CreateSymbolicLink(path, _outside);
        else if (entry.StartsWith("a file", StringComparison.Ordinal)) File.WriteAllText(path, "x");
        else
        {
            // As the app leaves one: the user's alone, a subfolder with a file, and a link planted in it.
            Directory.CreateDirectory(Path.Combine(path, "uploads"));
            File.WriteAllText(Path.Combine(path, "uploads", "clip.mp4"), "x");
            // This link is in each planted folder, so each removal also proves that the link
            // itself is deleted and not what it leads to.
            Directory.CreateSymbolicLink(Path.Combine(path, "uploads", "elsewhere"), _outside);
            if (entry.EndsWith("whose subfolder is a link", StringComparison.Ordinal)) Directory.CreateSymbolicLink(Path.Combine(path, "inner"), Path.Combine(_outside, "inner"));
            if (entry.EndsWith("holding a link to a file", StringComparison.Ordinal)) File.CreateSymbolicLink(Path.Combine(path, "kept.txt"), Path.Combine(_outside, "kept.txt"));
            // Set explicitly because the mode of a newly created folder depends on the umask of
            // the account running the tests.
            File.SetUnixFileMode(path, entry switch
            {
                _ when entry.EndsWith("(0777)", StringComparison.Ordinal) => UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute,
                _ when entry.EndsWith("(0755)", StringComparison.Ordinal) => UsersAlone | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute,
                _ => UsersAlone,
            });
            // The mode stays 0700, so the foreign owner is the one thing that can keep this folder
            // from being swept.
            if (entry.EndsWith("another user's", StringComparison.Ordinal)) OtherUser.GiveAway(path);
        }

        int removed = OwnedTempFolder.RemoveAbandoned(Prefix, _temp.Path);

        Assert.Equal(kept, Path.Exists(path));
        Assert.Equal(kept ? 0 : 1, removed);
        AssertOutsideWhole();
        Assert.True(Directory.Exists(Path.Combine(_outside, "inner")));
    }

    [Fact]
    public void A_subfolder_swapped_for_a_link_while_the_sweep_runs_leaves_what_the_link_names_whole()
    {
        const int Files = 200;
        string deadTag;
        using (var dead = new ChildProcess(ended: true)) deadTag = dead.Tag;
        FillOutside(Files);
        string path = _temp.File(Prefix + deadTag + "-AbC123");
        // Folders with many files each, so the sweep is busy while another user's program swaps them.
        for (int d = 0; d < 20; d++)
        {
            string sub = Directory.CreateDirectory(Path.Combine(path, $"d{d:00}")).FullName;
            for (int i = 0; i < 50; i++) File.WriteAllText(Path.Combine(sub, $"f{i}"), "x");
        }
        File.SetUnixFileMode(path, UsersAlone);
        using var swept = new ManualResetEventSlim();
        // Moves a real subfolder aside and puts a link to the outside files under its old name. A
        // sweep that looked at a path first and opened it by name afterwards would then delete
        // through the link.
        var swapper = new Thread(() =>
        {
            var names = Enumerable.Range(0, 20).Select(d => Path.Combine(path, $"d{d:00}")).ToArray();
            while (!swept.IsSet)
                foreach (var sub in names)
                {
                    // Failures are expected here: on later rounds the .aside name is taken, and
                    // the sweep may already have removed the folder. The thread just goes on to
                    // the next name.
                    try
                    {
                        Directory.Move(sub, sub + ".aside");
                        Directory.CreateSymbolicLink(sub, Path.Combine(_outside, "inner"));
                    }
                    catch (IOException) { }
                    catch (UnauthorizedAccessException) { }
                }
        });
        swapper.Start();
        // The count is not checked, since how much gets removed depends on how the two threads
        // interleave. What must hold in any case is that the outside files are whole.
        try { OwnedTempFolder.RemoveAbandoned(Prefix, _temp.Path); }
        finally
        {
            // Runs even when the sweep throws, because the swapper loops until this is set and, as
            // a foreground thread, would keep the test process alive.
            swept.Set();
            swapper.Join();
        }

        AssertOutsideWhole(Files);
    }

    [Fact]
    public void A_new_folder_carries_this_process_and_is_the_users_alone()
    {
        string folder = OwnedTempFolder.Create(Prefix);
        try
        {
            Assert.StartsWith(Prefix + OwnedTempFolder.Tag + "-", Path.GetFileName(folder));
            // GetTempPath ends in a slash and GetDirectoryName does not, hence the trim.
            Assert.Equal(Path.GetTempPath().TrimEnd('/'), Path.GetDirectoryName(folder));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            // The owner in the name is this running process, so the sweep must report 0 and leave
            // the folder.
            Assert.Equal(0, OwnedTempFolder.RemoveAbandoned(Prefix));
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            // Not recursive, so it would throw if Create had put anything into the folder.
            Directory.Delete(folder);
        }
    }
}
