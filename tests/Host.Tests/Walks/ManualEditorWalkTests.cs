using System.Text.Json;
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

    private static string Element(string predicate) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => {predicate}); return e && e.visible ? e : null; }}";

    private static string TextOf(string predicate) =>
        $"() => {{ const e = window.companion.ui.elements.find(e => {predicate}); return e && e.visible && e.text ? e.text : null; }}";

    private static string Filled(int slot) => Element($"e.path.endsWith('ManualActionRect{slot}/SaveAndShowImg')");

    // Two poses of the arms (shoulders, arms, elbows; hands left at rest), degrees from rest.
    private static readonly int[] Raised = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 30, 45, -20, 0, -30, -45, 20, 0, 0, 0, 0, 0, 0, 0];
    private static readonly int[] Waved = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -15, 60, 0, 0, 15, -60, 0, 0, 0, 0, 0, 0, 0, 0];

    private static string RobotAt(int[] pose) =>
        $"() => {{ const pose = {JsonSerializer.Serialize(pose)}; return window.companion.robot.joints.every((a, j) => a === pose[j]) ? true : null; }}";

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
        await PageDriver.WaitFor(page, host, "the editor with the model", Element("e.name === 'RobotModelImage'"));
        await page.WaitForTimeoutAsync(2500); // the robot's editor-mode answer

        await PageDriver.TapWhenShown(page, host, "StartButton");
        await PageDriver.WaitFor(page, host, "Start gone", "() => window.companion.find('StartButton')?.visible ? null : true");
        await PageDriver.WaitFor(page, host, "the arms let go of", "() => window.companion.robot.held.slice(10, 18).every(h => !h) ? true : null");
        // Start's place says so, and the hint under the model names the next step.
        Assert.Equal("Joints free", await PageDriver.WaitFor(page, host, "the joints' state in Start's place", TextOf("e.name === 'JointsStateText'")));
        Assert.Equal("Bend the robot, then tap Read pose", await PageDriver.WaitFor(page, host, "the hint", TextOf("e.name === 'ManualStepHintText'")));

        // A slider moved by hand, then the time from a move to the robot's angle read back in the page.
        await page.FillAsync("#robot-joint-13", "20");
        await PageDriver.WaitFor(page, host, "LeftHand bent by its slider", "() => window.companion.robot.joints[13] === 20 ? true : null");
        var delays = await page.EvaluateAsync<double[]>("""
            async () => {
              const r = window.companion.robot;
              const next = () => new Promise(done => { const c = new MessageChannel(); c.port1.onmessage = () => done(); c.port2.postMessage(0); });
              const delays = [];
              for (let i = 0; i < 20; i++) {
                const angle = i % 2 ? 20 : 10;
                const at = performance.now();
                r.setJoint(13, angle);
                while (r.joints[13] !== angle) {
                  if (performance.now() - at > 10000) throw new Error('the robot did not follow its panel');
                  await next();
                }
                delays.push(performance.now() - at);
              }
              return delays.sort((a, b) => a - b);
            }
            """);
        _output.WriteLine($"robot panel: a slider move to the robot's new angle in the page, over 20 moves: median {delays[10]:0.0} ms, min {delays[0]:0.0} ms, max {delays[^1]:0.0} ms");

        int[][] poses = [Raised, Waved];
        for (int slot = 0; slot < 2; slot++)
        {
            await walk.Bend(poses[slot]);
            await PageDriver.TapWhenShown(page, host, "ReadRobotDataBtn");
            await PageDriver.WaitFor(page, host, $"slot {slot} lit for the pose read", Element($"e.path.endsWith('ManualActionRect{slot}/HLIconObj')"));
            await PageDriver.TapWhenShown(page, host, "ManualActionRect" + slot);
            await PageDriver.WaitFor(page, host, $"pose {slot} captured", Filled(slot));
        }

        await PageDriver.TapWhenShown(page, host, "ToGetBGMBtn");
        await PageDriver.TapFirstShown(page, host, "a built-in track", "e.name === 'MainBtn' && e.path.includes('NormalAudioRect')");
        await PageDriver.TapWhenShown(page, host, "AddButton");
        await PageDriver.WaitFor(page, host, "the track on the editor", Element("e.name === 'BgmNameText' && (e.text || '').length > 0"));

        // The model behind the name pop-up is the app's picture as it was: the pose last read, at the
        // version the app names, drawn by the page at that version.
        string modelVersion = "() => window.companion.ui.elements.find(e => e.path.endsWith('ManualCanvas/RobotModelImage')).textureVersion";
        int before = await page.EvaluateAsync<int>(modelVersion);
        await PageDriver.TapWhenShown(page, host, "SaveDataBtn");
        await PageDriver.WaitFor(page, host, "the line that names take no spaces", Element("e.name === 'InputStringPlaneNoSpaceText'"));
        Assert.Equal(before, await page.EvaluateAsync<int>(modelVersion));
        await PageDriver.WaitFor(page, host, "the model's picture drawn at the app's version",
            $"() => {{ const e = window.companion.ui.elements.find(e => e.path.endsWith('ManualCanvas/RobotModelImage')); const t = window.companion.textures.find(t => t.id === e.textureId); return t && t.shown === {before} ? true : null; }}");
        await PageDriver.TapWhenShown(page, host, "StringInputField");
        await page.Keyboard.TypeAsync("Wave");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForTimeoutAsync(300);
        Assert.False(await PageDriver.Shown(page, "ActionCanvas"), "Typing the name opened the action library.");
        await PageDriver.TapWhenShown(page, host, "InputStringPlaneConfirmButton");
        var saved = ManulDataInfo.ReadFile(Path.Combine(walk.Data, "ManualAction", "Wave.mad"));
        Assert.NotNull(saved);
        Assert.Equal(poses, saved.ManualSaveInfo.Select(p => p.JointData));

        // Back at rest, the action loaded and played: the robot takes both poses, then the editor is ready again.
        await page.ClickAsync(".robot-rest");
        await PageDriver.WaitFor(page, host, "the robot at rest", RobotAt(new int[24]));
        await PageDriver.TapWhenShown(page, host, "LoadDatabtn");
        await PageDriver.TapWhenShown(page, host, "ActionFile:Wave");
        await PageDriver.WaitFor(page, host, "the load tip", Element("e.name === 'LoadTipPlane'"));
        await PageDriver.WaitFor(page, host, "both poses loaded", Filled(1));
        await PageDriver.WaitFor(page, host, "the track loaded", Element("e.name === 'BgmNameText' && (e.text || '').length > 0"));
        await PageDriver.TapWhenShown(page, host, "LoadTipPlaneExeButton");
        await PageDriver.WaitFor(page, host, "the robot in the first pose", RobotAt(Raised));
        await PageDriver.WaitFor(page, host, "the robot in the second pose", RobotAt(Waved));
        await PageDriver.WaitFor(page, host, "the end of playback, the play bar at its end",
            "() => !window.companion.ui.elements.find(e => e.path.endsWith('ManualCanvas/RobotModelImage/PlayingTipObj'))?.visible && window.companion.ui.elements.find(e => e.path.endsWith('ManualCanvas/ProgressSlider'))?.value === 1 ? true : null");
        Assert.True(await PageDriver.Shown(page, "StartButton"));
        await walk.Finish();
    }
}
