using System.Collections;
using System.Globalization;
using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Web;
using Companion.Robot;

namespace Companion.Community;

// The two downloads of the current video: the video itself into "/Movie/" and the gallery, and its
// action file into the action store, with the tip that leads to the action library.
public partial class WorldCanvasScripts
{
    /// <summary>Paths of the downloads now running: a numbered name stays taken until its download ends.</summary>
    private readonly HashSet<string> _reservedPaths = new(StringComparer.Ordinal);

    public const string GalleryAlbum = "Movie";

    public void DownLoadVideoBtnClick()
    {
        if (CurrentVideoInfo is null) return;
        StartRoutine(DownLoadFileAndSave(VideoDownLoadPath + VideoFileName(DeviceServices.LocalNow), CurrentVideoInfo.video_url ?? "", false, false));
    }

    /// <summary>"2024-1-5-9:3:7:42.mp4": the local date and time, each number without leading zeros.</summary>
    public static string VideoFileName(DateTime now) => string.Create(CultureInfo.InvariantCulture,
        $"{now.Year}-{now.Month}-{now.Day}-{now.Hour}:{now.Minute}:{now.Second}:{now.Millisecond}.mp4");

    public void DownloadActionBtnClick()
    {
        if (CurrentVideoInfo is null || string.IsNullOrEmpty(CurrentVideoInfo.action_file_name)) return;
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetVideoActionUrl,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(UserId, Token, CurrentVideoInfo.video_id ?? ""), GetVideoActionResult));
    }

    public void GetVideoActionResult(ResultInfo? result)
    {
        if (result is not null) Log.Info("WorldCanvasScripts: action file answer: " + result.msg);
        if (!Succeeded(result, HalvexClientNetBase.GetVideoActionSUCCESS)) return;
        var parts = (result!.action_file_name ?? "").Split('.');
        if (parts.Length != 2 || string.IsNullOrEmpty(result.action_file))
        {
            Log.Warning($"WorldCanvasScripts: the action file \"{result.action_file_name}\" is not a name and an extension with an address; nothing downloaded.");
            return;
        }
        bool manual;
        if (".mad".Contains(parts[1], StringComparison.Ordinal)) manual = true;
        else if (".vad".Contains(parts[1], StringComparison.Ordinal)) manual = false;
        else
        {
            Log.Warning($"WorldCanvasScripts: \"{result.action_file_name}\" is neither a manual action nor a block program; nothing downloaded.");
            return;
        }
        string folder = manual ? ActionCanvasScript.manualPath : ActionCanvasScript.visualPath;
        string extension = manual ? ActionCanvasScript.manualExtension : ActionCanvasScript.visualExtension;
        // The store's own name check and numbering; a name it refuses is downloaded nowhere.
        string? target = ActionFileNames.NumberedPath(folder, parts[0], extension, _reservedPaths.Contains);
        if (target is null)
        {
            Log.Warning($"WorldCanvasScripts: the store takes no file named \"{result.action_file_name}\"; nothing downloaded.");
            return;
        }
        _reservedPaths.Add(target);
        StartRoutine(DownLoadFileAndSave(target, result.action_file, true, manual));
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.UpActionDownloadURL,
            TransmissionInfo.UpActionDownloadTransmissionInfo(UserId, Token, manual ? "shoubai" : "tuxinghua")));
    }

    /// <summary>
    /// Fetches a file into place: into a temporary file beside it, moved there only when the whole,
    /// non-empty body came with a success status; any failure leaves nothing and shows the toast -1.
    /// </summary>
    public IEnumerator DownLoadFileAndSave(string SavePath, string Url, bool isAction, bool isManual)
    {
        _reservedPaths.Add(SavePath);
        try
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("StartDownloading");
            if (!WebAddress.IsFetchable(Url, "WorldCanvasScripts: download"))
            {
                ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
                yield break;
            }
            FileStore.CreateDirectory(Path.GetDirectoryName(SavePath));
            using var request = WebRequest.Download(Url, SavePath);
            request.Timeout = null;
            request.Send();
            yield return request;
            if (request.IsError || !FileStore.Exists(SavePath) || new FileInfo(SavePath).Length == 0)
            {
                if (!request.IsError) FileStore.Delete(SavePath);
                Log.Warning($"WorldCanvasScripts: the download of {Path.GetFileName(SavePath)} failed: {request.Error ?? "empty body"}");
                ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
                yield break;
            }
            if (isAction)
            {
                if (isManual) ActionCanvasScript.Instance?.AddOneManualActionToUI(SavePath);
                else ActionCanvasScript.Instance?.AddOneVisualActionToUI(SavePath);
                toActionType = isManual ? 1 : 2;
                // The tip is the result and says it: the downloading toast goes rather than lie over its buttons.
                if (DownloadDoneTipToggle is not { IsOn: true })
                {
                    DownloadDoneTipPlane?.SetActive(true);
                    ShowMsgCanvasScript.Instance?.HideToast();
                }
                else ShowMsgCanvasScript.ShowErrorOrMsg("DownloadFileDone");
            }
            else
            {
                AlbumSave.SaveVideo(SavePath, GalleryAlbum, text =>
                    ShowMsgCanvasScript.Instance?.ShowWindowTip(I18nTextDatas.GetTextStr("DownloadFileDone") + "\n" + text, true));
            }
        }
        finally
        {
            _reservedPaths.Remove(SavePath);
        }
    }

    public void ToActionCanvasBtnClick()
    {
        DownloadDoneTipPlane?.SetActive(false);
        Close();
        AllVideoCanvasScript.Instance?.Close();
        UperDetailsCanvasScript.Instance?.Close();
        OtherUperDetailsCanvasScript.Instance?.Close();
        var main = MainScript.Instance;
        if (main is null || !main.IsConnected)
        {
            if (main is null || main.InitializePhase == -1) ConnectCanvasScript.Instance?.OpenAndStartScanDev();
            else ConnectCanvasScript.Instance?.Open();
            return;
        }
        ActionCanvasScript.Instance?.Open(toActionType);
    }

    public void CloseDownloadTipBtnClick() => DownloadDoneTipPlane?.SetActive(false);
}
