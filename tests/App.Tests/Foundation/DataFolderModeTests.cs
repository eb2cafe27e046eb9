/*
 * Runs the app through its main screen and into programming, then checks that everything written
 * under its data folder carries owner-only Unix modes: 0600 for files, 0700 for folders.
 */
using Companion.App.Tests.Harness;

namespace Companion.App.Tests.Foundation;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderModeTests
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Folders also need the execute bit, without which their owner could not enter them.
    /// </summary>
    private const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    [Fact]
    public void Every_folder_and_file_the_app_makes_in_its_data_folder_is_the_users_alone()
    {
        using var h = new AppHarness();
        h.StartMain();
        h.Advance(1);
        h.Tap("ToProgrammingButton");
        h.Advance(1);

        var entries = Directory.GetFileSystemEntries(h.DataFolder, "*", SearchOption.AllDirectories);
        // Guards against an empty pass: at least one folder must exist.
        Assert.Contains(entries, Directory.Exists);
        var open = entries.Where(e => File.GetUnixFileMode(e) != (Directory.Exists(e) ? FolderMode : FileMode))
            .Select(e => $"{Path.GetRelativePath(h.DataFolder, e)} 0{Convert.ToString((int)File.GetUnixFileMode(e), 8)}");
        Assert.Empty(open);
    }
}
