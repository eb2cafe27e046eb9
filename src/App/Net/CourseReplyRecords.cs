namespace Companion.Net;

// The course records of the web replies. Keys are the field names exactly; texts start absent.

/// <summary>One course of the catalogue.</summary>
public class OneCourseInfo
{
    public string? course_id;
    public string? course_name;
    public string? cover_url;
    public int serial_number;
    /// <summary>"1" voice lesson, "2" posing lesson, "3" block lesson.</summary>
    public string? programming_type;
    /// <summary>0 locked, 1 in class, 2 finished.</summary>
    public int unlock_status;
}

/// <summary>One task of a lesson.</summary>
public class OneTaskInfo
{
    public string? task_id;
    public string? task_video_name;
    public string? task_video_url;
    public string? programming_file_name;
    public string? programming_file_url;
    /// <summary>The task continues from the pupil's work on the task before it.</summary>
    public bool inherit;
    /// <summary>0 not done.</summary>
    public int progress_status;
    /// <summary>The pupil's saved work on the task (a JSON text), or empty.</summary>
    public string? resource;
    public int action_num;
}

/// <summary>One quiz question.</summary>
public class OneTestInfo
{
    public string? test_id;
    public string? test_content;
    public List<string> test_picture_list_url = new();
    public string? test_audio_name;
    public string? test_audio_oss_url;
    public string? problem_analysis;
}

/// <summary>One answer option of a quiz question.</summary>
public class OneOptionInfo
{
    public string? option_id;
    public string? option_content;
    public string? option_audio_name;
    public string? option_audio_oss_url;
    /// <summary>Empty when the option has no picture.</summary>
    public string? option_picture_oss_url;
    public bool answer_right;
}
