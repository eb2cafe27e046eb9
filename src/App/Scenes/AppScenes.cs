using Companion.Platform.Scene;

namespace Companion.Scenes;

/// <summary>Registers every scene of the app with its builder: which screens it holds, in wake order.</summary>
public static class AppScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SceneNames.ChineseLogin, _ => new Node("LoginRoot"));
        scenes.Register(SceneNames.MultiLogin, _ => new Node("LoginRoot"));
        scenes.Register(SceneNames.Main, _ => new Node("MainRoot"));
        scenes.Register(SceneNames.RobotModel, Companion.Robot.RobotModelScene.Build);
    }
}
