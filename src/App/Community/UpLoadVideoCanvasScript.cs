using System.Globalization;
using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The video upload form: a video from the camera or the gallery, a title, up to 10 tags (typed or
/// recommended by the service) and, optionally, an action file; posting starts the upload and closes
/// the form, the upload going on in the background.
/// </summary>
public partial class UpLoadVideoCanvasScript : ScreenBehaviour<UpLoadVideoCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Upload;

    public const string ReturnButtonName = "UploadVideoReturnButton";
    public const int MaxTags = 10;
    public const float ShowRectMinHeight = 600;

    /// <summary>The longest video the form takes, in milliseconds.</summary>
    public const long MaxVideoMilliseconds = 30999;

    public Node? ShowVideoPlane;
    public ShowVideoScript? mShowVideoScript;
    public Node? SelectVideoBtnObj;
    public InputField? VideoTitleInput;
    public InputField? VideoTagInput;
    public Text? Number;

    /// <summary>After the title's length: what it counts against, the title's limit.</summary>
    public Text? TitleLimit;

    /// <summary>The post button's node.</summary>
    public Node? PostButton;
    public Node? UpLoadVideoPlane;
    public Node? ChooseVideoPlane;
    public Node? ChooseTagPlane;
    public Node? OneVideoTagRectPro;
    public ScrollRect? VideoTagRect;
    public List<Node> VideoTagObjList = new();
    public Node? ChooseActionBtnNormalIcon;
    public Text? ChooseActionNameText;
    public Image? ActionIconImg;
    public Texture2D? ManualActionTexture2D;
    public Texture2D? VisualActionTexture2D;
    public List<string> tagList = new();
    public RectTransform? RectLeftSide;
    public RectTransform? RectRightSide;
    public Vector2 OneVideoRectMinSize = new(350, 300);
    private Routine? _tagRequest;
    public static int showNumber;
    public int startIndex;
    public int endIndex;
    /// <summary>The video to post; a take's file stays in the data folder while the form holds it.</summary>
    public string VideoPath
    {
        get => _videoPath;
        set => _videoPath = RecordAlbum.Hold(this, value);
    }

    private string _videoPath = "";
    public string ActionPath = "";

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        VideoTitleInput?.OnValueChanged.AddListener(TitleInputChanged);
    }

    protected override void OnDestroyed()
    {
        DestroyLayoutTextures();
        VideoPath = "";
    }

    internal static void ResetStatics()
    {
        Instance = null;
        showNumber = 0;
    }

    /// <summary>The form with one action of the library chosen.</summary>
    public void Open(MOrGActionBtnRect _ActionRect) => OpenWithAction(_ActionRect?.ActionPath);

    /// <summary>The form with the action at the path chosen.</summary>
    public void OpenWithAction(string? actionPath)
    {
        Open();
        GetActionResult(actionPath);
    }

    /// <summary>The form with a video just recorded and, from the editors, the file being edited.</summary>
    public void Open(string _VideoPath, string? _ActionPath)
    {
        Open();
        GetVideoPathCallBack(_VideoPath);
        GetActionResult(_ActionPath);
    }

    /// <summary>Every opening starts from an empty form, without tags (the feed's upload button opens just that).</summary>
    protected override void OnOpen()
    {
        tagList.Clear();
        UpLoadVideoPlane?.SetActive(true);
        SelectVideoBtnObj?.SetActive(true);
        ChooseVideoPlane?.SetActive(false);
        ChooseTagPlane?.SetActive(false);
        ShowVideoPlane?.SetActive(false);
        // Emptying the title drops every tag with it; its count shows 0 before anything is typed.
        if (VideoTitleInput is not null) VideoTitleInput.Text = "";
        TitleInputChanged("");
        if (VideoTagInput is not null) VideoTagInput.Text = "";
        if (ChooseActionNameText is not null) ChooseActionNameText.Value = "";
        ChooseActionBtnNormalIcon?.SetActive(true);
        ActionIconImg?.Node.SetActive(false);
        VideoPath = "";
        ActionPath = "";
        ShowPostReady();
    }

    /// <summary>Post is lit once a video is chosen; before, a tap on it says that a video is wanted.</summary>
    private void ShowPostReady()
    {
        if (PostButton is not null) UiKit.SetPrimary(PostButton, VideoPath.Length > 0);
    }

    /// <summary>The title's limit, filled into its text.</summary>
    protected override void OnLocalise()
    {
        if (TitleLimit is not null && VideoTitleInput is not null)
            TitleLimit.Value = I18nTextDatas.Format(TitleLimit.Node.Name, VideoTitleInput.CharacterLimit);
    }

    /// <summary>Takes a video when it exists, can be read, is at most 30,999 ms long and lies landscape.</summary>
    public void GetVideoPathCallBack(string? path)
    {
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path))
        {
            Log.Info("未能找到文件" + path);
            return;
        }
        if (!Mp4Header.TryReadProperties(path, out var video, out string why))
        {
            Log.Warning("UpLoadVideoCanvasScript: the video cannot be read: " + why);
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoCannotRead");
            return;
        }
        if (video.DurationMs > MaxVideoMilliseconds)
        {
            ShowMsgCanvasScript.OtherNetError(-3);
            return;
        }
        if (video.DurationMs < 1000) Log.Info("视频太短了");
        if (video.Rotation is not (0 or 180))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUseLandscape");
            return;
        }
        ShowVideoPlane?.SetActive(true);
        SelectVideoBtnObj?.SetActive(false);
        mShowVideoScript?.SetPlayVideoUrl(path, false);
        VideoPath = path;
        ShowPostReady();
    }

    /// <summary>Takes an action file: its name and icon show and it goes with the upload; empty or missing is ignored.</summary>
    public void GetActionResult(string? path)
    {
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path)) return;
        ChooseActionBtnNormalIcon?.SetActive(false);
        ActionIconImg?.Node.SetActive(true);
        if (ChooseActionNameText is not null) UiKit.OneLine(ChooseActionNameText, Path.GetFileNameWithoutExtension(path));
        ActionPath = path;
        if (ActionIconImg is null) return;
        // The file's own extension says its kind; a folder or a name part that looks like one does not.
        switch (Path.GetExtension(path))
        {
            case ".mad": ActionIconImg.Sprite = ManualActionTexture2D; break;
            case ".vad": ActionIconImg.Sprite = VisualActionTexture2D; break;
        }
    }

    /// <summary>Closing lets the video it shows go (a post under way holds its own).</summary>
    protected override void OnClose()
    {
        RecordAlbum.Hold(this, "");
        mShowVideoScript?.ClearView();
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "OpenChooseVideoPlaneBtn": ChooseVideoPlane?.SetActive(true); break;
            case "ChooseVideoPlaneCloseBtn": ChooseVideoPlane?.SetActive(false); break;
            case "SelectVideoFromCamera":
                // The pop-up hands the confirmed recording back to this form.
                if (ViewToolsCanvasScript.Instance is { } tools) tools.OpenAndRecord(RecordPlaneOpenType.None, GetVideoPathCallBack, null, null, null);
                else Log.Warning("UpLoadVideoCanvasScript: there is no pop-up tool in this scene.");
                ChooseVideoPlane?.SetActive(false);
                break;
            case "SelectVideoFromAlbum":
                DeviceServices.Gallery.PickVideo(path =>
                {
                    // The gallery gave nothing (none there, or the pick was left): the form says so and stays as it was.
                    if (string.IsNullOrEmpty(path)) ShowMsgCanvasScript.ShowErrorOrMsg("NoVideoPicked");
                    GetVideoPathCallBack(path);
                });
                ChooseVideoPlane?.SetActive(false);
                break;
            case "ChooseTagButton": ChooseTagBtnClick(); break;
            case "ChangeTagBtn": ChangeTagBtnClick(); break;
            case "TagConfirmButton": TagConfirmBtnClick(); break;
            case "ChooseActionButton":
                if (ViewToolsCanvasScript.Instance is { } picker) picker.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, GetActionResult);
                else Log.Warning("UpLoadVideoCanvasScript: there is no pop-up tool in this scene.");
                break;
            case "PostButton": PostBtnClick(); break;
            case ReturnButtonName: UploadVideoReturnBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    // ----- tags -----

    public void TagConfirmBtnClick()
    {
        if (VideoTagInput is null) return;
        string tag = VideoTagInput.Text.Trim();
        if (tag.Length == 0) return;
        // Emptied whether it joined or was refused, so the next tag typed is one of its own.
        AddTag(tag);
        VideoTagInput.Text = "";
    }

    public void OneTagClick(OneVideoTagRectScript cell)
    {
        ChooseTagPlane?.SetActive(false);
        UpLoadVideoPlane?.SetActive(true);
        if (cell.mVideoTagInfo?.tag_name is { Length: > 0 } name) AddTag(name);
    }

    /// <summary>
    /// Adds a tag to the list and to the title, whole, or refuses it with a toast when the title's limit
    /// leaves no room for it, so that the title shows exactly the tags posted.
    /// </summary>
    private void AddTag(string tag)
    {
        if (tagList.Count >= MaxTags || tagList.Contains(tag)) return;
        if (VideoTitleInput is null)
        {
            tagList.Add(tag);
            return;
        }
        // "#tag " as the feed and the search read it, apart from the word before it.
        string title = VideoTitleInput.Text;
        string joined = title + (title.Length == 0 || char.IsWhiteSpace(title[^1]) ? "" : " ") + "#" + tag + " ";
        if (VideoTitleInput.CharacterLimit > 0 && joined.Length > VideoTitleInput.CharacterLimit)
        {
            ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr("TagNoRoomInTitle"));
            return;
        }
        tagList.Add(tag);
        VideoTitleInput.Text = joined;
    }

    /// <summary>Tags whose word left the title go; the counter shows the title's length.</summary>
    public void TitleInputChanged(string value)
    {
        value ??= "";
        tagList.RemoveAll(tag => !value.Contains(tag, StringComparison.Ordinal));
        if (Number is not null) Number.Value = value.Length.ToString(CultureInfo.InvariantCulture);
    }

    public void ChooseTagBtnClick()
    {
        mShowVideoScript?.StopPlayVideo();
        UpLoadVideoPlane?.SetActive(false);
        ChooseTagPlane?.SetActive(true);
        StopRoutine(_tagRequest);
        RequestTags();
    }

    public void ChangeTagBtnClick()
    {
        if (_tagRequest is not null) return;
        RequestTags();
    }

    private void RequestTags()
    {
        var user = AppConfigInfo.UserInfo;
        _tagRequest = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetVideoTagsUrl,
            TransmissionInfo.GetGeneralTransmissionInfo(user.user_id ?? "", user.app_token ?? ""), VideoTagListResult)));
    }

    public void VideoTagListResult(ResultInfo? resultInfo)
    {
        _tagRequest = null;
        if (resultInfo is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (resultInfo.code != HalvexClientNetBase.GetVideoTagsSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(resultInfo.code);
            return;
        }
        ClearTagRect();
        Log.Info("获取到标签" + resultInfo.tag_list.Count.ToString(CultureInfo.InvariantCulture));
        CreatAndShowVideoTags(resultInfo.tag_list);
    }

    public void ClearTagRect()
    {
        foreach (var cell in VideoTagObjList) Node.Destroy(cell);
        VideoTagObjList.Clear();
    }

    /// <summary>The grid's columns: the markers' distance over the cell width, at least 1.</summary>
    public int Columns()
    {
        float width = (RectRightSide?.LocalPosition.X ?? 0) - (RectLeftSide?.LocalPosition.X ?? 0);
        int c = OneVideoRectMinSize.X > 0 ? (int)(width / OneVideoRectMinSize.X) : 1;
        return Math.Max(1, c);
    }

    /// <summary>Shows the next batch: the first two rows, then the rest, then the first two rows again.</summary>
    public void CreatAndShowVideoTags(List<VideoTagInfo> videoTags)
    {
        int c = Columns();
        showNumber = 2 * c - 1;
        if (startIndex >= videoTags.Count) startIndex = 0;
        int from, to;
        if (startIndex == 0 && videoTags.Count > 2 * c)
        {
            from = 0;
            to = 2 * c - 1;
            startIndex = 2 * c;
        }
        else
        {
            from = startIndex;
            to = videoTags.Count - 1;
            startIndex = 0;
        }
        endIndex = to;
        var content = VideoTagRect?.Content?.Node;
        if (OneVideoTagRectPro is null || content is null) return;
        for (int i = from; i <= to; i++)
        {
            var node = Node.Instantiate(OneVideoTagRectPro, content);
            node.SetActive(true);
            var cell = node.GetComponent<OneVideoTagRectScript>()!;
            cell.AddClickListener(() => OneTagClick(cell));
            cell.SetValue(videoTags[i]);
            VideoTagObjList.Add(node);
        }
        RectViewToNormal();
    }

    private void RectViewToNormal()
    {
        if (VideoTagRect is null || RectLeftSide is null || RectRightSide is null) return;
        ViewTool.RectViewToNormal(VideoTagRect, VideoTagObjList, RectRightSide, RectLeftSide, OneVideoRectMinSize, ShowRectMinHeight, true);
    }

    public void UploadVideoReturnBtnClick()
    {
        if (ChooseVideoPlane is { ActiveSelf: true })
        {
            ChooseVideoPlane.SetActive(false);
            return;
        }
        if (ChooseTagPlane is not { ActiveSelf: true })
        {
            Close();
            return;
        }
        startIndex = 0;
        ChooseTagPlane.SetActive(false);
        UpLoadVideoPlane?.SetActive(true);
    }

    // ----- posting -----

    public void PostBtnClick()
    {
        if (string.IsNullOrEmpty(VideoPath))
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("NoVideoTip", false);
            return;
        }
        string title = VideoTitleInput?.Text ?? "";
        if (title.Trim().Length == 0)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("NoVideoTitle", false);
            return;
        }
        StartRoutine(UpLoadVideo(VideoPath, title, ActionPath, [.. tagList]));
        Close();
    }
}
