
namespace Companion.Net;

/// <summary>
/// The reply record of every web call: the result code, the server's message and the union of every
/// field and list any call returns. Keys are the field names exactly; every list starts empty, so a
/// reply without a list's key still gives one that can be counted.
/// </summary>
public class ResultInfo
{
    public int code;
    public string? msg;
    public string? user_id;
    public string? username;
    public string? app_token;
    public string? phone;
    public string? sex;
    public string? birthday;
    public string? icon_url;
    public string? email;
    public string? account;
    public int nation;
    public int age;
    public int auth_level;
    public int vip_level;
    public string? address;
    public string? hobby;
    public int ReName;
    public string? pwd_token;
    public string? video_id;
    public VideoInfo? vod_info;
    public List<VideoInfo> vod_list = new();
    public List<VideoTagInfo> tag_list = new();
    public string? action_file;
    public string? action_file_name;
    public List<ReplyInfo> com_list = new();
    public string? follow_number;
    public string? vod_number;
    public List<OtherUserInfo> follow_list = new();
    public List<VideoInfo> teach_vod_list = new();
    public List<UserMsgInfo> NoticeList = new();
    public OtherUserInfo? uperinfo;
    public List<OtherUserInfo> user_list = new();
    public int game_str_sum;
    public List<UserGamePointInfo> GameList = new();
    public List<UserUseStarInfo> CostList = new();
    public List<GameRecordUserInfo> rank_list = new();
    public string? my_ranking;
    public List<CelebrationInfo> content = new();
    public string? version_code;
    public string? version_content;
    public string? ChangeAudioFile;
    public int course_open;
    public int progress_number;
    public List<OneCourseInfo> course_list = new();
    public string? course_name;
    public string? course_cover_url;
    public string? programming_type;
    public string? title_cover_url;
    public string? start_video_url;
    public string? end_cover_url;
    public string? end_video_url;
    public List<OneTaskInfo> task_list = new();
    public List<OneTestInfo> test_list = new();
    public List<OneOptionInfo> test_options_list = new();
}
