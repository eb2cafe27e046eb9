/*
 * Drives the app through a test harness to the programming hub, the remote control and the level
 * map, and compares the names of the vector icons shown there with the expected ones. IconsIn does
 * most of the reading: it skips inactive images and those whose sprite has no icon, so a bare tile
 * yields no name and the comparison fails. Each test starts its own harness, and those needing the
 * robot connect it before opening a screen.
 */
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.App.Tests.Scenes;

/// <summary>Where the app's screens show a picture of their own, it is one of the shared vector icons, never a bare tile or a figure of square pixels.</summary>
public sealed class ScreenPicturesTests
{
    /// <summary>The icons drawn inside a node (itself or its children) that show.</summary>
    private static string[] IconsIn(Node node) =>
        [.. node.GetComponentsInChildren<Image>().Where(i => i.Node.ActiveInHierarchy && i.Sprite?.Icon is not null).Select(i => i.Sprite!.Icon!.Name)];

    [Fact]
    public void The_programming_hubs_three_tiles_show_their_kinds_pictures()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Advance(0.5);
        // Comparing whole lists means an extra icon showing inside a tile fails as well as a wrong
        // or absent one.
        Assert.Equal(["figure"], IconsIn(UiQuery.Find("ToManualProgrammingButton")!));
        Assert.Equal(["blocks"], IconsIn(UiQuery.Find(ProgrammingCanvasScript.VisualButtonName)!));
        Assert.Equal(["microphone"], IconsIn(UiQuery.Find("ToVoicelProgrammingButton")!));
    }

    [Fact]
    public void The_transform_button_shows_the_robot_then_the_vehicle_as_icons()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToBTControlButton");
        var control = h.Screen<ControlCanvasScript>();
        // Only the start of the name is checked, so any icon of the robot or vehicle family
        // passes.
        Assert.StartsWith("robot-", control.TranBtnRobotSprite!.Icon!.Name);
        Assert.StartsWith("vehicle-", control.TranBtnCarSprite!.Icon!.Name);
        // The button is not tapped here: it must start on the robot's sprite, while the vehicle's
        // is only checked as held by the script.
        Assert.Same(control.TranBtnRobotSprite, control.TranBtnImg!.Sprite);
    }

    [Fact]
    public void The_remote_controls_direction_needle_and_record_button_are_icons_the_stop_one_while_a_take_runs()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToBTControlButton");
        // Concat puts the dial's icons before the needle's, hence "dot" first; at rest a single
        // pointer shows.
        Assert.Equal(["dot", "pointer"], IconsIn(UiQuery.Find("DirectionDial")!).Concat(IconsIn(UiQuery.Find("ChuangKouTran")!)));
        Input.SetAxis("Vertical", 1);
        h.Advance(0.6);
        Assert.Equal(["pointer", "pointer"], IconsIn(UiQuery.Find("ChuangKouTran")!)); // the lit needle over the resting one
        // The axis keeps its value until set again, so it is returned to rest before the recording
        // part.
        Input.SetAxis("Vertical", 0);

        h.Tap("OpenRecordButton");
        // The record button appears only once the camera runs, so wait for it before reading or
        // tapping it.
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        Assert.Equal("record", UiQuery.Find<Image>("RecordButton")!.Sprite!.Icon!.Name);
        h.Tap("RecordButton");
        Assert.Equal("record-stop", UiQuery.Find<Image>("RecordButton")!.Sprite!.Icon!.Name);
    }

    [Fact]
    public void Every_level_of_the_map_shows_a_posed_figure()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        h.Tap("Class1Button");
        h.Frame();
        // Take keeps to the first class's worth of levels; Contains lets a level show other icons
        // beside its figure.
        Assert.All(hub.AllManualCheckPoint.Take(ChallengeLevels.PerClass), level => Assert.Contains("figure", IconsIn(level.Node)));
    }
}
