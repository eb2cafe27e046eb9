using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Actions;

/// <summary>
/// The action library. Here: the status it is given while the connection is ready, the store's
/// folders, its numbered-name rule and the entries a download adds.
/// </summary>
public class ActionCanvasScript : Behaviour
{
    public static ActionCanvasScript? Instance;

    public const string manualPathBase = "/ManualAction/";
    public const string visualPathBase = "/VisualAction/";
    public const string manualExtension = ".mad";
    public const string visualExtension = ".vad";

    /// <summary>The persistent data folder followed by the kind's folder; "" until the library's screen object starts.</summary>
    public static string manualPath = "";
    public static string visualPath = "";

    internal static void ResetStatics() => manualPath = visualPath = "";

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        manualPath = PersistentData.Path + manualPathBase;
        visualPath = PersistentData.Path + visualPathBase;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public RobotStateMSG? CurrentState;

    /// <summary>Enabled while the action library is open; none until the library's screen is built.</summary>
    public Canvas? mCanvas;

    /// <summary>Opens the action library; until its screen is built this only logs.</summary>
    public void Open(int openType) => Log.Info($"ActionCanvasScript.Open({openType}): the action library is not built in this version.");

    public void SetCurrentState(RobotStateMSG state) => CurrentState = state;

    /// <summary>Adds an entry for an existing ".mad" file at the top of the manual list; until the list is built this only logs.</summary>
    public void AddOneManualActionToUI(string path) => Log.Info($"ActionCanvasScript.AddOneManualActionToUI: {Path.GetFileName(path)}");

    /// <summary>Adds an entry for an existing ".vad" file to the block-program list; until the list is built this only logs.</summary>
    public void AddOneVisualActionToUI(string path) => Log.Info($"ActionCanvasScript.AddOneVisualActionToUI: {Path.GetFileName(path)}");

    /// <summary>
    /// The store's numbered-name rule: folder + name + extension, else name(1), name(2) ... before the
    /// extension, the first that is free (no file, and not <paramref name="taken"/>).
    /// </summary>
    public static string NumberedPath(string folder, string name, string extension, Func<string, bool>? taken = null)
    {
        bool Busy(string path) => File.Exists(path) || (taken?.Invoke(path) ?? false);
        string candidate = folder + name + extension;
        for (int n = 1; Busy(candidate); n++) candidate = folder + name + "(" + n + ")" + extension;
        return candidate;
    }

    /// <summary>An action name that stays inside its folder: not empty, no path separator, no control character, not "." or "..".</summary>
    public static bool IsPlainActionName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl);
}
