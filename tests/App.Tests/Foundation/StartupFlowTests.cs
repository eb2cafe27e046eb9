/*
 * Runs the app from its login scene against a simulated cloud and follows a start from the logo
 * video through consent, guide and sign-in form to the main scene. A test's "before" callback
 * prepares users, stored session, language or connectivity ahead of the start; the test then steps
 * the loop, taps, and checks the screens, AppConfigInfo, the session file and the requests the
 * cloud received. A remembered user enters the main scene once two things have happened, in either
 * order: the logo has ended and the background sign-in has been answered. Much of the state is
 * static, so each harness is disposed before another one starts.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Foundation;

public class StartupFlowTests
{
    private const string LoginPath = "web/LoginAPI_v2";
    private const string VersionPath = "web/AndroidVersion";

    [Fact]
    public void First_start_in_the_Chinese_region_shows_guide_consent_and_form_and_agreeing_is_stored()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin);

        // All three are up under the playing logo, whose picture shows the shipped video.
        Assert.True(h.IsShown("LogoVideo"));
        // The snapshot names the video's source, and VideoSource turns that name into the bytes
        // being played, so the test can compare them with the shipped file.
        var logo = UiSnapshot.Take().Find("LogoVideo")!.Video!;
        Assert.True(logo.Playing);
        Assert.True(VideoSource.TryGet(logo.Source, out var source));
        Assert.Equal(AppContent.ReadBytes(LogoControlScript.LogoVideoContent), source.Bytes);
        Assert.True(h.IsShown("GuidePage1"));
        Assert.True(h.IsShown("AgreeButton"));
        // Under the consent plane a tap does nothing: the guide does not ask for one yet.
        Assert.False(h.IsShown("GuideTapHint"));
        Assert.True(h.IsShown("LoginBtn"));
        Assert.False(h.IsShown("SkipLoginBtn"));
        Assert.False(h.Screen<LoginCanvasMainScript>().PrivacyToggle!.IsOn);

        double shown = h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        Assert.InRange(shown, LogoSeconds - 0.05, LogoSeconds + 0.1);
        // The version is checked once during the logo. No sign-in is sent, because a first start
        // has no remembered user.
        Assert.Single(h.Cloud.RequestsTo(VersionPath));
        Assert.Empty(h.Cloud.RequestsTo(LoginPath));
        Assert.True(AppConfigInfo.appIsOpening);
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);

        // Agreeing without the toggle: the fixed text, and the plane stays.
        h.Tap("AgreeButton");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal("请阅读并同意《用户协议》和《隐私政策》", h.Text("WindowTipText"));
        Assert.Equal("确定", h.Text("WindowTipButtonText")); // the app's language, Chinese here, as every window's button
        h.Tap("WindowTipBtn");
        Assert.True(h.IsShown("AgreeButton"));
        // Pressing agree without the toggle must not store consent, or the next start would skip
        // the plane.
        Assert.False(SessionFile(h)!.AgreePolicy);

        h.Tap("UserToggle");
        h.Tap("AgreeButton");
        h.Frame();
        Assert.False(h.IsShown("AgreeButton"));
        Assert.True(SessionFile(h)!.AgreePolicy);
        Assert.True(h.IsShown("GuideTapHint"));

        // The guide, page by page; after the last one (signed out) the form is left.
        Assert.Equal(I18nTextDatas.GetTextStr("GuideTitle1"), h.Text("GuideTitle1"));
        // Three taps go through the pages: the first shows page 2, the second page 3, and the
        // third closes the guide. Since nobody is signed in, the scene stays and the form is left.
        h.Tap("GuideCanvas");
        Assert.True(h.IsShown("GuidePage2"));
        h.Tap("GuideCanvas");
        h.Tap("GuideCanvas");
        Assert.False(h.IsShown("GuideCanvas"));
        Assert.True(h.IsShown("LoginBtn"));
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
    }

    /// <summary>With no language chosen yet, the first screens speak the region's; one chosen before wins.</summary>
    [Theory]
    [InlineData(SceneNames.ChineseLogin, null, "简体中文", "点击任意位置继续", "我已阅读并同意隐私政策")]
    [InlineData(SceneNames.MultiLogin, null, "English", "Tap anywhere to continue", null)]
    [InlineData(SceneNames.ChineseLogin, "English", "English", "Tap anywhere to continue", "I have read and agree to the privacy policy")]
    public void A_first_start_speaks_the_regions_language_unless_one_was_chosen(string scene, string? chosen, string language, string hint, string? privacy)
    {
        // The choice has to be in the data folder before the app starts, as the first screens
        // already speak it. It is written with a byte order mark, which the reader must cope with.
        using var h = AppHarness.Start(scene, before: h =>
        {
            if (chosen is null) return;
            Directory.CreateDirectory(h.DataFolder + I18nTextDatas.LanguageFolderName);
            File.WriteAllText(h.DataFolder + I18nTextDatas.LanguageFolderName + I18nTextDatas.LanguageFileName, chosen, new System.Text.UTF8Encoding(true));
        });

        Assert.Equal(hint, h.Text("GuideTapHint"));
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        // The consent plane of the Chinese region lies over the guide and takes its taps, so it
        // has to be agreed to before the loop below can turn the pages.
        if (scene == SceneNames.ChineseLogin)
        {
            h.Tap("UserToggle");
            h.Tap("AgreeButton");
        }
        while (h.IsShown("GuideCanvas")) h.Tap("GuideCanvas");
        Assert.Equal(language, h.Text("LanguageDropdownLabel"));
        if (privacy is not null) Assert.Equal(privacy, h.Text("PrivacyToggleText"));
        // The language in use ends up in the choice file even when the start found none, so later
        // starts no longer depend on the region.
        Assert.Contains(language, File.ReadAllText(I18nTextDatas.LanguageChoicePath));
    }

    [Fact]
    public void Each_guide_page_shows_its_picture_of_the_robot_and_the_page_dots_with_its_own_lit()
    {
        // This region has no consent plane, so the guide can be tapped as soon as the logo is
        // gone.
        using var h = AppHarness.Start(SceneNames.MultiLogin);
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        var shown = new List<Texture2D>();
        for (int page = 1; page <= GuideCanvasScript.PageCount; page++)
        {
            Assert.True(h.IsShown("GuidePage" + page));
            var picture = UiQuery.Find<RawImage>("GuidePage" + page + "/GuideCard" + page + "/GuidePicture" + page)!.Texture;
            Assert.NotNull(picture);
            Assert.Equal((512, 512), (picture.Width, picture.Height));
            shown.Add(picture);
            var snapshot = UiSnapshot.Take();
            var dots = snapshot.Elements.Where(e => e.Visible && e.Name.StartsWith("GuidePageDot", StringComparison.Ordinal)).ToList();
            Assert.Equal(GuideCanvasScript.PageCount, dots.Count);
            Assert.All(dots, d => Assert.Equal("dot", d.Icon));
            // Comparing the full list of dots in the primary colour checks two things at once: the
            // current page's dot is lit, and no other dot is.
            Assert.Equal(["GuidePageDot" + page], dots.Where(d => d.Color == Palette.Primary.ToHex()).Select(d => d.Name));
            h.Tap("GuideCanvas");
        }
        // Each page must have a texture of its own; a picture used on two pages would lower the
        // distinct count.
        Assert.Equal(GuideCanvasScript.PageCount, shown.Distinct().Count());
        Assert.False(h.IsShown("GuideCanvas"));
    }

    [Fact]
    public void Declining_consent_quits_and_the_English_region_shows_no_consent_plane()
    {
        // Two starts in one test: the block disposes the first harness before the second sets up
        // its own state. Quitting is seen as a flag, as the test process itself goes on.
        using (var h = AppHarness.Start(SceneNames.ChineseLogin))
        {
            h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
            h.Tap("DisagreeButton");
            Assert.True(DeviceServices.QuitRequested);
        }
        using (var h = AppHarness.Start(SceneNames.MultiLogin))
        {
            Assert.True(h.IsShown("GuidePage1"));
            Assert.False(h.IsShown("AgreeButton"));
            Assert.Equal(ServicesType.English, AppConfigInfo.NowServices);
        }
    }

    [Fact]
    public void A_remembered_user_answered_before_the_logo_ends_enters_the_main_scene_at_its_end()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("13800000001", "secret-pass", "Mia");
            StoreSession(h, ServicesType.Chinese, user);
        });

        // The limit of 1 s is shorter than the logo, so the answer must arrive while the logo
        // still plays. The user sees neither the waiting panel nor the form.
        h.RunUntil(() => AppConfigInfo.OnLine, 1, "background sign-in answered");
        Assert.False(Waiting(h));
        Assert.False(h.Screen<LoginCanvasMainScript>().IsOpen);
        Assert.False(h.IsShown("AgreeButton")); // consent was given before

        double entered = h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 4, "main scene");
        // Measured on the loop's clock: the early answer may not cut the logo short, and once it
        // ends the main scene must follow within 0.2 s.
        Assert.InRange(h.Loop.Time, LogoSeconds, LogoSeconds + 0.2);
        Assert.True(entered > 1);
        Assert.Equal("Mia", AppConfigInfo.UserInfo.username);

        var body = h.Cloud.LastRequest(LoginPath)!.Json!;
        // The background sign-in sends the stored id and token with an empty password. The account
        // key depends on the region: phone here, email in the English one.
        Assert.Equal(["user_id", "app_token", "phone", "password"], body.Select(p => p.Key));
        Assert.Equal("", body["password"]!.GetValue<string>());
    }

    [Fact]
    public void A_remembered_user_answered_after_the_logo_ended_enters_when_the_answer_arrives()
    {
        CloudScript? login = null;
        using var h = AppHarness.Start(SceneNames.ChineseLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("13800000001", "secret-pass", "Mia");
            StoreSession(h, ServicesType.Chinese, user);
            // Holds the reply to the sign-in back until Release. It is scripted before the start,
            // because the app sends the request during the logo.
            login = h.Cloud.Script(LoginPath).Hold();
        });

        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        // One second past the logo the app must still be in the login scene with the waiting panel
        // up, neither entering unanswered nor giving up.
        h.Advance(1);
        Assert.False(AppConfigInfo.OnLine);
        Assert.True(Waiting(h));
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);

        login!.Release();
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "main scene after the late answer");
        Assert.True(AppConfigInfo.OnLine);
    }

    [Fact]
    public void In_the_English_region_a_remembered_user_is_signed_in_again_after_the_version_check_and_the_first_tap_opens_the_community()
    {
        using var h = AppHarness.Start(SceneNames.MultiLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("mia@example.com", "secret-pass", "Mia");
            StoreSession(h, ServicesType.English, user);
        });
        Assert.False(h.IsShown("SkipLoginBtn"));
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 4, "main scene");
        Assert.True(AppConfigInfo.OnLine);
        Assert.Equal("Mia", AppConfigInfo.UserInfo.username);
        Assert.Single(h.Cloud.RequestsTo(VersionPath));
        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);
        Assert.Equal(["user_id", "app_token", "email", "password"], h.Cloud.LastRequest(LoginPath)!.Json!.Select(p => p.Key));

        h.Advance(0.5);
        h.Tap("ToVantrelHubButton");
        h.RunUntil(() => Companion.Community.WorldCanvasScripts.Instance!.IsOpen, 1, "the feed on the first tap");
        // Still the single request from the start: the first tap on the community relies on the
        // check already made.
        Assert.Single(h.Cloud.RequestsTo(VersionPath));
    }

    [Fact]
    public void A_failed_background_sign_in_opens_the_form_with_the_coded_message_and_keeps_the_session()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("13800000001", "secret-pass");
            StoreSession(h, ServicesType.Chinese, user, agreed: false);
            // Changes the token on the cloud after the session was stored, so the stored one no
            // longer matches and the sign-in is refused. In the reverse order the session could
            // hold the new token and the sign-in would succeed.
            h.Cloud.Store.FindUser(user.user_id)!.app_token = "renewed-elsewhere";
        });
        h.RunUntil(() => h.Screen<LoginCanvasMainScript>().IsOpen, 1, "form open");
        Assert.Equal(I18nTextDatas.GetTextStr("301"), Toast(h));
        Assert.True(h.IsShown("AgreeButton")); // consent still missing
        Assert.False(AppConfigInfo.OnLine);

        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        h.Advance(0.5);
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        // A refused sign-in is not a sign-out: the file still marks the user as remembered.
        Assert.True(SessionFile(h)!.isRemember);
    }

    [Fact]
    public void After_a_broken_session_file_a_signed_out_start_posts_nothing_under_the_old_id()
    {
        CloudUser user = null!;
        using var h = AppHarness.Start(SceneNames.MultiLogin, before: h =>
        {
            user = h.Cloud.Store.AddUser("mia@example.com", "secret-pass");
            StoreSession(h, ServicesType.English, user);
            // A usage record of that user waits for its upload.
            string folder = h.DataFolder + UserUseRecordScript.RecordFolder;
            Directory.CreateDirectory(folder);
            var record = new UserRecordInfo { UserID = user.user_id, recordDate = "2024-3-6", mainPageUseTime = 5 };
            File.WriteAllBytes(folder + "2024-3-6_" + user.user_id + UserUseRecordScript.RecordExtension, JsonRecords.ToBytes(record, bom: true));
            // Written after StoreSession, which would otherwise replace it with a valid file. The
            // text breaks off inside the version value.
            File.WriteAllText(h.DataFolder + AppConfigInfo.SaveFileName, "{\"SaveAppVersion\":\"2");
            // Offline, so that skip shows.
            DeviceServices.InternetReachable = false;
            // The first start finds the file broken; the next one is a new process.
            Assert.False(AppConfigInfo.GetInfoFromFile());
            // Ends the first start: the static record is dropped and the data folder set again, so
            // the start under test works from the files that the first one left.
            AppConfigInfo.ResetStatics();
            PersistentData.Path = h.DataFolder;
        });
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        Assert.Equal(("", ""), (AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token));

        h.Tap("SkipLoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");
        // Waits until the upload pass has begun. An empty request list before that would prove
        // nothing about the old user's record.
        h.RunUntil(() => UserUseRecordScript.Instance is { RecordCoroutine: not null }, 5, "the usage upload pass");
        Assert.Empty(h.Cloud.RequestsTo("web/DailyActiveTime"));
        Assert.Equal("", UserUseRecordScript.Instance!.CurrentRecord!.UserID);
        // The stored credentials wait for a sign-in or a sign-out.
        Assert.Equal(user.app_token, new SecretStore(h.DataFolder).Get(AppConfigInfo.AppTokenSecret));
    }

    [Fact]
    public void After_sign_out_the_login_scene_shows_the_form_at_once_without_logo_or_start_up_calls()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("13800000001", "secret-pass");
            StoreSession(h, ServicesType.Chinese, user);
        });
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 4, "main scene");
        // Counted before the sign-out and compared after the wait, so a version check or sign-in
        // sent by the second visit to the login scene would show.
        int versionChecks = h.Cloud.RequestsTo(VersionPath).Count, signIns = h.Cloud.RequestsTo(LoginPath).Count;

        AppConfigInfo.UserInfo.ReName = 1;
        // Sign-out comes before the scene is loaded, so the login scene finds no session. It also
        // has to put ReName, set to 1 above, back to 0.
        AppConfigInfo.ClearUserDataAndLoginOut();
        h.Loop.Scenes.Load(AppConfigInfo.LoginSceneName);
        h.Frame();

        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        Assert.False(h.IsShown("LogoVideo"));
        Assert.False(h.IsShown("GuideCanvas"));
        Assert.True(h.IsShown("LoginBtn"));
        Assert.Equal("", h.Text("AccountInput"));
        Assert.True(LogoControlScript.Instance!.LogoVideoEnded);
        // Longer than the two-second logo, so an entry to the main scene delayed by that time
        // would be caught.
        h.Advance(3);
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        Assert.Equal((versionChecks, signIns), (h.Cloud.RequestsTo(VersionPath).Count, h.Cloud.RequestsTo(LoginPath).Count));
        Assert.Equal(0, AppConfigInfo.UserInfo.ReName);
    }

    /// <summary>
    /// The first two sizes have a ratio of 1.33 and must show the whole video; 1.78 and 2.22 keep
    /// filling the screen. Where between 1.33 and 1.78 the mode changes is not fixed by these
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, VideoScaleMode.ScaleToFit)]   // 4:3 tablet
    [InlineData(2048, 1536, VideoScaleMode.ScaleToFit)]
    [InlineData(1920, 1080, VideoScaleMode.ScaleAndCrop)] // 16:9 phone keeps the scene's mode
    [InlineData(2400, 1080, VideoScaleMode.ScaleAndCrop)]
    public void The_logo_video_is_scaled_to_fit_on_tablet_proportions(int width, int height, VideoScaleMode expected)
    {
        // The resolution is shared by the whole process, so it is reset even when the assertion
        // fails. The harness is declared inside the try block and is thus disposed before the
        // reset.
        try
        {
            using var h = AppHarness.Start(SceneNames.ChineseLogin, before: _ => Screen.SetResolution(width, height));
            Assert.Equal(expected, LogoControlScript.Instance!.mVideoPlayer!.ScaleMode);
        }
        finally { ResetScreen(); }
    }

    [Theory]
    [InlineData(ServicesType.English)]
    [InlineData(ServicesType.Chinese)]
    public void Offline_skipping_enters_the_main_scene_signed_out(ServicesType region)
    {
        using var h = AppHarness.Start(LoginScene(region), before: h =>
        {
            // A stored session without a user: the record exists, but nobody is remembered, so the
            // start stops at the form.
            StoreSession(h, region, user: null, remember: false);
            DeviceServices.InternetReachable = false;
        });
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        Assert.True(h.IsShown("SkipLoginBtn"));
        // Offline the check still counts as done, even though no server could be asked.
        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);

        h.Tap("SkipLoginBtn");
        Assert.True(Waiting(h));
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene");
        Assert.False(AppConfigInfo.OnLine);
        Assert.Equal("", AppConfigInfo.UserInfo.username);
        // Leaving the login scene must clear the static instance, or later code would reach a logo
        // screen that is gone.
        Assert.Null(LogoControlScript.Instance);
    }

    [Theory]
    [InlineData(ServicesType.English)]
    [InlineData(ServicesType.Chinese)]
    public void Online_there_is_no_skip_and_the_version_is_checked_at_start(ServicesType region)
    {
        using var h = AppHarness.Start(LoginScene(region), before: h => StoreSession(h, region, user: null, remember: false));
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        Assert.True(h.IsShown("LoginBtn"));
        Assert.False(h.IsShown("SkipLoginBtn"));
        Assert.Single(h.Cloud.RequestsTo(VersionPath));
        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);
    }

    [Fact]
    public void A_logo_video_that_cannot_play_counts_as_ended_so_a_remembered_user_still_gets_in()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin, before: h =>
        {
            var user = h.Cloud.Store.AddUser("13800000001", "secret-pass");
            StoreSession(h, ServicesType.Chinese, user);
        });
        // The shipped video replaced by a broken one before the routine opens it.
        LogoControlScript.Instance!.mVideoPlayer!.Open("broken.mp4", [1, 2, 3]);
        LogoControlScript.Instance.mVideoPlayer.Play();
        // The limit of 1 s is shorter than the logo, so a pass means that the failed video itself
        // counted as the end and its normal length was not waited for.
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 1, "main scene without a playable logo");
    }

    [Fact]
    public void The_shipped_logo_video_lasts_two_seconds()
    {
        var bytes = AppContent.ReadBytes(LogoControlScript.LogoVideoContent);
        Assert.NotNull(bytes);
        Assert.True(Mp4Header.TryReadDuration(bytes, out double seconds, out string error), error);
        // Ties the shipped file to the constant that the timing checks in this class use. A video
        // of another length needs LogoSeconds changed with it.
        Assert.Equal(LogoSeconds, seconds);
    }
}
