using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>
/// A stopped take's file is finished off the loop: while it is, the screen offers no record; once it
/// comes, it goes to the screen that still waits for it, or only to the album when the user left that
/// screen, and the take recorded meanwhile is left alone.
/// </summary>
public class RecordingFinishTests
{
    [Theory]
    [InlineData(RecordingScreen.RemoteControl)]
    [InlineData(RecordingScreen.ActionVideo)]
    public void While_a_stopped_take_finishes_record_is_not_offered_and_the_take_comes_once_its_file_does(string name)
    {
        using var h = new AppHarness();
        var writers = FakeMp4Writer.Holding(h);
        var screen = RecordingScreen.Named(name, h);
        screen.Open();
        screen.RecordASecond();
        h.Advance(1);
        Assert.True(writers[0].Finished);
        Assert.False(h.IsShown("RecordButton"));
        Assert.Equal("", screen.TakePath);

        writers[0].Release();
        h.RunUntil(() => screen.TakePath == writers[0].Path, 2, "the take's file");
        Assert.True(h.IsShown(screen.DonePanel));
        Assert.Single(writers);
    }

    [Fact]
    public void A_take_finishing_while_the_remote_control_opens_the_camera_again_leaves_the_new_camera_alone()
    {
        using var h = new AppHarness();
        var writers = FakeMp4Writer.Holding(h);
        var screen = new RemoteControlRecording(h);
        screen.Open();
        screen.RecordATakeIntoItsFinish(writers);

        screen.LeaveAndComeBack();
        var control = RemoteControlRecording.Control;
        var camera = h.Camera.Texture!;
        Assert.Same(camera, control.ShowRecorePlane!.Texture);

        writers[0].Release();
        int version = camera.Version;
        h.Advance(1); // 60 frames
        Assert.Equal("", control.RecordVideoPath); // the old take went to the album, not to the screen
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.True(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[0].Path!))));
        Assert.False(camera.IsDestroyed);
        Assert.Same(camera, control.ShowRecorePlane.Texture);
        Assert.True(camera.Version > version, "the camera keeps drawing");
        var recorder = VideoRecoderManager.Instance!;
        Assert.Same(h.Camera, recorder.CameraDevice);
        Assert.NotNull(recorder.audioDevice);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));

        h.Tap("OpenRecordButton"); // camera off
        Assert.False(h.Camera.IsRunning);
        screen.OpenCameraAgain();
        h.Tap("ControlCanvasReturnBtn");
        Assert.False(h.Camera.IsRunning);
        Assert.False(DeviceServices.Microphone.IsRecording(null));
    }

    [Fact]
    public void A_take_finishing_while_the_action_video_resumes_goes_to_the_album_and_the_new_camera_records()
    {
        using var h = new AppHarness();
        var writers = FakeMp4Writer.Holding(h);
        var screen = new ActionVideoRecording(h);
        screen.Open();
        screen.RecordATakeIntoItsFinish(writers);

        screen.LeaveAndComeBack();
        var plane = screen.Plane;
        var camera = h.Camera.Texture!;
        writers[0].Release();
        h.Advance(1);
        Assert.Equal("", plane.RecordVideoPath); // ready for a new take, the old one in the album
        Assert.False(h.IsShown("RecordConfirmButton"));
        Assert.True(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[0].Path!))));
        Assert.False(camera.IsDestroyed);
        Assert.Same(camera, plane.ShowRecordImg!.Texture);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));

        h.Tap("RecordButton");
        Assert.Equal(2, writers.Count);
        h.Tap("RecordButton");
        h.Frame();
        writers[1].Release();
        h.RunUntil(() => plane.RecordVideoPath == writers[1].Path, 1, "the new take");
        Assert.Equal("RecordLastFrame", plane.ShowRecordImg.Texture!.Name); // its last frame, in the preview
    }

    /// <summary>The screen, and how take A's finish ends while take B records: its file comes, it fails, or it never comes.</summary>
    public static TheoryData<string, string> LateFinishes => RecordingScreen.OnEach("comes", "fails", "never comes");

    [Theory]
    [MemberData(nameof(LateFinishes))]
    public void A_take_finishing_after_its_screen_was_left_goes_to_the_album_and_leaves_the_next_take_alone(string name, string firstFinish)
    {
        using var h = new AppHarness();
        var writers = firstFinish == "fails" ? FakeMp4Writer.FirstFinish(h, "fails late", heldAfter: true) : FakeMp4Writer.Holding(h);
        var screen = RecordingScreen.Named(name, h);
        screen.Open();
        screen.RecordATakeIntoItsFinish(writers);

        screen.LeaveAndComeBack();
        h.Tap("RecordButton"); // take B
        h.Advance(0.5);
        string tip = h.Text("ShortTipPlaneText");
        if (firstFinish != "never comes") writers[0].Release();
        h.Advance(1);
        if (firstFinish == "comes")
        {
            string first = Path.GetFileName(writers[0].Path!);
            h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", first)), 1, "take A in the album");
            Assert.Equal(AlbumSave.SavedText("Halvex", first), h.Text("ShortTipPlaneText"));
        }
        if (firstFinish == "fails")
        {
            // A take of a screen since left is not the current screen's to call lost.
            Assert.Contains(h.LogLines, l => l.Contains("a take of a screen since left could not be saved"));
            Assert.Equal(tip, h.Text("ShortTipPlaneText"));
        }
        Assert.True(screen.Recording, "take B still records");
        Assert.False(h.IsShown(screen.DonePanel));
        Assert.Equal("", screen.TakePath);
        Assert.False(writers[1].Aborted);

        h.Tap("RecordButton"); // take B stopped
        h.Frame();
        writers[1].Release();
        h.RunUntil(() => screen.TakePath == writers[1].Path, 1, "take B on its screen");
        Assert.False(screen.Recording);
        Assert.True(h.IsShown(screen.DonePanel));
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(writers[1].Path!))), 1, "take B in the album");
        Assert.True(File.Exists(writers[1].Path));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Exception"));
    }

    [Fact]
    public void Leaving_the_remote_control_for_good_while_a_take_finishes_keeps_it_in_the_album_alone()
    {
        using var h = new AppHarness();
        var writers = FakeMp4Writer.Holding(h);
        var ends = new List<Texture2D>();
        VideoRecoderManager.OnRecordEndTexture += ends.Add;
        var screen = new RemoteControlRecording(h);
        screen.Open();
        var control = RemoteControlRecording.Control;
        screen.RecordATakeIntoItsFinish(writers);
        h.Tap("ControlCanvasReturnBtn"); // and the user does not come back

        writers[0].Release();
        string name = Path.GetFileName(writers[0].Path!);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", name)), 1, "the take in the album");
        h.Advance(0.5);
        Assert.Equal("", control.RecordVideoPath); // the screen's callback was not made
        Assert.False(control.RecordDoneTip!.ActiveSelf);
        Assert.Empty(ends); // nor the preview's
        Assert.Equal(AlbumSave.SavedText("Halvex", name), h.Text("ShortTipPlaneText"));
        Assert.False(h.Camera.IsRunning);
        VideoRecoderManager.OnRecordEndTexture -= ends.Add;
    }
}
