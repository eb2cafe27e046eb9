using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Web;

namespace Companion.Community;

/// <summary>
/// The video upload: the raw file as the body of a POST to "web/vod/UploadVideos" with its metadata in
/// headers, then, when an action file goes with it, that file in a second POST tied to the new video's id.
/// Results reach the user as toasts and the one-button window.
/// </summary>
public partial class UpLoadVideoCanvasScript
{

    private static readonly JsonSerializerOptions TagJson = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The tags as the indented JSON array the service reads: "[]" for none.</summary>
    public static string TagsJson(IEnumerable<string> tags) => JsonSerializer.Serialize(tags.ToList(), TagJson);

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends a video; runs on the screen that starts it and ends when the first reply is handled.</summary>
    public static IEnumerator UpLoadVideo(string _videoPath, string _videoTitle, string _ActionPath, List<string> _tagList)
    {
        // A take's file stays while it is sent, whatever screen handed it on has closed meanwhile.
        var upload = new object();
        RecordAlbum.Hold(upload, _videoPath);
        try { yield return SendVideo(_videoPath, _videoTitle, _ActionPath, _tagList); }
        finally { RecordAlbum.Hold(upload, ""); }
    }

    private static IEnumerator SendVideo(string _videoPath, string _videoTitle, string _ActionPath, List<string> _tagList)
    {
        if (!FileStore.Exists(_videoPath))
        {
            Log.Info("未能找到文件" + _videoPath);
            yield break;
        }
        var user = AppConfigInfo.UserInfo;
        string tags = TagsJson(_tagList ?? []);
        string token = user.app_token ?? "";
        string mediaType = Path.GetExtension(_videoPath);
        if (new FileInfo(_videoPath).Length == 0)
        {
            Log.Warning("UpLoadVideo: the video file is empty; nothing is sent.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            yield break;
        }
        if (!IsHeaderText(token) || !IsHeaderText(mediaType))
        {
            // A line break or a control in a header would let the value end the header early.
            Log.Warning("UpLoadVideo: the login token or the file's extension cannot travel in a header; nothing is sent.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            yield break;
        }
        using var request = WebRequest.PostFile(NetUrls.UpLoadVideoUrl, _videoPath);
        request.Timeout = null;
        request.SetHeader("user-id", Base64(user.user_id ?? ""))
            .SetHeader("app-token", token)
            .SetHeader("video-name", Base64(_videoTitle ?? ""))
            .SetHeader("tag-name", Base64(tags))
            .SetHeader("media-type", mediaType);
        Log.Info("标签:" + tags);
        Log.Info("开始上传");
        ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadBegin");
        yield return request.Send();

        if (request.IsError)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            Log.Warning("UpLoadVideo:" + request.Error);
            yield break;
        }
        Log.Info("上传完成");
        if (!JsonRecords.TryFromText<ResultInfo>(request.Text, out var result))
        {
            // The video may have been kept all the same: the error's words say to look before sending again.
            Log.Warning("UpLoadVideo: the reply is not a JSON record.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            yield break;
        }
        Log.Info("jsonGet.code:" + result.code);
        if (result.code != HalvexClientNetBase.VIDEOUPSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            yield break;
        }
        if (string.IsNullOrEmpty(_ActionPath))
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("VideoUploadDone", false);
            yield break;
        }
        string videoId = result.vod_info?.video_id ?? "";
        if (videoId.Length == 0 || !IsHeaderText(videoId))
        {
            // The service kept the video; only its action file has nothing to be tied to.
            Log.Warning("UpLoadVideo: the reply gives no usable video id, so the action file is not sent.");
            ShowMsgCanvasScript.Instance?.ShowWindowTip("VideoUploadDoneWithoutAction", false);
            yield break;
        }
        Log.Info("上传视频的ID" + videoId);
        var action = UpLoadAction(_ActionPath, videoId);
        // The action file goes on the upload screen, so that it outlives a lesson that started the upload.
        if (Instance is { } form && form.Node.ActiveInHierarchy) form.StartRoutine(action);
        else yield return action;
    }

    /// <summary>Sends the action file of an uploaded video.</summary>
    public static IEnumerator UpLoadAction(string ActionPath, string videoId)
    {
        var user = AppConfigInfo.UserInfo;
        string token = user.app_token ?? "";
        if (!FileStore.Exists(ActionPath) || !IsHeaderText(token) || !IsHeaderText(videoId))
        {
            Log.Warning("UpLoadAction: the action file is gone or a header value cannot be sent; nothing is sent.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            yield break;
        }
        using var request = WebRequest.PostFile(NetUrls.UpLoadVideoUrl, ActionPath);
        request.Timeout = null;
        request.SetHeader("user-id", Base64(user.user_id ?? ""))
            .SetHeader("app-token", token)
            .SetHeader("video-id", videoId)
            .SetHeader("action-file-name", Base64(Path.GetFileName(ActionPath)));
        yield return request.Send();

        if (request.IsError)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            Log.Warning("UpLoadAction:" + request.Error);
            yield break;
        }
        if (!JsonRecords.TryFromText<ResultInfo>(request.Text, out var result))
        {
            Log.Warning("UpLoadAction: the reply is not a JSON record.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VideoUploadError");
            yield break;
        }
        if (result.code == HalvexClientNetBase.VIDEOUPSUCCESS)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("VideoUploadDone", false);
            Log.Info("动作文件上传完成");
        }
        else ShowMsgCanvasScript.OtherNetError(result.code);
    }

    /// <summary>Printable ASCII only: what a header carries without being cut or re-read.</summary>
    private static bool IsHeaderText(string value)
    {
        foreach (char c in value)
            if (c is < (char)0x20 or > (char)0x7E) return false;
        return true;
    }
}
