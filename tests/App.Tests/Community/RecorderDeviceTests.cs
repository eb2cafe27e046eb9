using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.App.Tests.Community;

/// <summary>The recorder's camera and microphone: nothing filmed before they run, closed at any moment, and the preview's picture left to the camera.</summary>
public class RecorderDeviceTests
{
    [Fact]
    public void Nothing_records_before_the_preview_and_the_devices_are_waited_for_frame_by_frame()
    {
        using var rig = new RecorderRig(init: false);
        rig.Start();
        rig.H.Advance(0.5);
        Assert.Empty(rig.Writers);

        var microphone = (StandInMicrophone)DeviceServices.Microphone;
        // Both device lists are emptied before the opening and refilled one at a time: with the
        // microphone alone there must still be no preview, which shows that the camera is waited
        // for too.
        rig.H.Camera.Devices.Clear();
        microphone.DeviceNames.Clear();
        rig.Recorder.RecordInit(t => rig.Preview = t);
        rig.H.Advance(1);
        Assert.Null(rig.Preview);
        microphone.DeviceNames.Add("Built-in microphone");
        rig.H.Advance(0.5);
        Assert.Null(rig.Preview);
        rig.H.Camera.Devices.Add("Back camera");
        rig.H.RunUntil(() => rig.Preview is not null, 1, "the preview once a camera is there");
    }

    [Fact]
    public void Closing_the_devices_during_a_recording_ends_it_without_callback_event_or_file()
    {
        using var rig = new RecorderRig();
        rig.Start();
        rig.H.Advance(2);
        rig.Recorder.CloseRecord();
        // The close has already aborted the take, so this stop must find nothing to finish; the
        // second that follows gives a late callback or file time to show up.
        rig.Recorder.StopRecodering();
        rig.H.Advance(1);
        Assert.Empty(rig.Events);
        Assert.True(rig.Writer.Aborted);
        Assert.False(rig.Writer.Finished);
        Assert.Empty(Directory.GetFiles(rig.H.DataFolder, "*.mp4"));
        Assert.False(rig.H.Camera.IsRunning);
        Assert.Equal(1, ((StandInMicrophone)DeviceServices.Microphone).StartCount);
        Assert.False(DeviceServices.Microphone.IsRecording(null));
    }

    [Fact]
    public void Closing_at_any_frame_of_the_opening_leaves_no_camera_running()
    {
        using var rig = new RecorderRig(init: false);
        // Zero frames means closing in the same frame as the opening. The rig is reused, so each
        // later pass also opens again after a close, and the half second lets an opening that
        // outlived its close show itself.
        for (int frames = 0; frames <= 10; frames++)
        {
            rig.Recorder.RecordInit(null);
            for (int i = 0; i < frames; i++) rig.H.Frame();
            rig.Recorder.CloseRecord();
            rig.H.Advance(0.5);
            Assert.False(rig.H.Camera.IsRunning, $"closed {frames} frames into the opening");
            Assert.Null(rig.Recorder.CameraDevice);
        }
        // A running camera the recorder does not hold is stopped too.
        rig.H.Camera.Start(_ => { });
        rig.H.Frame();
        Assert.True(rig.H.Camera.IsRunning);
        rig.Recorder.CloseRecord();
        Assert.False(rig.H.Camera.IsRunning);
    }

    [Fact]
    public void A_preview_never_destroys_the_picture_the_running_camera_draws_into()
    {
        using var rig = new RecorderRig(init: false);
        var (_, image, view) = rig.AddPreview();
        rig.Init();
        Assert.Same(rig.Preview, image.Texture);
        var other = new Texture2D(4, 3);
        // The view lets go of the preview here while the camera still runs, so the texture must
        // survive the swap.
        view.SetViewTexture(other);
        rig.H.Advance(0.5);
        Assert.False(rig.Preview!.IsDestroyed);
        Assert.Same(rig.Preview, rig.H.Camera.Texture);
        view.SetViewTexture(new Texture2D(4, 3)); // a picture that is no camera's goes
        Assert.True(other.IsDestroyed);
    }
}
