/*
 * Ties each scene name to the method that builds that scene's node tree. `RegisterAll` hands the
 * scene manager method references, so registering builds no nodes; a builder's body runs only when
 * it is invoked. The login and robot-model builders live in their own classes, while the main
 * scene is assembled here, as one root node with a child node per screen. The order of statements
 * in that builder is the order the screens wake in, so moving a line changes behaviour.
 */
using Companion.Media;
using Companion.Platform.Scene;
using Companion.RobotLink;

namespace Companion.Scenes;

/// <summary>Registers every scene of the app with its builder: which screens it holds, in wake order.</summary>
public static class AppScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        // Both login builders run the same layout with a different region; the Chinese one also
        // presets the default language name to Simplified Chinese.
        scenes.Register(SceneNames.ChineseLogin, LoginScenes.BuildChinese);
        scenes.Register(SceneNames.MultiLogin, LoginScenes.BuildMulti);
        scenes.Register(SceneNames.Main, BuildMain);
        scenes.Register(SceneNames.RobotModel, Companion.RobotLink.RobotModelScene.Build);
    }

    /// <summary>The main scene: every main-scene screen in wake order, its driver last.</summary>
    private static void BuildMain(SceneInstance scene)
    {
        var root = new Node("MainRoot");
        // The node is created under `root` first and the component added to it afterwards. The
        // `new()` constraint limits this helper to components that need no constructor arguments
        // or preset properties.
        void Screen<T>(string name) where T : Component, new() => new Node(name, root).AddComponent<T>();
        Screen<Companion.Robot.MainCanvasScript>("MainCanvas");
        Screen<Companion.Robot.RobotAnimationScript>("HomeRobot");
        Screen<Companion.Robot.MainPabeBgRobotControl>("MainPabeBgRobot");
        Screen<Companion.Robot.CelebrationCanvasScript>("CelebrationCanvas");
        Screen<Companion.Robot.ActivityScript>("ActivityCanvas");
        Screen<Companion.Robot.ControlCanvasScript>("ControlCanvas");
        Screen<Companion.Media.VideoRecoderManager>("VideoRecoder");
        Screen<Companion.Community.WorldCanvasScripts>("WorldCanvas");
        Screen<Companion.Community.UperDetailsCanvasScript>("UperDetailsCanvas");
        Screen<Companion.Community.UpLoadVideoCanvasScript>("UpLoadVideoCanvas");
        Screen<Companion.Community.AllVideoCanvasScript>("AllVideoCanvas");
        Screen<Companion.Community.OtherUperDetailsCanvasScript>("OtherUperDetailsCanvas");
        Screen<Companion.Actions.ActionCanvasScript>("ActionCanvas");
        Screen<Companion.Actions.ManualCanvasMainScripts>("ManualCanvas");
        Screen<Companion.Actions.VioceCanvasMainScripts>("VioceCanvas");
        Screen<Companion.Actions.DownloadActionFileCanvasScript>("DownloadActionFileCanvas");
        Screen<Companion.Actions.MicUnlimitedDuration>("MicUnlimitedDuration");
        Screen<Companion.Actions.ChooseAudioCanvasScript>("ChooseAudioCanvas");
        Screen<Companion.Blocks.VisualEditorCanvasControl>("VisualEditorCanvas");
        Screen<Companion.Courses.ManualGameModleCanvasScript>("ManualGameCanvas");
        Screen<Companion.Courses.ManualCourseModeCanvasScript>("ManualCourseCanvas");
        Screen<Companion.Courses.VoiceCourseModeCanvasScript>("VoiceCourseCanvas");
        Screen<Companion.Courses.CourseCanvasScript>("CourseCanvas");
        Screen<Companion.Courses.ProgrammingCanvasScript>("ProgrammingCanvas");
        Screen<Companion.Account.UserSettingCanvasScript>("UserSettingCanvas");
        Screen<Companion.Account.UserInfoCanvasScript>("UserInfoCanvas");
        Screen<Companion.Account.PIPCanvasScript>("PIPCanvas");
        Screen<Companion.Account.SetNewIconPlaneScript>("SetNewIconCanvas");
        Screen<Companion.Robot.ConnectCanvasScript>("ConnectCanvas");
        // Not a `Screen` call, because this component is created with its `PlaneTemplates` already
        // set. Its place in the sequence still counts: after the connect screen, before the
        // message screen.
        PopUpPlanes.AddToolsCanvas(root);
        Screen<Companion.Foundation.ShowMsgCanvasScript>("ShowMsgCanvas");
        Screen<Companion.Account.UserUseRecordScript>("UserUseRecord");
        Screen<Companion.Courses.BackgroundRequests>("BackgroundRequests");
        // Put new screens above this line; one added below would wake after the driver.
        Screen<Companion.Robot.MainScript>("MainScript");
    }
}
