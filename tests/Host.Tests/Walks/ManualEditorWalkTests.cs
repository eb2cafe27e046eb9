using Companion.Actions;
using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// A new user poses the simulated robot in the page: connect, the robot panel, home, programming,
/// posing, the editor with the model; Start (its place then saying the joints are free), the arms bent
/// with the panel and read into two slots, each lit for the read, a built-in track, save, load it back
/// and play it: the robot's angles follow and the play bar ends full.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ManualEditorWalkTests
{
    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public ManualEditorWalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    private static Pick Filled(int slot) => Pick.At($"ManualActionRect{slot}/SaveAndShowImg");

    private static readonly Pick Track = Pick.Named("BgmNameText") with { TextPattern = "." };

    // Two poses of the arms (shoulders, arms, elbows; hands left at rest), degrees from rest.
    private static readonly int[] Raised = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 30, 45, -20, 0, -30, -45, 20, 0, 0, 0, 0, 0, 0, 0];
    private static readonly int[] Waved = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -15, 60, 0, 0, 15, -60, 0, 0, 0, 0, 0, 0, 0, 0];

    [Fact]
    public async Task Arms_bent_with_the_robot_panel_read_into_two_slots_saved_with_music_loaded_back_and_played_on_the_robot()
    {
        await using var walk = await PageWalk.StartPastGuide(_browser, "manual");
        await walk.SignInAsDemo();
        await walk.ConnectRobot();
        var page = walk.Page;
        var host = walk.Host;
        await walk.OpenRobotPanel();

        await PageDriver.TapWhenShown(page, host, "ToProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualProgrammingButton");
        await PageDriver.TapWhenShown(page, host, "ToManualEditor");
        await PageDriver.WaitShown(page, host, "the editor with the model", Pick.Named("RobotModelImage"));
        // Start is switched off until the robot answers the editor's handshake.
        await PageDriver.WaitShown(page, host, "the robot's editor-mode answer: Start switched on", Pick.Of("StartButton") with { Interactable = true });

        await PageDriver.TapWhenShown(page, host, "StartButton");
        await PageDriver.WaitGone(page, host, "Start gone", Pick.Of("StartButton"));
        await walk.WaitForJointsFree("the arms let go of", first: 10, count: 8);
        // Start's place says so, and the hint under the model names the next step.
        Assert.Equal("Joints free", await PageDriver.WaitText(page, host, "the joints' state in Start's place", Pick.Named("JointsStateText")));
        Assert.Equal("Bend the robot, then tap Read pose", await PageDriver.WaitText(page, host, "the hint", Pick.Named("ManualStepHintText")));

        // A slider moved by hand, then the time from a move to the robot's angle read back in the page.
        await walk.Slide(13, 20);
        await walk.WaitForJoint("LeftHand bent by its slider", 13, 20);
        var delays = await walk.PanelDelays(13, 20, 10, moves: 20);
        _output.WriteLine($"robot panel: a slider move to the robot's new angle in the page, over 20 moves: median {delays[10]:0.0} ms, min {delays[0]:0.0} ms, max {delays[^1]:0.0} ms");

        int[][] poses = [Raised, Waved];
        for (int slot = 0; slot < 2; slot++)
        {
            await walk.Bend(poses[slot]);
            await PageDriver.TapWhenShown(page, host, "ReadRobotDataBtn");
            await PageDriver.WaitShown(page, host, $"slot {slot} lit for the pose read", Pick.At($"ManualActionRect{slot}/HLIconObj"));
            await PageDriver.TapWhenShown(page, host, "ManualActionRect" + slot);
            await PageDriver.WaitShown(page, host, $"pose {slot} captured", Filled(slot));
        }

        await PageDriver.TapWhenShown(page, host, "ToGetBGMBtn");
        await PageDriver.TapFirstShown(page, host, "a built-in track", Pick.Named("MainBtn") with { Within = "NormalAudioRect" });
        await PageDriver.TapWhenShown(page, host, "AddButton");
        await PageDriver.WaitShown(page, host, "the track on the editor", Track);

        // The model behind the name pop-up is the app's picture as it was: the pose last read, at the
        // version the app names, drawn by the page at that version.
        var model = Pick.At("ManualCanvas/RobotModelImage");
        int before = await PageDriver.TextureVersion(page, model);
        await PageDriver.TapWhenShown(page, host, "SaveDataBtn");
        await PageDriver.WaitShown(page, host, "the line that names take no spaces", Pick.Named("InputStringPlaneNoSpaceText"));
        Assert.Equal(before, await PageDriver.TextureVersion(page, model));
        await PageDriver.WaitTextureDrawn(page, host, "the model's picture drawn at the app's version", model, before);
        await PageDriver.TapWhenShown(page, host, "StringInputField");
        await page.Keyboard.TypeAsync("Wave");
        await page.Keyboard.PressAsync("Enter");
        // A key of the name that opened the library has done so by the screen that shows the field left,
        // which Enter after them brings.
        await PageDriver.WaitShown(page, host, "the name typed and the field left", Pick.Of("StringInputField") with { Text = "Wave", Focused = false });
        Assert.False(await PageDriver.Shown(page, "ActionCanvas"), "Typing the name opened the action library.");
        await PageDriver.TapWhenShown(page, host, "InputStringPlaneConfirmButton");
        var saved = ManulDataInfo.ReadFile(Path.Combine(walk.Data, "ManualAction", "Wave.mad"));
        Assert.NotNull(saved);
        Assert.Equal(poses, saved.ManualSaveInfo.Select(p => p.JointData));

        // Back at rest, the action loaded and played: the robot takes both poses, then the editor is ready again.
        await walk.RestPose();
        await walk.WaitForPose("the robot at rest", new int[24]);
        await PageDriver.TapWhenShown(page, host, "LoadDatabtn");
        await PageDriver.TapWhenShown(page, host, "ActionFile:Wave");
        await PageDriver.WaitShown(page, host, "the load tip", Pick.Named("LoadTipPlane"));
        await PageDriver.WaitShown(page, host, "both poses loaded", Filled(1));
        await PageDriver.WaitShown(page, host, "the track loaded", Track);
        await PageDriver.TapWhenShown(page, host, "LoadTipPlaneExeButton");
        await walk.WaitForPose("the robot in the first pose", Raised);
        await walk.WaitForPose("the robot in the second pose", Waved);
        await PageDriver.WaitScreen(page, host, "the end of playback, the play bar at its end",
            [Pick.At("ManualCanvas/ProgressSlider") with { Value = 1 }], [Pick.At("ManualCanvas/RobotModelImage/PlayingTipObj")]);
        Assert.True(await PageDriver.Shown(page, "StartButton"));
        await walk.Finish();
    }
}
