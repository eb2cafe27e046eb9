using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Courses;

/// <summary>
/// The homework video of a lesson: a recorded video goes to the community under the pupil's name.
/// The upload runs on <see cref="BackgroundRequests"/>, so neither closing the recording pop-up nor
/// closing the lesson cuts it.
/// </summary>
public static class LessonHomework
{
    public const string TitleSuffix = "分享的课程作业";

    /// <summary>The title a homework video is posted under.</summary>
    public static string Title => (AppConfigInfo.UserInfo?.username ?? "") + TitleSuffix;

    /// <summary>The recorder's result: uploads the video when the file is there; nothing else is checked.</summary>
    public static void VideoResult(string? path)
    {
        if (!FileStore.Exists(path))
        {
            Log.Info("未找到视频文件");
            return;
        }
        if (BackgroundRequests.Instance is not { } runner)
        {
            Log.Warning("LessonHomework: no background runner in the scene; the homework video is not uploaded.");
            return;
        }
        // The community's video upload, with no action file and no tags.
        runner.StartRoutine(UpLoadVideoCanvasScript.UpLoadVideo(path!, Title, "", new List<string>()));
    }
}
