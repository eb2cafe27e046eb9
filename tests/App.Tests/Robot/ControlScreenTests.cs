using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Robot;
using T = Companion.Robot.BLECommand.CommandType;

namespace Companion.App.Tests.Robot;

public class ControlScreenTests
{
    private const double Sample = 13 * 0.02; // every 13th fixed step

    private static ControlCanvasScript Control => ControlCanvasScript.Instance!;

    private static AppHarness OpenRemote()
    {
        var h = new AppHarness().ConnectRobot();
        h.Advance(0.6); // past the home screen's first version and status requests
        h.Tap("ToBTControlButton");
        return h;
    }

    private static void Stick(float h, float v)
    {
        Input.SetAxis("Horizontal", h);
        Input.SetAxis("Vertical", v);
    }

    /// <summary>Frames of walking, special moves, stops and transforms the robot got since a time.</summary>
    private static List<ReceivedFrame> Drive(AppHarness h, double since) =>
        h.Robot.Received.Where(f => f.Time >= since && f.Type is (>= 1 and <= 10) or RobotWire.StopMove).ToList();

    [Theory]
    [InlineData(0.0f, 1.0f, (byte)T.MoveNorth, 1)]
    [InlineData(0.6f, 0.6f, (byte)T.MoveNE, 0)]
    [InlineData(0.6f, 0.5f, (byte)T.MoveEast, 0)]
    [InlineData(0.51f, -0.51f, (byte)T.MoveSE, 0)]
    [InlineData(0.0f, -0.51f, (byte)T.MoveSouth, 5)]
    [InlineData(-0.7f, -0.9f, (byte)T.MoveSW, 0)]
    [InlineData(-0.6f, 0.0f, (byte)T.MoveWest, 0)]
    [InlineData(-0.6f, 0.6f, (byte)T.MoveNW, 0)]
    [InlineData(0.5f, 0.5f, 0, 0)]
    [InlineData(-0.5f, -0.5f, 0, 0)]
    [InlineData(0.5f, -0.5f, 0, 0)]
    public void The_stick_sends_the_command_of_its_table_and_the_dead_zone_sends_nothing(float hor, float ver, byte command, byte direction)
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(hor, ver);
        h.Advance(Sample * 1.5);

        var frames = Drive(h, since);
        if (command == 0)
        {
            Assert.Empty(frames);
            Assert.All(Control.regularBtns, b => Assert.True(b.Interactable)); // the dead zone leaves the special moves alone
            return;
        }
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.Equal(command, f.Type));
        Assert.Equal((ControlCanvasScript.JoypadDirection)direction, Control.DirectionState);
        Assert.All(Control.regularBtns, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void A_held_stick_is_sampled_every_13_fixed_steps_and_its_release_sends_five_stops_0_2_s_apart()
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(0, 1);
        h.Advance(13 * Sample + 0.1);
        var walks = h.Robot.ReceivedOf((byte)T.MoveNorth).Where(f => f.Time >= since).Select(f => f.Time).ToList();
        Assert.InRange(walks.Count, 13, 14);
        // Fixed steps run inside 60 Hz frames, so a tick lands on the frame after it fell due.
        Assert.All(walks.Zip(walks.Skip(1)), p => Assert.InRange(p.Second - p.First, Sample - 0.02, Sample + 0.02));

        Stick(0, 0);
        double released = h.Loop.Time;
        h.Advance(2);
        var stops = h.Robot.ReceivedOf(RobotWire.StopMove).Where(f => f.Time >= released).Select(f => f.Time).ToList();
        Assert.Equal(5, stops.Count);
        Assert.All(stops.Zip(stops.Skip(1)), p => Assert.Equal(0.2, p.Second - p.First, 1));
        Assert.True(stops[0] - released <= Sample + 0.03);
        Assert.Equal(ControlCanvasScript.JoypadDirection.None, Control.DirectionState);
        Assert.All(Control.regularBtns, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_stick_moved_only_inside_the_dead_zone_still_stops_on_release()
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(0.3f, 0.2f);
        h.Advance(Sample * 2);
        Stick(0, 0);
        h.Advance(1.5);
        Assert.Equal(Enumerable.Repeat(RobotWire.StopMove, 5), Drive(h, since).Select(f => f.Type));
    }

    [Fact]
    public void A_held_special_move_repeats_with_its_sound_once_and_its_release_sends_one_stop()
    {
        using var h = OpenRemote();
        var big = h.CenterOf("BigGunButton");
        var small = h.CenterOf("SmallGunButton");
        double since = h.Loop.Time;

        h.Press(big, pointer: 7);
        h.Frame();
        h.Press(small, pointer: 8); // a second button while one is held does nothing
        h.Advance(Sample * 4 + 0.1);
        var moves = Drive(h, since);
        Assert.InRange(moves.Count, 4, 5);
        Assert.All(moves, f => Assert.Equal((RobotWire.RegularMoves, (byte)0), (f.Type, f.Payload[0])));
        Assert.Equal(1, Control.audioPlayer!.PlayCount);
        Assert.Equal("BigGun", Control.audioPlayer.Clip!.Name);

        h.Release(small, pointer: 8);
        h.Advance(Sample);
        Assert.All(Drive(h, since), f => Assert.Equal(RobotWire.RegularMoves, f.Type)); // the other button's release is not a stop
        h.Release(big, pointer: 7);
        double released = h.Loop.Time;
        h.Advance(Sample * 3);
        var after = Drive(h, released);
        Assert.Equal([RobotWire.StopMove], after.Select(f => f.Type));
        Assert.Null(Control.audioPlayer.Clip);
    }

    [Fact]
    public void The_stick_drops_a_held_special_move_without_its_stop_and_the_buttons_come_back_on_release()
    {
        using var h = OpenRemote();
        var big = h.CenterOf("FireGrenButton");
        h.Press(big, pointer: 7);
        h.Advance(Sample * 2);
        double since = h.Loop.Time;
        Stick(0, 1);
        h.Advance(Sample * 2);
        Assert.Null(RegularMoves.RegularChoose);
        Assert.All(Control.regularBtns, b => Assert.False(b.Interactable));
        Assert.All(Control.regularBtns, b => Assert.False(b.GetComponent<Image>()!.RaycastTarget));
        h.Release(big, pointer: 7);
        h.Advance(Sample * 2);
        Assert.Equal(0, Drive(h, since).Count(f => f.Type == RobotWire.StopMove));
        Assert.Contains(Drive(h, since), f => f.Type == (byte)T.MoveNorth);
        Stick(0, 0);
        h.Advance(Sample * 2);
        Assert.All(Control.regularBtns, b => Assert.True(b.Interactable));
    }

    [Theory]
    [InlineData(0.0f, 1.0f, 1)]
    [InlineData(0.0f, -1.0f, 5)]
    [InlineData(0.8f, 0.8f, 0)]
    [InlineData(1.0f, 0.0f, 0)]
    public void Transform_sends_the_sticks_last_straight_direction_0_2_s_after_the_tap_and_waits_for_the_robot(float hor, float ver, byte direction)
    {
        using var h = OpenRemote();
        Stick(hor, ver);
        h.Advance(Sample * 2);
        double tapped = h.Loop.Time;
        h.Tap("TransformButton");
        Assert.False(h.IsShown("TransformButton"));
        Assert.True(Control.inTransform);
        Assert.Same(Control.TranBtnCarSprite, Control.TranBtnImg!.Sprite);
        h.Advance(0.5);

        var transform = Assert.Single(h.Robot.ReceivedOf(RobotWire.Transform));
        Assert.Equal([direction], transform.Payload);
        Assert.InRange(transform.Time - tapped, 0.19, 0.26);
        double idleFrom = h.Loop.Time;
        h.Advance(1); // the robot takes 2 s; the stick is ignored meanwhile
        Assert.DoesNotContain(Drive(h, idleFrom), f => f.Type != RobotWire.Transform);

        h.RunUntil(() => !Control.inTransform, 3, "the robot's transform answer");
        Assert.True(h.IsShown("TransformButton"));
        Assert.Null(Control.audioPlayer!.Clip);
        double back = h.Loop.Time;
        h.Advance(Sample * 2);
        Assert.NotEmpty(Drive(h, back));
    }

    [Fact]
    public void A_transform_within_a_second_of_the_release_is_ignored_and_one_after_it_sends_0()
    {
        using var h = OpenRemote();
        Stick(0, 1);
        h.Advance(Sample * 2);
        Stick(0, 0);
        h.Advance(Sample + 0.3);
        h.Tap("TransformButton");
        Assert.False(Control.inTransform);
        h.Advance(1);
        h.Tap("TransformButton");
        h.Advance(0.3);
        Assert.Equal([0], Assert.Single(h.Robot.ReceivedOf(RobotWire.Transform)).Payload);
    }

    [Fact]
    public void The_joystick_pad_sets_the_axes_from_the_finger_and_zero_on_release()
    {
        using var h = OpenRemote();
        var pad = UiQuery.Find("JoystickPlane")!;
        var centre = UiQuery.ScreenCenter(pad);
        var rect = pad.Rect.ScreenRect;
        double since = h.Loop.Time;
        h.Press(centre + new Vector2(0, rect.Height * 0.45f), pointer: 3); // near the top edge
        h.Advance(Sample * 2);
        Assert.Equal(0.9f, Input.GetAxis("Vertical"), 2);
        Assert.Contains(Drive(h, since), f => f.Type == (byte)T.MoveNorth);
        h.Release(centre + new Vector2(0, rect.Height * 0.45f), pointer: 3);
        h.Frame();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Settings_open_over_the_screen_and_closing_counts_the_home_page_again()
    {
        using var h = OpenRemote();
        Assert.Equal(Companion.Account.UserUseRecordScript.UseTimeType.BleControl, Companion.Account.UserUseRecordScript.CurrentRecordType);
        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        Assert.True(Companion.Account.UserSettingCanvasScript.Instance!.IsOpen);
        h.Tap("UserSettingCanvasReturnButton");
        Assert.True(Control.IsOpen);
        h.Tap("ControlCanvasReturnBtn");
        Assert.False(Control.IsOpen);
        h.Advance(0.1);
        Assert.Equal(Companion.Account.UserUseRecordScript.UseTimeType.Main, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void The_recording_panel_runs_from_the_camera_to_the_upload_form()
    {
        using var h = OpenRemote();
        var permissions = (StandInPermissions)DeviceServices.Permissions;
        permissions.GrantedByDefault = false; // asked for, and granted when asked
        var video = Path.Combine(h.DataFolder, "Record1.mp4");
        File.WriteAllBytes(video, AppContent.ReadBytes("Video/Logo.mp4")!);

        h.Tap("OpenRecordButton");
        Assert.False(UiQuery.Find<Button>("OpenRecordButton")!.Interactable); // until the camera runs
        h.Advance(0.5);
        Assert.Equal([VideoRecoderManager.CameraPermission, VideoRecoderManager.MicrophonePermission], permissions.Requested);
        Assert.NotNull(VideoRecoderManager.Instance!.CameraTexture2D); // the camera runs
        Assert.True(UiQuery.Find<Button>("OpenRecordButton")!.Interactable);

        // The recorder's side: a recording runs and ends.
        Assert.Equal(1f, Control.ShowRecorePlane!.Color.A);
        h.Tap("RecordButton");
        Assert.True(Control.inRecording);
        Assert.False(h.IsShown("OpenRecordButton"));
        Control.Pressed(0.5f, 15f);
        Assert.Equal(0.5f, Control.RecordBtnPregreeImg!.FillAmount);
        Control.RecordDone(video, null);
        h.Frame();
        Assert.True(h.IsShown("RecordDoneUseVideoTip"));
        Assert.False(h.IsShown("RecordDoneToHubTip"));
        Assert.Contains(ControlCanvasScript.StoragePermission, permissions.Requested);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf(ControlCanvasScript.GalleryAlbum, "Record1.mp4")), 1, "the take in the gallery");
        Assert.Equal(AlbumSave.SavedText("Halvex", "Record1.mp4"), h.Text("ShortTipPlaneText"));

        h.Tap("RecordConfirmButton");
        Assert.True(h.IsShown("RecordDoneToHubTip"));
        h.Tap("ToUploadVantrelHubButton");
        var form = UpLoadVideoCanvasScript.Instance!;
        Assert.True(form.mCanvas!.Enabled);
        Assert.Equal(video, form.VideoPath);
        Assert.Equal("", form.ActionPath);
        Assert.True(h.IsShown("ShowVideoPlane"));
        Assert.False(h.IsShown("OpenChooseVideoPlaneBtn"));
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.Equal(0f, Control.ShowRecorePlane.Color.A); // the camera is off
    }

    [Theory]
    [InlineData("RecordCancelButton")]
    [InlineData("RecordDoneTipPlaneCloseBtn")]
    [InlineData("RecordReturnButton")]
    [InlineData("RecordDoneConfirmButton")]
    public void Every_other_way_out_of_the_done_panel_turns_the_camera_off(string button)
    {
        using var h = OpenRemote();
        h.Tap("OpenRecordButton");
        Control.WCTResult(new Texture2D(16, 9));
        Control.RecordDone(Path.Combine(h.DataFolder, "missing.mp4"), null);
        h.Frame();
        if (button is "RecordReturnButton" or "RecordDoneConfirmButton") h.Tap("RecordConfirmButton");
        h.Tap(button);
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.Equal(0f, Control.ShowRecorePlane!.Color.A);
        Assert.False(h.IsShown("RecordButton"));
        Assert.False(UpLoadVideoCanvasScript.Instance!.mCanvas!.Enabled);
    }
}
