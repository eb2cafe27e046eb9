using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>A take whose file cannot be finished now: what the user is told, what is kept for the next start, and the screen ready for another take once its devices are.</summary>
public class RecordingLostTakeTests
{
    public static TheoryData<string, string> LostTakes => RecordingScreen.OnEach("fails", "never comes");

    [Theory]
    [MemberData(nameof(LostTakes))]
    public void A_take_whose_file_cannot_be_finished_now_is_said_lost_or_kept_for_the_next_start_and_the_screen_records_another(string name, string finish)
    {
        using var h = new AppHarness();
        var writers = FakeMp4Writer.FirstFinish(h, finish);
        var ends = new List<Texture2D>();
        VideoRecoderManager.OnRecordEndTexture += ends.Add;
        var screen = RecordingScreen.Named(name, h);
        screen.Open();
        screen.RecordATakeIntoItsFinish(writers);
        if (finish == "never comes")
        {
            h.Advance(VideoRecoderManager.MaxFinishTime - 1);
            Assert.True(screen.Recording, "still waiting for the finish");
            h.Advance(2);
            Assert.True(writers[0].Aborted, "a finish given up stops its writer");
        }
        else h.Advance(0.2);

        h.RunUntil(() => screen.CameraReady, 2, "the camera open for another take");
        Assert.False(screen.Recording);
        // A finish given up keeps what the writer had, which the next start finishes into the album; a failed one has nothing.
        Assert.Equal(finish == "never comes" ? I18nTextDatas.Format(RecordAlbum.KeptForLaterKey, "Halvex") : I18nTextDatas.GetTextStr(RecordAlbum.LostKey),
            h.Text("ShortTipPlaneText"));
        Assert.True(h.IsShown(screen.WayOut));
        Assert.True(h.IsShown("RecordButton"));
        Assert.False(h.IsShown(screen.DonePanel));
        Assert.Equal("", screen.TakePath);
        Assert.Empty(ends);
        Assert.Contains(h.LogLines, l => l.Contains(finish == "never comes" ? "it is finished at the next start" : "the take is lost"));

        h.Tap("RecordButton"); // a second take
        Assert.Equal(2, writers.Count);
        Assert.True(screen.Recording);
        h.Advance(1);
        if (finish == "never comes") writers[0].Release(); // the given-up finish comes after all: nothing of it shows
        h.Advance(0.5);
        Assert.True(screen.Recording, "the second take still records");
        Assert.False(h.IsShown(screen.DonePanel));
        h.Tap("RecordButton");
        h.RunUntil(() => screen.TakePath == writers[1].Path, 1, "the second take on its screen");
        Assert.True(h.IsShown(screen.DonePanel));
        Assert.Single(ends);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[1].Path!))), 1, "the second take in the album");
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(h.Gallery.PathOf("Halvex", "x")!)!));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
        VideoRecoderManager.OnRecordEndTexture -= ends.Add;
    }

    /// <summary>
    /// A take lost while the microphone is gone leaves the screen preparing another as before its first
    /// take: no record button, which would do nothing, until the camera and the microphone are back, and
    /// the way out at hand meanwhile.
    /// </summary>
    [Theory]
    [InlineData(RecordingScreen.RemoteControl)]
    [InlineData(RecordingScreen.ActionVideo)]
    public void After_a_lost_take_record_shows_again_only_once_the_devices_are_back(string name)
    {
        using var h = new AppHarness();
        FakeMp4Writer.FirstFinish(h, "fails");
        var screen = RecordingScreen.Named(name, h);
        screen.Open();
        h.Tap("RecordButton");
        h.Advance(1);
        var microphone = (StandInMicrophone)DeviceServices.Microphone;
        microphone.DeviceNames.Clear();
        h.Tap("RecordButton");
        h.Advance(2);
        Assert.False(screen.Recording);
        Assert.Equal("", screen.TakePath);
        Assert.False(h.IsShown("RecordButton"));
        Assert.True(h.IsShown(screen.WayOut));

        microphone.DeviceNames.Add("Built-in microphone");
        h.RunUntil(() => screen.CameraReady, 2, "the camera open for another take");
        h.Frame();
        h.Tap("RecordButton");
        Assert.True(screen.Recording);
    }
}
