/*
 * Drives the connect screen end to end in the app harness against a simulated robot. Each test
 * sets up how the robot behaves, starts the main scene, taps controls by name, moves time on and
 * then reads the texts, the shown nodes, the log or the number of scans the central started. Robot
 * traits such as Advertising or SilentTo are set before the scene starts, so the first scan or
 * handshake already meets them. The screen and the link hub are reached through static instances,
 * which is why a scene has to be booted before they are used.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Robot;
using Companion.RobotLink;

namespace Companion.App.Tests.Robot;

public class ConnectScreenTests
{
    /// <summary>
    /// Looked up at each use, not cached, so it follows the running scene; used before the screen
    /// exists, it fails with a null reference.
    /// </summary>
    private static ConnectCanvasScript Connect => ConnectCanvasScript.Instance!;

    [Fact]
    public void Nothing_found_in_90_seconds_shows_the_tip_and_a_late_robot_hides_it()
    {
        using var h = new AppHarness();
        h.Robot.Advertising = false;
        h.StartMain();
        h.Tap("ToConnectButton");
        // 89 s and then 1.5 s more bracket the 90 s limit: hidden at 89, shown by 90.5, with room
        // for frame steps.
        h.Advance(89);
        Assert.False(h.IsShown("NoDeviceTipPlane"));
        h.Advance(1.5);
        Assert.True(h.IsShown("NoDeviceTipPlane"));
        Assert.Equal("No robot found. Make sure the robot is switched on and near your phone, and that Bluetooth is on.", h.Text("NoDeviceTipText"));

        h.Robot.Advertising = true;
        h.RunUntil(() => h.IsShown("Device:X5_Robot"));
        Assert.False(h.IsShown("NoDeviceTipPlane"));
        // 100 s is longer than a whole 90 s wait, so a timer that was still running, or had been
        // started afresh, would show the tip again.
        h.Advance(100);
        Assert.False(h.IsShown("NoDeviceTipPlane")); // the timer stopped with the first button
    }

    [Fact]
    public void The_screen_opened_before_the_link_hub_is_up_scans_once_it_is()
    {
        using var h = new AppHarness();
        I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");
        h.Boot(Companion.Scenes.SceneNames.Main);
        // The user taps connect as soon as home shows, a moment before the hub is made.
        h.RunUntil(() => h.IsShown("ToConnectButton"), 2, "home's connect button");
        // Guards the premise: were the hub already there, the early tap would not be tested at
        // all.
        Assert.Null(App2BTCommandControl.Instance);
        h.Tap("ToConnectButton");
        h.RunUntil(() => h.IsShown("Device:X5_Robot"), 5, "the robot's button");
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Bluetooth is error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tip_closes_and_the_return_button_closes_the_screen_without_a_scan()
    {
        using var h = new AppHarness();
        h.Robot.Advertising = false;
        h.StartMain();
        h.Tap("ToConnectButton");
        h.Advance(91);
        h.Tap("NoDeviceTipCloseButton");
        Assert.False(h.IsShown("NoDeviceTipPlane"));
        h.Tap("ConnectCanvasReturnButton");
        Assert.False(Connect.IsOpen);
        Assert.False(App2BTCommandControl.Instance!.inScan);
        h.Tap("ToConnectButton"); // opens again with a fresh scan
        h.Tap("ConnectCanvasReturnButton");
        Connect.Close(); // nothing scanning: nothing to stop, and no failure
        Assert.DoesNotContain(h.LogLines, l => l.Contains("Bluetooth is error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_that_drops_while_the_screen_is_open_starts_the_scan_again()
    {
        using var h = new AppHarness();
        // An unanswered handshake holds the connection in phase 0, where the connect screen is
        // still open; a finished connection would close it and no scan would follow the drop.
        h.Robot.SilentTo.Add(Companion.Simulators.Robot.RobotWire.HandShake);
        h.StartMain();
        h.TapRobotUntilPhase(0);
        // Choosing a robot emptied the list, so the button awaited below can come only from the
        // new scan.
        Assert.Empty(Connect.devBtnObjList);
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance!.InitializePhase == -1);
        Assert.True(Connect.IsOpen);
        Assert.Equal("", h.Text("ConnectingTipText"));
        h.RunUntil(() => h.IsShown("Device:X5_Robot"), 5, "the robot found again");
        // One scan from opening the screen and one from the drop.
        Assert.Equal(2, h.Central.ScansStarted);
    }

    [Fact]
    public void Tapping_another_robot_while_the_first_is_still_connecting_drops_that_attempt_quietly()
    {
        using var h = new AppHarness();
        h.Robot.CharacteristicId = "0000ff01-0000-1000-8000-00805f9b34fb"; // no data characteristic: it never subscribes
        var other = h.Central.Add(new Companion.Simulators.Robot.SimulatedRobot("X5_Other", "5A:35:00:00:00:02"));
        h.StartMain();
        h.Tap("ToConnectButton");
        h.RunUntil(() => h.IsShown("Device:X5_Robot"), 5, "the first robot's button");
        h.Tap("Device:X5_Robot");
        h.Advance(1);
        // Guards the premise: with the phase still -1 no link is ready, so the second choice
        // replaces an attempt and not a live connection, which would raise ConnectCut.
        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        // Still connecting: the connect screen opens again with a scan, and the other robot is found.
        h.Tap("ConnectCanvasReturnButton");
        h.Tap("ToConnectButton");
        h.RunUntil(() => h.IsShown("Device:X5_Other"), 5, "the other robot's button");
        int cuts = 0;
        // Subscribed just before the second choice, so any cut counted comes from replacing the
        // first robot.
        App2BTCommandControl.ConnectCut += () => cuts++;

        h.Tap("Device:X5_Other");
        Assert.Equal(0, cuts);
        Assert.False(h.IsShown("ShortTipPlane"));
        Assert.False(App2BTCommandControl.Instance!.inScan);
        Assert.Equal("X5_Other\nConnecting…", h.Text("ConnectingTipText"));
        h.Advance(1); // the first robot, let go of, advertises again; nothing scans
        Assert.Empty(Connect.devBtnObjList);
        Assert.False(h.Robot.IsConnected);
        h.RunUntil(() => MainScript.Instance.IsConnected, 10, "phase 3 with the other robot");
        Assert.Equal(0, cuts);
        // The two openings account for both scans; letting go of the first robot must not start a
        // third.
        Assert.Equal(2, h.Central.ScansStarted);
    }

    [Fact]
    public void Opening_while_a_connection_is_being_set_up_does_not_scan()
    {
        using var h = new AppHarness();
        h.Robot.SilentTo.Add(Companion.Simulators.Robot.RobotWire.HandShake);
        h.StartMain();
        h.TapRobotUntilPhase(0);
        h.Tap("ConnectCanvasReturnButton");
        h.Tap("ToConnectButton");
        Assert.True(Connect.IsOpen);
        Assert.Equal("X5_Robot\nConnecting…", h.Text("ConnectingTipText"));
        Assert.Equal(1, h.Central.ScansStarted);
    }

    [Fact]
    public void Permissions_are_asked_by_the_api_level_and_location_off_gets_a_toast()
    {
        using var h = new AppHarness();
        var permissions = (StandInPermissions)DeviceServices.Permissions;
        // With nothing granted beforehand the app has to ask, and Requested records the asks in
        // order.
        permissions.GrantedByDefault = false;
        DeviceServices.AndroidApiLevel = 29;
        DeviceServices.LocationServiceEnabled = false;
        h.StartMain();
        h.Tap("ToConnectButton");
        Assert.Equal(["android.permission.ACCESS_FINE_LOCATION", "android.permission.ACCESS_COARSE_LOCATION"], permissions.Requested);
        Assert.Equal("Please switch on the location service so that robots can be found.", h.Text("ShortTipPlaneText"));
        Assert.True(App2BTCommandControl.Instance!.inScan); // the scan starts all the same
        h.Tap("ConnectCanvasReturnButton");

        // From API level 31 Android has Bluetooth permissions of its own, so the location pair
        // asked for at 29 gives way to them.
        DeviceServices.AndroidApiLevel = 31;
        permissions.GrantedByDefault = false;
        h.Tap("ToConnectButton");
        // Requested keeps growing through the test; Skip(2) passes over the two location
        // permissions of the first opening.
        Assert.Equal(["android.permission.BLUETOOTH_SCAN", "android.permission.BLUETOOTH_CONNECT"], permissions.Requested.Skip(2));
    }

    /// <summary>
    /// Three columns stand 600 apart and rows 120 apart, so the seventh button (index 6) is in row
    /// 2 at y = -60 - 2 * 120 = -300. One or two buttons are centred instead. The content is 120
    /// high per row but at least 300: four buttons need 240 and get 300, seven need and get 360.
    /// </summary>
    [Theory]
    [InlineData(1, 300f, new[] { 0f, -60f })]
    [InlineData(2, 300f, new[] { -300f, -60f, 300f, -60f })]
    [InlineData(3, 300f, new[] { -600f, -60f, 0f, -60f, 600f, -60f })]
    [InlineData(4, 300f, new[] { -600f, -60f, 0f, -60f, 600f, -60f, -600f, -180f })]
    [InlineData(7, 360f, new[] { -600f, -60f, 0f, -60f, 600f, -60f, -600f, -180f, 0f, -180f, 600f, -180f, -600f, -300f })]
    public void Device_buttons_fill_the_grid_row_by_row(int count, float height, float[] positions)
    {
        using var h = new AppHarness().StartMain();
        Connect.OpenAndStartScanDev();
        // The names are equal and only the addresses differ, so a button for each device must not
        // depend on its name.
        for (int i = 0; i < count; i++) Connect.AddOneBleDev(new BTDevice($"00:{i}", "X5 same"));
        h.Frame();
        Assert.Equal(count, Connect.devBtnObjList.Count);
        Assert.Equal(height, Connect.devsScrollRect!.Content!.SizeDelta.Y);
        var expected = Enumerable.Range(0, count).Select(i => new Vector2(positions[2 * i], positions[2 * i + 1]));
        Assert.Equal(expected, Connect.devBtnObjList.Select(b => b.Rect.AnchoredPosition));
        Assert.Equal($"Robots found: {count}", h.Text("DevicesNumTipText"));
    }
}
