namespace Companion.Scenes;

/// <summary>The app's scenes by the names they are loaded with.</summary>
public static class SceneNames
{
    public const string ChineseLogin = "Scenes/Start_Chinese_Login";
    public const string MultiLogin = "Scenes/Start_Mul_Login";
    public const string Main = "Scenes/MainScene";
    public const string RobotModel = "Scenes/RobotModleScene";
}
