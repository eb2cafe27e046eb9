using Companion.Platform.Media;

namespace Companion.Foundation;

/// <summary>
/// What the screens of one subsystem reach of another's through the foundation: home, the robot's
/// connection, the profile's avatar, the block editor, the courses and the community, wired by the composition. Until it wires them, and once it has put its defaults back,
/// they are the stand-ins of a scene without home: nothing connected, and each call does nothing.
/// </summary>
public static class Reach
{
    public static IHome Home { get; set; } = Nothing.Instance;

    public static IRobotConnection Robot { get; set; } = Nothing.Instance;

    public static IProfile Profile { get; set; } = Nothing.Instance;

    public static IBlockEditor BlockEditor { get; set; } = Nothing.Instance;

    public static ICourses Courses { get; set; } = Nothing.Instance;

    public static ICommunity Community { get; set; } = Nothing.Instance;

    internal static void ResetStatics()
    {
        Home = Nothing.Instance;
        Robot = Nothing.Instance;
        Profile = Nothing.Instance;
        BlockEditor = Nothing.Instance;
        Courses = Nothing.Instance;
        Community = Nothing.Instance;
    }

    private sealed class Nothing : IHome, IRobotConnection, IProfile, IBlockEditor, ICourses, ICommunity
    {
        public static readonly Nothing Instance = new();

        public void RestartClickSound() { }
        public void LoadLoginScene() { }
        public void ShowUserName(string name) { }
        public void SetUserIcon(Texture2D picture) { }
        public void HideNoticeMark() { }

        public bool IsConnected => false;
        public bool IsNewFirmware => false;
        public bool InEditor { get => false; set { } }
        public event Action<int>? InEditorDanceDone { add { } remove { } }
        public void OpenForRobot(Action? whenConnected = null) { }
        public void DisconnectOnPurpose(string reasonKey) { }

        public Texture2D? Avatar => null;
        public Texture2D? PresetAvatar => null;

        public bool IsHere => false;
        public bool IsRunning => false;
        public void Open() { }
        public void OpenAndLoad(string path) { }
        public void MoveStageNext() { }

        public bool IsHubHere => false;
        public bool IsHubOpen => false;
        public void CloseHub() { }
        public int StarNum => 0;
        public bool HasStarRecords => false;
        public void FetchStarRecords() { }
        public bool IsPosingLessonRunning => false;

        public bool HasUploadForm => false;
        public void OpenUploadForm(string videoPath, string? actionPath) { }
        public void OpenUploadFormWithAction(string actionPath) { }
        public void PlayVideo(string videoUrl) { }
    }
}
