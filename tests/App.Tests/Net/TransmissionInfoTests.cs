/*
 * Checks the JSON bodies that the TransmissionInfo builders write for the service. A table pairs
 * each builder call with the body expected from it, and one theory runs every row in both regions,
 * comparing text so that key order and value kinds count. The course record tests build a
 * OneCourseRecord under a clock they set by hand, which makes its length predictable. The app is
 * installed before each test and disposed after it, and the signed-in user is set to fixed values.
 */
using System.Text;
using System.Text.Json.Nodes;
using Companion.Composition;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.App.Tests.Net;

/// <summary>
/// The region, the user info, the clock and the log sink are static, so a test sets what it relies
/// on before it calls a builder.
/// </summary>
public sealed class TransmissionInfoTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the app is already installed when the
    /// constructor fills in the user info.
    /// </summary>
    private readonly InstalledApp _app = new AppComposition().Install();

    public TransmissionInfoTests()
    {
        // Capital U and T mark the builders that take the signed-in user from AppConfigInfo; those
        // handed an id and token get small u and t. A body that used the wrong source would show
        // it by its letters.
        AppConfigInfo.UserInfo.user_id = "U";
        AppConfigInfo.UserInfo.app_token = "T";
    }

    public void Dispose() => _app.Dispose();

    // Each row: the builder and its body, compact. "ACC" stands for the region's account key:
    // "phone" in the Chinese region, "email" in the English one.
    public static TheoryData<string, Func<byte[]>, string> Bodies => new()
    {
        { "General", () => TransmissionInfo.GetGeneralTransmissionInfo("u", "t"), """{"user_id":"u","app_token":"t"}""" },
        { "NoParam", () => TransmissionInfo.GetNoParamTransmissionInfo(), """{"user_id":"U","app_token":"T"}""" },
        { "Login", () => TransmissionInfo.LoginTransmissionInfo("acc", "PWD"), """{"ACC":"acc","password":"PWD","user_id":"","app_token":""}""" },
        { "BackLogin", () => TransmissionInfo.BackLoginTransmissionInfo("u", "tok"), """{"user_id":"u","app_token":"tok","ACC":"","password":""}""" },
        { "VerifyCodeOrCheckEmail", () => TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo("acc"), """{"ACC":"acc"}""" },
        { "VerifyCodeUsePhoneAndEmail", () => TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo("e@x", "139"), """{"email":"e@x","phone":"139"}""" },
        { "CheckVerifyCode", () => TransmissionInfo.CheckVerifyCodeTransmissionInfo("acc", "1234"), """{"ACC":"acc","verify_code":"1234"}""" },
        { "CheckEnglishCode", () => TransmissionInfo.CheckEnglishCodeTransmissionInfo("acc", "1234"), """{"account":"acc","verify_code":"1234"}""" },
        { "SignUp", () => TransmissionInfo.SignUpTransmissionInfo("acc", "PWD", "1234"), """{"ACC":"acc","password":"PWD","verify_code":"1234"}""" },
        { "ForgetPwd", () => TransmissionInfo.ForgetPwdAndSetNewPwdTransmissionInfo("acc", "NPWD", "1234"), """{"ACC":"acc","new_pwd":"NPWD","verify_code":"1234"}""" },
        { "CheckCurrentPwd", () => TransmissionInfo.CheckCurrentPwdTransmissionInfo("u", "t", "PWD"), """{"user_id":"u","app_token":"t","password":"PWD"}""" },
        { "SetNewPwd", () => TransmissionInfo.SetNewPwdTransmissionInfo("u", "t", "pt", "NPWD"), """{"user_id":"u","app_token":"t","pwd_token":"pt","new_pwd":"NPWD"}""" },
        { "SetNewUserName", () => TransmissionInfo.SetNewUserNameTransmissionInfo("u", "t", "小明"), """{"user_id":"u","app_token":"t","username":"小明"}""" },
        { "SetNewSex", () => TransmissionInfo.SetNewSexTransmissionInfo("u", "t", "1"), """{"user_id":"u","app_token":"t","sex":"1"}""" },
        { "SetNewBirthday", () => TransmissionInfo.SetNewBirthdayTransmissionInfo("u", "t", "2000-01-02"), """{"user_id":"u","app_token":"t","birthday":"2000-01-02"}""" },
        { "SetNewIcon", () => TransmissionInfo.SetNewIconTransmissionInfo("u", "t", "http://i/a.png"), """{"user_id":"u","app_token":"t","icon_url":"http://i/a.png"}""" },
        { "SendDeleteMsg", () => TransmissionInfo.SendDeleteMsgInfo("u", "t", "n1"), """{"user_id":"u","app_token":"t","notice_id":"n1"}""" },
        { "SendFeedBack", () => TransmissionInfo.SendFeedBackTransmissionInfo("u", "t", "p", "o", "text", "c"), """{"user_id":"u","app_token":"t","product_type":"p","op_type":"o","op_content":"text","contact":"c"}""" },
        { "OneVideoInfo(3)", () => TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo("u", "t", "v1"), """{"user_id":"u","app_token":"t","video_id":"v1"}""" },
        { "OneVideoInfo(1)", () => TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo("v1"), """{"user_id":"U","app_token":"T","video_id":"v1"}""" },
        { "SetVideoLikeState", () => TransmissionInfo.SetVideoLikeStateTransmissionInfo("u", "t", "v1", UrlResultCode.True), """{"user_id":"u","app_token":"t","video_id":"v1","video_like_status":"true"}""" },
        { "SetFollowUper", () => TransmissionInfo.SetFollowUperTransmissionInfo("u", "t", "up", UrlResultCode.False), """{"user_id":"u","app_token":"t","uper_id":"up","follow":"false"}""" },
        { "SendVideoReply", () => TransmissionInfo.SendVideoReplyTransmissionInfo("u", "t", "v1", "hi"), """{"user_id":"u","app_token":"t","video_id":"v1","com_content":"hi"}""" },
        { "GetVideoReplyInfos", () => TransmissionInfo.GetVideoReplyInfosTransmissionInfo("u", "t", "v1", "2"), """{"user_id":"u","app_token":"t","video_id":"v1","page":"2"}""" },
        { "SetVideoReplyLike", () => TransmissionInfo.SetVideoReplyLikeTransmissionInfo("u", "t", "c1", "true"), """{"user_id":"u","app_token":"t","com_id":"c1","com_like_status":"true"}""" },
        { "GetVideoQurey", () => TransmissionInfo.GetVideoQureyTransmissionInfo("u", "t", "dance", "1"), """{"user_id":"u","app_token":"t","search_args":"dance","page":"1"}""" },
        { "FollowersOrSelfVodList", () => TransmissionInfo.GetFollowersOrSelfVodListTransmissionInfo("u", "t", "3"), """{"user_id":"u","app_token":"t","page":"3"}""" },
        { "UperZone", () => TransmissionInfo.UperZoneTransmissionInfo("u", "t", "up", "1"), """{"user_id":"u","app_token":"t","uper_id":"up","page":"1"}""" },
        { "Gathering", () => TransmissionInfo.GatheringTransmissionInfo("u", "a", "b", "c", "d"), """{"user_id":"u","question_1":"a","question_2":"b","question_3":"c","question_4":"d"}""" },
        { "TeachVideo", () => TransmissionInfo.TeachVideoTransmissionInfo("u", "t", "2"), """{"user_id":"u","app_token":"t","language_version":"2"}""" },
        { "GameRank", () => TransmissionInfo.GameRankTransmissionInfo("u", "t", "L1", 12345), """{"user_id":"u","app_token":"t","game_name":"L1","best_record_time":12345}""" },
        { "TransformAudio", () => TransmissionInfo.TransformAudioTransmissionInfo("u", "t", "UklGRg==", "a.wav"), """{"user_id":"u","app_token":"t","audio_file":"UklGRg==","audio_name":"a.wav"}""" },
        { "Upload_Star", () => TransmissionInfo.Upload_StarTransmissionInfo("u", "t", 3, "L1"), """{"user_id":"u","app_token":"t","star_number":3,"game_name":"L1"}""" },
        { "StarCost", () => TransmissionInfo.StarCostTransmissionInfo("u", "t", "Jump", 2), """{"user_id":"u","app_token":"t","action_name":"Jump","cost_number":2}""" },
        { "UserUseTimeRecord", () => TransmissionInfo.UserUseTimeRecordTransmissionInfo("u", "t", "2024-5-6", 1, 2, 3, 4, 5, 6, 7, 8),
            """{"user_id":"u","app_token":"t","recordDate":"2024-5-6","mainPageUseTime":1,"BleControlPageUseTime":2,"ActionPageUseTime":3,"WorldPageUseTime":4,"VisualPageUseTime":5,"VisualGamePageUseTime":6,"ManualPageUseTime":7,"ManualGamePageUseTime":8}""" },
        { "UpActionDownload", () => TransmissionInfo.UpActionDownloadTransmissionInfo("u", "t", "1"), """{"user_id":"u","app_token":"t","download_type":"1"}""" },
        { "UpShare", () => TransmissionInfo.UpShareTransmissionInfo("u", "t", "2"), """{"user_id":"u","app_token":"t","share_type":"2"}""" },
        { "ActionFileVideoList", () => TransmissionInfo.GetActionFileVideoListTransmissionInfo("u", "t", "3"), """{"user_id":"u","app_token":"t","action_type":"3"}""" },
        { "CourseOrTestOrReset", () => TransmissionInfo.GetCourseOrTestOrResetTransmissionInfo("c1"), """{"user_id":"U","app_token":"T","course_id":"c1"}""" },
        { "CourseTestOption", () => TransmissionInfo.GetCourseTestOptionTransmissionInfo("c1", "t1"), """{"user_id":"U","app_token":"T","course_id":"c1","test_id":"t1"}""" },
        { "SetUserCourseComplete", () => TransmissionInfo.SetUserCourseCompleteTransmissionInfo(7), """{"user_id":"U","app_token":"T","serial_number":7}""" },
        { "UpCourseTaskRecord", () => TransmissionInfo.UpCourseTaskRecordTransmissionInfo("k1", "{\"a\":1}", 1, 4), """{"user_id":"U","app_token":"T","task_id":"k1","resource":"{\"a\":1}","progress_status":1,"action_num":4}""" },
        { "UpCourseRecord", () => TransmissionInfo.UpCourseRecordTransmissionInfo(Record()), """{"user_id":"U","app_token":"T","course_id":"c1","test_false_number":2,"length":59,"content":[["k1",3,1],["k2",0,0]]}""" },
        { "Absent texts", () => TransmissionInfo.GetGeneralTransmissionInfo(null!, null!), """{"user_id":"","app_token":""}""" },
    };

    /// <summary>
    /// Expected bodies are compared as text, so a number written as a string, such as "3" for 3, or
    /// two keys in another order fails the row. In the absent texts row, null arguments have to
    /// come out as empty strings, not as null or as missing keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_builder_writes_its_keys_in_order_with_their_value_kinds_in_both_regions(string name, Func<byte[]> build, string expected)
    {
        // Rows without an account key run in both regions too, which shows that their bodies do
        // not depend on the region.
        foreach (var (region, accountKey) in new[] { (ServicesType.Chinese, "phone"), (ServicesType.English, "email") })
        {
            AppConfigInfo.NowServices = region;
            // The row holds a function and not finished bytes, because the body has to be built
            // after the region and the user info are set; the table itself is made without either.
            byte[] body = build();

            // 0xEF is the first byte of the UTF-8 byte order mark, so the body must begin directly
            // with its JSON.
            Assert.NotEqual(0xEF, body[0]);
            string text = Encoding.UTF8.GetString(body);
            // The body is indented by two spaces and breaks lines with a bare line feed, on every
            // system.
            Assert.StartsWith("{\n  \"", text);
            string compact = JsonNode.Parse(text)!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // The quotes are part of the search, so only the key is replaced: {"ACC":"acc"}
            // becomes {"phone":"acc"} or {"email":"acc"}. The message names the row, the region
            // and the actual body, which a bare true or false would not.
            Assert.True(expected.Replace("\"ACC\"", "\"" + accountKey + "\"") == compact, $"{name} in {region}: {compact}");
        }
    }

    /// <summary>
    /// Builds the record behind the UpCourseRecord row: two tasks, two wrong test answers and a
    /// length of 59. It replaces the shared clock and leaves it at the end time.
    /// </summary>
    private static OneCourseRecord Record()
    {
        var start = new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero);
        // The clock must be fixed before the record is created and initialised, so that its start
        // time is known.
        DeviceServices.UtcClock = () => start;
        var record = new OneCourseRecord(new OneCourseInfo { course_id = "c1" });
        record.Init(new List<OneTaskInfo> { new() { task_id = "k1" }, new() { task_id = "k2" } });
        // TaskRecordList follows the order of the tasks given to Init. With 3 and 1 set here the
        // first task is sent as ["k1",3,1]; the second is left untouched and goes out as
        // ["k2",0,0].
        record.TaskRecordList[0].task_videoTimes = 3;
        record.TaskRecordList[0].task_ActionErrorTimes = 1;
        record.test_false_number = 2;
        // 59.9 seconds are sent as 59: the fraction is cut off, where rounding would give 60. The
        // clock has to move before SetEnd, which takes the end time from it.
        DeviceServices.UtcClock = () => start.AddSeconds(59.9);
        record.SetEnd();
        return record;
    }

    [Fact]
    public void The_course_record_log_line_masks_the_credentials()
    {
        var lines = new List<string>();
        // The sink and the switch are shared by the whole process, so both are kept here and put
        // back in the finally block, even when the builder throws.
        var sink = Log.Sink;
        bool enabled = Log.Enabled;
        Log.Enabled = true;
        Log.Sink = lines.Add;
        try { TransmissionInfo.UpCourseRecordTransmissionInfo(Record()); }
        finally
        {
            Log.Sink = sink;
            Log.Enabled = enabled;
        }

        // Building the record may log other lines, so the course record line is picked out by its
        // prefix, and there has to be exactly one.
        string line = Assert.Single(lines, l => l.Contains("课程记录:", StringComparison.Ordinal));
        // The user id and token are masked in the log only; the body that is sent carries the real
        // values, as the UpCourseRecord row shows. The course id stays readable.
        Assert.Contains("\"user_id\":\"***\",\"app_token\":\"***\",\"course_id\":\"c1\"", line);
    }

    [Fact]
    public void A_course_record_without_tasks_sends_an_empty_content_array_and_counts_to_the_last_end()
    {
        var start = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        DeviceServices.UtcClock = () => start;
        var record = new OneCourseRecord(new OneCourseInfo { course_id = "c9" });
        // An empty task list must still give a content key with an empty array, not null or a
        // missing key.
        record.Init(new List<OneTaskInfo>());
        DeviceServices.UtcClock = () => start.AddSeconds(10);
        record.SetEnd();
        // SetEnd is called a second time at 75.5 seconds, and the later end replaces the one at 10
        // seconds.
        DeviceServices.UtcClock = () => start.AddSeconds(75.5);
        record.SetEnd();

        var body = JsonNode.Parse(TransmissionInfo.UpCourseRecordTransmissionInfo(record))!;
        Assert.Empty(body["content"]!.AsArray());
        // The length is the whole span in seconds with the fraction cut off. It is not the seconds
        // part of a minute and a remainder, which would be 15.
        Assert.Equal(75, (int)body["length"]!);
        Assert.True(record.IsEnd);
    }
}
