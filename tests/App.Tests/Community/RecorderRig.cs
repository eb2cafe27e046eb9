using Companion.App.Tests.Harness;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Community;

/// <summary>
/// The recorder on its own, as the screens that film call it: the main scene with takes written into
/// fakes, the camera started and its preview delivered (unless told not to), and what the recorder
/// reported, in order: "done" for the take's callback, "end" for its last-frame event.
/// </summary>
internal sealed class RecorderRig : IDisposable
{
    public readonly AppHarness H;
    public readonly List<FakeMp4Writer> Writers;
    public readonly List<string> Events = new();
    public readonly List<(float Ratio, float Seconds)> Progress = new();
    public string? PathDone;
    public Texture2D? LastFrame;
    public Texture2D? EndEvent;
    public Texture2D? Preview;

    public RecorderRig(bool init = true)
    {
        H = new AppHarness();
        Writers = FakeMp4Writer.Install(H);
        H.StartMain();
        VideoRecoderManager.OnRecordEndTexture += OnEnd;
        if (init) Init();
    }

    public VideoRecoderManager Recorder => VideoRecoderManager.Instance!;
    public FakeMp4Writer Writer => Writers[^1];

    /// <summary>Opens the camera and the microphone and waits for the preview.</summary>
    public void Init()
    {
        Preview = null;
        Recorder.RecordInit(t => Preview = t);
        H.RunUntil(() => Preview is not null, 2, "the camera's preview");
    }

    /// <summary>A preview view on the recorder's node, started, as a filming screen has one.</summary>
    public (Node Node, RawImage Image, RecordPreviewView View) AddPreview()
    {
        var node = new Node("TestPreview", Recorder.Node);
        var image = node.AddComponent<RawImage>();
        var view = node.AddComponent<RecordPreviewView>();
        H.Frame();
        return (node, image, view);
    }

    public void Start() => Recorder.StartRecodering((p, t) =>
    {
        Events.Add("done");
        PathDone = p;
        LastFrame = t;
    }, (r, s) => Progress.Add((r, s)));

    /// <summary>A take of that many seconds of the clock, stopped, and its file reported.</summary>
    public void RecordFor(double seconds)
    {
        Start();
        H.Advance(seconds);
        StopAndWaitForFile();
    }

    /// <summary>Stops the take and runs until its file is reported.</summary>
    public void StopAndWaitForFile()
    {
        Recorder.StopRecodering();
        H.RunUntil(() => PathDone is not null, 2, "the file");
    }

    private void OnEnd(Texture2D t)
    {
        Events.Add("end");
        EndEvent = t;
    }

    public void Dispose()
    {
        VideoRecoderManager.OnRecordEndTexture -= OnEnd;
        H.Dispose();
    }
}
