using System.Collections;
using System.Globalization;
using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Community;

// The two downloads of the current video: the video itself into "/Movie/" and the gallery, and its
// action file into the action store, with the tip that leads to the action library.
public partial class WorldCanvasScripts
{
    public const string GalleryAlbum = "Movie";

    /// <summary>The longest action file and video taken, in bytes; a longer one is refused like a failed download.</summary>
    public long MaxActionFileBytes = StoreDownload.MaxActionFileBytes;
    public long MaxVideoBytes = StoreDownload.MaxVideoBytes;

    /// <summary>The top bar's note shown while downloads of the feed run.</summary>
    public DownloadingNote? DownloadingTip;

    public void DownLoadVideoBtnClick()
    {
        if (CurrentVideoInfo is null) return;
        // Two downloads in one millisecond must not share a file: the store's numbering keeps them apart.
        string name = Path.GetFileNameWithoutExtension(VideoFileName(DeviceServices.LocalNow));
        string? path = ActionFileNames.ReserveNumberedPath(VideoDownLoadPath, name, ".mp4");
        if (path is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        StartRoutine(DownLoadFileAndSave(path, CurrentVideoInfo.video_url ?? "", false, false));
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
        string fileName = result!.action_file_name ?? "";
        if (fileName.Split('.').Length != 2 || string.IsNullOrEmpty(result.action_file))
        {
            Log.Warning($"WorldCanvasScripts: the action file \"{result.action_file_name}\" is not a name and an extension with an address; nothing downloaded.");
            return;
        }
        if (ActionFileNames.Kind(fileName) is not (var name, var manual))
        {
            Log.Warning($"WorldCanvasScripts: \"{result.action_file_name}\" is neither a manual action nor a block program; nothing downloaded.");
            return;
        }
        string folder = manual ? ActionCanvasScript.manualPath : ActionCanvasScript.visualPath;
        string extension = manual ? ActionCanvasScript.manualExtension : ActionCanvasScript.visualExtension;
        // The store's own name check and numbering, reserved until the download ends; a name it refuses is downloaded nowhere.
        string? target = ActionFileNames.ReserveNumberedPath(folder, name, extension);
        if (target is null)
        {
            Log.Warning($"WorldCanvasScripts: the store takes no file named \"{result.action_file_name}\"; nothing downloaded.");
            return;
        }
        StartRoutine(DownLoadFileAndSave(target, result.action_file, true, manual));
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.UpActionDownloadURL,
            TransmissionInfo.UpActionDownloadTransmissionInfo(UserId, Token, manual ? "shoubai" : "tuxinghua")));
    }

    /// <summary>
    /// Fetches a file through the store's download: into a temporary file beside it, moved into place (or
    /// the next free number, should a file have appeared there) only when the whole, non-empty body came
    /// within its limits, with no more than 30 s without a byte and within its kind's time. Any failure leaves nothing and shows the
    /// toast -1, or "ActionFileError" when the file could not be written.
    /// </summary>
    public IEnumerator DownLoadFileAndSave(string SavePath, string Url, bool isAction, bool isManual) =>
        StoreDownload.Fetch(Url, SavePath, isAction ? MaxActionFileBytes : MaxVideoBytes,
            isAction ? StoreDownload.MaxActionFileSeconds : StoreDownload.MaxVideoSeconds, "WorldCanvasScripts", DownloadingTip, saved =>
        {
            if (isAction)
            {
                if (isManual) ActionCanvasScript.Instance?.AddOneManualActionToUI(saved);
                else ActionCanvasScript.Instance?.AddOneVisualActionToUI(saved);
                toActionType = isManual ? 1 : 2;
                DownloadDoneTip.Show(DownloadDoneTipToggle, DownloadDoneTipPlane);
            }
            else
            {
                AlbumSave.SaveVideo(saved, GalleryAlbum, text =>
                    ShowMsgCanvasScript.Instance?.ShowWindowTip(I18nTextDatas.GetTextStr("DownloadFileDone") + "\n" + text, true));
            }
        });

    public void ToActionCanvasBtnClick()
    {
        DownloadDoneTipPlane?.SetActive(false);
        Close();
        AllVideoCanvasScript.Instance?.Close();
        UperDetailsCanvasScript.Instance?.Close();
        OtherUperDetailsCanvasScript.Instance?.Close();
        int type = toActionType;
        if (!Reach.Robot.IsConnected)
        {
            Reach.Robot.OpenForRobot(() => ActionCanvasScript.Instance?.Open(type));
            return;
        }
        ActionCanvasScript.Instance?.Open(type);
    }

    public void CloseDownloadTipBtnClick() => DownloadDoneTipPlane?.SetActive(false);
}
