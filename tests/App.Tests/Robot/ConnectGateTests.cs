/*
 * Checks that a screen needing the robot leads through the connect screen, and that the user then
 * arrives where they meant to go. The tests tap lesson cards and home buttons in the app harness,
 * let the simulated robot answer, stay silent or drop its link, and look at which screens are
 * open. MainScript's InitializePhase tells how far a connection has come, -1 being a lost link.
 * The messages are compared with their translated texts, so a drop the app made can be told from
 * one the robot made.
 */
using Companion.Actions;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>The connect screen opened by a screen that needs the robot: drawn above that screen, so its robots can be tapped.</summary>
public class ConnectGateTests
{
    private static string Toast => ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value;

    /// <summary>
    /// A slash in the robot's name becomes an underscore in the button's name: a robot called A/B
    /// is tapped as "Device:A_B".
    /// </summary>
    private static string DeviceButton(AppHarness h) => "Device:" + h.Robot.Name.Replace('/', '_');

    [Fact]
    public void After_a_voice_lesson_let_the_robot_go_a_posing_card_opens_the_connect_screen_in_front_and_says_why()
    {
        // The harness comes out of a tuple, so a second variable holds it for disposal at the end
        // of the test.
        var (h, _, _) = PosingSteps.Pupil();
        using var _h = h;
        var catalogue = CourseSteps.OpenCatalogue(h);

        // The first voice course needs no robot: the link goes, and the message says so.
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link dropped");
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("LessonNeedsNoRobotTip"), Toast);
        // The app dropped the link on purpose, so the general message about a lost connection must
        // not replace the one that explains it.
        Assert.NotEqual(I18nTextDatas.GetTextStr("DisconnectedTip"), Toast);

        // The pupil watches the lesson through and leaves it.
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
        var lesson = Companion.Courses.VoiceCourseModeCanvasScript.Instance!.Lesson!;
        // The lesson's videos have to be closed one after another before the button that leaves it
        // can be tapped.
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
        h.Tap("NotRecordBtn");
        Assert.False(Companion.Courses.VoiceCourseModeCanvasScript.Instance!.IsOpen);

        // A posing course needs the robot: the connect screen shows in front of the catalogue and connects.
        int posing = Enumerable.Range(0, catalogue.CourseRectList.Count)
            .First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "2" && !CourseSteps.Card(catalogue, i).IsLock);
        CourseSteps.TapNode(h, catalogue.CourseRectList[posing]);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        h.RunUntil(() => h.IsShown(DeviceButton(h)), 5, "the robot listed");
        h.Tap(DeviceButton(h));
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "connected again");
        Assert.False(ConnectCanvasScript.Instance.IsOpen);
    }

    /// <summary>
    /// What happens between the tap on a home button and the finished connection; it decides
    /// whether the wanted feature still opens.
    /// </summary>
    public enum Then { Connects, Leaves, LeavesWhileConnecting, TappedWhileConnecting, DropsWhileConnecting }

    // The home buttons that need the robot, with what the user does on the connect screen they open.
    [Theory]
    [InlineData("ToActionButton", Then.Connects)]
    [InlineData("ToBTControlButton", Then.Connects)]
    [InlineData("ToProgrammingButton", Then.Connects)]
    [InlineData("ToDownloadActionFileBtn", Then.Connects)]
    [InlineData("ToActionButton", Then.Leaves)]                 // and connects later from home
    [InlineData("ToBTControlButton", Then.LeavesWhileConnecting)] // the connection finishes behind home
    [InlineData("ToProgrammingButton", Then.TappedWhileConnecting)]
    [InlineData("ToDownloadActionFileBtn", Then.TappedWhileConnecting)]
    [InlineData("ToActionButton", Then.DropsWhileConnecting)]     // the screen scans again and the user connects from it
    public void A_home_feature_tapped_without_the_robot_opens_once_the_robot_is_connected_from_the_connect_screen(string button, Then then)
    {
        using var h = new AppHarness();
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        bool answersLater = then is Then.LeavesWhileConnecting or Then.TappedWhileConnecting;
        // A robot silent to the handshake holds the connection at phase 0, which gives the test
        // time to leave, tap or drop the link in the middle of it.
        if (answersLater || then == Then.DropsWhileConnecting) h.Robot.SilentTo.Add(RobotWire.HandShake);
        h.StartMain();
        // Here the connection is begun and its screen left before the feature is tapped, so the
        // tap meets a connection already under way.
        if (then == Then.TappedWhileConnecting)
        {
            h.TapRobotUntilPhase(0);
            h.Tap(ConnectCanvasScript.ReturnButtonName);
        }
        // Taken after that first connection started, so a later difference can only come from a
        // scan the button's tap began.
        int scans = h.Central.ScansStarted;

        h.Tap(button);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        // The feature must wait behind the connect screen and not open along with it.
        Assert.Empty(FeatureScreensOpen());
        switch (then)
        {
            case Then.Connects:
                TapRobot(h);
                break;
            // Leaving gives up the wish for the feature: the connection made a second later must
            // not open it.
            case Then.Leaves:
                h.Tap(ConnectCanvasScript.ReturnButtonName);
                h.Advance(1);
                h.ConnectRobot();
                break;
            case Then.LeavesWhileConnecting:
                TapRobot(h, phase: 0);
                h.Tap(ConnectCanvasScript.ReturnButtonName);
                break;
            case Then.TappedWhileConnecting:
                Assert.Equal(scans, h.Central.ScansStarted); // shows the connection under way, no new scan
                Assert.StartsWith(h.Robot.Name + "\n", h.Text("ConnectingTipText"));
                break;
            // The link is lost at phase 0 while the connect screen is still open, so the wish for
            // the feature survives and the second attempt fulfils it.
            case Then.DropsWhileConnecting:
                TapRobot(h, phase: 0);
                h.Robot.DropLink();
                h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
                h.Robot.SilentTo.Clear();
                TapRobot(h);
                break;
        }
        if (answersLater)
        {
            // The silence is lifted first, so later handshakes get their answer, and then the
            // overdue reply is sent by hand to let the waiting connection finish.
            h.Robot.SilentTo.Clear();
            h.Robot.SendFrame(RobotWire.HandShake, 1);
            h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "the robot connected");
        }
        h.Frame();

        Assert.False(ConnectCanvasScript.Instance.IsOpen);
        // Both cases of leaving expect no screen at all; the other three expect the button's own
        // screen and nothing else.
        string[] expected = then is Then.Connects or Then.TappedWhileConnecting or Then.DropsWhileConnecting ? [Screen(button)] : [];
        Assert.Equal(expected, FeatureScreensOpen());
    }

    /// <summary>
    /// Waits for the robot to be listed, since its button appears only after the scan finds it.
    /// Phase 0 stops at a connection still waiting for its handshake, while the default 3 lets it
    /// run through.
    /// </summary>
    private static void TapRobot(AppHarness h, int phase = 3)
    {
        h.RunUntil(() => h.IsShown(DeviceButton(h)), 5, "the robot listed");
        h.Tap(DeviceButton(h));
        h.RunUntil(() => MainScript.Instance?.InitializePhase == phase, 10, $"connection phase {phase}");
    }

    private static string Screen(string button) => button switch
    {
        "ToActionButton" => "action library",
        "ToBTControlButton" => "remote control",
        "ToProgrammingButton" => "programming hub",
        _ => "downloads",
    };

    /// <summary>
    /// Collects all four feature screens, so a wrong or additional one fails the comparison as
    /// surely as a missing one.
    /// </summary>
    private static List<string> FeatureScreensOpen()
    {
        var open = new List<string>();
        if (ActionCanvasScript.Instance!.IsOpen) open.Add("action library");
        if (ControlCanvasScript.Instance!.IsOpen) open.Add("remote control");
        if (ProgrammingCanvasScript.Instance!.IsOpen) open.Add("programming hub");
        if (DownloadActionFileCanvasScript.Instance!.IsOpen) open.Add("downloads");
        return open;
    }

    [Fact]
    public void A_robot_dropped_by_itself_still_says_only_that_it_is_disconnected()
    {
        using var h = new AppHarness();
        h.ConnectRobot();
        // The robot ends the link here, so the general message is right and the lesson's
        // explanation must not appear.
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("DisconnectedTip"), Toast);
    }
}
