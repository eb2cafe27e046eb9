using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Robot;

namespace Companion.App.Tests.Community;

/// <summary>
/// One of the two screens that film a take, as a user drives it: the remote control's camera, or the
/// action video pop-up over the manual editor. The tests of a take's finish run on both by name.
/// </summary>
internal abstract class RecordingScreen(AppHarness h)
{
    public const string RemoteControl = "remote control";
    public const string ActionVideo = "action video";

    protected AppHarness H { get; } = h;

    /// <summary>Each screen by name with each of the values, for a theory: the remote control's cases first.</summary>
    public static TheoryData<string, string> OnEach(params string[] values)
    {
        var cases = new TheoryData<string, string>();
        foreach (var screen in new[] { RemoteControl, ActionVideo })
            foreach (var value in values) cases.Add(screen, value);
        return cases;
    }

    public static RecordingScreen Named(string name, AppHarness h) => name switch
    {
        RemoteControl => new RemoteControlRecording(h),
        ActionVideo => new ActionVideoRecording(h),
        _ => throw new ArgumentException($"No screen that records is called \"{name}\".", nameof(name)),
    };

    /// <summary>From the app's start to the screen, its camera running.</summary>
    public abstract void Open();

    /// <summary>The user goes away from the screen and comes back, its camera running again.</summary>
    public abstract void LeaveAndComeBack();

    /// <summary>The screen's camera opened again for another take, after the done panel or the way out closed it.</summary>
    public abstract void OpenCameraAgain();

    /// <summary>The camera runs and the screen is ready for a take.</summary>
    public abstract bool CameraReady { get; }

    public abstract bool Recording { get; }

    /// <summary>The take the screen holds, "" when none.</summary>
    public abstract string TakePath { get; }

    /// <summary>What shows once a take is finished: the remote control's done panel, the pop-up's "Use it".</summary>
    public abstract string DonePanel { get; }

    /// <summary>The button that leaves the camera.</summary>
    public abstract string WayOut { get; }

    /// <summary>Record, a second of it, stop: the take goes to its finish at the end of the frame.</summary>
    public void RecordASecond()
    {
        H.Tap("RecordButton");
        H.Advance(1);
        H.Tap("RecordButton");
    }

    /// <summary>The camera opened, a second's take filmed, and the take offered.</summary>
    public void FilmATake()
    {
        OpenCameraAgain();
        RecordASecond();
        H.RunUntil(() => TakePath.Length > 0, 2, "the take offered");
    }

    /// <summary>A second's take, stopped: its writer, the last of <paramref name="writers"/>, is finishing its file when this returns.</summary>
    public void RecordATakeIntoItsFinish(List<FakeMp4Writer> writers)
    {
        RecordASecond();
        H.Frame();
        Assert.True(writers[^1].Finished, "the take handed to its finish");
    }

    /// <summary>"Use it", then "Done": the done panel closed, the take not uploaded.</summary>
    public void KeepAndCloseDone()
    {
        H.Tap("RecordConfirmButton");
        H.Tap("RecordDoneConfirmButton");
    }
}

/// <summary>Home → remote control → the camera's button; leaving is the screen's way home.</summary>
internal sealed class RemoteControlRecording(AppHarness h) : RecordingScreen(h)
{
    public static ControlCanvasScript Control => ControlCanvasScript.Instance!;

    public override void Open()
    {
        H.ConnectRobot().Advance(0.6);
        H.Tap("ToBTControlButton");
        OpenCameraAgain();
    }

    public override void LeaveAndComeBack()
    {
        H.Tap("ControlCanvasReturnBtn");
        H.Tap("ToBTControlButton");
        OpenCameraAgain();
    }

    public override void OpenCameraAgain()
    {
        H.Tap("OpenRecordButton");
        H.RunUntil(() => CameraReady, 2, "the camera running");
    }

    public override bool CameraReady => H.IsShown("RecordButton");
    public override bool Recording => Control.inRecording;
    public override string TakePath => Control.RecordVideoPath;
    public override string DonePanel => "RecordDoneTip";
    public override string WayOut => "OpenRecordButton";
}

/// <summary>Signed in, the robot linked, home → programming → posing → the editor → record a video; leaving is the app going to the background and back.</summary>
internal sealed class ActionVideoRecording(AppHarness h) : RecordingScreen(h)
{
    /// <summary>The open pop-up (its template, kept inactive, is passed over).</summary>
    public RecordActionVideoPlaneScript Plane =>
        H.Loop.Scenes.Loaded.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<RecordActionVideoPlaneScript>()).FirstOrDefault(p => p is not null)
        ?? throw new Xunit.Sdk.XunitException("The action video pop-up is not open.");

    public override void Open()
    {
        H.SignIn();
        H.ConnectRobot().Advance(0.6);
        H.Tap("ToProgrammingButton");
        H.Tap("ToManualProgrammingButton");
        H.Tap("ToManualEditor");
        H.RunUntil(() => !ManualCanvasMainScripts.Instance!.isInEditorBegin, 5, "the editor-mode answer");
        OpenCameraAgain();
    }

    public override void LeaveAndComeBack()
    {
        H.Loop.SetPause(true);
        H.Loop.SetPause(false);
        H.RunUntil(() => CameraReady, 2, "the camera running again");
    }

    public override void OpenCameraAgain()
    {
        H.Tap("ToRecordingButton");
        H.RunUntil(() => CameraReady, 2, "the camera running");
    }

    public override bool CameraReady => Plane.CameraRunning;
    public override bool Recording => Plane.inRecording;
    public override string TakePath => Plane.RecordVideoPath;
    public override string DonePanel => "RecordConfirmButton";
    public override string WayOut => "RecordReturnButton";
}
