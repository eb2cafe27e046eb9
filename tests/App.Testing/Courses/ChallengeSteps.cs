using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>Steps the challenge tests share: the level map reached from home, a level opened and played by hand.</summary>
internal static class ChallengeSteps
{
    public const byte ZeroJoint = 100;

    /// <summary>A robot whose zero pose sits mid-range (so offsets of either sign read back) and stands in it.</summary>
    public static void RobotAtRest(AppHarness h)
    {
        Array.Fill(h.Robot.ZeroPose, ZeroJoint);
        Array.Fill(h.Robot.Joints, ZeroJoint);
    }

    /// <summary>Signed in, robot connected, home → hub → posing → challenge; the star record answered.</summary>
    public static ProgrammingCanvasScript OpenLevelMap(AppHarness h, CloudUser? user = null)
    {
        h.UseClockDates(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
        h.SignIn(user);
        RobotAtRest(h);
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
        h.Tap("ToManualGame");
        var hub = h.Screen<ProgrammingCanvasScript>();
        h.RunUntil(() => hub.IsGetSaves, 5, "the star record");
        h.Frame();
        return hub;
    }

    /// <summary>Taps a level of its class, once more when the first tap only started the version check; the handshake answered.</summary>
    public static ManualGameModleCanvasScript OpenLevel(AppHarness h, int number)
    {
        h.Tap("Class" + ((number - 1) / 3 + 1) + "Button");
        h.Tap("CheckPoint" + number + "Button");
        if (!AppConfigInfo.isCheckUseWebAPIVersion)
        {
            h.RunUntil(() => AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
            h.Tap("CheckPoint" + number + "Button");
        }
        var game = h.Screen<ManualGameModleCanvasScript>();
        h.RunUntil(() => game.IsOpen && !game.isInEditorBegin, 5, "the editor-mode handshake");
        return game;
    }

    /// <summary>Bends every free joint to the pose, as a hand would.</summary>
    public static void PoseByHand(AppHarness h, int[] pose)
    {
        for (int j = 0; j < 24; j++) h.Robot.MoveJointByHand(j, h.Robot.ZeroPose[j] + pose[j]);
    }

    /// <summary>Waits until the robot has been told which joints to hold for the current pose.</summary>
    public static void WaitForStartPose(AppHarness h, int holdsBefore)
    {
        h.RunUntil(() => h.Robot.CountOf(T.JointLockControl) > holdsBefore && !h.IsShown("WaitingPlane"), 5, "the start pose");
    }

    /// <summary>Reads the robot and closes the window that answers.</summary>
    public static void Read(AppHarness h)
    {
        h.Tap("RTCReadRobotDataBtn");
        h.RunUntil(() => h.IsShown("ShowWindowTipPlane"), 2, "the read-back's window");
        h.Tap("WindowTipBtn");
    }

    /// <summary>Start, then every pose made by hand and read with <paramref name="wrongFirst"/> wrong reads before the right one.</summary>
    public static void MakeAllPoses(AppHarness h, ManualGameModleCanvasScript game, int wrongFirst = 0)
    {
        int holds = h.Robot.CountOf(T.JointLockControl);
        h.Tap("StartButton");
        int n = game.CurrentCp!.NormalDatas.Count;
        for (int a = 0; a < n; a++)
        {
            WaitForStartPose(h, holds);
            holds = h.Robot.CountOf(T.JointLockControl);
            var target = game.StandardPose(a);
            byte before = h.Robot.Joints[10];
            for (int w = 0; w < wrongFirst && a == 0; w++)
            {
                h.Robot.Joints[10] = (byte)(h.Robot.ZeroPose[10] + target[10] + 40);
                Read(h);
            }
            h.Robot.Joints[10] = before;
            PoseByHand(h, target);
            Read(h);
            h.RunUntil(() => game.ManualActionRectScript[a].IsHaveData, 2, $"pose {a} taken");
        }
    }

    /// <summary>What a user reads in a lit star and an unearned one: the icon and its colour.</summary>
    public static readonly string Lit = "star " + Companion.Platform.Ui.Palette.Warning.ToHex()[..7];
    public static readonly string Unearned = "star-outline " + Companion.Platform.Ui.Palette.TextSecondary.ToHex()[..7];

    /// <summary>
    /// The star places shown under the node named <paramref name="parent"/>, left to right, each read as
    /// the star drawn last there (the one on top): its icon and its colour.
    /// </summary>
    public static List<string> StarPlaces(string parent) =>
        Companion.Platform.Ui.UiSnapshot.Take().Elements
            .Where(e => e.Visible && e.Path.Contains("/" + parent + "/", StringComparison.Ordinal) && e.Icon?.Split('#')[0] is { } icon && icon.StartsWith("star", StringComparison.Ordinal))
            .Select((e, order) => (e, order))
            .GroupBy(p => MathF.Round(p.e.X + p.e.Width / 2))
            .OrderBy(g => g.Key)
            .Select(g => g.MaxBy(p => p.order).e)
            .Select(e => e.Icon!.Split('#')[0] + " " + e.Color?[..7])
            .ToList();

    /// <summary>Three places with the first <paramref name="stars"/> lit.</summary>
    public static List<string> StarsOutOfThree(int stars) => Enumerable.Range(0, 3).Select(s => s < stars ? Lit : Unearned).ToList();

    /// <summary>The play button once it opens, then frames until the run is scored.</summary>
    public static void Play(AppHarness h, ManualGameModleCanvasScript game)
    {
        h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
        h.Tap("RTCExeManualEditor");
        h.RunUntil(() => h.IsShown("TotalPlane"), 30, "the run scored");
    }
}
