using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>A take on its way from the data folder into the album: moved once the album holds it, kept for the next start when the album refuses it, copied off the loop however long the copy takes.</summary>
public class RecordingAlbumTests
{
    [Theory]
    [InlineData(RecordingScreen.RemoteControl)]
    [InlineData(RecordingScreen.ActionVideo)]
    public void A_take_leaves_the_data_folder_once_the_album_holds_it_and_one_the_album_refused_goes_there_at_the_next_start(string name)
    {
        using var h = new AppHarness();
        var screen = RecordingScreen.Named(name, h);
        string gallery = h.Gallery.Folder;
        string album = Path.GetDirectoryName(h.Gallery.PathOf("Halvex", "x"))!;
        string[] InAlbum() => Directory.Exists(album) ? Directory.GetFiles(album) : [];
        string[] InDataFolder() => Directory.GetFiles(h.DataFolder, "Record_*", SearchOption.AllDirectories);
        void TakeAndCloseDone()
        {
            screen.RecordASecond();
            h.RunUntil(() => h.IsShown(screen.DonePanel), 2, "the done panel");
            h.Advance(0.2);
            screen.KeepAndCloseDone();
            h.Frame();
        }
        screen.Open();
        TakeAndCloseDone();
        screen.OpenCameraAgain();
        TakeAndCloseDone();
        Assert.Equal(2, InAlbum().Length);
        Assert.Empty(InDataFolder());

        // The album cannot be written: the take stays in the data folder, and the user hears it goes to the album later.
        string blocked = h.DataFolder + "-gallery-blocked";
        File.WriteAllText(blocked, "");
        h.Gallery.Folder = Path.Combine(blocked, "gallery");
        screen.OpenCameraAgain();
        TakeAndCloseDone();
        Assert.Equal(I18nTextDatas.Format(RecordAlbum.KeptForLaterKey, "Halvex"), h.Text("ShortTipPlaneText"));
        string waiting = Assert.Single(InDataFolder(), f => f.EndsWith(".mp4", StringComparison.Ordinal));

        h.Restart();
        h.Gallery.Folder = gallery;
        File.Delete(blocked);
        h.StartMain();
        h.Advance(0.2);
        Assert.Equal(3, InAlbum().Length);
        Assert.Contains(Path.Combine(album, Path.GetFileName(waiting)), InAlbum());
        Assert.Empty(InDataFolder());
        Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(waiting)), h.Text("ShortTipPlaneText"));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// The copy of a take into the album takes its time off the loop: meanwhile the screen answers, the
    /// user records another take, whose copy goes by on its own; the first lands once its copy ends.
    /// </summary>
    [Fact]
    public void A_take_whose_copy_into_the_album_is_slow_lets_the_user_record_another_and_both_land_in_the_album()
    {
        using var copy = new TakeWhoseCopyWaits();
        var (h, screen, takeA) = (copy.H, copy.Screen, copy.TakeA);
        Assert.Equal(takeA, screen.TakePath);
        Assert.True(h.IsShown(screen.DonePanel));
        string albumA = h.Gallery.PathOf("Halvex", Path.GetFileName(takeA))!;
        Assert.NotEqual(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));

        // Record again while A is still being copied.
        h.Tap("RecordCancelButton");
        h.RunUntil(() => screen.CameraReady, 2, "the camera open for another take");
        screen.RecordASecond();
        string takeB = copy.Writers[1].Path!;
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(takeB))), 2, "take B in the album");
        h.Frame();
        Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(takeB)), h.Text("ShortTipPlaneText"));
        Assert.True(File.Exists(Path.ChangeExtension(takeA, ".stopped")), "take A waits for the album still");

        // A's copy ends.
        byte[] bytesA = Mp4Header.WriteHeaderOnly(1, 640, 480);
        copy.Pipe.Write(bytesA);
        copy.Pipe.Dispose();
        h.CopiesNeverEnding = 0;
        h.RunUntil(() => File.Exists(albumA), 2, "take A in the album");
        h.Frame();
        Assert.Equal(bytesA, File.ReadAllBytes(albumA));
        Assert.Equal(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));
        Assert.False(File.Exists(Path.ChangeExtension(takeA, ".stopped")));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// A take whose copy into the album never ends holds up no frame: the user leaves the pop-up and
    /// records another take, which lands; no toast says the first was saved, and it waits in the data
    /// folder, marked, for a later start.
    /// </summary>
    [Fact]
    public void A_take_whose_copy_into_the_album_never_ends_holds_up_nothing_and_waits_for_a_later_start()
    {
        using var copy = new TakeWhoseCopyWaits();
        var (h, screen, takeA) = (copy.H, copy.Screen, copy.TakeA);
        h.Advance(5);
        Assert.True(h.IsShown(screen.DonePanel));
        h.Tap(screen.WayOut);
        h.Advance(1);
        Assert.False(h.IsShown(screen.DonePanel));
        // The app goes on: the pop-up opened again records a take that lands in the album.
        screen.OpenCameraAgain();
        screen.RecordASecond();
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(copy.Writers[1].Path!))), 2, "take B in the album");
        Assert.NotEqual(AlbumSave.SavedText("Halvex", Path.GetFileName(takeA)), h.Text("ShortTipPlaneText"));
        Assert.True(File.Exists(takeA));
        Assert.True(File.Exists(Path.ChangeExtension(takeA, ".stopped")));
        Assert.False(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(takeA))));
    }

    [Fact]
    public void The_main_scene_start_deletes_the_recordings_at_the_top_of_the_data_folder_only()
    {
        using var h = new AppHarness();
        foreach (var name in new[] { "a.mp4", "b.mp4", "c.mp4" }) File.WriteAllBytes(Path.Combine(h.DataFolder, name), [1]);
        Directory.CreateDirectory(Path.Combine(h.DataFolder, "Keep"));
        File.WriteAllBytes(Path.Combine(h.DataFolder, "Keep", "d.mp4"), [1]);
        File.WriteAllBytes(Path.Combine(h.DataFolder, "e.mad"), [1]);
        h.StartMain();
        Assert.Empty(Directory.GetFiles(h.DataFolder, "*.mp4"));
        Assert.True(File.Exists(Path.Combine(h.DataFolder, "Keep", "d.mp4")));
        Assert.True(File.Exists(Path.Combine(h.DataFolder, "e.mad")));
    }

    /// <summary>
    /// Signed in on the action video pop-up over the manual editor, take A stopped and its copy into the
    /// album slow: its file a pipe (held open here, so the copy reads until the pipe is fed and closed),
    /// marked stopped as the writers mark their takes. The finish is released once the pipe stands in
    /// the file's place. Disposing lets the copy's thread go, then ends the app.
    /// </summary>
    private sealed class TakeWhoseCopyWaits : IDisposable
    {
        public readonly AppHarness H = new();
        public readonly ActionVideoRecording Screen;
        public readonly List<FakeMp4Writer> Writers;
        public readonly string TakeA;
        public readonly FileStream Pipe;

        public TakeWhoseCopyWaits()
        {
            try
            {
                Writers = FakeMp4Writer.FirstFinish(H, "never comes");
                Screen = new ActionVideoRecording(H);
                Screen.Open();
                Screen.RecordATakeIntoItsFinish(Writers);
                TakeA = Writers[0].Path!;
                File.Delete(TakeA);
                Assert.Equal(0, MakeFifo(TakeA, 0b110_000_000));
                File.WriteAllText(Path.ChangeExtension(TakeA, ".stopped"), "f32le 16000 1 64000\n");
                // Opened for reading and writing, the pipe has a writer from now on: the copy's read waits for what comes.
                int handle = Companion.Platform.Data.LibC.OpenFileNoFollow(TakeA, write: true);
                Assert.True(handle >= 0);
                Pipe = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(handle, ownsHandle: true), FileAccess.Write, 1);
                H.CopiesNeverEnding = 1;
                Writers[0].Release();
                H.Advance(0.5);
            }
            catch
            {
                H.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Pipe.Dispose();
            H.Dispose();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string name, uint mode);
}
