using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The pop-up that films the robot performing an action: the camera preview, the robot's actions
/// or the opener's play button, a take of up to 30 s kept or discarded, then either handed back to
/// the opener for upload or only kept in the gallery. The recorder does the filming.
/// </summary>
public partial class RecordActionVideoPlaneScript : PlaneBehaviour
{
    public RawImage? ShowRecordImg;
    public Image? PressedImg;
    public Node? ReacrdBtn;
    public Node? ReacrdConfirmBtn;
    public Node? ReacrdCancelBtn;
    public Node? ReacrdReturnBtn;
    public Text? EditorNameText;
    public ScrollRect? RobotActionRect;
    public Node? RobotActionPre;
    public Vector2 OneVideoRectMinSize = new(350, 240);
    public Node? EditorActionShowPlane;
    public Node? RecordDoneTipPlane;
    public Action? RunningEditorEvent;
    public Action? StopEditorEvent;
    public Action<string>? ResultEvent;
    public List<RobotActionBtnRect> RobotActionInRecordList = new();
    public RecordPlaneOpenType CurrentOpenType;
    public bool inRecording;
    /// <summary>The take kept or discarded here; its file stays in the data folder while the pop-up holds it.</summary>
    public string RecordVideoPath
    {
        get => _recordVideoPath;
        set => _recordVideoPath = RecordAlbum.Hold(this, value);
    }

    private string _recordVideoPath = "";

    /// <summary>The recorder reported the camera running for the current take.</summary>
    public bool CameraRunning { get; private set; }

    private Routine? _listing;

    public void Open(RecordPlaneOpenType type, Action<string>? ResultVideoPath, Action? RunningEditor, Action? StopEditor, string? actionSavepathOrCourseName)
    {
        RecordDoneTipPlane?.SetActive(false);
        CurrentOpenType = type;
        ResultEvent = ResultVideoPath;
        RunningEditorEvent = RunningEditor;
        StopEditorEvent = StopEditor;
        string path = actionSavepathOrCourseName ?? "";
        switch (type)
        {
            case RecordPlaneOpenType.RobotAction:
                ShowPanels(list: true, editor: false);
                foreach (var item in RobotActionInRecordList) Node.Destroy(item.Node);
                RobotActionInRecordList.Clear();
                if (_listing is not null) StopRoutine(_listing);
                _listing = StartRoutine(CreatRobotActionList());
                break;
            case RecordPlaneOpenType.ManualAction:
                ShowPanels(list: false, editor: true);
                SetCaption(path.Length == 0 ? I18nTextDatas.GetTextStr("ManualProgramming") : ActionFileNames.NameOf(path));
                break;
            case RecordPlaneOpenType.VisualAction:
                ShowPanels(list: false, editor: true);
                SetCaption(path.Length == 0 ? I18nTextDatas.GetTextStr("VisualProgramming") : ActionFileNames.NameOf(path));
                break;
            case RecordPlaneOpenType.ManualCourse:
                ShowPanels(list: false, editor: true);
                SetCaption(path);
                break;
            default:
                ShowPanels(list: false, editor: false);
                break;
        }
        RecordInit();
        Localise();
    }

    private void ShowPanels(bool list, bool editor)
    {
        RobotActionRect?.Node.SetActive(list);
        EditorActionShowPlane?.SetActive(editor);
        FitWidth(list || editor);
    }

    private void SetCaption(string caption)
    {
        if (EditorNameText is not null) EditorNameText.Value = caption;
    }

    /// <summary>Prepares a new take: nothing recorded, and the camera asked to start; record shows once it runs, as it would do nothing before.</summary>
    public void RecordInit()
    {
        inRecording = false;
        RecordVideoPath = "";
        CameraRunning = false;
        ReacrdBtn?.SetActive(false);
        SetRing(0);
        if (VideoRecoderManager.Instance is { } recorder) recorder.RecordInit(WCTResult);
        else Log.Warning("Action video: there is no recorder in this scene.");
    }

    /// <summary>
    /// A take discarded or lost: its keep and discard buttons go, the way back stays, and the camera opens
    /// for another (record shows once it runs, however long the camera takes to be had again).
    /// </summary>
    private void OpenCameraAgain()
    {
        ReacrdReturnBtn?.SetActive(true);
        ReacrdConfirmBtn?.SetActive(false);
        ReacrdCancelBtn?.SetActive(false);
        RecordInit();
    }

    /// <summary>The recorder's camera runs: ready for a take.</summary>
    public void WCTResult(Texture2D picture)
    {
        CameraRunning = true;
        if (ShowRecordImg is not null) ShowRecordImg.Color = Color.White;
        SetRing(0);
        ReacrdBtn?.SetActive(true);
        ReacrdReturnBtn?.SetActive(true);
        ReacrdConfirmBtn?.SetActive(false);
        ReacrdCancelBtn?.SetActive(false);
    }

    /// <summary>The recorder's progress: the fraction of the longest take.</summary>
    public void Pressed(float pressed, float seconds) => SetRing(pressed);

    /// <summary>
    /// The recorder finished the take: keep or discard it; the file also goes to the gallery, whose album
    /// and name are shown. For a take without a file (the recorder tells the user what became of it), the
    /// camera opens for another.
    /// </summary>
    public void RecordDone(string path, Texture2D? endTexture)
    {
        if (string.IsNullOrEmpty(path))
        {
            OpenCameraAgain();
            return;
        }
        RecordVideoPath = path ?? "";
        inRecording = false;
        ReacrdBtn?.SetActive(false);
        ReacrdConfirmBtn?.SetActive(true);
        ReacrdCancelBtn?.SetActive(true);
        ReacrdReturnBtn?.SetActive(true);
        RecordAlbum.Keep(RecordVideoPath);
    }

    private void SetRing(float fill)
    {
        if (PressedImg is not null) PressedImg.FillAmount = fill;
    }

    /// <summary>The robot's actions, one item per frame, laid out as a single column.</summary>
    private IEnumerator CreatRobotActionList()
    {
        yield return null;
        var content = RobotActionRect?.Content;
        if (content is null || RobotActionPre is null) yield break;
        foreach (var name in AppConfigInfo.UserActionNames.ToList())
        {
            var node = Node.Instantiate(RobotActionPre, content.Node);
            node.SetActive(true);
            var item = node.GetComponent<RobotActionBtnRect>()!;
            item.AddClickListener(() => PlayRobotAction(item));
            item.SetValue(name);
            RobotActionInRecordList.Add(item);
            yield return null;
        }
        int count = RobotActionInRecordList.Count;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "创建个数:{0}", count));
        float step = OneVideoRectMinSize.Y;
        content.SizeDelta = new Vector2(content.SizeDelta.X, step * count);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < count; i++)
            RobotActionInRecordList[i].Node.Rect.LocalPosition = new Vector2(180, -step * (i + 0.5f));
        _listing = null;
    }

    private static void PlayRobotAction(RobotActionBtnRect item)
    {
        if (ActionCanvasScript.Instance is { } library) library.RobotActionClick(item);
        else Log.Warning("Action video: no action library to play the robot's actions.");
    }

    protected override void OnButton(Button button)
    {
        switch (button.Node.Name)
        {
            case "RecordButton": RecordBtnClick(); break;
            case "RecordConfirmButton": RecordConfirmBtnClick(); break;
            case "RecordCancelButton": OpenCameraAgain(); break;
            case "PlayEditorButton": PlayEditorBtnClick(); break;
            case "RecordReturnButton": Close(); break;
            case "ToUploadVantrelHubButton": ToUploadVantrelHubBtnClick(); break;
            case "RecordDoneConfirmButton":
                RecordDoneTipPlane?.SetActive(false);
                Close();
                break;
            case "RecordDoneTipPlaneCloseBtn": RecordDoneTipPlane?.SetActive(false); break;
            default: Log.Info($"Action video: no handler for \"{button.Node.Name}\"."); break;
        }
        Reach.Home.RestartClickSound();
    }

    /// <summary>Stops a running take; otherwise starts one once the camera runs.</summary>
    public void RecordBtnClick()
    {
        var recorder = VideoRecoderManager.Instance;
        if (inRecording)
        {
            // Until the take's file is finished, a tap on record would do nothing: it shows again with the camera.
            recorder?.StopRecodering();
            ReacrdBtn?.SetActive(false);
            return;
        }
        if (!CameraRunning) return;
        inRecording = true;
        SetRing(0);
        ReacrdReturnBtn?.SetActive(false);
        recorder?.StartRecodering(RecordDone, Pressed);
    }

    /// <summary>Keeps the take: the upload form's own camera takes it at once, every other opener gets the done panel.</summary>
    public void RecordConfirmBtnClick()
    {
        if (CurrentOpenType == RecordPlaneOpenType.None)
        {
            // The upload form opened its own camera: the take goes straight back into it, once.
            var form = ResultEvent;
            ResultEvent = null;
            if (form is not null) form(RecordVideoPath);
            else Log.Warning("Action video: no upload form is waiting for this take.");
            Close();
        }
        else RecordDoneTipPlane?.SetActive(true);
    }

    public void PlayEditorBtnClick()
    {
        bool running = CurrentOpenType switch
        {
            RecordPlaneOpenType.ManualCourse => Reach.Courses.IsPosingLessonRunning,
            RecordPlaneOpenType.VisualAction => Reach.BlockEditor.IsRunning,
            RecordPlaneOpenType.ManualAction => ManualCanvasMainScripts.Instance?.IsRunning ?? false,
            _ => false,
        };
        if (running) StopEditorEvent?.Invoke();
        else RunningEditorEvent?.Invoke();
    }

    public void ToUploadVantrelHubBtnClick()
    {
        var result = ResultEvent;
        ResultEvent = null;
        if (RecordVideoPath.Length > 0) result?.Invoke(RecordVideoPath);
        RecordDoneTipPlane?.SetActive(false);
        Close();
    }

    public void Close()
    {
        if (ShowRecordImg is not null) ShowRecordImg.Texture = null;
        if (RobotActionBtnRect.LastClick is not null) ActionCanvasScript.StopRobotAction();
        var stop = StopEditorEvent;
        RunningEditorEvent = null;
        StopEditorEvent = null;
        stop?.Invoke();
        Node.Destroy(Node);
    }

    protected override void OnDestroy()
    {
        CloseRecorder();
        RecordVideoPath = "";
    }

    private void CloseRecorder()
    {
        if (VideoRecoderManager.Instance is not { } recorder) return;
        recorder.CloseRecord();
        recorder.StopRecodering();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Log.Info("进入后台");
            CloseRecorder();
            inRecording = false;
        }
        else
        {
            Log.Info("进入前台");
            RecordInit();
        }
    }
}
