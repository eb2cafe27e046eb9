using Companion.Foundation;
using Companion.Robot;
using Companion.RobotLink;
using Companion.Scenes;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Harness;

/// <summary>
/// The simulated robot of the harness: one Bluetooth LE central per test holding one robot, which the
/// app gets as its central; and the one-line way to a ready connection.
/// </summary>
public sealed partial class AppHarness
{
    /// <summary>The simulated central the app talks to; add more peripherals to it for a test.</summary>
    public SimulatedBleCentral Central { get; private set; } = null!;

    /// <summary>The test's robot: what it received, how it answers.</summary>
    public SimulatedRobot Robot { get; private set; } = null!;

    /// <summary>
    /// What a user does first once the main scene has started, before the steps that reach a screen
    /// (a choice in the settings); run once, by the next <see cref="StartMain"/>.
    /// </summary>
    public Action<AppHarness>? OnMainStarted { get; set; }

    /// <summary>Loads the language tables as a login scene would, then the main scene; the link hub exists when it returns.</summary>
    public AppHarness StartMain()
    {
        I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");
        Boot(SceneNames.Main);
        RunUntil(() => App2BTCommandControl.Instance is not null, 2, "the link hub created");
        Advance(0.2);
        var first = OnMainStarted;
        OnMainStarted = null;
        first?.Invoke(this);
        return this;
    }

    /// <summary>
    /// Connects to <see cref="Robot"/> the way a user does: the home screen's connect button, the robot's
    /// button on the connect screen, then waits for the ready phase (3). Starts the main scene first when needed.
    /// </summary>
    public AppHarness ConnectRobot()
    {
        if (!SceneLoaded(SceneNames.Main)) StartMain();
        return TapRobotUntilPhase(3);
    }

    /// <summary>
    /// The link made again while a screen stays open, after the robot dropped it: the connect screen,
    /// opened in front of that screen as the app's robot gate opens it (no button of a lesson or an
    /// editor reaches home's connect button), its robot's button tapped, until the ready phase (3).
    /// </summary>
    public AppHarness LinkAgain()
    {
        RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        ConnectCanvasScript.OpenForRobot();
        string device = "Device:" + Robot.Name.Replace('/', '_');
        RunUntil(() => IsShown(device), 5, $"the button of {Robot.Name} on the connect screen");
        Tap(device);
        RunUntil(() => MainScript.Instance?.InitializePhase == 3, 10, "connection phase 3");
        return this;
    }

    /// <summary>Opens the connect screen, taps the robot's button and runs until the link reaches the phase.</summary>
    public AppHarness TapRobotUntilPhase(int phase)
    {
        Tap("ToConnectButton");
        string device = "Device:" + Robot.Name.Replace('/', '_');
        RunUntil(() => IsShown(device), 5, $"the button of {Robot.Name} on the connect screen");
        Tap(device);
        RunUntil(() => MainScript.Instance?.InitializePhase == phase, 10, $"connection phase {phase}");
        return this;
    }
}
