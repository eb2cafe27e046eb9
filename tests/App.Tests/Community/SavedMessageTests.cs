/*
 * Runs the app in an AppHarness, taps nodes by name and reads the message canvas after three
 * flows: a remote control recording, an editor recording that is then posted, and a feed download.
 * Expected texts come from AlbumSave.SavedText and I18nTextDatas under the language then in force,
 * so they follow the app's own wording instead of literals. Where a progress toast is checked, the
 * cloud reply is held before the tap and released after the toast was read; otherwise the result
 * could replace it first. The helpers look up ShowMsgCanvasScript.Instance at each use, so the
 * harness must be built before they are read.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.App.Tests.Community;

/// <summary>
/// What the user is told after a recording, a saved feed video and a post: the album and the file
/// name in the user's language, never a path of the data folder; progress toasts gone once the
/// result shows, and the user back where the post began.
/// </summary>
public class SavedMessageTests
{
    public static TheoryData<string> Languages => new() { "English", "简体中文", "繁體中文", "日本語" };

    /// <summary>
    /// The background's node, not the whole plane, because this is the area that must not cover the
    /// buttons.
    /// </summary>
    private static Node Toast => ShowMsgCanvasScript.Instance!.ShortTipBgRect!.Node;

    private static bool ToastShown => ShowMsgCanvasScript.Instance!.ShortTipPlane!.ActiveSelf;

    private static bool Overlap(Node a, Node b) => a.Rect.ScreenRect.Overlaps(b.Rect.ScreenRect);

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_remote_control_recording_names_its_album_and_file_once_its_done_panel_is_closed(string language)
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.6);
        I18nTextDatas.SetCurrentLauguage(language);
        h.Tap("ToBTControlButton");
        h.Tap("OpenRecordButton");
        h.RunUntil(() => UiQuery.Find<Button>("OpenRecordButton")!.Interactable, 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        var control = ControlCanvasScript.Instance!;
        // The second tap ended the take. Its path stays empty until the take exists, and the album
        // copy is awaited separately because the path alone does not prove it.
        h.RunUntil(() => control.RecordVideoPath.Length > 0, 3, "the take");
        string name = Path.GetFileName(control.RecordVideoPath);
        h.RunUntil(() => File.Exists(h.Gallery.PathOf(ControlCanvasScript.GalleryAlbum, name)), 2, "the take in the album");
        // Extra time in which a premature toast would appear, so that its absence means something.
        h.Advance(0.5);
        Assert.False(ToastShown); // nothing over the panel the user reads

        h.Tap("RecordConfirmButton");
        h.Tap("RecordDoneConfirmButton");
        Assert.False(h.IsShown("RecordDoneTip"));
        Assert.True(ToastShown);
        Assert.Equal(AlbumSave.SavedText(ControlCanvasScript.GalleryAlbum, name), h.Text("ShortTipPlaneText"));
        Assert.Contains(name, h.Text("ShortTipPlaneText"));
        Assert.DoesNotContain(h.DataFolder, h.Text("ShortTipPlaneText"));
        // Half a second past the toast's lifetime: it must be gone by then and not have been
        // raised a second time.
        h.Advance(ShowMsgCanvasScript.ToastSeconds + 0.5);
        Assert.False(ToastShown); // said once
    }

    [Theory]
    [InlineData("ToManualEditor")]
    [InlineData("ToVisualProgrammingButton")]
    public void A_video_recorded_in_an_editor_is_posted_from_a_form_in_front_and_the_user_is_back_in_that_editor(string entry)
    {
        using var h = new AppHarness();
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToProgrammingButton");
        // The manual editor lies one page deeper than the block editor, so only its row needs this
        // tap.
        if (entry == "ToManualEditor") h.Tap("ToManualProgrammingButton");
        h.Advance(1); // the star records, which the block editor's entry waits for
        h.Tap(entry);
        h.Advance(3);
        IScreen editor = entry == "ToManualEditor"
            ? Companion.Actions.ManualCanvasMainScripts.Instance!
            : Companion.Blocks.VisualEditorCanvasControl.Instance!;
        Assert.True(editor.IsOpen);

        // The take: the action video pop-up names its album and file.
        h.Tap("ToRecordingButton");
        h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.RunUntil(() => ToastShown && h.IsShown("RecordConfirmButton"), 3, "the take and its message");
        // The file name is not known here, so the text is checked at both ends: SavedText with an
        // empty name gives the leading part, trimmed of a trailing blank, and the extension closes
        // it.
        Assert.StartsWith(AlbumSave.SavedText("Halvex", "").TrimEnd(), h.Text("ShortTipPlaneText"));
        Assert.EndsWith(".mp4", h.Text("ShortTipPlaneText"));
        Assert.DoesNotContain(h.DataFolder, h.Text("ShortTipPlaneText"));
        foreach (var button in new[] { "RecordCancelButton", "RecordConfirmButton" })
            Assert.False(Overlap(Toast, UiQuery.Find(button)!), $"the toast lies over {button}");

        // The post: the form shows over the editor, its result window alone, then the editor again.
        h.Tap("RecordConfirmButton");
        h.Tap("ToUploadVantrelHubButton");
        h.Type("VideoTitleInput", "My wave");
        // Holding the reply keeps the upload under way, so the begin toast can be read before any
        // result.
        var upload = h.Cloud.Script("web/vod/UploadVideos").Hold();
        h.Tap("PostButton");
        Assert.True(ToastShown);
        Assert.Equal(I18nTextDatas.GetTextStr("VideoUploadBegin"), h.Text("ShortTipPlaneText"));
        upload.Release();
        h.RunUntil(() => h.IsShown("WindowTipText"), 5, "the post's result");
        Assert.Equal(I18nTextDatas.GetTextStr("VideoUploadDone"), h.Text("WindowTipText"));
        Assert.False(ToastShown);
        h.Tap("WindowTipBtn");
        Assert.False(UpLoadVideoCanvasScript.Instance!.IsOpen);
        Assert.True(editor.IsOpen);
        // An open editor could still lie under a leftover window; null here means that nothing
        // keeps its button from being tapped.
        Assert.Null(UiQuery.WhyNotTappable("ToRecordingButton"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_saved_feed_video_names_its_album_and_file_and_the_downloading_toast_goes(string language)
    {
        using var h = FeedSteps.Start();
        var feed = FeedSteps.OpenFromHome(h);
        I18nTextDatas.SetCurrentLauguage(language);
        // The script is keyed by the URL's path without its leading slash, so "/a/b.mp4" becomes
        // "a/b.mp4".
        var video = h.Cloud.Script(new Uri(feed.CurrentVideoInfo!.video_url!).AbsolutePath.TrimStart('/')).Hold();
        h.Tap("DownLoadVideoButton");
        Assert.Equal(I18nTextDatas.GetTextStr("StartDownloading"), h.Text("ShortTipPlaneText"));
        video.Release();
        h.RunUntil(() => h.IsShown("WindowTipText"), 5, "the download's window");

        // Single throws unless the folder holds exactly one file, so a leftover partial download
        // would fail here too.
        string name = Path.GetFileName(Directory.GetFiles(Path.Combine(h.DataFolder, "Movie")).Single());
        Assert.Equal(I18nTextDatas.GetTextStr("DownloadFileDone") + "\n" + AlbumSave.SavedText("Movie", name), h.Text("WindowTipText"));
        Assert.DoesNotContain(h.DataFolder, h.Text("WindowTipText"));
        Assert.False(ToastShown);
    }
}
