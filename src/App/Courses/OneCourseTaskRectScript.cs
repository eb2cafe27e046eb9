using System.Numerics;
using System.Text;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// One stage item of a lesson's stage list: its kind, video or stage-file address, task and progress
/// index, and the one highlighted stage of the app. A press replays a reached stage's video or
/// shows a practice stage's file; a practice stage fetches its file once.
/// </summary>
public class OneCourseTaskRectScript : Behaviour
{
    /// <summary>The stage now highlighted, shared by the three lessons; none outside a lesson.</summary>
    public static OneCourseTaskRectScript? CurrentRunStage;

    // Set in the template.
    public Node? OnChooseIcon;
    public Node? UnUsedMask;
    public Text? NameText;
    public Image? BgImg;
    public Texture2D? BgImgStartSprite;
    public Texture2D? BgImgNormalSprite;
    public Texture2D? BgImgEndSprite;
    public Button? mButton;
    public Image? titleImage;
    public Texture2D? taskSprite;
    public Texture2D? combatSprite;
    public RawImage? bgTexture;

    public StageType MType;

    /// <summary>The stage video's address, or for a practice stage the address of its stage file.</summary>
    public string VideoOrDataUrl = "";

    /// <summary>The stage file split at every line feed (an empty piece included).</summary>
    public List<string> ActionPartDatas = new();

    /// <summary>Progress index: in a posing lesson the next target pose line to match.</summary>
    public int currentDataIndex;

    public string ActionPartData = "";
    public byte[]? ActionFileData;
    public OneTaskInfo? MOneTaskInfo;

    /// <summary>The lesson kind that receives this stage's presses ("1", "2", "3").</summary>
    public string MProgrammingType = "";

    public bool IsInherit;
    public Routine? DownLoadTastActionFile;
    public Texture2D? mTexture2D;
    private Routine? _pictureRoutine;

    public bool IsLocked => UnUsedMask is { ActiveSelf: true };
    public bool IsHighlighted => OnChooseIcon is { ActiveSelf: true };

    /// <summary>The stage file is in (its text is not empty).</summary>
    public bool HasFile => ActionPartData.Length > 0;

    /// <summary>
    /// The stage file cannot come however often it is asked for: the stage has no address, or the last
    /// answer to its fetch held no text (a failed fetch is not such an answer).
    /// </summary>
    public bool FileCameEmpty { get; private set; }

    /// <summary>A fetch of the stage file runs.</summary>
    public bool FetchingFile => DownLoadTastActionFile is { IsDone: false };

    /// <summary>The frame the stage file was last asked for in (a stage without an address counts as asked); -1 before.</summary>
    public int FileAskedFrame { get; private set; } = -1;

    protected override void Awake()
    {
        // Clones share the template's list; each stage keeps its own lines.
        ActionPartDatas = new List<string>();
    }

    protected override void Start() => mButton?.OnClick.AddListener(OnClick);

    protected override void OnDestroy()
    {
        if (CurrentRunStage == this) CurrentRunStage = null;
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    public void SetValue(StageType type, string programmingType, string nameOrCover, string url, OneTaskInfo? task, bool unLock, int dataIndex, bool isInherit)
    {
        MType = type;
        MProgrammingType = programmingType ?? "";
        IsInherit = isInherit;
        bool picture = type is StageType.Start or StageType.End;
        if (titleImage is not null)
        {
            titleImage.Node.SetActive(!picture);
            titleImage.Sprite = type == StageType.Editor ? combatSprite : taskSprite;
        }
        if (!string.IsNullOrEmpty(nameOrCover))
        {
            Log.Info("当前图片URL为:" + Log.Quote(nameOrCover));
            if (picture)
            {
                bgTexture?.Node.SetActive(true);
                StopRoutine(_pictureRoutine);
                _pictureRoutine = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(nameOrCover, null, resultDHAction: GetCoverResult)));
            }
            else
            {
                bgTexture?.Node.SetActive(false);
                if (NameText is not null) NameText.Value = nameOrCover;
            }
        }
        VideoOrDataUrl = url ?? "";
        MOneTaskInfo = task;
        currentDataIndex = dataIndex;
        OnChooseIcon?.SetActive(false);
        if (BgImg is not null) BgImg.Sprite = type switch { StageType.Start => BgImgStartSprite, StageType.End => BgImgEndSprite, _ => BgImgNormalSprite };
        UnUsedMask?.SetActive(!unLock);
        if (type == StageType.Editor && ActionPartData.Length == 0) StartFileDownload(showWaiting: false);
    }

    public void GetCoverResult(RawReply? reply)
    {
        _pictureRoutine = null;
        if (reply is null || bgTexture is null) return;
        Log.Info(reply.data.Length + " " + MType);
        PictureDecode.Show(this, ref _pictureRoutine, reply.data, bgTexture.Node.Rect.Size, "StagePicture", $"OneCourseTaskRectScript: the {MType} stage's picture", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            bgTexture.Texture = texture;
            bgTexture.Color = new Color(1, 1, 1, 1);
        });
    }

    public void GetOneActionPartDataResult(RawReply? reply)
    {
        DownLoadTastActionFile = null;
        FileCameEmpty = false;
        if (reply is null) return;
        string text = DecodeText(reply.data);
        if (text.Length == 0)
        {
            // No target to split into lines: the file stays not in, known to be empty.
            FileCameEmpty = true;
            Log.Warning($"OneCourseTaskRectScript: the stage file of {Log.Quote(NameText?.Value ?? "")} came empty ({reply.data.Length} bytes).");
            return;
        }
        ActionFileData = reply.data;
        ActionPartData = text;
        ActionPartDatas.AddRange(ActionPartData.Split('\n'));
        Log.Info((NameText?.Value ?? "") + "文件数据:" + Log.Quote(ActionPartData));
    }

    // Stage files are UTF-8; a byte-order mark is not part of the first line.
    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void SetHL()
    {
        if (CurrentRunStage is { } previous && previous != this) previous.SetNormal();
        UnUsedMask?.SetActive(false);
        OnChooseIcon?.SetActive(true);
        CurrentRunStage = this;
        if (MType == StageType.Editor && ActionPartData.Length == 0 && DownLoadTastActionFile is null) StartFileDownload(showWaiting: true);
    }

    public void SetNormal()
    {
        if (CurrentRunStage == this) CurrentRunStage = null;
        OnChooseIcon?.SetActive(false);
    }

    public static Node? GetCurrentObj() => CurrentRunStage?.Node;

    public void OnClick()
    {
        if (IsLocked) return;
        var lesson = LessonLookup.Of(MProgrammingType);
        if (MProgrammingType == "2" && lesson is not null)
        {
            var list = lesson.StageRectViewList;
            lesson.isEndTask = list.Count >= 2 && list[^2] == Node;
        }
        if (MType != StageType.Editor)
        {
            if (lesson is { IsPlayingVideo: false }) lesson.PlayStageVideo(this, true);
            return;
        }
        if (ActionPartData.Length > 0)
        {
            if (MProgrammingType is "2" or "3") lesson?.Hooks.ShowClickStageData(this);
            return;
        }
        if (DownLoadTastActionFile is null) StartFileDownload(showWaiting: true);
    }

    /// <summary>Fetches the stage file when it is not in and no fetch of it runs.</summary>
    public void FetchFile()
    {
        if (!HasFile && !FetchingFile) StartFileDownload(showWaiting: false);
    }

    private void StartFileDownload(bool showWaiting)
    {
        FileAskedFrame = Time.FrameCount;
        FileCameEmpty = string.IsNullOrEmpty(VideoOrDataUrl);
        if (FileCameEmpty) return;
        Log.Info("动作文件下载链接:" + Log.Quote(VideoOrDataUrl));
        DownLoadTastActionFile = StartRoutine(HalvexClientNetBase.ConnectAndWait(VideoOrDataUrl, null, resultDHAction: GetOneActionPartDataResult));
        if (showWaiting) ShowMsgCanvasScript.ShowWaitingFor(DownLoadTastActionFile);
    }

    /// <summary>
    /// The stage template: a row of the stage height with its background, picture area, lock mask,
    /// kind badge, name and highlight, kept inactive. The name takes up to three lines of the row's
    /// height, so a task's long name reads whole; the lock mask dims the row under the badge and the
    /// name, which stay readable.
    /// </summary>
    public static Node BuildTemplate(string name, Node parent, float width)
    {
        var row = UiKit.Box(name, parent, new Color(1, 1, 1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, CourseLesson.OneStageHeight));
        var item = row.AddComponent<OneCourseTaskRectScript>();
        item.BgImg = row.GetComponent<Image>();
        item.BgImgStartSprite = Plain(Palette.Raised);
        item.BgImgNormalSprite = Plain(Palette.Surface);
        item.BgImgEndSprite = Plain(Palette.Raised);
        item.BgImg!.Sprite = item.BgImgNormalSprite;
        item.mButton = row.AddComponent<Button>();
        var picture = new Node("StagePicture", row);
        UiKit.Place(picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 32, 81));
        item.bgTexture = picture.AddComponent<RawImage>();
        item.bgTexture.Color = Palette.Raised;
        item.bgTexture.RaycastTarget = false;
        picture.SetActive(false);
        var mask = UiKit.Layer("StageLockMask", row, Palette.Dim);
        mask.GetComponent<Image>()!.RaycastTarget = false;
        item.UnUsedMask = mask;
        var badge = UiKit.Box("StageKindBadge", row, new Color(1, 1, 1, 1), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(40, 40));
        item.titleImage = badge.GetComponent<Image>();
        item.titleImage!.RaycastTarget = false;
        // A video stage shows a play mark; a practice stage a posed figure.
        item.taskSprite = Icons.Play.Tinted(Palette.Primary).ToTexture(name: "StageSprite");
        item.combatSprite = Icons.Figure.Tinted(Palette.Warning).ToTexture(name: "StageSprite");
        // From a gap past the badge to a gap short of the row's right side.
        const float nameLeft = 72, nameRight = 16;
        item.NameText = UiKit.PlacedLabel("StageNameText", row, 24, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2((nameLeft + width - nameRight) / 2, 0), new Vector2(width - nameLeft - nameRight, CourseLesson.OneStageHeight));
        var highlight = UiKit.Box("StageHighlight", row, Palette.Primary, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(8, CourseLesson.OneStageHeight));
        highlight.GetComponent<Image>()!.RaycastTarget = false;
        item.OnChooseIcon = highlight;
        highlight.SetActive(false);
        return row;
    }

    private static Texture2D Plain(Color colour)
    {
        var t = new Texture2D(1, 1, "StageSprite");
        t.SetPixel(0, 0, colour);
        t.Apply();
        return t;
    }
}
