/*
 * Builds the full address of each web API call at the moment a property is read. Most properties
 * hand their path to At, which puts it behind the base address chosen by UrlBaseStrFromServices
 * from the region and the debug flag; the voice changer makes its own choice of base. Nothing is
 * cached here, so a change of region, debug flag or settings shows in the next read, while a
 * string read earlier keeps the old server. The results are plain strings, fit to be passed as the
 * url of HalvexClientNetBase.ConnectAndWait.
 */
using Companion.Foundation;
using Companion.Platform.Device;

namespace Companion.Net;

/// <summary>
/// The web API's addresses: the base address of the region (its test server when debugging) followed
/// by each endpoint's path. The base addresses are settings (<see cref="AppSettings"/>).
/// </summary>
public static class NetUrls
{
    /// <summary>The Chinese region's production server.</summary>
    public static string urlBaseStrInCH => AppSettings.Current.ChineseBaseUrl;

    /// <summary>The English region's production server.</summary>
    public static string urlBaseStrInEN => AppSettings.Current.EnglishBaseUrl;

    /// <summary>The region's test server when debugging, otherwise its production server.</summary>
    public static string UrlBaseStrFromServices
    {
        get
        {
            // Read once, so the address comes from a single settings object.
            var s = AppSettings.Current;
            // Only English is tested for; every other region value falls to the Chinese servers.
            bool english = AppConfigInfo.NowServices == ServicesType.English;
            // The debug flag is decided before the production servers are considered: debugging
            // with the English region gives EnglishTestBaseUrl, with any other region
            // ChineseTestBaseUrl.
            if (AppConfigInfo.IsDebug) return english ? s.EnglishTestBaseUrl : s.ChineseTestBaseUrl;
            return english ? s.EnglishBaseUrl : s.ChineseBaseUrl;
        }
    }

    /// <summary>
    /// Plain concatenation that neither adds nor removes a slash. Most paths here start without
    /// one, so the base setting has to end in "/": otherwise "web/icon" would run straight on from
    /// the host name.
    /// </summary>
    private static string At(string path) => UrlBaseStrFromServices + path;

    /// <summary>The version path of the phone system the app runs on.</summary>
    public static string GetWebAPICurrentVersionUrl => At(DeviceServices.Platform switch
    {
        PlatformKind.Android => "web/AndroidVersion",
        PlatformKind.IPhone => "web/IosVersion",
        _ => "web_admin/GetNewVersion",
    });

    /// <summary>The voice changer: always the Chinese production server, except when debugging.</summary>
    public static string TransformnAudioURL =>
        (AppConfigInfo.IsDebug ? UrlBaseStrFromServices : urlBaseStrInCH) + "web/audio/ChangeVoice";

    // Home screen, events, messages.
    public static string GetUserMsgsUrl => At("web/vod/NoticeList");
    public static string GetCelebrationURL => At("web_admin/event/GetEvents");
    /// <summary>Its path starts with "/", so the address holds "//" after the host.</summary>
    public static string DeleteUserMsg => At("/api_v2/NoticeDelete");

    // Action downloads and star unlock.
    public static string GetActionFileVideoListURL => At("api_v2/OfficialVideo");
    public static string GetActionFileURL => At("api_v2/OfficialActionDownload");
    /// <summary>
    /// Despite the name, the path is that of a download count, not of a file upload.
    /// </summary>
    public static string UpActionFileURL => At("api_v2/ActionDownloadCount");
    public static string StarCostURL => At("web/Game/StarCost");

    // Courses.
    public static string UpCourseRecordUrl => At("api_v2/course/CourseUpRecord");
    /// <summary>
    /// The "_v2" belongs to this one path; the quiz paths below carry no such suffix, so versions
    /// are changed endpoint by endpoint.
    /// </summary>
    public static string GetCoursev2Url => At("api_v2/course/GetCourseList_v2");
    public static string GetCourseTaskUrl => At("api_v2/course/GetCourseTask_v2");
    public static string GetCourseTestUrl => At("api_v2/course/GetCourseTest");
    public static string GetCourseTestOptionUrl => At("api_v2/course/GetCourseTestOption");
    public static string TaskProgressResetUrl => At("api_v2/course/TaskProgressReset");
    public static string SetUserCourseCompleteUrl => At("api_v2/course/UserCourseComplete");
    /// <summary>
    /// Progress of a single task, separate from the lesson record sent to UpCourseRecordUrl.
    /// </summary>
    public static string UpCourseTaskRecordUrl => At("api_v2/course/TaskProgressCreate");

    // Games.
    public static string GameStarRecordURL => At("web/Game/StarRecord_V2");
    public static string Upload_StarURL => At("web/Game/Upload_Star_V2");
    /// <summary>
    /// A game call whose path lies under "web/vod", unlike its neighbours under "web/Game".
    /// </summary>
    public static string GameRecordUpdateURL => At("web/vod/GameRecordUpdate");
    public static string GetGameRecordURL => At("web/Game/GameRank");

    // Community.
    public static string VideoIndexPageUrl => At("web/vod/vod_index");
    public static string GetOneVideoInfoUrl => At("web/vod/videoInfo");
    public static string SetVideoLikeStateUrl => At("web/vod/video_like");
    public static string SetFollowUperStateUrl => At("web/vod/follow_uper");
    public static string SendReplyAboutVideoUrl => At("web/com/make_comment");
    public static string GetVideoReplyInfoListUrl => At("web/com/list_page");
    public static string SetVideoReplyLikeStateUrl => At("web/com/com_like");
    /// <summary>
    /// The spelling "qurey" is part of the address requested; changing it here alone would ask the
    /// server for a different path.
    /// </summary>
    public static string GetVideoQureyUrl => At("web/vod/vod_qurey");
    public static string GetVideoSearchTagUrl => At("web/vod/HotSearchTag");
    public static string GetVideoTagsUrl => At("web/vod/RecommendTag");
    public static string GetFollowersUrl => At("web/vod/followList");
    public static string GetUserFansUrl => At("web/vod/UserFans");
    public static string GetRecomUpersUrl => At("web/vod/RecomUpers");
    public static string GetSelfVodListUrl => At("web/vod/vodList");
    public static string GetLikeVideosUrl => At("web/vod/UserLikeVideo");
    public static string UperZoneUrl => At("web/vod/UperZone");
    public static string GetVideoActionUrl => At("web/vod/FilesDownload");
    /// <summary>
    /// Not the same endpoint as UpActionFileURL: this one lies under the "web_admin" statistics
    /// paths.
    /// </summary>
    public static string UpActionDownloadURL => At("web_admin/statistics/ActDownload");
    public static string UpShareURL => At("web_admin/statistics/ShareActVod");
    public static string UpLoadVideoUrl => At("web/vod/UploadVideos");

    // Account.
    public static string LOGINUrl => At("web/LoginAPI_v2");
    public static string CheckEmailUrl => At("web/reg_email_check");
    public static string GetRegisterCodeUrl => At("web/get_reg_code");
    public static string GetRegisterCodeUsePhoneUrl => At("web/get_reg_code_phone");
    public static string CheckVerCodeUrl => At("web/reg_code_check");
    /// <summary>
    /// A separate path, not a separate server: the base still follows the region, and the caller
    /// has to pick between this and CheckVerCodeUrl.
    /// </summary>
    public static string CheckEnglishVerCodeUrl => At("api_v2/RegCodeCheck");
    public static string CheckForgetPwdCheckCodeUrl => At("api_v2/ForgetPwdCheck");
    public static string RegisterUrl => At("web/regist");
    public static string GetChangeCodeVCUrl => At("web/get_cha_code");
    public static string ForgetPwdAndSetNewPwdUrl => At("web/forgetpwd");
    public static string SetNewPwdOnLineUrl => At("web/changepwd");
    public static string SetProfileUrl => At("web/profile");
    /// <summary>
    /// The name has its own endpoint, apart from SetProfileUrl.
    /// </summary>
    public static string SetUserNameUrl => At("api_v2/ChangeName");
    public static string SetUserIconUrl => At("web/icon");

    // Settings, usage, questionnaire.
    public static string SendFeedBackUrl => At("web/opinion");
    /// <summary>
    /// The path says "Teach" where the property says "Tech"; the paid list below is a different
    /// endpoint.
    /// </summary>
    public static string GetTechVideosUrl => At("web/vod/TeachVideoList");
    public static string GetTeachVideoListPayUrl => At("web/vod/TeachVideoListPay");
    public static string GetSpeechProgrammingURL => At("api_v2/SpeechProgramming");
    public static string SetGatheringInfoURL => At("web/GatheringInfo");
    public static string UserUseTimeRecordURL => At("web/DailyActiveTime");
}
