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
        _process = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        long? start = null;
        for (int i = 0; i < 1000 && start is null; i++)
        {
            start = OwnedTempFolder.StartTime(_process.Id);
            if (start is null) Thread.Sleep(1);
        }
        Tag = string.Create(CultureInfo.InvariantCulture, $"{_process.Id}-{start}");
        if (ended) Dispose();
    }

    public string Tag { get; }

    private bool _ended;

    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}

public sealed class OwnedTempFolderTests : IDisposable
{
    private const string Prefix = "companion-owned-test-";
    private readonly TempFolder _temp = new();
    private readonly ChildProcess _live = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("companion-owned-outside-").FullName;

    public void Dispose()
    {
        _live.Dispose();
        _temp.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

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
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Only_the_folders_whose_owner_is_gone_are_swept_and_no_link_is_followed(string entry, bool kept)
    {
        string deadTag;
        using (var dead = new ChildProcess(ended: true)) deadTag = dead.Tag;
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
        File.WriteAllText(Path.Combine(_outside, "kept.txt"), "kept");
        if (entry.StartsWith("a link", StringComparison.Ordinal)) Directory.CreateSymbolicLink(path, _outside);
        else if (entry.StartsWith("a file", StringComparison.Ordinal)) File.WriteAllText(path, "x");
        else
        {
            Directory.CreateDirectory(Path.Combine(path, "uploads"));
            File.WriteAllText(Path.Combine(path, "uploads", "clip.mp4"), "x");
            Directory.CreateSymbolicLink(Path.Combine(path, "uploads", "elsewhere"), _outside);
        }

        int removed = OwnedTempFolder.RemoveAbandoned(Prefix, _temp.Path);

        Assert.Equal(kept, Path.Exists(path));
        Assert.Equal(kept ? 0 : 1, removed);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_outside, "kept.txt")));
    }

    [Fact]
    public void A_new_folder_carries_this_process_and_is_the_users_alone()
    {
        string folder = OwnedTempFolder.Create(Prefix);
        try
        {
            Assert.StartsWith(Prefix + OwnedTempFolder.Tag + "-", Path.GetFileName(folder));
            Assert.Equal(Path.GetTempPath().TrimEnd('/'), Path.GetDirectoryName(folder));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(0, OwnedTempFolder.RemoveAbandoned(Prefix));
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
