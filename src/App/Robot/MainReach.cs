using Companion.Foundation;
using Companion.Platform.Media;

namespace Companion.Robot;

/// <summary>
/// Home and the robot's connection as the other subsystems' screens reach them (<see cref="Reach"/>):
/// the main scene's home screen, link hub and connect screen, whichever the scene has now.
/// </summary>
public sealed class MainReach : IHome, IRobotConnection
{
    public static readonly MainReach Instance = new();

    private MainReach() { }

    public void RestartClickSound() => MainScript.RestartClickSound();
    public void LoadLoginScene() => MainCanvasScript.Instance?.LoadScenes();
    public void ShowUserName(string name) => MainCanvasScript.Instance?.ShowUserName(name);
    public void SetUserIcon(Texture2D picture) => MainCanvasScript.Instance?.SetUserIcon(picture);
    public void HideNoticeMark() => MainCanvasScript.Instance?.msgDian?.SetActive(false);

    public bool IsConnected => MainScript.Instance is { IsConnected: true };
    public bool IsNewFirmware => MainScript.Instance is { IsNewFirmware: true };

    public bool InEditor
    {
        get => MainScript.InEditor;
        set => MainScript.InEditor = value;
    }

    public event Action<int>? InEditorDanceDone
    {
        add { if (MainScript.Instance is { } main) main.InEditorDanceDone += value; }
        remove { if (MainScript.Instance is { } main) main.InEditorDanceDone -= value; }
    }

    public void OpenForRobot(Action? whenConnected = null) => ConnectCanvasScript.OpenForRobot(whenConnected);
    public void DisconnectOnPurpose(string reasonKey) => MainScript.DisconnectOnPurpose(reasonKey);
}
