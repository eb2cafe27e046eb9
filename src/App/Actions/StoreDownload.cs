using System.Collections;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Web;

namespace Companion.Actions;

/// <summary>How a download into the store ended: saved, failed for want of a whole answer (none, an error, cut, too long, stalled), or not writable.</summary>
public enum DownloadOutcome { Running, Saved, Failed, WriteFailed }

/// <summary>
/// One file downloaded into a folder of the data folder: an action file into the action store or a video
/// into "/Movie/". Its path is reserved in the store's numbering (<see cref="ActionFileNames"/>) from the
/// start until it ends, so no save, rename or other download takes the name meanwhile. The body goes into
/// a temporary file beside the target and is moved into place only when whole and not empty, never over a
/// file that appeared meanwhile: then it takes the next free number. A body longer than its limit, no
/// byte for <see cref="StallSeconds"/> of clock time, only a trickle, or more clock time than its kind is
/// given (<see cref="DownloadLimits"/>), ends it; every end releases the reservation and
/// leaves no temporary file. It runs on the loop by itself, so it ends even when the screen that started
/// it goes; a routine can yield it.
/// </summary>
public sealed class StoreDownload : IAsyncOp
{
    /// <summary>Clock time without a byte of the body after which a download is given up.</summary>
    public const double StallSeconds = DownloadLimits.StallSeconds;

    /// <summary>The default limits of the screens that download: an action file, a feed video.</summary>
    public const long MaxActionFileBytes = 20L * 1024 * 1024;
    public const long MaxVideoBytes = DownloadLimits.MaxVideoBytes;

    /// <summary>The longest each kind's download may take from its start: the largest action file at about 70 KB a second, a video as <see cref="DownloadLimits"/> says.</summary>
    public const double MaxActionFileSeconds = 5 * 60;
    public const double MaxVideoSeconds = DownloadLimits.MaxVideoSeconds;

    private static readonly List<StoreDownload> Active = new();

    private readonly string _url;
    private readonly long _maxBytes;
    private readonly double _maxSeconds;
    private readonly string _what;
    private WebRequest? _request;

    private StoreDownload(string url, string path, long maxBytes, double maxSeconds, string what)
    {
        _url = url;
        TargetPath = path;
        _maxBytes = maxBytes;
        _maxSeconds = maxSeconds;
        _what = what;
    }

    /// <summary>The path reserved for the file.</summary>
    public string TargetPath { get; }

    /// <summary>Where the file landed: <see cref="TargetPath"/>, or a numbered path when a file appeared there meanwhile; "" until saved.</summary>
    public string SavedPath { get; private set; } = "";

    public DownloadOutcome Outcome { get; private set; } = DownloadOutcome.Running;

    public bool IsDone => Outcome != DownloadOutcome.Running;

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived => _request?.BytesReceived ?? 0;

    /// <summary>The downloads under way in the process, oldest first.</summary>
    public static IReadOnlyList<StoreDownload> UnderWay => Active;

    internal static void ResetStatics() => Active.Clear();

    /// <summary>
    /// Starts downloading the address into the path, normally one the caller reserved through
    /// <see cref="ActionFileNames.ReserveNumberedPath"/> (else it reserves it). Bodies over <paramref name="maxBytes"/>
    /// are refused, and one not whole <paramref name="maxSeconds"/> of clock time after the start is given up.
    /// </summary>
    public static StoreDownload Start(string url, string path, long maxBytes, double maxSeconds, string what)
    {
        var download = new StoreDownload(url ?? "", path, maxBytes, maxSeconds, what);
        // It takes over the reservation its caller made when choosing the path, and gives it back at its end.
        if (!ActionFileNames.IsReserved(path)) ActionFileNames.Reserve(path);
        Active.Add(download);
        AppLoop.Current.Routines.Start(download.Run());
        return download;
    }

    /// <summary>
    /// A screen's download from start to end: the toast "StartDownloading", the screen's note while it
    /// runs, then <paramref name="saved"/> with the path the file landed at, or the failure told:
    /// "ActionFileError" when the file could not be written, else the coded tip for no answer.
    /// </summary>
    public static IEnumerator Fetch(string url, string path, long maxBytes, double maxSeconds, string what, DownloadingNote? note, Action<string> saved)
    {
        ShowMsgCanvasScript.ShowErrorOrMsg("StartDownloading");
        var download = Start(url, path, maxBytes, maxSeconds, what);
        note?.Began();
        yield return download;
        note?.Ended();
        if (download.Outcome == DownloadOutcome.Saved) saved(download.SavedPath);
        else if (download.Outcome == DownloadOutcome.WriteFailed) ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
        else ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
    }

    private IEnumerator Run()
    {
        string folder = Path.GetDirectoryName(TargetPath) ?? "";
        if (!WebAddress.IsFetchable(_url, _what))
        {
            End(DownloadOutcome.Failed, null);
            yield break;
        }
        if (!FileStore.CreateDirectory(folder))
        {
            End(DownloadOutcome.WriteFailed, null);
            yield break;
        }
        string temp = TempPath(folder, Path.GetFileName(TargetPath));
        using var request = _request = WebRequest.Download(_url, temp);
        request.Timeout = null;
        request.MaxDownloadBytes = _maxBytes;
        request.Send();
        string? gaveUp = null;
        yield return DownloadLimits.UntilDone(request, _maxSeconds, reason => gaveUp = reason);
        if (request.IsError)
        {
            Log.Warning($"{_what}: the download of {Path.GetFileName(TargetPath)} failed: {gaveUp ?? request.Error}");
            End(request.IsWriteError ? DownloadOutcome.WriteFailed : DownloadOutcome.Failed, temp);
            yield break;
        }
        if (!FileStore.Exists(temp) || new FileInfo(temp).Length == 0)
        {
            Log.Warning($"{_what}: the download of {Path.GetFileName(TargetPath)} brought an empty body.");
            End(DownloadOutcome.Failed, temp);
            yield break;
        }
        string? landed = MoveIntoPlace(temp, folder);
        if (landed is null)
        {
            End(DownloadOutcome.WriteFailed, temp);
            yield break;
        }
        SavedPath = landed;
        End(DownloadOutcome.Saved, null);
    }

    /// <summary>
    /// The whole file to the reserved path, or, when some other writer put a file there meanwhile, to the
    /// next free numbered path; never over a file. Null when no move succeeded.
    /// </summary>
    private string? MoveIntoPlace(string temp, string folder)
    {
        string extension = Path.GetExtension(TargetPath);
        string name = Path.GetFileNameWithoutExtension(TargetPath);
        string? target = TargetPath;
        for (int attempt = 0; attempt < 8 && target is not null; attempt++)
        {
            if (!FileStore.Exists(target) && FileStore.Move(temp, target, overwrite: false)) return target;
            if (!FileStore.Exists(temp)) return null;
            target = ActionFileNames.NumberedPath(folder.TrimEnd('/') + "/", name, extension);
        }
        return null;
    }

    private void End(DownloadOutcome outcome, string? temp)
    {
        if (temp is not null && FileStore.Exists(temp)) FileStore.Delete(temp);
        ActionFileNames.Release(TargetPath);
        Active.Remove(this);
        Outcome = outcome;
    }

    /// <summary>A temporary name beside the target, of the form every interrupted write of the app leaves.</summary>
    private static string TempPath(string folder, string fileName)
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        string name = "." + fileName + "." + tag + AtomicFile.TempSuffix;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > ActionFileNames.MaxFileNameBytes) name = "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix;
        return Path.Combine(folder, name);
    }
}
