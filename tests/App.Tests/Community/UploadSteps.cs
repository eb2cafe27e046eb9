using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Community;

/// <summary>Steps the upload tests share: a signed-in user on the main scene, video files of a given length and turn.</summary>
internal static class UploadSteps
{
    public const string UploadPath = "web/vod/UploadVideos";
    public const string TagsPath = "web/vod/RecommendTag";

    public static UpLoadVideoCanvasScript Form => UpLoadVideoCanvasScript.Instance!;

    /// <summary>Signed in, the main scene started, the empty form open.</summary>
    public static AppHarness OpenForm(out CloudUser user)
    {
        var h = new AppHarness();
        user = h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.StartMain();
        Form.Open();
        h.Frame();
        return h;
    }

    /// <summary>A header-only MP4 of that length (ms) and turn, outside the data folder's top (which the main scene clears).</summary>
    public static string Video(AppHarness h, long ms, int rotation = 0, string name = "clip.mp4")
    {
        string folder = Path.Combine(h.DataFolder, "clips");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Mp4Header.WriteHeaderOnly(ms / 1000.0, 640, 480, rotation));
        return path;
    }

    public static string Toast(AppHarness h) => h.Text("ShortTipPlaneText");

    public static string Window(AppHarness h) => h.IsShown("ShowWindowTipPlane") ? h.Text("WindowTipText") : "";

    public static string T(string key) => I18nTextDatas.GetTextStr(key);
}
