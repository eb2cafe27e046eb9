using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The official actions, one video each, on three tabs: robot actions (a QR tip only), manual
/// actions and block programs, whose files download into the action store.
/// </summary>
public partial class DownloadActionFileCanvasScript : ScreenBehaviour<DownloadActionFileCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.OverScreen;

    public const float ShowRectMinHeight = 630;
    public const string QrAlbum = "halvex";
    public const string QrFileName = "WXServiceAccount.jpg";


    public Node? RobotActionPlane;
    public Node? ManualActionPlane;
    public Node? VisualActionPlane;
    public ScrollRect? RobotActionVideoRect;
    public ScrollRect? ManualActionVideoRect;
    public ScrollRect? VisualActionVideoRect;
    public List<OneActionFileVideoRectScript> RobotActionFileVideoObjs = new();
    public List<OneActionFileVideoRectScript> ManualActionFileVideoObjs = new();
    public List<OneActionFileVideoRectScript> VisualActionFileVideoObjs = new();
    public Node? ActionFileVideoPre;
    public RectTransform? RectLeftSide;
    public RectTransform? RectRightSide;
    public Vector2 OneVideoRectMinSize = new(350, 280);

    public Image? ManualTimeSortBtnImg;
    public Image? ManualHotSortBtnImg;
    public Image? VisualTimeSortBtnImg;
    public Image? VisualHotSortBtnImg;

    public Node? RobotActionTipPlane;
    public Texture2D? QRTexture;
    public Node? DownloadDoneTipPlane;
    public Toggle? DownloadDoneTipToggle;

    /// <summary>The library tab the done tip opens: 1 manual, 2 visual; 0 before the first download.</summary>
    public int toActionType;

    /// <summary>The longest action file taken, in bytes; a longer one is refused like a failed download.</summary>
    public long MaxActionFileBytes = StoreDownload.MaxActionFileBytes;

    /// <summary>The top bar's note shown while downloads of this screen run.</summary>
    public DownloadingNote? DownloadingTip;

    /// <summary>The tab buttons' faces and captions, in the order of the pages: the open tab's is raised.</summary>
    private Image[] _tabImages = [];
    private Text[] _tabCaptions = [];

    private static string UserId => AppConfigInfo.UserInfo.user_id ?? "";
    private static string Token => AppConfigInfo.UserInfo.app_token ?? "";

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        RobotActionTipPlane?.SetActive(false);
        DownloadDoneTipPlane?.SetActive(false);
    }

    protected override void OnDestroyed() => QRTexture?.Destroy();

    /// <summary>It opens on the robot's actions.</summary>
    protected override void OnOpen() => RobotActionBtnClick();

    public void MBtnClick(Button sender)
    {
        switch (sender.Node.Name)
        {
            case "RobotActionButton": RobotActionBtnClick(); break;
            case "ManualActionBtn": ManualActionBtnClick(); break;
            case "VisualActionBtn": VisualActionBtnClick(); break;
            case "ManuallTimeSortBtn": ManuallTimeSortBtnClick(); break;
            case "ManualHotDownloadSortBtn": ManualHotDownloadSortBtnClick(); break;
            case "VisualTimeSortBtn": VisualTimeSortBtnClick(); break;
            case "VisualHotDownloadSortBtn": VisualHotDownloadSortBtnClick(); break;
            case "RobotTipPlaneCloseBtn": RobotTipPlaneCloseBtnClick(); break;
            case "SaveQRButton": SaveQRBtnClick(); break;
            case "CloseDownloadTipButton": CloseDownloadTipBtnClick(); break;
            case "ToActionCanvasButton": ToActionCanvasBtnClick(); break;
            case "DownLoadActionCanvasReturnBtn": Close(); break;
            default: Log.Info($"Downloads: no handler for \"{sender.Node.Name}\"."); break;
        }
        Reach.Home.RestartClickSound();
    }

    // ---- Tabs and lists ----

    public void RobotActionBtnClick() => OpenTab(RobotActionPlane, RobotActionFileVideoObjs, null, null, "3", RobotActionVideoResult);

    public void ManualActionBtnClick() => OpenTab(ManualActionPlane, ManualActionFileVideoObjs, ManualTimeSortBtnImg, ManualHotSortBtnImg, "1", ManualActionVideoResult);

    public void VisualActionBtnClick() => OpenTab(VisualActionPlane, VisualActionFileVideoObjs, VisualTimeSortBtnImg, VisualHotSortBtnImg, "2", VisualActionVideoResult);

    private void OpenTab(Node? page, List<OneActionFileVideoRectScript> list, Image? timeImg, Image? hotImg, string actionType, Action<ResultInfo?> result)
    {
        var pages = new[] { RobotActionPlane, ManualActionPlane, VisualActionPlane };
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(pages[i] == page);
            if (i < _tabImages.Length)
            {
                bool lit = pages[i] == page;
                _tabImages[i].Color = lit ? Palette.Raised : Palette.Surface;
                // Primary text reads on the surface only; the raised tab's caption takes the text colour.
                _tabCaptions[i].Color = lit ? Palette.Text : Palette.Primary;
            }
        }
        Highlight(timeImg, hotImg);
        foreach (var item in list) Node.Destroy(item.Node);
        list.Clear();
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetActionFileVideoListURL,
            TransmissionInfo.GetActionFileVideoListTransmissionInfo(UserId, Token, actionType), result)));
    }

    public void RobotActionVideoResult(ResultInfo? result) =>
        FillList(result, RobotActionFileVideoObjs, RobotActionVideoRect, item => RobotActionFileDownloadClick());

    public void ManualActionVideoResult(ResultInfo? result) =>
        FillList(result, ManualActionFileVideoObjs, ManualActionVideoRect, ManualActionFileDownloadClick);

    public void VisualActionVideoResult(ResultInfo? result) =>
        FillList(result, VisualActionFileVideoObjs, VisualActionVideoRect, VisualActionFileDownloadClick);

    private void FillList(ResultInfo? result, List<OneActionFileVideoRectScript> list, ScrollRect? scroll, Action<OneActionFileVideoRectScript> download)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code == HalvexClientNetBase.URLResultSUCCESS && ActionFileVideoPre is not null && scroll?.Content is { } content)
        {
            foreach (var info in result.vod_list ?? new List<VideoInfo>())
            {
                var node = Node.Instantiate(ActionFileVideoPre, content.Node);
                node.SetActive(true);
                var item = node.GetComponent<OneActionFileVideoRectScript>()!;
                item.SetValue(info);
                item.AddListener(() => VideoClick(item), () => download(item));
                list.Add(item);
            }
            LayOut(list, scroll);
        }
        else if (result.code != HalvexClientNetBase.URLResultSUCCESS) ShowMsgCanvasScript.OtherNetError(result.code);
        Log.Info("Downloads: list answer: " + Log.Quote(result.msg));
    }

    private void LayOut(List<OneActionFileVideoRectScript> list, ScrollRect? scroll)
    {
        if (scroll is null || RectLeftSide is null || RectRightSide is null) return;
        ViewTool.RectViewToNormal(scroll, list.Select(i => i.Node).ToList(), RectRightSide, RectLeftSide, OneVideoRectMinSize, ShowRectMinHeight, true);
    }

    private static void Highlight(Image? lit, Image? dark)
    {
        if (lit is not null) lit.Color = Color.White;
        if (dark is not null) dark.Color = Color.Clear;
    }

    // ---- Sorting ----

    public void ManuallTimeSortBtnClick() => Sort(ManualActionFileVideoObjs, ManualActionVideoRect, ManualTimeSortBtnImg, ManualHotSortBtnImg, TimeKey);

    public void ManualHotDownloadSortBtnClick() => Sort(ManualActionFileVideoObjs, ManualActionVideoRect, ManualHotSortBtnImg, ManualTimeSortBtnImg, HotKey);

    public void VisualTimeSortBtnClick() => Sort(VisualActionFileVideoObjs, VisualActionVideoRect, VisualTimeSortBtnImg, VisualHotSortBtnImg, TimeKey);

    public void VisualHotDownloadSortBtnClick() => Sort(VisualActionFileVideoObjs, VisualActionVideoRect, VisualHotSortBtnImg, VisualTimeSortBtnImg, HotKey);

    private void Sort(List<OneActionFileVideoRectScript> list, ScrollRect? scroll, Image? lit, Image? dark, Func<OneActionFileVideoRectScript, BigInteger> key)
    {
        Highlight(lit, dark);
        var sorted = DescendingStable(list, key);
        list.Clear();
        list.AddRange(sorted);
        LayOut(list, scroll);
    }

    /// <summary>The upload time as a decimal integer of any length; anything else counts as 0.</summary>
    public static BigInteger TimeKey(OneActionFileVideoRectScript item) =>
        BigInteger.TryParse(item.mVideoInfo?.upload_time, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var time) ? time : BigInteger.Zero;

    public static BigInteger HotKey(OneActionFileVideoRectScript item) => item.mVideoInfo?.download_count ?? 0;

    /// <summary>
    /// Largest key first, equal keys in their present order: each item goes before the first item
    /// already placed whose key is smaller. Every key is read once.
    /// </summary>
    public static List<T> DescendingStable<T>(IReadOnlyList<T> items, Func<T, BigInteger> key)
    {
        var keys = new List<BigInteger>(items.Count);
        var placed = new List<T>(items.Count);
        foreach (var item in items)
        {
            var k = key(item);
            // The placed keys descend, so the first smaller one is found by halving.
            int lo = 0, hi = keys.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (keys[mid] < k) hi = mid;
                else lo = mid + 1;
            }
            int at = lo;
            keys.Insert(at, k);
            placed.Insert(at, item);
        }
        return placed;
    }

    // ---- Items ----

    public void VideoClick(OneActionFileVideoRectScript item)
    {
        Reach.Community.PlayVideo(item.mVideoInfo?.video_url ?? "");
    }

    public void RobotActionFileDownloadClick() => RobotActionTipPlane?.SetActive(true);

    public void ManualActionFileDownloadClick(OneActionFileVideoRectScript item) => RequestActionFile(item);

    public void VisualActionFileDownloadClick(OneActionFileVideoRectScript item) => RequestActionFile(item);

    private void RequestActionFile(OneActionFileVideoRectScript item)
    {
        var body = TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(UserId, Token, item.mVideoInfo?.video_id ?? "");
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetActionFileURL, body, GetVideoActionResult));
        // The service counts the download whatever becomes of it.
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.UpActionFileURL, body));
    }

    public void GetVideoActionResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        Log.Info("Downloads: action file answer: " + Log.Quote(result.msg));
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        string fileName = result.action_file_name ?? "";
        if (fileName.Split('.').Length != 2 || string.IsNullOrEmpty(result.action_file))
        {
            Log.Warning($"Downloads: \"{Log.Quote(result.action_file_name)}\" is not one name and one extension with an address; nothing downloaded.");
            return;
        }
        // The kind is the exact extension, so "Dance." or "Dance.ma" is no action file.
        if (ActionFileNames.Kind(fileName) is not (var stem, var manual))
        {
            Log.Warning($"Downloads: \"{Log.Quote(result.action_file_name)}\" is neither a manual action nor a block program; nothing downloaded.");
            return;
        }
        string name = stem[(stem.LastIndexOf('/') + 1)..];
        string folder = manual ? ActionCanvasScript.manualPath : ActionCanvasScript.visualPath;
        string extension = manual ? ActionCanvasScript.manualExtension : ActionCanvasScript.visualExtension;
        // Reserved at once: another download, a save or a rename meanwhile takes the next number.
        string? target = ActionFileNames.ReserveNumberedPath(folder, name, extension);
        if (target is null)
        {
            Log.Warning($"Downloads: the store takes no file named \"{Log.Quote(result.action_file_name)}\"; nothing downloaded.");
            return;
        }
        StartRoutine(DownLoadFileAndSave(target, result.action_file, true, manual));
    }

    /// <summary>
    /// Fetches the file through the store's download (the path reserved, given up after 30 s without a
    /// byte, a trickle or <see cref="StoreDownload.MaxActionFileSeconds"/> in all, at most
    /// <see cref="MaxActionFileBytes"/>), moved into place only when whole; a failure leaves
    /// no file and no entry and says why: the tip -1, or "ActionFileError" when the file could not be written.
    /// </summary>
    public IEnumerator DownLoadFileAndSave(string SavePath, string Url, bool isAction, bool isManual) =>
        StoreDownload.Fetch(Url, SavePath, MaxActionFileBytes, StoreDownload.MaxActionFileSeconds, "DownLoadFileAndSave", DownloadingTip, saved =>
        {
            if (!isAction) return;
            if (isManual) ActionCanvasScript.Instance?.AddOneManualActionToUI(saved);
            else ActionCanvasScript.Instance?.AddOneVisualActionToUI(saved);
            toActionType = isManual ? 1 : 2;
            DownloadDoneTip.Show(DownloadDoneTipToggle, DownloadDoneTipPlane);
        });

    // ---- Tips ----

    public void RobotTipPlaneCloseBtnClick() => RobotActionTipPlane?.SetActive(false);

    /// <summary>The QR picture into the gallery; the tip tells whether the gallery saved it.</summary>
    public void SaveQRBtnClick()
    {
        RobotActionTipPlane?.SetActive(false);
        if (QRTexture is null)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("SaveFail");
            return;
        }
        DeviceServices.Gallery.SaveImage(ImageCodec.EncodeJpeg(QRTexture), QrAlbum, QrFileName,
            saved => ShowMsgCanvasScript.ShowErrorOrMsg(saved ? "SaveDone" : "SaveFail"));
    }

    public void CloseDownloadTipBtnClick() => DownloadDoneTipPlane?.SetActive(false);

    public void ToActionCanvasBtnClick()
    {
        DownloadDoneTipPlane?.SetActive(false);
        if (ActionCanvasScript.Instance is { } library) library.Open(toActionType);
        else Log.Warning("Downloads: no action library in this scene.");
        Close();
    }
}
