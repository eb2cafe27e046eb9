/*
 * Runs the remote control screen against a simulated robot: stick walking, held special moves, the
 * transform, leaving and link loss, the recording panel, and the screen's texts in several
 * languages. Most tests connect and open the screen first, note the loop time, act through the
 * axes or a numbered pointer, and then look only at the frames the robot received since that time.
 * The stick and the held moves are sampled on a fixed tick, so waits are given in multiples of
 * that tick and not in bare seconds. Recording tests can hold back the writing of the file, which
 * makes the saving state long enough to be looked at.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

public class ControlScreenTests
{
    /// <summary>
    /// 0.26 s. Waiting two samples is sure to include at least one tick wherever in the cycle the
    /// wait begins.
    /// </summary>
    private const double Sample = 13 * 0.02; // every 13th fixed step

    private static ControlCanvasScript Control => ControlCanvasScript.Instance!;

    /// <summary>
    /// Connects before opening, since the screen's moves work only over a ready link. The caller
    /// owns the harness and must dispose of it.
    /// </summary>
    private static AppHarness OpenRemote()
    {
        var h = new AppHarness().ConnectRobot();
        h.Advance(0.6); // past the home screen's first version and status requests
        h.Tap("ToBTControlButton");
        return h;
    }

    /// <summary>
    /// Sets the axes directly, without the on-screen pad. The values stay until set again, so this
    /// is a held stick, and Stick(0, 0) is its release.
    /// </summary>
    private static void Stick(float h, float v)
    {
        Input.SetAxis("Horizontal", h);
        Input.SetAxis("Vertical", v);
    }

    /// <summary>Frames of walking, special moves, stops and transforms the robot got since a time.</summary>
    private static List<ReceivedFrame> Drive(AppHarness h, double since) =>
        h.Robot.Received.Where(f => f.Time >= since && f.Kind is (>= T.MoveNorth and <= T.Transform) or T.StopMove).ToList();

    /// <summary>
    /// An axis counts only beyond 0.5: 0.51 walks and 0.5 does not, so (0.6, 0.5) is plain east.
    /// The last number is the direction kept for the transform: 1 for straight north, 5 for
    /// straight south, 0 for every other case here.
    /// </summary>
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
    [InlineData(0.2f, 0.4f, 0, 0)]
    public void The_stick_sends_the_command_of_its_table_and_the_dead_zone_sends_nothing(float hor, float ver, byte command, byte direction)
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(hor, ver);
        // One and a half samples contain at least one tick, so an empty result in the dead zone is
        // a real silence and not a missed tick.
        h.Advance(Sample * 1.5);

        var frames = Drive(h, since);
        // The dial lights only while the robot is told to walk; the needle follows a forward push even so.
        Assert.Equal(command != 0, h.IsShown("DirectionDialLit"));
        Assert.Equal(ver > 0, h.IsShown("MoveAnimObj"));
        // Colour follows the command while visibility follows the push: (0.2, 0.4) shows the
        // needle, but in the plain text colour.
        Assert.Equal(command != 0 ? Palette.Accent : Palette.Text, UiQuery.Find("MoveAnimObj")!.GetComponent<Image>()!.Color);
        if (command == 0)
        {
            Assert.Empty(frames);
            Assert.All(Control.regularBtns, b => Assert.True(b.Interactable)); // the dead zone leaves the special moves alone
            return;
        }
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.Equal(command, f.Type));
        Assert.Equal((ControlCanvasScript.JoypadDirection)direction, Control.DirectionState);
        // While the robot walks, the special moves are switched off, so the two kinds of command
        // cannot mix.
        Assert.All(Control.regularBtns, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void A_held_stick_is_sampled_every_13_fixed_steps_and_its_release_sends_five_stops_0_2_s_apart()
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(0, 1);
        // 13 * 0.26 + 0.1 = 3.48 s, which holds 13 ticks or 14, depending on how soon the first
        // one falls.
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
        // Compared to one decimal place, so gaps that round to 0.2 pass and frame steps do no
        // harm.
        Assert.All(stops.Zip(stops.Skip(1)), p => Assert.Equal(0.2, p.Second - p.First, 1));
        // The release is noticed at the next tick, at most one sample later; 0.03 s is left for
        // the frame it lands on.
        Assert.True(stops[0] - released <= Sample + 0.03);
        Assert.Equal(ControlCanvasScript.JoypadDirection.None, Control.DirectionState);
        Assert.All(Control.regularBtns, b => Assert.True(b.Interactable));
    }

    /// <summary>
    /// No walk is sent here, yet the five stops must follow: what counts is that the stick had left
    /// zero, not that a walk had gone out.
    /// </summary>
    [Fact]
    public void A_stick_moved_only_inside_the_dead_zone_still_stops_on_release()
    {
        using var h = OpenRemote();
        double since = h.Loop.Time;
        Stick(0.3f, 0.2f);
        h.Advance(Sample * 2);
        Stick(0, 0);
        // Long enough for all five stops: up to 0.26 s until the release is seen, then four gaps
        // of 0.2 s, about 1.06 s in all.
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

        // Pointer numbers stand for fingers. A release counts only for the button its own finger
        // holds, so the two must differ.
        h.Press(big, pointer: 7);
        h.Frame();
        h.Press(small, pointer: 8); // a second button while one is held does nothing
        h.Advance(Sample * 4 + 0.1);
        var moves = Drive(h, since);
        // 4 * 0.26 + 0.1 = 1.14 s holds four ticks or five.
        Assert.InRange(moves.Count, 4, 5);
        Assert.All(moves, f => Assert.Equal((RobotWire.RegularMoves, (byte)0), (f.Type, f.Payload[0])));
        // The frames repeat at each tick but the sound starts once; starting it with every frame
        // would make it stutter.
        Assert.Equal(1, Control.audioPlayer!.PlayCount);
        Assert.Equal("BigGun", Control.audioPlayer.Clip!.Name);

        h.Release(small, pointer: 8);
        h.Advance(Sample);
        Assert.All(Drive(h, since), f => Assert.Equal(RobotWire.RegularMoves, f.Type)); // the other button's release is not a stop
        h.Release(big, pointer: 7);
        double released = h.Loop.Time;
        // Waits three samples so that further stops would show: a special move ends with one stop,
        // unlike the stick's five.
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
        // The stick wins: the choice is cleared at once, so the finger still resting on the button
        // has nothing left to repeat or end.
        Assert.Null(RegularMoves.RegularChoose);
        Assert.Null(Control.PlayingMove); // no longer lit: the robot walks instead
        Assert.All(Control.regularBtns, b => Assert.False(b.Interactable));
        // Switched off for touches as well as for looks, so the buttons take no press while the
        // stick is held.
        Assert.All(Control.regularBtns, b => Assert.False(b.GetComponent<Image>()!.RaycastTarget));
        h.Release(big, pointer: 7);
        h.Advance(Sample * 2);
        // The finger leaves the button during the walk; a stop sent for it would interrupt the
        // walk the stick is asking for.
        Assert.Equal(0, Drive(h, since).Count(f => f.Type == RobotWire.StopMove));
        Assert.Contains(Drive(h, since), f => f.Type == (byte)T.MoveNorth);
        Stick(0, 0);
        // Two samples are 0.52 s, less than the 0.8 s the five stops span, so the buttons return
        // without waiting for the last stop.
        h.Advance(Sample * 2);
        Assert.All(Control.regularBtns, b => Assert.True(b.Interactable));
    }

    /// <summary>
    /// Both the fill and the caption colour must have changed. The caption is found by name, as the
    /// button's name plus "Text", so renaming one node without the other breaks this.
    /// </summary>
    private static bool Lit(string button) =>
        UiQuery.Find(button)!.GetComponent<Image>()!.Color == Palette.Primary && UiQuery.Find(button + "Text")!.GetComponent<Text>()!.Color == Palette.TextOnFill;

    [Theory]
    [InlineData("BigGunButton")]
    [InlineData("SmallGunButton")]
    [InlineData("FireGrenButton")]
    public void A_special_move_is_lit_while_the_robot_plays_it_and_a_tap_too_short_to_play_it_says_to_hold_it(string button)
    {
        using var h = OpenRemote();
        Assert.True(h.IsShown("MoveHoldHintText")); // the moves play only while held, as the screen says
        var at = h.CenterOf(button);
        h.Press(at, pointer: 7);
        h.Advance(Sample * 2);
        Assert.Equal(button, Control.PlayingMove?.Node.Name);
        Assert.True(Lit(button));
        // Lighting is exclusive: the two moves that are not held must stay plain.
        Assert.All(new[] { "BigGunButton", "SmallGunButton", "FireGrenButton" }.Where(b => b != button), b => Assert.False(Lit(b)));

        h.Release(at, pointer: 7);
        h.Advance(Sample * 2);
        Assert.Null(Control.PlayingMove);
        Assert.False(Lit(button));
        // A hold long enough to be sent gives no hint; only the short tap further down does.
        Assert.False(h.IsShown("ShortTipPlane"));

        // A tap lets go before any sampling tick sends the move: only the stop goes out, and the user is told.
        double since = h.Loop.Time;
        h.Tap(button);
        h.Advance(Sample * 2);
        Assert.Equal([RobotWire.StopMove], Drive(h, since).Select(f => f.Type));
        Assert.False(Lit(button));
        Assert.True(h.IsShown("ShortTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.HoldMoveKey), h.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void A_lit_move_goes_out_when_the_robot_link_is_lost()
    {
        using var h = OpenRemote();
        h.Press(h.CenterOf("SmallGunButton"), pointer: 7);
        h.Advance(Sample * 2);
        Assert.True(Lit("SmallGunButton"));
        h.Robot.DropLink();
        // The finger is still down here, so only the loss of the link can put the light out.
        h.Advance(0.5);
        Assert.False(Lit("SmallGunButton"));
    }

    [Theory]
    [InlineData(0.0f, 0.9f, "WalkForward")]
    [InlineData(0.65f, 0.65f, "WalkForwardRight")]
    [InlineData(0.9f, 0.0f, "WalkRight")]
    [InlineData(0.6f, -0.6f, "WalkBackRight")]
    [InlineData(0.0f, -0.9f, "WalkBack")]
    [InlineData(-0.65f, -0.65f, "WalkBackLeft")]
    [InlineData(-0.9f, 0.0f, "WalkLeft")]
    [InlineData(-0.6f, 0.6f, "WalkForwardLeft")]
    public void The_walking_line_names_the_sticks_way_and_the_needle_turns_toward_it_lit_only_while_it_walks_forward(float hor, float ver, string key)
    {
        using var h = OpenRemote();
        Assert.True(h.IsShown("WalkDirectionTitleText"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.WalkIdleKey), h.Text("WalkState"));
        var pad = UiQuery.Find("JoystickPlane")!;
        // Pushes are given in half heights of the pad, so 0.9 lands nine tenths of the way from
        // the centre to the edge and reads as an axis of 0.9.
        float radius = pad.Rect.ScreenRect.Height / 2;
        var finger = UiQuery.ScreenCenter(pad) + new Vector2(hor, ver) * radius;
        h.Press(finger, pointer: 3);
        h.Advance(Sample * 2);

        Assert.Equal(I18nTextDatas.GetTextStr(key), h.Text("WalkState"));
        var needle = UiSnapshot.Take().Find("ChuangKouArrow")!;
        if (ver > 0)
        {
            // Turned clockwise toward a stick pushed right, as the page draws it.
            int turn = (int)Math.Round(-Math.Atan2(hor, ver) * 180 / Math.PI);
            // Turns are compared in 0 to 359, and no turn reads as null. A push of (0.65, 0.65)
            // gives -45, which becomes 315; (-0.6, 0.6) gives 45; straight ahead gives 0 and so
            // null.
            Assert.Equal(turn == 0 ? null : (turn + 360) % 360, needle.Turn);
            Assert.True(h.IsShown("MoveAnimObj"));
        }
        else
        {
            Assert.Null(needle.Turn); // the indicator follows forward pushes only; the line says the way
            Assert.False(h.IsShown("MoveAnimObj"));
        }

        // 0.52 s after the release the stop frames are still going out, so the line says stopping
        // and not yet idle.
        h.Release(finger, pointer: 3);
        h.Advance(Sample * 2);
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.WalkStoppingKey), h.Text("WalkState"));
    }

    /// <summary>
    /// Once the robot reports a transform into a vehicle, the transform's label and the stick's line say
    /// it is a vehicle; transformed back, they say it is a robot again.
    /// </summary>
    [Fact]
    public void After_the_transform_the_label_and_the_sticks_line_say_the_robot_is_a_vehicle()
    {
        using var h = OpenRemote();
        string Say(string key) => I18nTextDatas.GetTextStr(key);
        Assert.Equal(Say(ControlCanvasScript.WalkIdleKey), h.Text("WalkState"));
        Assert.Equal(Say(ControlCanvasScript.TransformIdleKey), h.Text("TransformState"));

        h.Tap("TransformButton");
        // inTransform clears when the robot's answer is handled. The texts are read one frame
        // later, so that the screen has been drawn with the new state.
        h.RunUntil(() => !Control.inTransform, 10, "the robot's transform");
        h.Frame();
        Assert.Equal(Say(ControlCanvasScript.VehicleWalkIdleKey), h.Text("WalkState"));
        Assert.Equal(Say(ControlCanvasScript.VehicleIdleKey), h.Text("TransformState"));

        // The same button leads back, so the screen has to remember which form the robot is in.
        h.Tap("TransformButton");
        h.RunUntil(() => !Control.inTransform, 10, "the robot's transform back");
        h.Frame();
        Assert.Equal(Say(ControlCanvasScript.WalkIdleKey), h.Text("WalkState"));
        Assert.Equal(Say(ControlCanvasScript.TransformIdleKey), h.Text("TransformState"));
    }

    [Fact]
    public void A_transform_the_robot_never_ends_keeps_the_button_dimmed_until_the_screen_opens_again()
    {
        using var h = OpenRemote();
        // A million seconds: the answer will not come within the test.
        h.Robot.TransformSeconds = 1e6;
        h.Tap("TransformButton");
        h.Advance(30);
        Assert.True(h.IsShown("TransformTurning"));
        // Still refused after 30 s, so there is no time limit on this wait; opening the screen
        // again is what resets it.
        Assert.False(UiQuery.TryTap(UiQuery.Find("TransformButton")!, out _));
        h.Tap("ControlCanvasReturnBtn");
        h.Tap("ToBTControlButton");
        Assert.False(h.IsShown("TransformTurning"));
        Assert.True(UiQuery.Find<Button>("TransformButton")!.Interactable);
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.TransformIdleKey), h.Text("TransformState"));
    }

    [Fact]
    public void A_transform_cut_off_by_a_lost_link_ends_and_the_screen_drives_again_once_reconnected_from_its_settings()
    {
        using var h = OpenRemote();
        h.Robot.TransformSeconds = 1e6;
        h.Tap("TransformButton");
        h.Advance(0.5);
        Assert.True(h.IsShown("TransformTurning"));
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        // The answer that would end the transform cannot arrive over a lost link, so the loss
        // itself has to end it, together with its turning mark and its sound.
        Assert.False(Control.inTransform);
        Assert.False(h.IsShown("TransformTurning"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.TransformIdleKey), h.Text("TransformState"));
        Assert.Null(Control.audioPlayer!.Clip);

        // Given as a path, so that it is this screen's own settings button that is tapped.
        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        Companion.App.Tests.Account.SettingsSteps.TapNode(h, Companion.Account.UserSettingCanvasScript.Instance!.ToConnectBtn!);
        // Nodes are looked up by path with a slash between names, so a slash in the robot's name
        // appears as an underscore in its button's name.
        string device = "Device:" + h.Robot.Name.Replace('/', '_');
        h.RunUntil(() => h.IsShown(device), 5, "the robot listed");
        h.Tap(device);
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "connected again");
        // The remote control stayed open beneath the settings, so going back shows it without
        // opening it again and without the reset an opening brings.
        h.Tap("UserSettingCanvasReturnButton");
        Assert.True(Control.IsOpen);
        Assert.True(UiQuery.Find<Button>("TransformButton")!.Interactable);
        double back = h.Loop.Time;
        Stick(0, 1);
        h.Advance(Sample * 2);
        Assert.NotEmpty(Drive(h, back));
        Stick(0, 0);
        // Lets the five stops finish first, because the transform button takes no tap while they
        // go out.
        h.Advance(1.5);
        h.Tap("TransformButton");
        h.Advance(0.3);
        // One transform from before the loss and one after it.
        Assert.Equal(2, h.Robot.CountOf(RobotWire.Transform));
    }

    [Fact]
    public void Transform_shows_switched_off_while_the_link_is_lost_and_on_again_once_reconnected_from_its_settings()
    {
        using var h = OpenRemote();
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        // No answer could end a transform sent now: the button takes no tap, and nothing waits.
        Assert.False(UiQuery.TryTap(UiQuery.Find("TransformButton")!, out _));
        // A long wait, to show that the refused tap left nothing pending that would start a
        // transform later.
        h.Advance(40);
        Assert.False(h.IsShown("TransformTurning"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.TransformIdleKey), h.Text("TransformState"));

        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        Companion.App.Tests.Account.SettingsSteps.TapNode(h, Companion.Account.UserSettingCanvasScript.Instance!.ToConnectBtn!);
        string device = "Device:" + h.Robot.Name.Replace('/', '_');
        h.RunUntil(() => h.IsShown(device), 5, "the robot listed");
        h.Tap(device);
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "connected again");
        h.Tap("UserSettingCanvasReturnButton");
        h.Tap("TransformButton");
        h.Advance(0.3);
        // Exactly one: the tap refused while the link was lost must not be kept and sent after
        // reconnecting.
        Assert.Equal(1, h.Robot.CountOf(RobotWire.Transform));
    }

    /// <summary>
    /// However the link goes while the remote control is open (dropped, the robot shut down or put in
    /// USB mode from the settings, disconnected there), the special moves show switched off as Transform
    /// does: a press on one could reach nothing, so none takes a press, and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("dropped")]
    [InlineData("shut down")]
    [InlineData("USB mode")]
    [InlineData("disconnected")]
    public void The_special_moves_show_switched_off_while_the_robot_cannot_take_them(string how)
    {
        using var h = OpenRemote();
        // A drop comes from the robot's side with the remote control in front; the other ways go
        // through the settings opened over it.
        if (how == "dropped") h.Robot.DropLink();
        else
        {
            h.Tap("ControlCanvas/TopBar/ToSettingButton");
            switch (how)
            {
                case "shut down": h.Tap("ShutDownButton"); break;
                case "disconnected": h.Tap("DisconnectButton"); break;
                // USB mode takes three taps, since it has to be opened and then confirmed.
                default:
                    h.Tap("USBModeButton");
                    h.Tap("OpenUsbMode");
                    h.Tap("SpecialWindowTipConfirmBtn");
                    break;
            }
            h.Advance(3);
            h.Tap("UserSettingCanvasReturnButton");
        }
        // Compared with false, so a missing driver (null) does not pass for a lost link.
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link lost");
        h.Advance(0.5);
        Assert.True(Control.IsOpen);
        // Taken after the loss, so frames that belong to shutting down or disconnecting are not
        // counted.
        double since = h.Loop.Time;
        foreach (var move in new[] { "BigGunButton", "SmallGunButton", "FireGrenButton", "TransformButton" })
        {
            Assert.False(UiQuery.Find<Button>(move)!.Interactable, $"{move} shows switched on with the link {how}");
            // Looking switched off is not enough: the node must refuse the tap as well.
            Assert.False(UiQuery.TryTap(UiQuery.Find(move)!, out _), $"{move} takes a tap with the link {how}");
        }
        Assert.Empty(Drive(h, since));
    }

    [Fact]
    public void The_special_moves_come_back_on_once_the_robot_is_linked_again()
    {
        using var h = OpenRemote();
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        // Guards the premise: if the buttons were never switched off, finding them on later would
        // prove nothing.
        Assert.False(UiQuery.Find<Button>("BigGunButton")!.Interactable);
        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        Companion.App.Tests.Account.SettingsSteps.TapNode(h, Companion.Account.UserSettingCanvasScript.Instance!.ToConnectBtn!);
        string device = "Device:" + h.Robot.Name.Replace('/', '_');
        h.RunUntil(() => h.IsShown(device), 5, "the robot listed");
        h.Tap(device);
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "connected again");
        h.Tap("UserSettingCanvasReturnButton");
        foreach (var move in new[] { "BigGunButton", "SmallGunButton", "FireGrenButton" })
            Assert.True(UiQuery.Find<Button>(move)!.Interactable, $"{move} stays switched off once linked again");
        // Being switched on proves little by itself, so a move is held and must reach the robot
        // over the new link.
        double since = h.Loop.Time;
        var finger = h.CenterOf("BigGunButton");
        h.Press(finger, pointer: 2);
        h.Advance(Sample * 2);
        h.Release(finger, pointer: 2);
        Assert.Contains(Drive(h, since), f => f.Kind == T.RegularMoves);
    }

    /// <summary>
    /// Only straight north and straight south give a direction, 1 and 5; a diagonal or sideways
    /// stick sends 0.
    /// </summary>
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
        // The button keeps its place, dimmed under a turning mark, and says what the robot is doing.
        Assert.True(h.IsShown("TransformButton"));
        Assert.False(UiQuery.TryTap(UiQuery.Find("TransformButton")!, out _));
        Assert.True(h.IsShown("TransformTurning"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.ToVehicleKey), h.Text("TransformState"));
        Assert.True(Control.inTransform);
        // The picture changes to the vehicle at the tap, before the robot has answered.
        Assert.Same(Control.TranBtnCarSprite, Control.TranBtnImg!.Sprite);
        h.Advance(0.5);

        var transform = Assert.Single(h.Robot.ReceivedOf(RobotWire.Transform));
        Assert.Equal([direction], transform.Payload);
        // The frame follows the tap by 0.2 s; 0.19 to 0.26 leaves room for whole frames.
        Assert.InRange(transform.Time - tapped, 0.19, 0.26);
        double idleFrom = h.Loop.Time;
        h.Advance(1); // the robot takes 2 s; the stick is ignored meanwhile
        Assert.DoesNotContain(Drive(h, idleFrom), f => f.Type != RobotWire.Transform);

        h.RunUntil(() => !Control.inTransform, 3, "the robot's transform answer");
        Assert.True(UiQuery.Find<Button>("TransformButton")!.Interactable);
        Assert.False(h.IsShown("TransformTurning"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.VehicleIdleKey), h.Text("TransformState"));
        Assert.Null(Control.audioPlayer!.Clip);
        double back = h.Loop.Time;
        h.Advance(Sample * 2);
        // The stick was never let go, so walking must resume by itself once the answer has come.
        Assert.NotEmpty(Drive(h, back));
    }

    [Fact]
    public void A_transform_within_a_second_of_the_release_is_ignored_and_one_after_it_sends_0()
    {
        using var h = OpenRemote();
        Stick(0, 1);
        h.Advance(Sample * 2);
        Stick(0, 0);
        // 0.56 s after the release: a tick has surely seen it, while the stops, spread over 0.8 s,
        // are not yet done.
        h.Advance(Sample + 0.3);
        // While the stop frames go out the button takes no tap, and says to wait.
        Assert.False(UiQuery.TryTap(UiQuery.Find("TransformButton")!, out _));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.TransformWaitKey), h.Text("TransformState"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.WalkStoppingKey), h.Text("WalkState"));
        Assert.False(Control.inTransform);
        // Brings the time since the release to about 1.56 s, past the last stop at about 1.06 s at
        // the latest.
        h.Advance(1);
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.WalkIdleKey), h.Text("WalkState"));
        h.Tap("TransformButton");
        h.Advance(0.3);
        // The stick pointed north before, which would have sent 1; after the release no direction
        // is left and 0 goes out.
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
        // 0.45 of the full height is 0.9 of the half height, and hence the axis value of 0.9
        // checked below.
        h.Press(centre + new Vector2(0, rect.Height * 0.45f), pointer: 3); // near the top edge
        h.Advance(Sample * 2);
        Assert.Equal(0.9f, Input.GetAxis("Vertical"), 2);
        Assert.Contains(Drive(h, since), f => f.Type == (byte)T.MoveNorth);
        h.Release(centre + new Vector2(0, rect.Height * 0.45f), pointer: 3);
        // The axes fall back with the release itself, within one frame and without waiting for a
        // sampling tick.
        h.Frame();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    /// <summary>A finger on the stick while another leaves the screen: the stick lets go, so the next opening does not walk the robot by itself.</summary>
    [Fact]
    public void Leaving_with_a_finger_on_the_stick_lets_it_go_and_the_next_opening_walks_nothing()
    {
        using var h = OpenRemote();
        var pad = UiQuery.Find("JoystickPlane")!;
        var top = UiQuery.ScreenCenter(pad) + new Vector2(0, pad.Rect.ScreenRect.Height * 0.45f);
        // Finger 0 stays down while finger 1 taps the way out; with a single finger the stick
        // would be let go before the screen closed.
        h.Press(top, pointer: 0);
        h.Advance(Sample * 2);
        Assert.Equal(0.9f, Input.GetAxis("Vertical"), 2);

        h.Tap("ControlCanvasReturnBtn", pointer: 1);
        h.Advance(0.5);
        Assert.Equal((0f, 0f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        h.Tap("ToBTControlButton", pointer: 1);
        double opened = h.Loop.Time;
        h.Advance(Sample * 4);
        Assert.DoesNotContain(Drive(h, opened), f => f.Kind is >= T.MoveNorth and <= T.MoveNW);
        // The knob must return along with the axes, or it would show a push that no longer counts.
        Assert.Equal(Vector2.Zero, pad.GetComponent<JoystickPad>()!.Knob!.AnchoredPosition);

        // The first finger lifts only now, on a screen opened since. This late release must not
        // start a walk either.
        h.Release(top, pointer: 0);
        h.Advance(Sample * 2);
        Assert.DoesNotContain(Drive(h, opened), f => f.Kind is >= T.MoveNorth and <= T.MoveNW);
    }

    /// <summary>A walk or a special move under way when the user leaves: the robot is told to stop, not left moving with no screen to stop it.</summary>
    [Theory]
    [InlineData("stick")]
    [InlineData("BigGunButton")]
    public void Leaving_while_the_robot_moves_stops_it(string held)
    {
        using var h = OpenRemote();
        var pad = UiQuery.Find("JoystickPlane")!;
        var at = held == "stick"
            ? UiQuery.ScreenCenter(pad) + new Vector2(0, pad.Rect.ScreenRect.Height * 0.45f)
            : h.CenterOf(held);
        h.Press(at, pointer: 0);
        h.Advance(Sample * 2);
        // Guards the premise, since a robot that never moved would pass the checks below. The
        // stick sets LastWalk and the button LastRegularMove, so either one will do.
        Assert.True(h.Robot.LastWalk is not null || h.Robot.LastRegularMove is not null, "the robot moves");

        h.Tap("ControlCanvasReturnBtn", pointer: 1);
        double left = h.Loop.Time;
        h.Advance(1.5);
        // A move sent just before the tap may still arrive; after the first stop nothing moves the robot again.
        var after = Drive(h, left).SkipWhile(f => f.Type != RobotWire.StopMove).ToList();
        Assert.NotEmpty(after);
        Assert.Null(h.Robot.LastWalk);

        h.Release(at, pointer: 0);
        h.Advance(Sample * 2);
        // Taken again from the same starting time, so it now includes whatever the late release
        // may have caused.
        after = Drive(h, left).SkipWhile(f => f.Type != RobotWire.StopMove).ToList();
        Assert.All(after, f => Assert.Equal(RobotWire.StopMove, f.Type));
    }

    [Fact]
    public void Settings_open_over_the_screen_count_nothing_back_on_it_its_time_counts_again_and_closing_counts_the_home_page()
    {
        using var h = OpenRemote();
        Assert.Equal(Companion.Foundation.UseTimeType.BleControl, Companion.Account.UserUseRecordScript.CurrentRecordType);
        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        Assert.True(Companion.Account.UserSettingCanvasScript.Instance!.IsOpen);
        // Time spent in the settings must not be counted as remote control time, even though that
        // screen is still open underneath.
        Assert.Equal(Companion.Foundation.UseTimeType.None, Companion.Account.UserUseRecordScript.CurrentRecordType);
        h.Tap("UserSettingCanvasReturnButton");
        Assert.True(Control.IsOpen);
        // The record type is checked a little after the screen is back, not in the same instant;
        // the home page below gets the same wait.
        h.Advance(0.1);
        Assert.Equal(Companion.Foundation.UseTimeType.BleControl, Companion.Account.UserUseRecordScript.CurrentRecordType);
        h.Tap("ControlCanvasReturnBtn");
        Assert.False(Control.IsOpen);
        h.Advance(0.1);
        Assert.Equal(Companion.Foundation.UseTimeType.Main, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void The_recording_panel_runs_from_the_camera_to_the_upload_form()
    {
        using var h = OpenRemote();
        var permissions = (StandInPermissions)DeviceServices.Permissions;
        permissions.GrantedByDefault = false; // asked for, and granted when asked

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
        h.Advance(1);
        Assert.InRange(Control.RecordBtnPregreeImg!.FillAmount, 0.01f, 0.99f); // the ring fills with the take
        h.Tap("RecordButton");
        // RecordVideoPath stays empty until the file is finished, so its length tells when the
        // take can be used.
        h.RunUntil(() => Control.RecordVideoPath.Length > 0, 2, "the take offered");
        // Kept now for comparison with the path the upload form receives after the panel is gone.
        string video = Control.RecordVideoPath;
        string name = Path.GetFileName(video);
        Assert.True(h.IsShown("RecordDoneUseVideoTip"));
        Assert.False(h.IsShown("RecordDoneToHubTip"));
        Assert.Contains(ControlCanvasScript.StoragePermission, permissions.Requested);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf(ControlCanvasScript.GalleryAlbum, name)), 1, "the take in the gallery");

        h.Tap("RecordConfirmButton");
        Assert.True(h.IsShown("RecordDoneToHubTip"));
        h.Tap("ToUploadVantrelHubButton");
        Assert.Equal(AlbumSave.SavedText("Halvex", name), h.Text("ShortTipPlaneText")); // once the panel is gone
        var form = UpLoadVideoCanvasScript.Instance!;
        Assert.True(form.IsOpen);
        Assert.Equal(video, form.VideoPath);
        // A take brings only a video, so the form opens with its action left empty.
        Assert.Equal("", form.ActionPath);
        Assert.True(h.IsShown("ShowVideoPlane"));
        // The form arrives with its video filled in and so does not offer to choose one.
        Assert.False(h.IsShown("OpenChooseVideoPlaneBtn"));
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.Equal(0f, Control.ShowRecorePlane.Color.A); // the camera is off
    }

    /// <summary>
    /// Leaves a take running. A second tap on RecordButton ends it, and the tests do that
    /// themselves so they can act in between.
    /// </summary>
    private static void StartTake(AppHarness h)
    {
        h.Tap("OpenRecordButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        h.Tap("RecordButton");
    }

    [Fact]
    public void A_take_shows_its_time_on_a_stop_button_says_it_is_saving_and_names_its_album_once_its_panel_is_closed()
    {
        using var h = OpenRemote();
        // Holds the file unfinished until Release is called; otherwise the saving state could pass
        // before it is looked at.
        var writers = Companion.App.Tests.Community.FakeMp4Writer.Holding(h);
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.CameraOffKey), h.Text("RecordPreviewHint"));
        h.Tap("OpenRecordButton");
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.CameraStartingKey), h.Text("RecordPreviewHint"));
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        Assert.False(h.IsShown("RecordPreviewHint"));
        Assert.False(h.IsShown("RecordTimePlane"));
        Assert.Same(Control.RecordSprite, Control.RecordBtnImg!.Sprite);

        h.Tap("RecordButton");
        Assert.Same(Control.StopSprite, Control.RecordBtnImg.Sprite);
        Assert.Equal("00:00 / 00:30", h.Text("RecordTimeText"));
        h.Advance(5.2);
        Assert.Equal("00:05 / 00:30", h.Text("RecordTimeText"));
        Assert.True(h.IsShown("RecordTimeDot"));
        Assert.True(h.IsShown("RecordBtnRingTrack")); // the ring's fill reads as the part of the longest take gone
        // 5.2 s of the 30 s limit is 0.173, while the text shows whole seconds and so says 00:05.
        Assert.InRange(Control.RecordBtnPregreeImg!.FillAmount, 0.17f, 0.18f);

        h.Tap("RecordButton"); // stop: the file is being finished
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.SavingKey), h.Text("RecordTimeText"));
        Assert.False(h.IsShown("RecordTimeDot"));
        writers[0].Release();
        h.RunUntil(() => h.IsShown("RecordDoneTip"), 2, "the done panel");
        Assert.False(h.IsShown("RecordTimePlane"));
        Assert.Same(Control.RecordSprite, Control.RecordBtnImg.Sprite);
        string name = Path.GetFileName(Control.RecordVideoPath);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf(ControlCanvasScript.GalleryAlbum, name)), 2, "the take in the album");
        // The take is in the album by now, so a message about it has had time to appear; it must
        // wait until the panel is closed.
        h.Advance(0.2);
        Assert.False(h.IsShown("ShortTipPlane")); // nothing over the panel

        // "Record again" keeps the take in the album, as it says, and opens the camera for the next take.
        h.Tap("RecordCancelButton");
        Assert.True(h.IsShown("ShortTipPlane"));
        Assert.Equal(AlbumSave.SavedText(ControlCanvasScript.GalleryAlbum, name), h.Text("ShortTipPlaneText"));
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.CameraStartingKey), h.Text("RecordPreviewHint"));
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running for the next take");
        Assert.Same(Control.RecordSprite, Control.RecordBtnImg.Sprite);
        h.Tap("RecordButton");
        // A second take has to work with no further setup, which shows that closing the panel left
        // nothing of the first one in the way.
        Assert.True(Control.inRecording);
    }

    [Fact]
    public void A_take_whose_file_is_never_finished_stops_saying_it_is_saving_and_is_said_to_go_to_the_album_at_the_next_start()
    {
        using var h = OpenRemote();
        // The writer is never released, so the file is never finished and only the time limit can
        // end the saving state.
        Companion.App.Tests.Community.FakeMp4Writer.Holding(h);
        StartTake(h);
        h.Advance(1);
        h.Tap("RecordButton");
        // One second past the limit. The saving line must be gone, and with no finished file there
        // is no done panel.
        h.Advance(VideoRecoderManager.MaxFinishTime + 1);
        Assert.False(h.IsShown("RecordTimePlane"));
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.Equal(I18nTextDatas.Format(RecordAlbum.KeptForLaterKey, "Halvex"), h.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void Leaving_while_a_take_is_saved_shows_no_time_on_return_and_the_take_still_names_its_album()
    {
        using var h = OpenRemote();
        var writers = Companion.App.Tests.Community.FakeMp4Writer.Holding(h);
        StartTake(h);
        h.Advance(1);
        h.Tap("RecordButton");
        // Leaves while the file is still held open, so the screen is closed and opened again
        // before the take is finished.
        h.Tap("ControlCanvasReturnBtn");
        h.Tap("ToBTControlButton");
        Assert.False(h.IsShown("RecordTimePlane"));
        Assert.Equal(I18nTextDatas.GetTextStr(ControlCanvasScript.CameraOffKey), h.Text("RecordPreviewHint"));
        writers[0].Release();
        // The name comes from the writer, since no done panel offers the take here.
        string name = Path.GetFileName(writers[0].Path!);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf(ControlCanvasScript.GalleryAlbum, name)), 2, "the take in the album");
        h.Frame();
        Assert.Equal(AlbumSave.SavedText(ControlCanvasScript.GalleryAlbum, name), h.Text("ShortTipPlaneText"));
        // The take belongs to the earlier visit: its album is named, but no panel opens over the
        // new one.
        Assert.False(h.IsShown("RecordDoneTip"));
    }

    [Theory]
    [InlineData("RecordDoneTipPlaneCloseBtn")]
    [InlineData("RecordDoneConfirmButton")]
    public void Every_other_way_out_of_the_done_panel_turns_the_camera_off(string button)
    {
        using var h = OpenRemote();
        new Companion.App.Tests.Community.RemoteControlRecording(h).FilmATake();
        // The second button belongs to the step after "Use it", so that step is taken first; the
        // close mark is there from the start.
        if (button is "RecordDoneConfirmButton") h.Tap("RecordConfirmButton");
        h.Tap(button);
        Assert.False(h.IsShown("RecordDoneTip"));
        // The camera's picture is hidden by making it fully transparent, so an alpha of 0 is how
        // these tests see that the camera is off.
        Assert.Equal(0f, Control.ShowRecorePlane!.Color.A);
        Assert.False(h.IsShown("RecordButton"));
        Assert.False(UpLoadVideoCanvasScript.Instance!.IsOpen);
    }
}

/// <summary>The remote control's done panel after "Use it", in each language.</summary>
public class ControlDonePanelTests
{
    /// <summary>
    /// After "Use it" the panel offers the two things a user can do with the take, share it or not now,
    /// and its question says where each leads; no close mark or back beside them that says nothing.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("简体中文")]
    [InlineData("日本語")]
    [InlineData("繁體中文")]
    public void After_Use_it_the_panel_offers_share_or_not_now_each_saying_where_it_leads(string language)
    {
        using var h = new AppHarness();
        // Stored before connecting, so the app starts in this language and no text has to be
        // changed later.
        Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
        h.ConnectRobot().Advance(0.6);
        var control = h.OpenScreen<ControlCanvasScript>(() => h.Tap("ToBTControlButton"));
        new Companion.App.Tests.Community.RemoteControlRecording(h).FilmATake();
        h.Tap("RecordConfirmButton");

        // Hidden buttons stay in the tree and have to be filtered out. Sorting by name keeps the
        // check free of the order in which they are laid out.
        var shown = control.RecordDoneTip!.GetComponentsInChildren<Button>().Where(b => UiQuery.IsShown(b.Node)).Select(b => b.Node.Name).Order().ToList();
        Assert.Equal(["RecordDoneConfirmButton", "ToUploadVantrelHubButton"], shown);
        // The question must contain both captions word for word, so a translator who changes a
        // button's text has to change the question with it.
        string question = h.Text("RecordDoneToHubTipText");
        foreach (var caption in new[] { "RecordDoneConfirmButtonText", "ToUploadVantrelHubButtonText" })
            Assert.Contains(h.Text(caption), question);
    }
}

/// <summary>The remote control stays open under the settings it opens: a language chosen there reaches its texts on the way back.</summary>
public class ControlScreenLanguageTests
{
    [Theory]
    [InlineData("简体中文")]
    [InlineData("日本語")]
    public void The_remote_control_speaks_the_language_chosen_in_the_settings_it_opened(string language)
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToBTControlButton");
        h.Advance(0.5);
        // Searched for beneath this screen, where Single also fails if there is ever a second
        // button of that name.
        var settingsButton = ControlCanvasScript.Instance!.Node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "ToSettingButton");
        Assert.True(UiQuery.TryTap(settingsButton.Node, out var shut), shut);
        h.Frame();
        h.Tap("LanguageButton");
        // Rows are told apart by the language name they show, so the test does not depend on their
        // order in the list.
        var row = Companion.Account.UserSettingCanvasScript.Instance!.ChooseLanguageBtnTranList
            .Single(r => r.GetComponent<OneLanguageRect>()!.LanguageNameText!.Value == language);
        Assert.True(UiQuery.TryTap(row, out var why), why);
        h.Frame();
        h.Tap("UserSettingCanvasReturnButton");
        h.Advance(0.5);

        var tables = LanguageCheck.ShippedTables();
        // Checks the texts beneath the screen against the chosen language's table, with all the
        // shipped tables at hand for comparison. The faults come back as a list, and a failure
        // prints them together.
        var faults = LanguageCheck.Faults(ControlCanvasScript.Instance!.Node, tables.Single(t => t.Name == language), tables);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Checks one known text directly, so the test does not rest on the general check alone.
        Assert.Equal(I18nTextDatas.GetTextStr("ControlCanvasTitleText"), h.Text("ControlCanvasTitleText"));
    }
}
