using System.Collections;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Web;

namespace Companion.Net;

/// <summary>
/// The one transport of the web API, and the table of result codes the server puts into every
/// reply's <c>code</c>. A call is a routine that the caller starts on its own behaviour, so it stops,
/// callbacks and all, when that behaviour goes away.
/// </summary>
public static class HalvexClientNetBase
{
    // Generic.
    public const int URLResultSUCCESS = 1000;

    // Verification codes.
    public const int VERCODGetSUCCESS = 100;
    public const int VERCODSendError = 305;
    public const int VERCODPhoneUnRegister = 313;
    public const int VERCODError = 321;
    public const int CheckEmailSUCCESS = 147;
    public const int CheckVerCodeSUCCESS = 148;

    // Sign-up and sign-in.
    public const int REGISTERSUCCESS = 200;
    public const int REGISTERPhoneError = 316;
    public const int REGISTERError = 414;
    public const int LOGINSUCCESS = 201;
    public const int LOGINDATAOUT = 301;
    public const int LOGINPwdError = 302;
    public const int LOGINUnRegister = 311;
    public const int LOGINPhoneError = 315;
    public const int LOGINError = 801;

    // Account changes.
    public const int GETPWDTOKEN = 103;
    public const int GETPWDTOKENError = 320;
    public const int RESETPWDSUCCESS = 205;
    public const int SETUSERMSGSUCCESS = 202;
    public const int UPLOADUSERICON = 203;
    public const int SETNEWPHONESUCCESS = 204;
    public const int UploadNameError = 403;
    public const int UploadNameRepeat = 811;
    public const int FEEDBACKUPLOADSUCCESS = 211;
    public const int GetWebAPIVersionSUCCESS = 207;

    // Videos and community.
    public const int VIDEOUPSUCCESS = 110;
    public const int VIDEOUPERROR = 310;
    public const int VIDEOTypesGetSUCCESS = 111;
    public const int FeedBackTypesGetSUCCESS = 112;
    public const int VideoIndexPageSUCCESS = 212;
    public const int VideoDetailsSUCCESS = 213;
    public const int VideoPageListGetSUCCESS = 214;
    public const int VideoInfoSUCCESS = 215;
    public const int SetLikeStateSUCCESS = 115;
    public const int SetUperFollowStateSUCCESS = 116;
    public const int SendVideoReplySUCCESS = 210;
    public const int SendVideoReplyError = 330;
    public const int ReplyTextError = 404;
    public const int GetVideoReplyListSUCCESS = 117;
    public const int GetFollowersSUCCESS = 118;
    public const int GetSelfVideoListSUCCESS = 119;
    public const int GetTechVideosSUCCESS = 216;
    public const int GetUserMsgSUCCESS = 106;
    public const int DeleteUserMsgError = 920;
    public const int UploadVideoCoverSUCCESS = 217;
    public const int UperZoneSUCCESS = 218;
    public const int GetVideoTagsSUCCESS = 233;
    public const int GetVideoActionSUCCESS = 242;
    public const int GetLikeVodSUCCESS = 241;
    public const int GetRecomUpersSUCCESS = 144;
    public const int GetUserFansSUCCESS = 145;

    // Events, games and audio.
    public const int GetCelebrationSUCCESS = 225;
    public const int GetGameRankSUCCESS = 146;
    public const int UpLoadStarSUCCESS = 180;
    public const int GetUserStarSavesSUCCESS = 181;
    public const int TransformAudioSUCCESS = 149;

    /// <summary>The code callers show when no reply came.</summary>
    public const int NoReplyCode = -1;

    /// <summary>Attempts per call, made back to back.</summary>
    public const int MaxAttempts = 3;

    /// <summary>The time-out of each attempt.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The time-out in use; tests shorten it so a time-out costs no real quarter-minute.</summary>
    internal static TimeSpan RequestTimeout = DefaultTimeout;

    internal static void ResetStatics() => RequestTimeout = DefaultTimeout;

    /// <summary>
    /// One web call as a routine: a POST of <paramref name="datas"/> as JSON, or a GET when there is
    /// no body; up to three attempts back to back. The first attempt that succeeds hands its reply, read
    /// into a <see cref="ResultInfo"/>, to <paramref name="resultAction"/> and its raw body to
    /// <paramref name="resultDHAction"/>. After three failed attempts each given callback receives null,
    /// the result callback first. A reply that is not a JSON object gives the result callback null
    /// at once (an unreadable answer does not improve by asking again). The reply is read into its
    /// record on the request's worker, so a long one does not hold up a frame. Callbacks run on the main thread.
    /// </summary>
    public static IEnumerator ConnectAndWait(string url, byte[]? datas, Action<ResultInfo?>? resultAction = null, Action<RawReply?>? resultDHAction = null)
    {
        int attempts = 0;
        while (true)
        {
            var request = CreatPOST_UWR(url, datas);
            if (resultAction is not null) request.Parse = bytes => JsonRecords.TryFromBytes<ResultInfo>(bytes, out var record) ? record : null;
            request.Send();
            yield return request;
            if (!request.IsError)
            {
                var raw = new RawReply(request.Bytes);
                request.Dispose();
                if (resultAction is not null)
                {
                    var result = request.Parsed as ResultInfo;
                    if (result is null)
                        Log.Warning($"HalvexClientNetBase:the reply of {Log.Quote(request.Url)} is not a JSON record ({raw.data.Length} bytes); no result.");
                    resultAction(result);
                }
                resultDHAction?.Invoke(raw);
                yield break;
            }
            Log.Warning("HalvexClientNetBase:" + request.Error);
            request.Dispose();
            attempts++;
            if (attempts >= MaxAttempts)
            {
                resultAction?.Invoke(null);
                resultDHAction?.Invoke(null);
                yield break;
            }
        }
    }

    /// <summary>
    /// A new, unsent request: with a body a POST of the bytes as they are, "Content-Type" exactly
    /// "application/json"; without one a GET. Either way the reply is kept in memory and the time-out is 15 s.
    /// </summary>
    public static WebRequest CreatPOST_UWR(string url, byte[]? datas)
    {
        var request = WebRequest.Create(url, datas);
        if (datas is not null) request.SetHeader("Content-Type", "application/json");
        request.Timeout = RequestTimeout;
        return request;
    }
}
