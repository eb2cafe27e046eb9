/*
 * Drives the device tab of the settings screen against a simulated robot and checks both sides of
 * a tap: the sprites and windows shown, and the command bytes the robot received. A test builds
 * its own AppHarness, sets robot values such as Gyros or Speed before OpenSettings connects, taps
 * controls by name, then advances the harness clock so a command can arrive before it is counted.
 * Sent and LastPayload read the robot's record of received commands, while NextStatus waits for a
 * fresh status request.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;
using static Companion.App.Tests.Account.SettingsSteps;

namespace Companion.App.Tests.Account;

/// <summary>The device tab and the USB mode against the simulated robot.</summary>
public class RobotOptionsTests
{
    /// <summary>
    /// Counts from the start of the harness, not from the last tap, so a test about one tap needs
    /// an earlier count to compare with, unless it expects none at all.
    /// </summary>
    private static int Sent(AppHarness h, BLECommand.CommandType type) => h.Robot.CountOf((byte)type);

    /// <summary>
    /// Last() throws on an empty sequence, so a command that was not sent ends the test with an
    /// exception instead of a payload mismatch.
    /// </summary>
    private static byte[] LastPayload(AppHarness h, BLECommand.CommandType type) => h.Robot.ReceivedOf((byte)type).Last().Payload;

    /// <summary>Runs past the next status poll, so the robot's own values reach the screen.</summary>
    private static void NextStatus(AppHarness h)
    {
        // Polls made earlier are already in the count; without this baseline the wait below would
        // end at once.
        int before = Sent(h, BLECommand.CommandType.States);
        h.RunUntil(() => Sent(h, BLECommand.CommandType.States) > before, 10, "the next status asked");
        // The wait ends when the robot has the request, so this half second leaves time for its
        // answer to come back and be shown.
        h.Advance(0.5);
    }

    [Fact]
    public void Stand_up_on_sends_one_with_its_window_and_off_sends_zero_without()
    {
        using var h = new AppHarness();
        // Starts the switch off, so the first tap has to turn it on and the second has to turn it
        // off.
        h.Robot.Gyros = 0;
        var s = OpenSettings(h, connect: true);
        Assert.Same(s.OffSprite, s.AutoUpBtnImg!.Sprite);

        h.Tap("AutomaticStandingUpButton");
        h.Advance(0.3);
        Assert.Same(s.OnSprite, s.AutoUpBtnImg.Sprite);
        Assert.Equal([1], LastPayload(h, BLECommand.CommandType.GyrosOfforOn));
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("RobotAutoUpTip"), h.Text("WindowTipText"));
        // Closes the first tip, so the check after the second tap can show that switching off
        // opens none.
        h.Tap("WindowTipBtn");

        h.Tap("AutomaticStandingUpButton");
        h.Advance(0.3);
        Assert.Same(s.OffSprite, s.AutoUpBtnImg.Sprite);
        Assert.Equal([0], LastPayload(h, BLECommand.CommandType.GyrosOfforOn));
        Assert.False(h.IsShown("ShowWindowTipPlane"));

        h.Tap("AutomaticShutDownButton");
        h.Advance(0.3);
        Assert.Equal([1], LastPayload(h, BLECommand.CommandType.RobotAutoOff));
        Assert.Equal(I18nTextDatas.GetTextStr("RobotAutomaticShutDownTip"), h.Text("WindowTipText"));
    }

    [Fact]
    public void A_status_with_stand_up_off_turns_the_switch_off_again()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, connect: true);
        // The sprite is forced to "on" by hand, so only the status with gyros 0 can bring the
        // "off" sprite back.
        s.AutoUpBtnImg!.Sprite = s.OnSprite;
        s.SetCurrentState(new RobotStateMSG(0, 80, 50, 100, gyros: 0, speed: 0, charg: 0, autoOff: 1));
        Assert.Same(s.OffSprite, s.AutoUpBtnImg.Sprite);
        Assert.Same(s.OnSprite, s.AutoDownBtnImg!.Sprite);
        Assert.Same(s.RobotWalkHLSprite, s.ToSlowBtnImg!.Sprite);
    }

    [Fact]
    public void Slow_while_slow_sends_nothing_and_quick_sends_three_and_stays_lit_after_the_robot_answers()
    {
        using var h = new AppHarness();
        h.Robot.Speed = 0;
        var s = OpenSettings(h, connect: true);
        Assert.Same(s.RobotWalkHLSprite, s.ToSlowBtnImg!.Sprite);

        h.Tap("WalkSlowButton");
        h.Advance(0.3);
        // Zero for the whole session: neither connecting nor opening the tab sends this command,
        // and a tap on the speed already lit adds none.
        Assert.Equal(0, Sent(h, BLECommand.CommandType.RegularMoves));

        h.Tap("WalkQuickButton");
        h.Advance(0.3);
        Assert.Equal([3], LastPayload(h, BLECommand.CommandType.RegularMoves));
        Assert.Same(s.RobotWalkHLSprite, s.ToQuickBtnImg!.Sprite);
        Assert.Same(s.RobotWalkNormalSprite, s.ToSlowBtnImg.Sprite);
        // The home screen asks for the status again once the settings are closed; it also reaches the closed screen.
        h.Tap("UserSettingCanvasReturnButton");
        NextStatus(h);
        // The robot has taken the new speed, so the quick button staying lit agrees with the
        // status it reports and is not just left over from the tap.
        Assert.NotEqual(0, h.Robot.Speed);
        Assert.Same(s.RobotWalkHLSprite, s.ToQuickBtnImg.Sprite);
    }

    [Fact]
    public void Disconnected_the_speed_sends_nothing_and_the_switches_are_not_usable()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, connect: true);
        h.Tap("DisconnectButton");
        h.RunUntil(() => MainScript.Instance!.InitializePhase != 3, 5, "the link down");
        h.Advance(0.5);
        Assert.True(h.IsShown("ToConnectButton"));
        Assert.False(h.IsShown("ShutDownButton"));
        Assert.Same(s.RobotWalkNormalSprite, s.ToSlowBtnImg!.Sprite);
        Assert.Same(s.RobotWalkNormalSprite, s.ToQuickBtnImg!.Sprite);
        Assert.All(s.OnConnectedObj, o => Assert.False(o.ActiveSelf));
        // Tap throws this exception when a control cannot be tapped, so the throw itself is the
        // expected result.
        Assert.Throws<Xunit.Sdk.XunitException>(() => h.Tap("AutomaticStandingUpButton"));

        // The speed row is hidden: a finger where its buttons stood reaches neither.
        Assert.False(h.IsShown("WalkQuickButton") || h.IsShown("WalkSlowButton"));
        // Counts commands of all types, so anything sent during the two touches fails the test.
        int sent = h.Robot.Received.Count;
        foreach (var name in new[] { "WalkQuickButton", "WalkSlowButton" })
        {
            Assert.StartsWith("hidden", UiQuery.WhyNotTappable(name));
            h.TapAt(h.CenterOf(name));
        }
        h.Advance(0.3);
        Assert.Equal(sent, h.Robot.Received.Count);
        Assert.Same(s.RobotWalkNormalSprite, s.ToQuickBtnImg.Sprite);
        Assert.Same(s.RobotWalkNormalSprite, s.ToSlowBtnImg.Sprite);
    }

    [Fact]
    public void Shut_down_is_sent_at_once()
    {
        using var h = new AppHarness();
        OpenSettings(h, connect: true);
        // Connecting may already have sent this command type, so the test looks for a rise of
        // exactly one.
        int before = Sent(h, BLECommand.CommandType.GetNameDoneOrRobotShutDown);
        h.Tap("ShutDownButton");
        h.Advance(0.3);
        Assert.Equal(before + 1, Sent(h, BLECommand.CommandType.GetNameDoneOrRobotShutDown));
        Assert.False(h.IsShown("ShowWindowSpecialTipPlane"));
    }

    [Theory]
    [InlineData("简体中文", "请先用蓝牙连接机器")]
    [InlineData("English", "Please connect the robot with the app via Bluetooth.")]
    [InlineData("日本語", "アプリとロボットをBluetoothで接続してください")]
    [InlineData("繁體中文", "請先用藍牙連接機器")]
    public void Usb_mode_while_disconnected_says_so_in_the_current_language(string language, string text)
    {
        using var h = new AppHarness();
        OpenSettings(h);
        // The language changes after the screen is open, so the tip has to be looked up when the
        // button is tapped.
        UseLanguage(language);
        h.Tap("USBModeButton");
        h.Tap("OpenUsbMode");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal(text, h.Text("WindowTipText"));
        Assert.False(h.IsShown("ShowWindowSpecialTipPlane"));
    }

    [Fact]
    public void Confirmed_usb_mode_sends_245_and_drops_the_link_half_a_second_later_saying_why()
    {
        using var h = new AppHarness();
        OpenSettings(h, connect: true);
        h.Tap("USBModeButton");
        h.Tap("OpenUsbMode");
        Assert.Equal(UserSettingCanvasScript.UsbWarningText("1"), h.Text("SpecialWindowTipText"));
        h.Tap("SpecialWindowTipConfirmBtn");
        // Taken straight after the confirming tap, so the 0.3 seconds below count towards the 0.5
        // to 0.7 allowed. At 0.3 the command has arrived and the link is still up, which shows
        // that the command goes first.
        double sentAt = h.Loop.Time;
        h.Advance(0.3);
        Assert.Equal(1, Sent(h, BLECommand.CommandType.RobotOnUSBMode));
        Assert.True(MainScript.Instance!.IsConnected);
        h.RunUntil(() => MainScript.Instance.InitializePhase != 3, 3, "the link dropped");
        Assert.InRange(h.Loop.Time - sentAt, 0.5, 0.7);
        Assert.True(h.IsShown("ToConnectButton"));
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("UsbModeDisconnectedTip"), ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
    }
}
