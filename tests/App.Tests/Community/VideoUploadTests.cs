/*
 * Checks community video uploads from both ends: the requests a simulated cloud service receives,
 * and the toast or window the user is left with. An upload sends the video with its metadata in
 * headers; if the answer is a success with a video id and there is an action file, a second
 * request carries that file under the id, and only then does the window open. A failed upload
 * shows a toast instead. Tests script the service on UploadPath before posting, to hold, refuse or
 * spoil an answer, then advance the harness clock until the outcome shows. The first class hands
 * files straight to the form through Post, while PostFromTheFeed in the second taps through the
 * feed and the gallery.
 */
using System.Text;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Community.UploadSteps;

namespace Companion.App.Tests.Community;

public class VideoUploadTests
{
    /// <summary>
    /// Fills in the form and posts. The form must already be open, since its title input is written
    /// directly. The video and action paths go in through the form's callbacks, so no picker is
    /// opened; an empty action means no action file. With title "Walk " and tags "a" and "b" the
    /// posted title is "Walk #a #b ", trailing space included.
    /// </summary>
    private static void Post(AppHarness h, string video, string title, string action = "", params string[] tags)
    {
        Form.GetVideoPathCallBack(video);
        Form.GetActionResult(action);
        foreach (var tag in tags)
        {
            h.Type("VideoTagInput", tag);
            h.Tap("TagConfirmButton");
        }
        // The title is typed after the tags, so that it holds them.
        Form.VideoTitleInput!.Text = title + string.Concat(tags.Select(t => "#" + t + " "));
        h.Tap("PostButton");
    }

    /// <summary>
    /// Keeps the order in which the headers arrived, which the tests compare. The names are lowered
    /// because HTTP header names do not depend on case.
    /// </summary>
    private static string[] HeaderNames(CloudRequest r) => [.. r.Headers.Select(x => x.Key.ToLowerInvariant())];

    /// <summary>
    /// A missing header reads as "(none)", so a test that expects "" proves that the header was
    /// sent with an empty value.
    /// </summary>
    private static string Header(CloudRequest r, string name) => r.Header(name) ?? "(none)";

    [Theory]
    [InlineData("remote control")]
    [InlineData("the form's camera")]
    public void A_take_handed_to_the_upload_form_stays_in_the_data_folder_until_it_is_sent_then_goes(string from)
    {
        using var h = new AppHarness();
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        if (from == "remote control")
        {
            h.ConnectRobot().Advance(0.6);
            h.Tap("ToBTControlButton");
            h.Tap("OpenRecordButton");
            h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
        }
        else
        {
            h.StartMain();
            Form.Open();
            h.Tap("OpenChooseVideoPlaneBtn");
            h.Tap("SelectVideoFromCamera");
            h.Frame();
            // The camera plane is looked up anew at every check and may not exist yet; the pattern
            // is false for null as well as for a camera that has not started.
            h.RunUntil(() => ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<Companion.Actions.RecordActionVideoPlaneScript>() is { CameraRunning: true }, 2, "the camera running");
        }
        h.Tap("RecordButton");
        h.Advance(1);
        h.Tap("RecordButton");
        h.RunUntil(() => h.IsShown("RecordConfirmButton"), 2, "the take done");
        h.Advance(0.2);
        h.Tap("RecordConfirmButton");
        // From the remote control a confirmed take needs this further tap to reach the upload
        // form; the form's own camera hands it over on confirming.
        if (from == "remote control") h.Tap("ToUploadVantrelHubButton");
        // Read before posting, because the form closes on Post and the path is needed afterwards
        // to follow the file.
        string take = Form.VideoPath;
        // The take exists twice, in the gallery album and in the data folder, under the same file
        // name. Only the data folder's copy is to go.
        string inAlbum = h.Gallery.PathOf("Halvex", Path.GetFileName(take))!;
        Assert.True(File.Exists(inAlbum));
        Assert.True(File.Exists(take), "the form shows the take");

        // Holding every request freezes the upload midway, so the test can see that the form has
        // closed while the take is still on disk. Without the hold the file might be gone before
        // it was looked at.
        var service = h.Cloud.Script(UploadPath).Hold(_ => true);
        Form.VideoTitleInput!.Text = "My take";
        h.Tap("PostButton");
        h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the upload on its way");
        Assert.False(Form.IsOpen);
        Assert.True(File.Exists(take), "the upload sends the take");
        service.Release();
        h.RunUntil(() => Window(h).Length > 0, 5, "the upload's window");
        // The take itself has been deleted by now, so the sent bytes are compared with the album's
        // copy.
        Assert.Equal(File.ReadAllBytes(inAlbum), Assert.Single(h.Cloud.RequestsTo(UploadPath)).Body);
        // Searches subfolders too, so a take moved elsewhere in the data folder would fail as well
        // as one left in place.
        Assert.Empty(Directory.GetFiles(h.DataFolder, "Record_*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_post_sends_the_file_with_its_metadata_in_ordered_headers_and_becomes_the_users_newest_video()
    {
        using var h = OpenForm(out var user);
        string video = Video(h, 3000);
        Post(h, video, "  我的机器人 ", "", "dance", "robot");
        Assert.False(Form.IsOpen);
        Assert.Equal(T("VideoUploadBegin"), Toast(h));
        h.RunUntil(() => Window(h).Length > 0, 5, "the upload's window");
        Assert.Equal(T("VideoUploadDone"), Window(h));

        var r = Assert.Single(h.Cloud.RequestsTo(UploadPath));
        string[] ours = ["user-id", "app-token", "video-name", "tag-name", "media-type"];
        // Filtering the received names by ours drops the headers the HTTP client adds, yet keeps
        // the order of arrival: the five must come in just this order, with others allowed between
        // them.
        Assert.Equal(ours, HeaderNames(r).Where(ours.Contains));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(user.user_id)), Header(r, "user-id"));
        Assert.Equal(user.app_token, Header(r, "app-token"));
        // The spaces around the typed title are kept, and each tag adds "#", its text and a space.
        string title = "  我的机器人 #dance #robot ";
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(title)), Header(r, "video-name"));
        // The list is compared as finished base64 text, so a change in how it is written out fails
        // here even when the tags are the same.
        Assert.Equal("WwogICJkYW5jZSIsCiAgInJvYm90Igpd", Header(r, "tag-name"));
        Assert.Equal(".mp4", Header(r, "media-type"));
        Assert.Equal("", r.ContentType);
        Assert.Equal(File.ReadAllBytes(video), r.Body);
        // The token travels in a header, and must not be repeated in the app's log.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(user.app_token, StringComparison.Ordinal));

        var posted = h.Cloud.Store.Community.Videos[^1];
        // Same, not Equal: the service has to resolve the user-id header to the very user object
        // in its store.
        Assert.Same(user, posted.Uploader);
        Assert.Equal((title, "dance,robot"), (posted.video_name, string.Join(',', posted.Tags)));
        Assert.True(File.Exists(video)); // neither moved nor deleted
    }

    [Fact]
    public void An_action_file_follows_in_a_second_request_and_the_window_comes_after_it()
    {
        using var h = OpenForm(out var user);
        string action = Path.Combine(h.DataFolder, "walk.mad");
        File.WriteAllBytes(action, [7, 7, 7]);
        // Only the action file's request carries video-id, so the video is answered at once and
        // the second request alone waits.
        var script = h.Cloud.Script(UploadPath).Hold(r => r.Header("video-id") is not null);
        Post(h, Video(h, 3000), "Walk", action);
        h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the action file on its way");
        h.Advance(0.3);
        Assert.Equal("", Window(h)); // not after the first reply
        script.Release();
        h.RunUntil(() => Window(h).Length > 0, 5, "the window");
        var requests = h.Cloud.RequestsTo(UploadPath);
        Assert.Equal(2, requests.Count);
        var second = requests[1];
        string[] ours = ["user-id", "app-token", "video-id", "action-file-name"];
        Assert.Equal(ours, HeaderNames(second).Where(ours.Contains));
        Assert.Equal("d2Fsay5tYWQ=", Header(second, "action-file-name"));
        var posted = h.Cloud.Store.Community.Videos[^1];
        // The id comes from the service's answer to the first request; it is what ties the action
        // file to the stored video.
        Assert.Equal(posted.video_id, Header(second, "video-id"));
        Assert.Equal("walk.mad", posted.action_file_name);
        Assert.Equal([7, 7, 7], second.Body);
        Assert.Equal(T("VideoUploadDone"), Window(h));
        Assert.Contains(h.LogLines, l => l.Contains("动作文件上传完成", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_the_service_cannot_keep_is_told_as_not_uploaded_and_leads_no_feed()
    {
        using var h = OpenForm(out _);
        // A file where the service's files would go: it can keep nothing.
        string blocked = Path.Combine(h.DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        h.Cloud.FilesFolder = Path.Combine(blocked, "files");
        // Counted beforehand, so the check holds however many videos the store starts with.
        int before = h.Cloud.Store.Community.Videos.Count;

        Post(h, Video(h, 3000), "Walk");
        // Waits for either outcome. If the upload wrongly succeeded, the checks below would name
        // the difference instead of the wait running out.
        h.RunUntil(() => Toast(h) != T("VideoUploadBegin") || Window(h).Length > 0, 5, "the upload's answer");

        Assert.Equal(T("310"), Toast(h));
        Assert.Equal("", Window(h));
        Assert.Equal(before, h.Cloud.Store.Community.Videos.Count);
    }

    [Fact]
    public void No_tags_and_no_extension_give_an_empty_list_and_an_empty_media_type()
    {
        using var h = OpenForm(out _);
        string video = Video(h, 3000, name: "clip");
        Post(h, video, "Plain");
        h.RunUntil(() => Window(h).Length > 0, 5);
        var r = Assert.Single(h.Cloud.RequestsTo(UploadPath));
        Assert.Equal("W10=", Header(r, "tag-name"));
        // Header gives "(none)" for a missing header, so media-type must be present and empty
        // here.
        Assert.Equal("", Header(r, "media-type"));
    }

    [Theory]
    [InlineData("code")]
    [InlineData("status")]
    [InlineData("not json")]
    public void A_failed_first_request_sends_no_action_file(string failure)
    {
        using var h = OpenForm(out _);
        string action = Path.Combine(h.DataFolder, "walk.mad");
        File.WriteAllBytes(action, [1]);
        var script = h.Cloud.Script(UploadPath);
        // Three kinds of failure: a readable answer with a refusing code, an HTTP error status,
        // and a body that cannot be parsed. Only the first has a code whose own text can be shown;
        // the others give the general upload error.
        _ = failure switch
        {
            "code" => script.Code(310),
            "status" => script.Status(502),
            _ => script.NotJson(),
        };
        Post(h, Video(h, 3000), "Walk", action);
        // Some time passes first, because nothing is in flight before the upload starts either,
        // and the wait below would then end too soon.
        h.Advance(0.2);
        h.RunUntil(() => WebRequestsDone(h), 5);
        // Leaves room for a wrongly sent action file to reach the service before the requests are
        // counted.
        h.Advance(0.1);
        Assert.Single(h.Cloud.RequestsTo(UploadPath));
        Assert.Equal(T(failure == "code" ? "310" : "VideoUploadError"), Toast(h));
        Assert.Equal("", Window(h));
    }

    /// <summary>
    /// An answer that cannot be read, to the video or to its action file, still ends the upload with
    /// the upload's error: the user is never left with "Uploading the video…" alone.
    /// </summary>
    [Theory]
    [InlineData("the video's", false)]
    [InlineData("the video's", true)]
    [InlineData("the action file's", true)]
    public void An_answer_that_is_not_json_ends_with_the_upload_error(string unreadable, bool withAction)
    {
        using var h = OpenForm(out _);
        string action = "";
        if (withAction)
        {
            action = Path.Combine(h.DataFolder, "walk.mad");
            File.WriteAllBytes(action, [1]);
        }
        var script = h.Cloud.Script(UploadPath);
        if (unreadable == "the video's") script.NotJson();
        else script.Hold(r => r.Header("video-id") is null);
        Post(h, Video(h, 3000), "Walk", action);
        if (unreadable == "the action file's")
        {
            // The video is stored by the service; its action file's answer is a proxy's page.
            h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the video on its way");
            script.NotJson().Release();
        }
        h.RunUntil(() => Toast(h) != T("VideoUploadBegin") || Window(h).Length > 0, 5, "the upload's answer");
        Assert.Equal(T("VideoUploadError"), Toast(h));
        Assert.Equal("", Window(h));
        // An unreadable answer to the video stops the upload at one request, even with an action
        // file waiting. When the video was accepted, the action file's request makes two.
        Assert.Equal(unreadable == "the video's" ? 1 : 2, h.Cloud.RequestsTo(UploadPath).Count);
        Assert.Contains(h.LogLines, l => l.Contains("not a JSON record", StringComparison.Ordinal));
    }

    /// <summary>
    /// The service kept the video (110) but gave no id to tie its action file to: the user hears that
    /// the video went up, without its action file, rather than that the upload failed.
    /// </summary>
    [Fact]
    public void A_success_without_a_video_id_says_the_video_went_up_without_its_action_file()
    {
        using var h = OpenForm(out _);
        string action = Path.Combine(h.DataFolder, "walk.mad");
        File.WriteAllBytes(action, [1]);
        // Code 110 is the service's success code, scripted here without a record and therefore
        // without a video id.
        h.Cloud.Script(UploadPath).Code(110);
        Post(h, Video(h, 3000), "Walk", action);
        h.RunUntil(() => Window(h).Length > 0, 5, "the upload's window");
        Assert.Equal(T("VideoUploadDoneWithoutAction"), Window(h));
        Assert.NotEqual(T("VideoUploadError"), Toast(h));
        // With no id to send, the action file's request is left out altogether.
        Assert.Single(h.Cloud.RequestsTo(UploadPath));
    }

    /// <summary>
    /// InFlight is a static count, tied neither to one harness nor to the upload path, so this is
    /// true only once every counted request has ended.
    /// </summary>
    private static bool WebRequestsDone(AppHarness h) => Companion.Platform.Web.WebRequest.InFlight == 0;

    [Fact]
    public void A_dropped_connection_shows_the_upload_error()
    {
        using var h = OpenForm(out _);
        // No answer arrives, so there is no code to look a text up by and the general upload error
        // is shown.
        h.Cloud.Script(UploadPath).CutAfter(0);
        Post(h, Video(h, 3000), "Cut");
        h.Advance(0.2);
        h.RunUntil(() => Toast(h) == T("VideoUploadError"), 5, "the error toast");
        Assert.Equal("", Window(h));
    }

    /// <summary>
    /// A line break would end the header early, and the non-ASCII letters and control characters
    /// are refused too. The token goes into app-token and the file's extension into media-type. A
    /// null token keeps the signed-in user's own, so those rows test the extension alone.
    /// </summary>
    [Theory]
    [InlineData("tok\r\nX-Evil: 1", "clip.mp4")]
    [InlineData("tök", "clip.mp4")]
    [InlineData(null, "clip.mpä")]
    [InlineData(null, "clip.mp4\u0001")]
    [InlineData(null, "clip.m\tp4")]
    public void A_token_or_an_extension_that_cannot_travel_in_a_header_sends_nothing(string? token, string name)
    {
        using var h = OpenForm(out _);
        // Set after OpenForm, which provides the signed-in user whose token is replaced.
        if (token is not null) AppConfigInfo.UserInfo.app_token = token;
        Post(h, Video(h, 3000, name: name), "Header");
        // A fixed time rather than a wait for a request, since the point is that none comes.
        h.Advance(0.5);
        Assert.Empty(h.Cloud.RequestsTo(UploadPath));
        Assert.Equal(T("VideoUploadError"), Toast(h));
    }

    [Fact]
    public void An_empty_video_file_is_not_sent()
    {
        using var h = OpenForm(out _);
        string empty = Path.Combine(h.DataFolder, "empty.mp4");
        File.WriteAllBytes(empty, []);
        // Runs the upload routine itself, without filling in the form or tapping Post, so the
        // refusal seen here is the routine's own.
        Form.StartRoutine(UpLoadVideoCanvasScript.UpLoadVideo(empty, "Empty", "", []));
        h.Advance(0.5);
        Assert.Empty(h.Cloud.RequestsTo(UploadPath));
        Assert.Equal(T("VideoUploadError"), Toast(h));
    }

    [Fact]
    public void A_homework_upload_is_titled_after_the_user_with_no_tags_or_action_and_no_form_checks()
    {
        using var h = OpenForm(out var user);
        string longVideo = Video(h, 60_000, rotation: 90);
        // The homework callback starts the upload by itself: nothing is typed into the form and
        // Post is not tapped. The title is made from the user's name and a fixed text.
        Companion.Courses.LessonHomework.VideoResult(longVideo);
        h.RunUntil(() => Window(h).Length > 0, 5);
        var r = Assert.Single(h.Cloud.RequestsTo(UploadPath));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(user.username + "分享的课程作业")), Header(r, "video-name"));
        Assert.Equal("W10=", Header(r, "tag-name"));

        // A path with no file behind it only writes a log line. The single request counted below
        // is still the one from the first call.
        Companion.Courses.LessonHomework.VideoResult(Path.Combine(h.DataFolder, "none.mp4"));
        h.Advance(0.3);
        Assert.Single(h.Cloud.RequestsTo(UploadPath));
        Assert.Contains(h.LogLines, l => l.Contains("未找到视频文件", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_refuses_a_bad_token_missing_headers_and_an_unknown_video()
    {
        using var h = OpenForm(out var user);
        // A plain HTTP client goes round the app, so the simulator's own checks are tested; the
        // other tests rely on its answers.
        using var http = h.Cloud.NewClient();
        string B(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        // Posts three bytes with the given headers and returns the code in the JSON answer. The
        // headers are added without validation, so that faulty values reach the service as
        // written.
        int Code(params (string, string)[] headers)
        {
            var message = new HttpRequestMessage(HttpMethod.Post, h.Cloud.Url(UploadPath)) { Content = new ByteArrayContent([1, 2, 3]) };
            foreach (var (k, v) in headers) message.Headers.TryAddWithoutValidation(k, v);
            var text = http.Send(message).Content.ReadAsStringAsync().Result;
            return System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("code").GetInt32();
        }
        var id = ("user-id", B(user.user_id));
        var token = ("app-token", user.app_token);
        // The refused calls differ from the accepted one at the end by one fault: a wrong token
        // gives 908; a missing video-name, or one that is not base64, gives 310. Sending video-id
        // makes it an action file's request, which gives 310 for an unknown video. The last call,
        // with every header in order, gives 110 and shows that the faults caused the refusals.
        Assert.Equal(908, Code(id, ("app-token", "wrong"), ("video-name", B("x")), ("tag-name", B("[]")), ("media-type", ".mp4")));
        Assert.Equal(310, Code(id, token, ("tag-name", B("[]")), ("media-type", ".mp4")));
        Assert.Equal(310, Code(id, token, ("video-name", "%%%"), ("tag-name", B("[]")), ("media-type", ".mp4")));
        Assert.Equal(310, Code(id, token, ("video-id", "v999"), ("action-file-name", B("walk.mad"))));
        Assert.Equal(110, Code(id, token, ("video-name", B("ok")), ("tag-name", B("[]")), ("media-type", ".mp4")));
    }
}

/// <summary>
/// Uploads begun as a user begins them, from the feed's button through the gallery, with the stored
/// files and the feed checked afterwards.
/// </summary>
public class UploadFromTheFeedTests
{
    /// <summary>The feed's upload button, a video from the gallery, a title, Post.</summary>
    private static void PostFromTheFeed(AppHarness h, string video, string title, bool twice = false)
    {
        h.Tap("ToUploadVideoButton");
        h.Tap("OpenChooseVideoPlaneBtn");
        // Must be set before the album is tapped, as that tap is what takes the picked video into
        // the form.
        h.Gallery.PickedVideo = video;
        h.Tap("SelectVideoFromAlbum");
        h.Frame();
        Assert.Equal(video, Form.VideoPath);
        h.Type("VideoTitleInput", title);
        if (twice) h.TapTwice("PostButton");
        else h.Tap("PostButton");
    }

    /// <summary>
    /// A post whose answer never comes (the service holds it, and an upload sets no time-out of its
    /// own) leaves the user free: a quick second tap on Post sends nothing more, the form opens again,
    /// a second post is answered for itself, and nothing false is said of the first, which still
    /// holds its file.
    /// </summary>
    [Fact]
    public void A_post_whose_answer_never_comes_leaves_the_user_free_to_post_again()
    {
        using var h = FeedSteps.Start();
        FeedSteps.OpenFromHome(h);
        // Matches the header in its encoded form, as the app sends it, so only the post titled
        // "First" is held and the second is answered normally.
        h.Cloud.Script(UploadPath).Hold(r => r.Header("video-name") == UpLoadVideoCanvasScript.Base64("First"));
        string first = Video(h, 3000, name: "first.mp4");
        PostFromTheFeed(h, first, "First", twice: true);
        h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the first post on its way");
        Assert.Equal(T("VideoUploadBegin"), Toast(h));

        // The form is opened and posted again while the first request is still held, which would
        // fail if a pending upload blocked the form.
        PostFromTheFeed(h, Video(h, 4000, name: "second.mp4"), "Second");
        h.RunUntil(() => Window(h).Length > 0, 5, "the second post's window");
        Assert.Equal(T("VideoUploadDone"), Window(h));
        // Closes the second post's window, so that any window found after the next minute could
        // only belong to the held first post.
        h.Tap("WindowTipBtn");
        h.Advance(60);

        Assert.Equal("", Window(h));
        Assert.False(h.IsShown("ShortTipPlane"));
        Assert.Equal(1, h.Cloud.HeldRequests);
        // One request for each title: had the quick second tap on Post counted, there would be
        // three.
        Assert.Equal(2, h.Cloud.RequestsTo(UploadPath).Count);
        // Leaves out the videos the store already had. "First" is missing because its request is
        // still held and nothing has been stored for it.
        Assert.Equal(["Second"], h.Cloud.Store.Community.Videos.Select(v => v.video_name).Where(n => n is "First" or "Second"));
        Assert.True(File.Exists(first));
    }


    [Fact]
    public void A_new_user_posts_a_feed_video_from_the_gallery_through_the_feeds_upload_button()
    {
        using var h = FeedSteps.Start();
        var user = h.Cloud.Store.Users.First(u => u.account == "13800000001");
        FeedSteps.OpenFromHome(h);
        // A video the user had saved from the feed into the gallery.
        string saved = Path.Combine(h.Gallery.Folder, "Downloads", "video1.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // PickedVideo is not set in this test, so the gallery offers the file copied here; the
        // byte comparison after the upload confirms that it was the one sent.
        File.Copy(Path.Combine(h.Cloud.FilesFolder!, CommunitySeed.Folder, "video1.mp4"), saved);

        h.Tap("ToUploadVideoButton");
        h.Tap("OpenChooseVideoPlaneBtn");
        h.Tap("SelectVideoFromAlbum");
        h.Frame();
        Assert.True(h.IsShown("ShowVideoPlane"));
        h.Type("VideoTitleInput", "My first post");
        h.Tap("PostButton");
        h.RunUntil(() => Window(h).Length > 0, 5, "the upload's window");
        Assert.Equal(T("VideoUploadDone"), Window(h));
        var posted = h.Cloud.Store.Community.Videos[0];
        Assert.Equal(("My first post", user), (posted.video_name, posted.Uploader));
        Assert.Equal(File.ReadAllBytes(saved), File.ReadAllBytes(Path.Combine(h.Cloud.FilesFolder!, "uploads", posted.video_id + ".mp4")));

        // Home and back: the fresh start page shows the post first, with the cover the service gave it.
        h.Tap("WindowTipBtn");
        h.Tap(WorldCanvasScripts.ReturnButtonName);
        // The start page fills its slots some time after the return, and a slot may have no video
        // yet, hence the null check. Opening the feed before this could show the old list.
        h.RunUntil(() => FeedSteps.Slot(1).mVideoInfo?.video_id == posted.video_id, 5, "the fresh start page in the slots");
        FeedSteps.OpenFromHome(h);
        Assert.Equal(posted.video_id, FeedSteps.Feed.CurrentVideoInfo!.video_id);
        Assert.Equal("My first post", h.Text("CurrentVideoNameText"));
        // Decoding the stored cover shows that it is a readable image, not merely that a file with
        // that name exists.
        Assert.NotNull(Companion.Platform.Media.ImageCodec.Decode(File.ReadAllBytes(Path.Combine(h.Cloud.FilesFolder!, "uploads", posted.video_id + "-cover.png"))));
    }
}
