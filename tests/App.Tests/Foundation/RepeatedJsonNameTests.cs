/*
 * Feeds each reader a JSON text with a repeated key and checks what the user, the log and the file
 * show afterwards. Readers pairs a label with a whole scenario method, and the single theory just
 * runs it. Scenarios that go through the library write their file before the app starts, then
 * reach the reader by the taps a user would make. Others call the reader directly or script the
 * reply of the fake cloud. Where two values compete, the checks are chosen so that taking either
 * one would show.
 */
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Blocks;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Ui;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Foundation;

/// <summary>
/// Every reader of JSON from outside the app, given a text in which one object names a key twice: none
/// throws, none changes the file, and each takes its path for a broken text, except the block program's
/// reader, which takes the last value and says so.
/// </summary>
public class RepeatedJsonNameTests
{
    /// <summary>
    /// The key is only a label for the test report; a new reader needs a scenario method and an
    /// entry here.
    /// </summary>
    public static TheoryData<string, Action> Readers => new()
    {
        { "settings", Settings },
        { "session", Session },
        { ".mad from the library", ManualAction },
        { ".vad from the library, the editor closed", BlockProgram },
        { ".vid", VoiceAction },
        { "course program", CourseProgram },
        { "web reply", WebReply },
        { "dictation reply", DictationReply },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_repeated_name_takes_the_readers_path_for_a_broken_text(string reader, Action read)
    {
        // The label is not needed to run the case; the discard marks it as used.
        _ = reader;
        read();
    }

    private static void Settings()
    {
        using var h = new AppHarness();
        string path = Path.Combine(h.DataFolder, "settings.json");
        // Both copies say "Chinese", so a reader that took the first or the last would return
        // that. The default region and the log line show that the whole file was turned down.
        File.WriteAllText(path, """{"StartRegion":"Chinese","EnglishBaseUrl":"http://127.0.0.1:1/","StartRegion":"Chinese"}""");
        var settings = AppSettings.Load(path);
        Assert.Equal(new AppSettings().StartRegion, settings.StartRegion);
        Assert.Contains(h.LogLines, l => l.Contains("Settings: the settings file is not a JSON object", StringComparison.Ordinal));
    }

    private static void Session()
    {
        using var h = new AppHarness();
        const string text = """{"SaveAppVersion":"","account":"kim","isRemember":true,"account":"lee"}""";
        File.WriteAllText(AppConfigInfo.SaveFilePath, text);
        Assert.False(AppConfigInfo.GetInfoFromFile());
        // Neither "kim" nor "lee" may be taken: the account stays empty and the full text is kept
        // in the copy with the broken suffix.
        Assert.Equal("", AppConfigInfo.UserInfo.account);
        Assert.Equal(text, File.ReadAllText(AppConfigInfo.SaveFilePath + AppConfigInfo.BrokenSuffix));
    }

    /// <summary>
    /// Writes the file through the start callback so that it is already there when the app builds
    /// its library, then connects the robot and opens the action page. The caller owns the returned
    /// harness and has to dispose it.
    /// </summary>
    private static AppHarness Library(string folder, string file, string text)
    {
        var h = StartWithFiles(h => File.WriteAllText(Path.Combine(Folder(h, folder), file), text));
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        return h;
    }

    private static void TapEntry(AppHarness h, List<Companion.Platform.Scene.Node> entries)
    {
        // Single also proves that the damaged file is still listed, and as the only entry. The
        // time after the tap lets the opening finish before the caller checks it.
        var entry = Assert.Single(entries).GetComponent<MOrGActionBtnRect>()!;
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.Frame();
        h.Advance(0.5);
    }

    private static void ManualAction()
    {
        const string text = """{"CycleIndex":2,"ManualSaveInfo":[{"JointData":[1]}],"CycleIndex":3}""";
        using var h = Library("ManualAction", "Twice.mad", text);
        h.Tap("ManualActionBtn");
        TapEntry(h, Store.manualActionBtnList);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileDamaged"), Toast);
        // No slot may be filled, so the valid part of the file was not loaded before the repeated
        // key was found.
        Assert.DoesNotContain(ManualCanvasMainScripts.Instance!.ManualActionRectList, s => s.IsHaveData);
        Assert.Equal(text, File.ReadAllText(Path.Combine(h.DataFolder, "ManualAction", "Twice.mad")));
    }

    private static void BlockProgram()
    {
        // Named like the auto-save, the file is the one that leaving would write over.
        const string text = """
            {"startBmSaveData":[{"Id":0,"childIds":[1]}],"CommandBmSaveData":[{"Id":1,"MCommandType":6}],
             "CommandBmSaveData":[{"Id":1,"MCommandType":6,"UseTime":true,"MCommandType":7}]}
            """;
        using var h = Library("VisualAction", "AutoSave.vad", text);
        var editor = VisualEditorCanvasControl.Instance!;
        h.Tap("VisualActionBtn");
        TapEntry(h, Store.visualActionBtnList);
        // The checks below wait until the editor has finished entering its mode with the robot.
        h.RunUntil(() => !editor.isInEditorBegin, 3, "the editor-mode handshake");

        Assert.Equal(I18nTextDatas.GetTextStr("VadReadPartly"), Toast);
        // Traces the last value at both levels: the second command list replaces the first, and
        // inside it type 7 replaces 6. The start block's child 1 is then that command, giving
        // S[C7].
        Assert.Equal("S[C7]", BlockTree.Of(BlockManager.Instance!));
        var report = BlockManager.Instance!.LastReadReport!;
        // A repeated key is reported but is no failure: the program opens, and the toast says it
        // was read in part.
        Assert.False(report.Failed);
        Assert.Contains(report.Lines, l => l.Contains("repeated key \"CommandBmSaveData\"", StringComparison.Ordinal));
        // The report names a nested key by its full path with the list index, so the two repeats
        // can be told apart.
        Assert.Contains(report.Lines, l => l.Contains("repeated key \"CommandBmSaveData[0].MCommandType\"", StringComparison.Ordinal));
        Assert.True(h.IsShown("AddButton") && h.IsShown("ExeVisualEditorBtn"), "the side bar and the run button");

        h.Tap("LoadTipPlaneCloseButton");
        h.Advance(1.1); // the palettes built and at home
        // Changes the program so that leaving the editor has something to save. The save goes to
        // "AutoSave(1).vad", and the opened file keeps its text.
        h.DragPoseUnderStart();
        h.Tap("VisualEditorCanvasButton");
        string folder = Path.Combine(h.DataFolder, "VisualAction");
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder, "AutoSave.vad")));
        Assert.True(File.Exists(Path.Combine(folder, "AutoSave(1).vad")));
    }

    private static void VoiceAction()
    {
        const string text = """{"currentData":["前进"],"currentData":["挥手"]}""";
        using var h = StartWithFiles(h => File.WriteAllText(Path.Combine(Vioce(h), "Twice.vid"), text));
        VoiceSteps.OpenVoice(h);
        h.Tap("VioceCanvasReturnBtn");
        string path = ActionCanvasScript.viocePath + "Twice.vid";
        // Loads by path into the voice screen that was opened and left just above, instead of
        // tapping an entry in the library.
        VoiceSteps.Voice.OpenAndLoad(path);
        Assert.Equal(I18nTextDatas.GetTextStr("ActionFileDamaged"), Toast);
        // Neither phrase may be in the list, so not even the first value read was kept.
        Assert.Empty(VoiceSteps.Voice.currentDataList);
        Assert.Equal(text, File.ReadAllText(path));
    }

    private static void CourseProgram()
    {
        using var h = new AppHarness();
        // A lesson's reference or saved work, as the service hands it over.
        Assert.Null(BlockProgramMatch.Read("""{"startBmSaveData":[{"Id":0,"childIds":[1]}],"startBmSaveData":[{"Id":0}]}""", "reference"));
        // The second argument, "reference", is the name the log line uses for the program that
        // failed.
        Assert.Contains(h.LogLines, l => l.Contains("the reference program does not parse", StringComparison.Ordinal));
    }

    private static void WebReply()
    {
        using var h = new AppHarness();
        const string path = "web/AndroidVersion";
        // The first code is 0 and the second 207, so a reader taking either value would hand over
        // a result instead of null.
        h.Cloud.Script(path).ReplyJsonText("""{"code":0,"msg":"","code":207}""");
        bool done = false;
        ResultInfo? result = null;
        // The request is a routine that advances with the loop. The callback sets done as well as
        // result, because a null result alone could not be told from a reply that has not come.
        h.Loop.Routines.Start(HalvexClientNetBase.ConnectAndWait(h.Cloud.Url(path), null, r => { result = r; done = true; }));
        h.RunUntil(() => done, 5, "the reply");
        Assert.Null(result);
        // One request only: the broken reply is not asked for again.
        Assert.Single(h.Cloud.RequestsTo(path));
    }

    private static void DictationReply()
    {
        using var h = VoiceSteps.OpenVoice();
        // The first "ws" holds a word and the second is empty. Taking the first would give a
        // phrase and taking the last an empty one; the failure toast is expected instead.
        h.Cloud.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[{"cw":[{"w":"前进"}]}],"ws":[]}}}""");
        VoiceSteps.Hold(h, 1);
        // After the failure nothing may be left running: the socket is no longer in progress and
        // the waiting panel is gone.
        Assert.False(WebSocket.InProgress);
        Assert.False(h.IsShown("WaitingPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("DictationFailed"), Toast);
    }
}
