using Companion.Actions;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.App.Tests.Harness;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Actions;

/// <summary>Steps the manual editor tests share: reaching the editor as a user does, and what the robot got.</summary>
internal static class ManualEditorSteps
{
    public static ManualCanvasMainScripts Editor => ManualCanvasMainScripts.Instance!;

    /// <summary>
    /// Connects the robot, then home → programming → posing → the editor; with <paramref name="answered"/>
    /// runs until the robot's editor-mode answer is taken.
    /// </summary>
    public static AppHarness OpenEditor(Action<AppHarness>? before = null, bool answered = true)
    {
        var h = new AppHarness();
        before?.Invoke(h);
        h.ConnectRobot();
        h.Advance(0.6); // past the home screen's first version and status requests
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
        h.Tap("ToManualEditor");
        if (answered) h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor-mode answer");
        h.Frame();
        return h;
    }

    public static List<ReceivedFrame> Since(AppHarness h, double time, params byte[] types) =>
        h.Robot.Received.Where(f => f.Time >= time - 1e-9 && (types.Length == 0 || types.Contains(f.Type))).ToList();

    /// <summary>Moves joints by hand on the freed robot, reads the pose and captures it into the slot.</summary>
    public static void Capture(AppHarness h, int slot, params (int Joint, int Raw)[] joints)
    {
        foreach (var (joint, raw) in joints) h.Robot.MoveJointByHand(joint, raw);
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.2);
        Editor.ManualActionRectClick(Editor.ManualActionRectList[slot]);
        h.Frame();
    }

    public static int[] Filled => Editor.ManualActionRectList.Select((s, i) => (s, i)).Where(p => p.s.IsHaveData).Select(p => p.i).ToArray();

    /// <summary>A posed action of <paramref name="poses"/> poses (small thumbnails, no recording, a built-in track's key or none) in the store; before the main scene starts.</summary>
    public static void StoreLargeAction(AppHarness h, string fileName, int poses, string track = "")
    {
        var record = new ManulDataInfo { CycleIndex = 1, BgAudioKey = track };
        var picture = new Texture2D(8, 8);
        picture.SetPixel(1, 1, new Color(1, 0, 0));
        byte[] png = ImageCodec.EncodePng(picture);
        for (int i = 0; i < poses; i++) record.ManualSaveInfo.Add(new ManualACData(Enumerable.Repeat(i % 90, 24).ToArray(), png));
        string folder = Path.Combine(h.DataFolder, "ManualAction");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), JsonRecords.ToBytes(record, bom: true));
    }

    /// <summary>
    /// The main scene started and its store listed, signed in and connected, then home → actions →
    /// posed: the library's entry of the store's only posed action, for the caller to tap.
    /// </summary>
    public static MOrGActionBtnRect LibraryEntryOfTheOnlyAction(AppHarness h) => LibraryEntry(h, null);

    /// <summary>As <see cref="LibraryEntryOfTheOnlyAction(AppHarness)"/>, the entry of that name among the store's posed actions.</summary>
    public static MOrGActionBtnRect LibraryEntry(AppHarness h, string? name)
    {
        h.StartMain();
        h.RunUntil(() => ActionCanvasScript.Instance is { IsListing: false }, 5, "the store's listing");
        h.SignIn();
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToActionButton");
        h.Tap("ManualActionBtn");
        var entries = ActionCanvasScript.Instance!.manualActionBtnList.Select(e => e.GetComponent<MOrGActionBtnRect>()!);
        return name is null ? entries.Single() : entries.Single(e => e.ActionNameText!.Value == name);
    }
}
