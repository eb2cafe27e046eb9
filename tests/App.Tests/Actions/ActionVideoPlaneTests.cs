using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class ActionVideoPlaneTests
{
    private static RecordActionVideoPlaneScript? Plane =>
        ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<RecordActionVideoPlaneScript>();

    private static AppHarness Start(bool connect = false, params string[] robotActions)
    {
        var h = new AppHarness();
        h.SignIn();
        if (robotActions.Length > 0) h.Robot.UserActionNames = [.. robotActions];
        h.StartMain();
        h.RunUntil(() => !Store.IsListing, 5, "the store's listing");
        if (connect) h.ConnectRobot().Advance(0.6);
        return h;
    }

    private static RecordActionVideoPlaneScript Open(AppHarness h, RecordPlaneOpenType type, string? path = null,
        Action<string>? result = null, Action? run = null, Action? stop = null)
    {
        ViewToolsCanvasScript.Instance!.OpenAndRecord(type, result, run, stop, path);
        h.Frame();
        return Plane ?? throw new Xunit.Sdk.XunitException("no pop-up opened");
    }

    /// <summary>The shipped logo video copied out as a finished take.</summary>
    private static string Take(AppHarness h, string name = "take.mp4")
    {
        string folder = Path.Combine(h.DataFolder, "takes");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, AppContent.ReadBytes("Video/Logo.mp4")!);
        return path;
    }

    /// <summary>The recorder's callbacks as a camera would drive them: running, recording, done.</summary>
    private static void Film(AppHarness h, RecordActionVideoPlaneScript plane, string path)
    {
        plane.WCTResult(new Texture2D(16, 9));
        h.Frame();
        h.Tap("RecordButton");
        Assert.True(plane.inRecording);
        Assert.False(h.IsShown("RecordReturnButton"));
        plane.Pressed(0.5f, 15f);
        Assert.Equal(0.5f, plane.PressedImg!.FillAmount);
        plane.RecordDone(path, null);
        h.Frame();
    }

    [Fact]
    public void Robot_actions_list_in_one_column_and_closing_during_a_play_stops_it_once()
    {
        using var h = Start(connect: true, "A", "B", "C", "D", "E");
        h.Robot.ActionSeconds["C"] = 100;
        int stops = 0;
        var plane = Open(h, RecordPlaneOpenType.RobotAction, stop: () => stops++);
        h.RunUntil(() => plane.RobotActionInRecordList.Count == 5, 1, "five items");
        h.Frame();
        Assert.Equal([-120f, -360f, -600f, -840f, -1080f], plane.RobotActionInRecordList.Select(i => i.Node.Rect.LocalPosition.Y));
        Assert.All(plane.RobotActionInRecordList, i => Assert.Equal(180f, i.Node.Rect.LocalPosition.X));
        Assert.Equal(1200f, plane.RobotActionRect!.Content!.SizeDelta.Y);
        Assert.Contains(h.LogLines, l => l.Contains("创建个数:5"));
        Assert.False(h.IsShown("EditorActionShowPlane"));

        Assert.True(UiQuery.TryTap(plane.RobotActionInRecordList[2].Node, out var why), why);
        h.Advance(0.2);
        Assert.Equal("C"u8.ToArray(), h.Robot.ReceivedOf(RobotWire.InstructMoves).Last().Payload);
        Assert.Same(plane.RobotActionInRecordList[2], RobotActionBtnRect.LastClick);

        h.Tap("RecordReturnButton");
        h.Advance(0.2);
        Assert.Null(Plane);
        Assert.Equal(1, h.Robot.CountOf(RobotWire.StopMove));
        Assert.Equal(1, stops);
        Assert.Null(RobotActionBtnRect.LastClick);
    }

    [Theory]
    [InlineData(RecordPlaneOpenType.ManualAction, "", "ManualProgramming", true)]
    [InlineData(RecordPlaneOpenType.ManualAction, "/data/ManualAction/wave.mad", "=wave", true)]
    [InlineData(RecordPlaneOpenType.VisualAction, "", "VisualProgramming", true)]
    [InlineData(RecordPlaneOpenType.VisualAction, "/data/VisualAction/Patrol.vad", "=Patrol", true)]
    [InlineData(RecordPlaneOpenType.ManualCourse, "Posing 3: wave.mad", "=Posing 3: wave.mad", true)]
    [InlineData(RecordPlaneOpenType.VoiceAction, "Voice 1", "", false)]
    [InlineData(RecordPlaneOpenType.None, null, "", false)]
    public void The_caption_is_the_files_name_the_kinds_text_or_the_lesson_name(RecordPlaneOpenType type, string? path, string caption, bool editor)
    {
        using var h = Start();
        var plane = Open(h, type, path);
        Assert.Equal(editor, h.IsShown("EditorActionShowPlane"));
        Assert.False(h.IsShown("RobotActionRect"));
        if (editor)
            Assert.Equal(caption.StartsWith('=') ? caption[1..] : I18nTextDatas.GetTextStr(caption), plane.EditorNameText!.Value);
    }

    /// <summary>
    /// The pop-up is as wide as what it shows: with a list or an editor panel at the left the preview
    /// stands at the right; with neither (the voice lesson's homework, the upload form) the panel holds
    /// the preview and its margins only, the preview and the record button in its middle.
    /// </summary>
    [Theory]
    [InlineData(RecordPlaneOpenType.VoiceAction, false)]
    [InlineData(RecordPlaneOpenType.None, false)]
    [InlineData(RecordPlaneOpenType.ManualAction, true)]
    [InlineData(RecordPlaneOpenType.RobotAction, true)]
    public void The_pop_up_is_laid_out_for_what_it_shows(RecordPlaneOpenType type, bool leftPanel)
    {
        using var h = Start(connect: type == RecordPlaneOpenType.RobotAction, "wave");
        var plane = Open(h, type);
        plane.WCTResult(new Texture2D(16, 9));
        h.Frame();
        var panel = plane.Node.Find("RecordActionVideoPlanePanel")!.Rect;
        float scale = panel.ScreenRect.Width / panel.SizeDelta.X;
        var frame = plane.Node.FindDeep("ShowRecordFrame")!.Rect.ScreenRect;
        var record = plane.Node.FindDeep("RecordButton")!.Rect.ScreenRect;
        Assert.Equal(frame.Center.X, record.Center.X, 1);
        if (leftPanel) Assert.True(frame.Center.X > panel.ScreenRect.Center.X + 100 * scale, "the preview stands beside the left panel");
        else
        {
            Assert.Equal(panel.ScreenRect.Center.X, frame.Center.X, 1);
            Assert.InRange((frame.XMin - panel.ScreenRect.XMin) / scale, 16, 48);
        }
        Assert.Empty(LayoutCheck.Faults(plane.Node));
    }

    [Fact]
    public void Without_a_camera_record_does_nothing_and_return_closes()
    {
        using var h = Start();
        h.Camera.Devices.Clear();
        var plane = Open(h, RecordPlaneOpenType.ManualAction, "");
        h.Advance(0.5);
        Assert.False(plane.CameraRunning);
        Assert.False(h.IsShown("RecordButton"));
        Assert.StartsWith("hidden", UiQuery.WhyNotTappable("RecordButton"));
        Assert.False(plane.inRecording);
        h.Tap("RecordReturnButton");
        h.Frame();
        Assert.Null(Plane);
    }

    [Theory]
    [InlineData(RecordPlaneOpenType.ManualAction, "keep")]
    [InlineData(RecordPlaneOpenType.ManualAction, "discard")]
    [InlineData(RecordPlaneOpenType.None, "keep")]
    public void A_take_is_kept_for_the_done_panel_discarded_for_a_new_one_or_handed_to_the_upload_form(RecordPlaneOpenType type, string choice)
    {
        using var h = Start();
        var results = new List<string>();
        var plane = Open(h, type, "", results.Add);
        string take = Take(h);
        Film(h, plane, take);
        Assert.Equal(take, plane.RecordVideoPath);
        Assert.True(h.IsShown("RecordConfirmButton") && h.IsShown("RecordCancelButton") && h.IsShown("RecordReturnButton"));
        Assert.False(h.IsShown("RecordButton"));
        h.RunUntil(() => File.Exists(h.Gallery.PathOf("Halvex", "take.mp4")), 1, "the take in the gallery");

        if (choice == "discard")
        {
            h.Tap("RecordCancelButton");
            Assert.Equal("", plane.RecordVideoPath);
            h.RunUntil(() => plane.CameraRunning, 2, "the camera running again for a new take");
            Assert.True(File.Exists(h.Gallery.PathOf("Halvex", "take.mp4")));
            return;
        }
        h.Tap("RecordConfirmButton");
        if (type == RecordPlaneOpenType.None)
        {
            Assert.Null(Plane);
            Assert.Equal(take, UpLoadVideoCanvasScript.Instance!.VideoPath);
        }
        else Assert.True(h.IsShown("RecordDoneTipPlane"));
        Assert.Empty(results);
    }

    /// <summary>
    /// A take discarded while the camera cannot be had again: its keep and discard buttons go with it
    /// (nothing is left lit that does nothing), the way back stays, and record shows once the camera runs.
    /// </summary>
    [Fact]
    public void A_take_discarded_takes_its_keep_and_discard_buttons_with_it_while_the_camera_opens_again()
    {
        using var h = Start();
        var plane = Open(h, RecordPlaneOpenType.ManualAction, "");
        string take = Take(h);
        Film(h, plane, take);
        h.Camera.Devices.Clear();
        h.Tap("RecordCancelButton");
        h.Advance(1);
        Assert.False(plane.CameraRunning);
        Assert.False(h.IsShown("RecordCancelButton") || h.IsShown("RecordConfirmButton") || h.IsShown("RecordButton"));
        Assert.True(h.IsShown("RecordReturnButton"));
        h.Tap("RecordReturnButton");
        h.Frame();
        Assert.Null(Plane);
    }

    [Theory]
    [InlineData("ToUploadVantrelHubButton", 1)]
    [InlineData("RecordDoneConfirmButton", 0)]
    public void Only_the_done_panels_upload_button_hands_the_take_back_and_once(string button, int calls)
    {
        using var h = Start();
        var results = new List<string>();
        var plane = Open(h, RecordPlaneOpenType.VisualAction, "", results.Add);
        string take = Take(h);
        Film(h, plane, take);
        h.Tap("RecordConfirmButton");
        h.Tap(button);
        h.Frame();
        Assert.Null(Plane);
        Assert.Equal(Enumerable.Repeat(take, calls), results);
    }

    [Fact]
    public void The_library_hands_a_robot_action_take_to_the_upload_form()
    {
        using var h = Start(connect: true);
        h.Tap("ToActionButton");
        h.Tap("ToRecordBtn");
        h.Frame();
        string take = Take(h);
        Film(h, Plane!, take);
        h.Tap("RecordConfirmButton");
        h.Tap("ToUploadVantrelHubButton");
        Assert.Equal(take, UpLoadVideoCanvasScript.Instance!.VideoPath);
        Assert.True(UpLoadVideoCanvasScript.Instance.mCanvas!.Enabled);
    }

    [Fact]
    public void A_finished_take_whose_file_is_gone_is_offered_but_not_saved_to_the_gallery()
    {
        using var h = Start();
        var plane = Open(h, RecordPlaneOpenType.ManualAction, "");
        Film(h, plane, Path.Combine(h.DataFolder, "gone.mp4"));
        h.Advance(0.2);
        Assert.Equal(Path.Combine(h.DataFolder, "gone.mp4"), plane.RecordVideoPath);
        Assert.False(File.Exists(h.Gallery.PathOf("Halvex", "gone.mp4")));
    }

    [Theory]
    [InlineData(RecordPlaneOpenType.ManualAction, 1, 0)]
    [InlineData(RecordPlaneOpenType.VisualAction, 1, 0)]
    [InlineData(RecordPlaneOpenType.ManualCourse, 1, 0)]
    // A voice action's pop-up shows no editor panel, so no play button: the voice lesson gives it nothing to run.
    [InlineData(RecordPlaneOpenType.VoiceAction, 0, 0)]
    public void The_play_button_runs_the_opener_while_it_is_not_running(RecordPlaneOpenType type, int runs, int stops)
    {
        using var h = Start();
        int ran = 0, stopped = 0;
        var plane = Open(h, type, "", run: () => ran++, stop: () => stopped++);
        if (runs > 0) h.Tap("PlayEditorButton");
        else Assert.StartsWith("hidden", UiQuery.WhyNotTappable("PlayEditorButton"));
        Assert.Equal((runs, stops), (ran, stopped));
        h.Tap("RecordReturnButton");
        Assert.Equal(stops + 1, stopped); // the stop action once more on close
    }

    [Fact]
    public void Pausing_the_app_abandons_the_take_and_resuming_prepares_a_new_one()
    {
        using var h = Start();
        var plane = Open(h, RecordPlaneOpenType.ManualAction, "");
        plane.WCTResult(new Texture2D(16, 9));
        h.Tap("RecordButton");
        h.Loop.SetPause(true);
        Assert.False(plane.inRecording);
        Assert.Contains(h.LogLines, l => l.Contains("进入后台"));
        h.Loop.SetPause(false);
        Assert.Contains(h.LogLines, l => l.Contains("进入前台"));
        Assert.Equal(("", false), (plane.RecordVideoPath, plane.CameraRunning));
        plane.WCTResult(new Texture2D(16, 9));
        Assert.True(plane.CameraRunning);
        Assert.Equal(0f, plane.PressedImg!.FillAmount);
    }
}
