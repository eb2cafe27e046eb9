using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;

namespace Companion.App.Tests.Actions;

/// <summary>Steps the action-store, picker and audio tests share.</summary>
internal static class ActionSteps
{
    public static ActionCanvasScript Store => ActionCanvasScript.Instance!;

    /// <summary>The main scene started, with files placed in the store folders first, and its listing done.</summary>
    public static AppHarness StartWithFiles(Action<AppHarness>? place = null)
    {
        var h = new AppHarness();
        place?.Invoke(h);
        h.StartMain();
        h.RunUntil(() => !Store.IsListing, 5, "the store's listing");
        h.Advance(0.3); // the chooser builds its rows after 0.2 s
        return h;
    }

    public static string Folder(AppHarness h, string kind)
    {
        string folder = Path.Combine(h.DataFolder, kind);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string Manual(AppHarness h) => Folder(h, "ManualAction");
    public static string Visual(AppHarness h) => Folder(h, "VisualAction");
    public static string Vioce(AppHarness h) => Folder(h, "VioceAction");
    public static string Music(AppHarness h) => Folder(h, "Music");

    public static void Touch(string folder, params string[] names)
    {
        foreach (var name in names) File.WriteAllText(Path.Combine(folder, name), "{}");
    }

    public static string[] Names(string folder) =>
        Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public static string[] Shown(List<Companion.Platform.Scene.Node> entries) =>
        entries.Select(e => e.GetComponent<MOrGActionBtnRect>()!.ActionNameText!.Value).ToArray();

    /// <summary>Every file of the user's three program folders, with its content.</summary>
    public static Dictionary<string, string> ProgramFiles() =>
        new[] { ActionCanvasScript.manualPath, ActionCanvasScript.visualPath, ActionCanvasScript.viocePath }
            .SelectMany(folder => Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            .ToDictionary(path => path, File.ReadAllText);

    /// <summary>The text of the toast now showing.</summary>
    public static string Toast => ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value;
}
