using Companion.Actions;
using Companion.App.Tests.Blocks;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using Companion.RobotLink;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

/// <summary>
/// The screens that offer the action video pop-up, each reached as a user reaches it, and the pop-up
/// opened with its record button: the library's robot actions, the posing and block editors (a new
/// action, or one opened from its file), the posing and voice lessons' homework, and the upload form's
/// camera; a take filmed there as a user films it.
/// </summary>
internal static class ActionVideoSteps
{
    public const string RobotActions = "the library's robot actions";
    public const string NewPosing = "a new posing action";
    public const string SavedPosing = "the posing action wave";
    public const string NewBlocks = "a new block program";
    public const string SavedBlocks = "the block program Patrol";
    public const string PosingLesson = "the posing lesson's homework";
    public const string VoiceLesson = "the voice lesson's homework";
    public const string UploadForm = "the upload form's camera";

    public static RecordActionVideoPlaneScript? Plane =>
        ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<RecordActionVideoPlaneScript>();

    /// <summary>A harness whose takes go to <paramref name="writers"/>, on the screen named, with the pop-up opened by its record button.</summary>
    public static (AppHarness H, RecordActionVideoPlaneScript Plane) OpenFrom(string screen, List<FakeMp4Writer> writers,
        Action<AppHarness>? before = null, params string[] robotActions)
    {
        var h = ToScreen(screen, writers, before, robotActions);
        return (h, OpenPopUp(h, screen));
    }

    /// <summary>A harness whose takes go to <paramref name="writers"/>, on the screen named; <paramref name="before"/> runs on the new harness first.</summary>
    public static AppHarness ToScreen(string screen, List<FakeMp4Writer> writers, Action<AppHarness>? before = null, params string[] robotActions)
    {
        void Ready(AppHarness h)
        {
            FakeMp4Writer.Install(h, into: writers);
            before?.Invoke(h);
        }
        return screen switch
        {
            RobotActions => Library(Ready, robotActions),
            NewPosing => ManualEditorSteps.OpenEditor(Ready),
            SavedPosing => SavedPosingAction(Ready),
            NewBlocks => new EditorFixture(Ready).H,
            SavedBlocks => SavedBlockProgram(Ready),
            PosingLesson => PosingHomework(Ready),
            VoiceLesson => VoiceHomework(Ready),
            UploadForm => FormsChoice(Ready),
            _ => throw new ArgumentException($"No screen called \"{screen}\" records.", nameof(screen)),
        };
    }

    /// <summary>The screen's record button: the pop-up it opens.</summary>
    public static RecordActionVideoPlaneScript OpenPopUp(AppHarness h, string screen)
    {
        h.Tap(screen switch
        {
            NewPosing or SavedPosing or NewBlocks or SavedBlocks => "ToRecordingButton",
            UploadForm => "SelectVideoFromCamera",
            _ => "ToRecordBtn",
        });
        h.Frame();
        return Plane ?? throw new Xunit.Sdk.XunitException($"The record button of {screen} opened no pop-up.");
    }

    /// <summary>Signed in, the robot connected with those actions of its own, home → actions.</summary>
    public static AppHarness Library(Action<AppHarness> ready, string[] robotActions)
    {
        var h = new AppHarness();
        ready(h);
        h.SignIn();
        if (robotActions.Length > 0) h.Robot.UserActionNames = [.. robotActions];
        h.StartMain();
        h.RunUntil(() => !Store.IsListing, 5, "the store's listing");
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        return h;
    }

    /// <summary>The posed action "wave" opened in the editor from its library entry.</summary>
    public static AppHarness SavedPosingAction(Action<AppHarness> ready)
    {
        var h = new AppHarness();
        ready(h);
        ManualEditorSteps.StoreLargeAction(h, "wave.mad", 2);
        var entry = ManualEditorSteps.LibraryEntry(h, "wave");
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => ManualCanvasMainScripts.Instance is { isInEditorBegin: false } e && e.currentSaveFilePath.EndsWith("wave.mad", StringComparison.Ordinal), 5, "the action in the editor");
        return h;
    }

    /// <summary>The block editor, and in it the program "Patrol" opened from its file.</summary>
    public static AppHarness SavedBlockProgram(Action<AppHarness> ready)
    {
        var program = new Prog();
        program.Action(joints: [(Companion.RobotLink.RobotJointName.LeftHip, 4)]);
        var f = new EditorFixture(h =>
        {
            ready(h);
            File.WriteAllText(Path.Combine(Visual(h), "Patrol.vad"), JsonRecords.ToText(program.D));
        });
        f.Load("Patrol");
        return f.H;
    }

    /// <summary>A finished posing course opened again and its work played: its done panel offers the homework's recording.</summary>
    public static AppHarness PosingHomework(Action<AppHarness> ready)
    {
        var (h, course) = PosingSteps.WithCourse(ready, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(4)));
        CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
        PosingSteps.Open(h, course, isDone: true);
        h.Tap(PosingSteps.PlayButton);
        h.RunUntil(() => !PosingSteps.Screen.IsRunning, 20, "the playback");
        h.Advance(0.5);
        return h;
    }

    /// <summary>Home → courses → the voice course, each of its videos watched to the end: its done panel offers the homework's recording.</summary>
    public static AppHarness VoiceHomework(Action<AppHarness> ready)
    {
        var h = new AppHarness();
        ready(h);
        var user = CourseSteps.Pupil(h, seed: false);
        CourseSteps.SeedCourses(h, user);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int voice = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "1");
        CourseSteps.TapNode(h, catalogue.CourseRectList[voice]);
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
        h.Frame();
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        return h;
    }

    /// <summary>Signed in, home → the community feed → its upload button, and the form's choice of where the video comes from.</summary>
    public static AppHarness FormsChoice(Action<AppHarness> ready)
    {
        var h = new AppHarness();
        ready(h);
        FeedSteps.Start(into: h);
        FeedSteps.OpenFromHome(h);
        h.Tap("ToUploadVideoButton");
        h.Tap("OpenChooseVideoPlaneBtn");
        return h;
    }

    /// <summary>Record, a second of it with the ring filling, stop: the take's file, once the pop-up offers it.</summary>
    public static string Film(AppHarness h, RecordActionVideoPlaneScript plane, List<FakeMp4Writer> writers)
    {
        h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
        h.Tap("RecordButton");
        Assert.True(plane.inRecording);
        Assert.False(h.IsShown("RecordReturnButton"));
        h.Advance(1);
        Assert.InRange(plane.PressedImg!.FillAmount, 0.01f, 0.99f);
        h.Tap("RecordButton");
        h.RunUntil(() => plane.RecordVideoPath.Length > 0, 2, "the take offered");
        Assert.Equal(writers[^1].Path, plane.RecordVideoPath);
        return plane.RecordVideoPath;
    }

    public static bool FormShown(AppHarness h) => h.IsShown("PostButton");

    /// <summary>Something for each screen's play button to play: a pose in the posing editor's first slot, a pose under the block program's start.</summary>
    public static void GiveItAPlay(AppHarness h, string screen)
    {
        if (screen == NewPosing) ManualEditorSteps.Capture(h, 0, (12, 130));
        if (screen == NewBlocks) h.DragPoseUnderStart();
    }

    public static bool Running(string screen) => screen switch
    {
        NewPosing => ManualCanvasMainScripts.Instance!.IsRunning,
        NewBlocks => VisualEditorCanvasControl.Instance!.IsRunning,
        PosingLesson => PosingSteps.Screen.IsRunning,
        _ => false,
    };
}
