/*
 * Drives the help side of the settings canvas: the tutorial list and its player, the FAQ,
 * feedback, the policy text and the contact rows. A test usually opens the settings, taps a tab
 * and lets requests settle, then compares the screen script's lists with the simulated cloud's
 * store or with the app's content files. Scripted replies, the user's level and added tutorials
 * have to be in place before the tutorial tab is opened, as that is when the lists are requested.
 * Language and region likewise are set before the part that shows them.
 */
using System.Numerics;
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.SettingsSteps;

namespace Companion.App.Tests.Account;

/// <summary>Tutorials, the FAQ, feedback, the policy plane and the contact rows.</summary>
public class HelpTests
{
    /// <summary>
    /// Paths as the cloud records them; they serve both to count requests and to script replies.
    /// </summary>
    private const string FreePath = "web/vod/TeachVideoList";
    private const string PaidPath = "web/vod/TeachVideoListPay";
    private const string FeedbackPath = "web/opinion";

    /// <summary>
    /// Names in list order, so comparing them checks the order as well as the content.
    /// </summary>
    private static List<string?> Names(UserSettingCanvasScript s) => s.TutorialVideoObjList.Select(i => i.mVideoInfo!.video_name).ToList();

    /// <summary>
    /// Covers both ways to the tab: opening the settings directly on tab 1, and tapping its button
    /// with the settings already open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_the_tutorial_tab_asks_for_a_sign_in_and_keeps_the_tab(bool byOpen)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        if (byOpen) { s.Close(); s.Open(1); h.Frame(); }
        else h.Tap("TutorialVideoButton");
        Assert.Equal(I18nTextDatas.GetTextStr("ForcedToLogin"), h.Text("SpecialWindowTipText"));
        // The device tab keeps its highlight, so the refused switch leaves neither the button nor
        // the plane half changed.
        Assert.Same(s.LeftBtnHLSprite, s.ToDevicePlaneBtnImg!.Sprite);
        Assert.False(s.TutorialPlane!.ActiveSelf);
        Assert.Empty(h.Cloud.RequestsTo(FreePath));

        h.Tap("SpecialWindowTipConfirmBtn");
        // Which login scene comes depends on the service region, so either is accepted.
        h.RunUntil(() => h.ActiveSceneName == SceneNames.MultiLogin || h.ActiveSceneName == SceneNames.ChineseLogin, 5, "the login scene");
    }

    /// <summary>
    /// The second number counts both lists together: 1 request at level 0, 2 at level 1, hence
    /// requests - 1 for the paid path.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_paid_list_is_asked_only_above_vip_level_zero_and_follows_the_free_one(int vip, int requests)
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Pupil");
        // Set before signing in, so that the app starts with this level.
        user.vip_level = vip;
        h.SignIn(user);
        var s = OpenSettings(h);
        s.Open(1);
        Settle(h);

        Assert.Single(h.Cloud.RequestsTo(FreePath));
        Assert.Equal(requests - 1, h.Cloud.RequestsTo(PaidPath).Count);
        Assert.Equal("1", h.Cloud.LastRequest(FreePath)!.Str("language_version"));
        // Free tutorials first, then the paid ones where the level allows them; the screen must
        // show this very order.
        var expected = h.Cloud.Store.Help.TutorialsOf("1", false).Concat(vip > 0 ? h.Cloud.Store.Help.TutorialsOf("1", true) : []).Select(t => t.Name);
        Assert.Equal(expected, Names(s));
        Assert.All(s.TutorialVideoObjList, i => Assert.True(i.Node.ActiveSelf));
        Assert.All(s.TutorialVideoObjList, i => Assert.NotNull(i.mTexture2D));
        // Recomputes the layout with the same helper the expected position comes from, so this
        // checks that the second item is placed by the grid, not the grid's own arithmetic.
        var grid = ViewTool.Grid(s.CommandsRect_R!.LocalPosition.X - s.CommandsRect_L!.LocalPosition.X, new(420, 440), s.TutorialVideoObjList.Count, 750);
        Assert.Equal(grid.Position(1), s.TutorialVideoObjList[1].Node.Rect.LocalPosition);

        TapNode(h, s.TutorialVideoObjList[0].Node);
        Assert.Equal(h.Cloud.Url(h.Cloud.Store.Help.TutorialsOf("1", false)[0].VideoPath), PlayingUrl());
    }

    /// <summary>
    /// Guards the layout of the player: replay and close must stay reachable and cover neither the
    /// picture nor the control bar.
    /// </summary>
    [Fact]
    public void A_playing_tutorials_replay_and_close_lie_below_its_picture_and_bar()
    {
        using var h = new AppHarness();
        h.SignIn();
        var s = OpenSettings(h);
        h.Tap("TutorialVideoButton");
        Settle(h);
        TapNode(h, s.TutorialVideoObjList[0].Node);
        h.Advance(0.5);
        var plane = ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<OneVideoPlayPlaneScript>()!;
        var view = plane.mShowVideoScript!;
        var picture = view.Node.Find("VideoImage")!.Rect.ScreenRect;
        // The bar may already have hidden itself. It has to be visible here, or its rectangle
        // would not stand for what the user sees.
        if (!view.ControlAndMsgPlane!.ActiveSelf) h.TapAt(new System.Numerics.Vector2(picture.X + picture.Width / 4, picture.Center.Y)); // a tap on the picture shows the bar
        Assert.True(view.ControlAndMsgPlane!.ActiveSelf, "the bar shows");
        foreach (var button in new[] { OneVideoPlayPlaneScript.ReplayButtonName, OneVideoPlayPlaneScript.CloseButtonName })
        {
            var box = UiQuery.Find(button)!.Rect.ScreenRect;
            Assert.False(box.Overlaps(view.Node.Find("VideoImage")!.Rect.ScreenRect), button + " lies on the picture");
            Assert.False(box.Overlaps(view.ControlAndMsgPlane.Rect.ScreenRect), button + " lies on the bar");
            // Null means that nothing keeps the button from being tapped, such as another element
            // on top of it.
            Assert.Null(UiQuery.WhyNotTappable(button));
        }
        Assert.Null(UiQuery.WhyNotTappable("VideoSeekSlider"));
    }

    /// <summary>
    /// An item with nothing to play stays in the list but cannot be tapped, and must not disturb
    /// its neighbours.
    /// </summary>
    [Fact]
    public void A_tutorial_without_a_video_address_shows_switched_off_among_those_that_play()
    {
        using var h = new AppHarness();
        // The last argument is the empty video address; the cover is a normal one, so only the
        // video is missing.
        h.Cloud.Store.Help.AddTutorial("1", "No video", false, "help/cover1a.png", "");
        var s = OpenSettings(h, signIn: true);
        h.Tap("TutorialVideoButton");
        Settle(h);
        var bare = s.TutorialVideoObjList.Single(i => i.mVideoInfo!.video_name == "No video");
        Assert.StartsWith("not interactable", UiQuery.WhyNotTappable(bare.Node));
        var other = s.TutorialVideoObjList.First(i => i != bare);
        TapNode(h, other.Node);
        Assert.Equal(other.mVideoInfo!.video_url, PlayingUrl());
    }

    /// <summary>
    /// The paid list is asked although it will fail. Its failure shows a toast, and the two free
    /// items must still be laid out and visible.
    /// </summary>
    [Fact]
    public void A_failing_paid_list_still_lays_out_the_free_items()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000003", "password1", "Pupil");
        user.vip_level = 1;
        h.Cloud.Script(PaidPath).Code(908);
        h.SignIn(user);
        var s = OpenSettings(h);
        h.Tap("TutorialVideoButton");
        Settle(h);
        Assert.Equal(2, s.TutorialVideoObjList.Count);
        Assert.All(s.TutorialVideoObjList, i => Assert.True(i.Node.ActiveSelf));
        Assert.Equal(ShowMsgCanvasScriptTexts.Coded("908"), Toast(h));
    }

    /// <summary>
    /// Follows cover textures through two hazards: an answer for an item that is gone, and a new
    /// cover for an item that already has one.
    /// </summary>
    [Fact]
    public void A_late_cover_is_dropped_and_a_replaced_one_is_released()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, signIn: true);
        // Held before the tab is opened, so the first item's cover request is caught.
        h.Cloud.Script("help/cover1a.png").Hold();
        h.Tap("TutorialVideoButton");
        // Waits for both: the items exist, and the held request has really reached the service.
        h.RunUntil(() => s.TutorialVideoObjList.Count == 2 && h.Cloud.HeldRequests > 0, 10, "the list and a held cover");
        var late = s.TutorialVideoObjList[0];
        h.RunUntil(() => s.TutorialVideoObjList[1].mTexture2D is not null, 10, "the other cover shown");
        // The covers share their waiting panel: the first to come takes it down, the held one notwithstanding.
        h.Advance(0.2);
        Assert.False(h.IsShown("WaitingPlane"));

        // Choosing the tab again from another tab reloads the list; the held cover comes too late.
        h.Tap("DeviceButton");
        h.Tap("TutorialVideoButton");
        // Lets the held answer go and returns the path to its normal reply, so the reloaded list
        // gets its cover and Settle can finish.
        h.Cloud.Script("help/cover1a.png").Release().UseEndpoint();
        Settle(h);
        // The reload destroyed the old item; its cover arrived afterwards and must not be stored
        // on it, where nobody would release the texture.
        Assert.True(late.IsDestroyed);
        Assert.Null(late.mTexture2D);
        Assert.Equal(2, s.TutorialVideoObjList.Count);

        var item = s.TutorialVideoObjList[1];
        var first = item.mTexture2D!;
        var png = ImageCodec.EncodePng(new Texture2D(8, 8));
        // Calls the handler directly with a valid picture: the new texture takes the old one's
        // place and the old one is destroyed.
        item.GetCoverResult(new Companion.Net.RawReply(png));
        h.Frame();
        Assert.True(first.IsDestroyed);
        var second = item.mTexture2D!;
        // Three bytes that are no picture: the cover in use must stay, and stay alive.
        item.GetCoverResult(new Companion.Net.RawReply([1, 2, 3]));
        h.Frame();
        Assert.Same(second, item.mTexture2D);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// The limit counts UTF-16 units, not bytes. Nine of these Chinese characters are 27 bytes in
    /// UTF-8 but only nine units, so they are refused; the tenth makes the text long enough.
    /// </summary>
    [Theory]
    [InlineData("123456789", false)]
    [InlineData("1234567890", true)]
    [InlineData("你好你好你好你好你", false)]
    [InlineData("你好你好你好你好你好", true)]
    public void Feedback_needs_ten_utf16_units(string text, bool sent)
    {
        using var h = new AppHarness();
        var user = h.SignIn();
        var s = OpenSettings(h);
        h.Tap("HelpAndFeedbackButton");
        h.Type("FeedbackInput", text);
        h.Tap("SendFeedbackButton");
        if (!sent)
        {
            Assert.Equal(I18nTextDatas.GetTextStr("InputFeedbackTip"), Toast(h));
            // Gives a wrongly sent request a second to arrive before its absence is checked.
            h.Advance(1);
            Assert.Empty(h.Cloud.RequestsTo(FeedbackPath));
            return;
        }
        // Read before the requests settle: the thanks appear at the tap, without waiting for the
        // answer.
        Assert.Equal(I18nTextDatas.GetTextStr("FeedbackHint"), Toast(h));
        Settle(h);
        var request = h.Cloud.LastRequest(FeedbackPath)!;
        Assert.Equal(["user_id", "app_token", "product_type", "op_type", "op_content", "contact"], request.Json!.Select(p => p.Key));
        Assert.Equal(text, h.Cloud.Store.Help.Feedback.Single().Content);
        Assert.Equal(user.user_id, h.Cloud.Store.Help.Feedback.Single().UserId);
        // The field is emptied once the feedback has been accepted.
        Assert.Equal("", s.FeedbackInput!.Text);
    }

    /// <summary>
    /// A user must not have to type the text again after a failure, so the field is cleared on
    /// success only.
    /// </summary>
    [Fact]
    public void A_failed_feedback_keeps_the_text()
    {
        using var h = new AppHarness();
        h.Cloud.Script(FeedbackPath).Code(500);
        var s = OpenSettings(h, signIn: true);
        h.Tap("HelpAndFeedbackButton");
        h.Type("FeedbackInput", "The robot falls over on carpet.");
        h.Tap("SendFeedbackButton");
        Settle(h);
        Assert.Equal("The robot falls over on carpet.", s.FeedbackInput!.Text);
        Assert.Equal(ShowMsgCanvasScriptTexts.Coded("500"), Toast(h));
    }

    /// <summary>
    /// The number picks both content files: index 2 means FAQ_2.json and Policy_2.txt.
    /// </summary>
    [Theory]
    [InlineData("简体中文", 0)]
    [InlineData("English", 1)]
    [InlineData("日本語", 2)]
    [InlineData("繁體中文", 3)]
    public void The_faq_and_the_policy_follow_the_language(string language, int asset)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        // Changed after the settings have opened but before the tab is tapped, so the tab must
        // take its content by the language of that moment.
        UseLanguage(language);
        h.Tap("HelpAndFeedbackButton");
        var faq = QAControl.Parse(AppContent.ReadText($"Settings/FAQ_{asset}.json"));
        Assert.Equal(faq.QAList.Select(e => e.Q), s.mQAControl!.qaRectList.Select(i => i.QText!.Value));
        Assert.All(s.mQAControl.qaRectList, i => Assert.False(i.IsExpanded));

        h.Tap("UserPolicyButton");
        Assert.Equal(AppContent.ReadText($"Settings/Policy_{asset}.txt"), h.Text("PolicyText"));
        h.Tap(UserPolicyPlaneScript.CloseButtonName);
        Assert.False(h.IsShown("PolicyText"));
    }

    // Two buttons open the privacy policy: the help's link, and the feedback's note on what becomes of
    // what the user sends. Each says which it is: no two buttons read as the same.
    [Theory]
    [InlineData("简体中文")]
    [InlineData("English")]
    [InlineData("日本語")]
    [InlineData("繁體中文")]
    public void The_help_tabs_buttons_each_say_what_they_are_for(string language)
    {
        // Sets the language as soon as the main scene has started, before the settings are opened.
        using var h = new AppHarness { OnMainStarted = _ => UseLanguage(language) };
        OpenSettings(h, signIn: true);
        h.Tap("HelpAndFeedbackButton");
        // && binds tighter than ||, so this joins two groups: visible button captions under the
        // help plane, and visible texts whose name starts with the given prefix, wherever they
        // are.
        var captions = UiSnapshot.Take().Elements
            .Where(e => e.Visible && e.Kind == UiKind.Text && e.Path.Contains("/HelpAndFeedbackPlane/", StringComparison.Ordinal) && e.Path.EndsWith("ButtonText", StringComparison.Ordinal) || e.Visible && e.Name.StartsWith("TEXT_VTC_PLP_00", StringComparison.Ordinal) && e.Kind == UiKind.Text)
            .Select(e => e.Text!).ToList();
        string policy = I18nTextDatas.GetTextStr("TEXT_VTC_PLP_006Text");
        Assert.Contains(policy, captions);
        // Only the policy link may start with its wording, in any case; a second caption that
        // merely adds words to it would fail.
        Assert.Single(captions, c => c.StartsWith(policy, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(captions.Distinct().Count(), captions.Count);
    }

    /// <summary>
    /// An index outside the four assets, above or below, yields 1, the English one.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("7", 1)]
    [InlineData("-1", 1)]
    public void The_faq_asset_index_falls_back_to_english(string index, int asset) => Assert.Equal(asset, QAControl.AssetIndex(index));

    /// <summary>
    /// Broken syntax, no text at all, and valid JSON of the wrong shape: each gives an empty list
    /// and a log entry, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void A_faq_that_does_not_parse_is_empty(string text)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        // Replaced before the tab is tapped, as the text is parsed when the tab opens. Index 1 is
        // the English entry.
        s.mQAControl!.qaDateList[1] = text;
        h.Tap("HelpAndFeedbackButton");
        Assert.Empty(s.mQAControl.qaRectList);
        Assert.Contains("FAQ", h.LastLog(5));
    }

    /// <summary>
    /// Uses the second item, so that there is one above that must not move and others below that
    /// must.
    /// </summary>
    [Fact]
    public void Expanding_an_item_moves_the_items_below_by_its_answer_and_collapsing_restores_them()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        h.Tap("HelpAndFeedbackButton");
        var items = s.mQAControl!.qaRectList;
        var before = items.Select(i => i.Node.Rect.AnchoredPosition).ToList();
        float contentBefore = s.mQAControl.mainRect!.Content!.SizeDelta.Y;
        float answer = items[1].ARect!.SizeDelta.Y;

        TapNode(h, items[1].mButton!.Node);
        Assert.True(items[1].IsExpanded);
        Assert.Same(items[1].mBtnCloseSprite, items[1].mBtnImg!.Sprite);
        Assert.Equal(before[0], items[0].Node.Rect.AnchoredPosition);
        // Starts at 2, past the opened item itself. Moving down means a smaller y, so the answer's
        // height is subtracted.
        for (int k = 2; k < items.Count; k++) Assert.Equal(before[k].Y - answer, items[k].Node.Rect.AnchoredPosition.Y, 2);
        // The scroll content grows by the same height, or the last items could not be scrolled
        // into view.
        Assert.Equal(contentBefore + answer, s.mQAControl.mainRect.Content.SizeDelta.Y, 2);

        TapNode(h, items[1].mButton!.Node);
        Assert.False(items[1].IsExpanded);
        // Exact equality: opening and closing must not leave a small drift behind.
        Assert.Equal(before, items.Select(i => i.Node.Rect.AnchoredPosition));
    }

    [Fact]
    public void A_contact_copy_puts_its_text_on_the_clipboard()
    {
        using var h = new AppHarness();
        // Set before the settings are built; with this region the about button is not shown.
        AppConfigInfo.NowServices = ServicesType.Chinese;
        var s = OpenSettings(h);
        Assert.False(h.IsShown("AboutButton"));
        h.Tap("ContactButton");
        h.Tap("ContactCopyButton0");
        // The first row belongs to ContactCopyButton0.
        var row = s.ContactPlane!.GetComponentsInChildren<OneContactRectScript>()[0];
        Assert.Equal(row.CopyString, DeviceServices.ClipboardText);
        // Without this, an empty row and an empty clipboard would match and the test would prove
        // nothing.
        Assert.NotEmpty(row.CopyString);
        Assert.Equal(I18nTextDatas.GetTextStr("CopyDone"), Toast(h));
    }
}
