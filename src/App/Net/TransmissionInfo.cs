using System.Text.Json.Nodes;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Net;

/// <summary>
/// The request bodies of the web API: each builder returns one JSON object, its keys in the order
/// the server expects, written as indented UTF-8 without a byte-order mark. Values are JSON strings
/// unless the parameter is an integer. The account key is "phone" in the Chinese region and "email"
/// in the English one. Builders without a user id argument take the session's id and token.
/// </summary>
public static class TransmissionInfo
{
    /// <summary>"phone" in the Chinese region, "email" in the English one.</summary>
    public static string AccountKey => AppConfigInfo.NowServices == ServicesType.English ? "email" : "phone";

    /// <summary>
    /// The caller supplies the id and token here, and the signed-in user is not consulted.
    /// GetNoParamTransmissionInfo produces the same two keys from the session.
    /// </summary>
    public static byte[] GetGeneralTransmissionInfo(string user_id, string app_token) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)));

    /// <summary>
    /// Reads the session at the moment of the call, so a body built before a sign-in does not pick
    /// up the new user afterwards. A null UserInfo does not throw.
    /// </summary>
    public static byte[] GetNoParamTransmissionInfo() =>
        Body(("user_id", S(SessionId)), ("app_token", S(SessionToken)));

    /// <summary>
    /// Password sign-in: the account and password carry the arguments, while the id and token are
    /// present with fixed text. BackLoginTransmissionInfo sends the same four keys with the roles
    /// reversed. In the English region the first key is "email".
    /// </summary>
    public static byte[] LoginTransmissionInfo(string phoneOrEmail, string pwd) =>
        Body((AccountKey, S(phoneOrEmail)), ("password", S(pwd)), ("user_id", S("")), ("app_token", S("")));

    /// <summary>
    /// Token sign-in: login_token travels under the key "app_token", and the account and password
    /// keys stay in the body with fixed text. The id and token come first here, unlike in
    /// LoginTransmissionInfo.
    /// </summary>
    public static byte[] BackLoginTransmissionInfo(string user_id, string login_token) =>
        Body(("user_id", S(user_id)), ("app_token", S(login_token)), (AccountKey, S("")), ("password", S("")));

    public static byte[] GetVerifyCodeOrCheckEmailTransmissionInfo(string phoneOrEmail) =>
        Body((AccountKey, S(phoneOrEmail)));

    /// <summary>Both keys, e-mail first, in either region.</summary>
    public static byte[] GetVerifyCodeUsePhoneAndEmailTransmissionInfo(string email, string phone) =>
        Body(("email", S(email)), ("phone", S(phone)));

    /// <summary>
    /// AccountKey is evaluated again on this call, so the key matches the one used to request the
    /// code only while the region stays the same.
    /// </summary>
    public static byte[] CheckVerifyCodeTransmissionInfo(string phoneOrEmail, string verify_code) =>
        Body((AccountKey, S(phoneOrEmail)), ("verify_code", S(verify_code)));

    /// <summary>The key is "account" in either region.</summary>
    public static byte[] CheckEnglishCodeTransmissionInfo(string phoneOrEmail, string verify_code) =>
        Body(("account", S(phoneOrEmail)), ("verify_code", S(verify_code)));

    public static byte[] SignUpTransmissionInfo(string phoneOrEmail, string pwd, string vc) =>
        Body((AccountKey, S(phoneOrEmail)), ("password", S(pwd)), ("verify_code", S(vc)));

    /// <summary>
    /// The new password goes under "new_pwd", where sign-up uses "password". No id or token is
    /// included, so this works without a signed-in user.
    /// </summary>
    public static byte[] ForgetPwdAndSetNewPwdTransmissionInfo(string phoneOrEmail, string npwd, string vc) =>
        Body((AccountKey, S(phoneOrEmail)), ("new_pwd", S(npwd)), ("verify_code", S(vc)));

    public static byte[] CheckCurrentPwdTransmissionInfo(string user_id, string app_token, string password) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("password", S(password)));

    /// <summary>
    /// Shares the key "new_pwd" with the forgotten-password body, but identifies the request by id,
    /// token and pwd_token instead of by account and code.
    /// </summary>
    public static byte[] SetNewPwdTransmissionInfo(string user_id, string app_token, string pwd_token, string newPwd) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("pwd_token", S(pwd_token)), ("new_pwd", S(newPwd)));

    public static byte[] SetNewUserNameTransmissionInfo(string user_id, string app_token, string username) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("username", S(username)));

    public static byte[] SetNewSexTransmissionInfo(string user_id, string app_token, string sex) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("sex", S(sex)));

    /// <summary>
    /// The date is passed on as text without parsing or checking, so the caller must already have
    /// formatted it.
    /// </summary>
    public static byte[] SetNewBirthdayTransmissionInfo(string user_id, string app_token, string birthday) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("birthday", S(birthday)));

    /// <summary>
    /// Carries only the address of the picture, not its bytes.
    /// </summary>
    public static byte[] SetNewIconTransmissionInfo(string user_id, string app_token, string icon_url) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("icon_url", S(icon_url)));

    public static byte[] SendDeleteMsgInfo(string user_id, string app_token, string notice_id) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("notice_id", S(notice_id)));

    public static byte[] SendFeedBackTransmissionInfo(string user_id, string app_token, string product_type, string op_type, string op_content, string contact) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("product_type", S(product_type)),
            ("op_type", S(op_type)), ("op_content", S(op_content)), ("contact", S(contact)));

    public static byte[] GetOneVideoInfoOrOtherTransmissionInfo(string user_id, string app_token, string video_id) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("video_id", S(video_id)));

    /// <summary>
    /// Fills the id and token from the session and delegates to the three-argument overload, so the
    /// key list is kept in one place.
    /// </summary>
    public static byte[] GetOneVideoInfoOrOtherTransmissionInfo(string video_id) =>
        GetOneVideoInfoOrOtherTransmissionInfo(SessionId, SessionToken, video_id);

    /// <summary>
    /// The status is text, so passing UrlResultCode.True yields "true" in quotes, not a JSON
    /// boolean.
    /// </summary>
    public static byte[] SetVideoLikeStateTransmissionInfo(string user_id, string app_token, string video_id, string video_like_status) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("video_id", S(video_id)), ("video_like_status", S(video_like_status)));

    public static byte[] SetFollowUperTransmissionInfo(string user_id, string app_token, string uper_id, string follow) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("uper_id", S(uper_id)), ("follow", S(follow)));

    public static byte[] SendVideoReplyTransmissionInfo(string user_id, string app_token, string video_id, string com_content) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("video_id", S(video_id)), ("com_content", S(com_content)));

    /// <summary>
    /// The page number is text as well: page "2" goes out as "2" in quotes, not as the number 2.
    /// </summary>
    public static byte[] GetVideoReplyInfosTransmissionInfo(string user_id, string app_token, string video_id, string page) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("video_id", S(video_id)), ("page", S(page)));

    public static byte[] SetVideoReplyLikeTransmissionInfo(string user_id, string app_token, string com_id, string com_like_status) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("com_id", S(com_id)), ("com_like_status", S(com_like_status)));

    public static byte[] GetVideoQureyTransmissionInfo(string user_id, string app_token, string search_args, string page) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("search_args", S(search_args)), ("page", S(page)));

    public static byte[] GetFollowersOrSelfVodListTransmissionInfo(string user_id, string app_token, string page) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("page", S(page)));

    public static byte[] UperZoneTransmissionInfo(string user_id, string app_token, string uper_id, string page) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("uper_id", S(uper_id)), ("page", S(page)));

    /// <summary>The questionnaire carries no login token.</summary>
    public static byte[] GatheringTransmissionInfo(string user_id, string question_1, string question_2, string question_3, string question_4) =>
        Body(("user_id", S(user_id)), ("question_1", S(question_1)), ("question_2", S(question_2)),
            ("question_3", S(question_3)), ("question_4", S(question_4)));

    /// <summary><paramref name="languageIndex"/> is the current language's index text, "0" to "3".</summary>
    public static byte[] TeachVideoTransmissionInfo(string user_id, string app_token, string languageIndex) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("language_version", S(languageIndex)));

    public static byte[] GameRankTransmissionInfo(string user_id, string app_token, string game_name, int best_record_time) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("game_name", S(game_name)), ("best_record_time", I(best_record_time)));

    /// <summary><paramref name="audio_file"/> is the Base64 of the whole audio file; <paramref name="audio_name"/> its file name.</summary>
    public static byte[] TransformAudioTransmissionInfo(string user_id, string app_token, string audio_file, string audio_name) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("audio_file", S(audio_file)), ("audio_name", S(audio_name)));

    public static byte[] Upload_StarTransmissionInfo(string user_id, string app_token, int star_number, string game_name) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("star_number", I(star_number)), ("game_name", S(game_name)));

    public static byte[] StarCostTransmissionInfo(string user_id, string app_token, string action_name, int cost_number) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("action_name", S(action_name)), ("cost_number", I(cost_number)));

    /// <summary>
    /// The eight durations are adjacent integers, so swapping two at a call site still compiles and
    /// files the time under the wrong page; named arguments avoid that. The keys mix upper and
    /// lower case, unlike the snake_case used elsewhere, and JSON keys are case-sensitive, so keep
    /// their spelling exactly.
    /// </summary>
    public static byte[] UserUseTimeRecordTransmissionInfo(string user_id, string app_token, string recordDate,
        int mainPageUseTime, int BleControlPageUseTime, int ActionPageUseTime, int WorldPageUseTime,
        int VisualPageUseTime, int VisualGamePageUseTime, int ManualPageUseTime, int ManualGamePageUseTime) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("recordDate", S(recordDate)),
            ("mainPageUseTime", I(mainPageUseTime)), ("BleControlPageUseTime", I(BleControlPageUseTime)),
            ("ActionPageUseTime", I(ActionPageUseTime)), ("WorldPageUseTime", I(WorldPageUseTime)),
            ("VisualPageUseTime", I(VisualPageUseTime)), ("VisualGamePageUseTime", I(VisualGamePageUseTime)),
            ("ManualPageUseTime", I(ManualPageUseTime)), ("ManualGamePageUseTime", I(ManualGamePageUseTime)));

    public static byte[] UpActionDownloadTransmissionInfo(string user_id, string app_token, string download_type) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("download_type", S(download_type)));

    public static byte[] UpShareTransmissionInfo(string user_id, string app_token, string share_type) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("share_type", S(share_type)));

    /// <summary><paramref name="action_type"/>: "1" manual actions, "2" block programs, "3" robot actions.</summary>
    public static byte[] GetActionFileVideoListTransmissionInfo(string user_id, string app_token, string action_type) =>
        Body(("user_id", S(user_id)), ("app_token", S(app_token)), ("action_type", S(action_type)));

    public static byte[] GetCourseOrTestOrResetTransmissionInfo(string course_id) =>
        Body(("user_id", S(SessionId)), ("app_token", S(SessionToken)), ("course_id", S(course_id)));

    public static byte[] GetCourseTestOptionTransmissionInfo(string course_id, string test_id) =>
        Body(("user_id", S(SessionId)), ("app_token", S(SessionToken)), ("course_id", S(course_id)), ("test_id", S(test_id)));

    /// <summary>
    /// The serial number is sent as a JSON number, whereas course_id and test_id in the
    /// neighbouring builders are text.
    /// </summary>
    public static byte[] SetUserCourseCompleteTransmissionInfo(int serial_number) =>
        Body(("user_id", S(SessionId)), ("app_token", S(SessionToken)), ("serial_number", I(serial_number)));

    /// <summary>
    /// The lesson record: its course's id, wrong quiz answers, the visit's length in whole seconds, and
    /// per task record [task id, video views, wrong poses]. The body is logged with its credentials masked.
    /// </summary>
    public static byte[] UpCourseRecordTransmissionInfo(OneCourseRecord CourseRecord)
    {
        // A null record throws before anything is logged or built. A record whose MCourse is null
        // is accepted: course_id then stays in the body with the replacement text from S.
        ArgumentNullException.ThrowIfNull(CourseRecord);
        var content = new JsonArray();
        // Entries are positional, without keys, so the order of the three values is the format.
        // Task "t1" with 2 views and 1 wrong pose becomes ["t1", 2, 1]. They follow the order of
        // TaskRecordList, and an empty list yields an empty array.
        foreach (var task in CourseRecord.TaskRecordList)
            content.Add(new JsonArray(S(task.task_id), I(task.task_videoTimes), I(task.task_ActionErrorTimes)));
        // Uses Object instead of Body because the node itself is needed for the log line before it
        // is turned into bytes.
        var body = Object(("user_id", S(SessionId)), ("app_token", S(SessionToken)),
            ("course_id", S(CourseRecord.MCourse?.course_id)), ("test_false_number", I(CourseRecord.test_false_number)),
            ("length", I(CourseRecord.TimeLength)), ("content", content));
        // The same object is serialised next, so RequestLog.Masked must leave it unmodified for
        // the request to carry the real id and token.
        Log.Info("课程记录:" + RequestLog.Masked(body));
        return JsonRecords.NodeToBytes(body);
    }

    /// <summary>
    /// The parameter actionNum is written under "action_num"; it and progress_status are numbers,
    /// the other values text.
    /// </summary>
    public static byte[] UpCourseTaskRecordTransmissionInfo(string task_id, string resource, int progress_status, int actionNum) =>
        Body(("user_id", S(SessionId)), ("app_token", S(SessionToken)), ("task_id", S(task_id)),
            ("resource", S(resource)), ("progress_status", I(progress_status)), ("action_num", I(actionNum)));

    /// <summary>
    /// Computed on each access instead of stored, so a sign-in or sign-out takes effect with the
    /// next body built.
    /// </summary>
    private static string SessionId => AppConfigInfo.UserInfo?.user_id ?? "";
    private static string SessionToken => AppConfigInfo.UserInfo?.app_token ?? "";

    // An absent text goes out as "", never as null: every value the server reads is a string or a number.
    private static JsonNode S(string? value) => JsonValue.Create(value ?? "");
    private static JsonNode I(int value) => JsonValue.Create(value);

    private static JsonObject Object(params (string Key, JsonNode Value)[] members)
    {
        var body = new JsonObject();
        foreach (var (key, value) in members) body.Add(key, value);
        return body;
    }

    /// <summary>
    /// The common last step of the builders that need no access to the node: a new key goes in the
    /// builder's tuple list, while a change made here affects them all except the lesson record.
    /// </summary>
    private static byte[] Body(params (string Key, JsonNode Value)[] members) => JsonRecords.NodeToBytes(Object(members));
}
