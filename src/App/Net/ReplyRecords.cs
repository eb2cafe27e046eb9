namespace Companion.Net;

// The small records inside ResultInfo. Keys are the field names exactly; texts start absent.

/// <summary>One community video.</summary>
public class VideoInfo
{
    public string? video_id;
    public string? video_name;
    /// <summary>A count written as text.</summary>
    public string? like_number;
    /// <summary>A count written as text.</summary>
    public string? com_number;
    public string? upload_time;
    public string? video_url;
    /// <summary>"true" when the signed-in user likes it, "false" otherwise.</summary>
    public string? video_like_status;
    /// <summary>The attached action file's name; empty or absent when there is none.</summary>
    public string? action_file_name;
    public int download_count;
    public string? cover_url;
    public List<VideoTagInfo> tag_list = new();
}

/// <summary>One comment on a video.</summary>
public class ReplyInfo
{
    public string? com_id;
    public string? video_id;
    public string? user_id;
    public string? username;
    public string? icon_url;
    public int auth_level;
    public string? com_content;
    public string? com_time;
    public string? com_like_number;
    /// <summary>"true" or "false".</summary>
    public string? com_like_status;
}

/// <summary>One notice to the user.</summary>
public class UserMsgInfo
{
    public string? notice_id;
    public string? notice_content;
    public string? notice_post_time;
    public string? notice_title;
    /// <summary>The video the notice leads to; empty or absent when none.</summary>
    public string? video_id;
    public string? video_cover;
}

/// <summary>Another user, seen from the signed-in user.</summary>
public class OtherUserInfo
{
    public string? uper_id;
    public string? uper_name;
    public string? icon_url;
    /// <summary>"0" neither follows, "1" the user follows them, "2" they follow the user, "3" both.</summary>
    public string? follow;
    public int auth_level;
}

/// <summary>One current event.</summary>
public class CelebrationInfo
{
    public string? event_id;
    public string? event_name;
    public string? event_image;
    public string? event_video;
}

/// <summary>One video tag.</summary>
public class VideoTagInfo
{
    public string? tag_id;
    public string? tag_name;
    public string? tag_hot;
    public string? tag_content;
}

/// <summary>One row of a game ranking.</summary>
public class GameRecordUserInfo
{
    public string? user_id;
    public string? username;
    public string? icon_url;
    public string? ranking;
    /// <summary>Milliseconds.</summary>
    public int best_record_time;
}

/// <summary>The stars of one game level.</summary>
public class UserGamePointInfo
{
    public string? star_id;
    /// <summary>The level's key.</summary>
    public string? game_name;
    public int star_number;
}

/// <summary>One spending of stars on a block action.</summary>
public class UserUseStarInfo
{
    public string? star_cost_id;
    /// <summary>Key of the block action unlocked.</summary>
    public string? action_name;
    public int cost_number;
    public string? create_time;
}
