/*
 * Checks ShowMsgCanvasScript, the screen that carries toasts, the waiting panel, the low-battery
 * warning, the tip windows and the update dialog, in a scene that holds nothing else. Boot sets
 * the region and the text tables, registers and loads that scene and hands back the published
 * instance. Tests then call the screen or its static helpers, step the loop through H and read
 * texts and visibility by node name. The update dialog is driven by the static flags
 * isCheckUseWebAPIVersion and isFrozen, which a test sets itself or lets a version reply set
 * through VersionCheck.
 */
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

public class ShowMsgCanvasScriptTests : FoundationTestBase
{
    private const string SceneName = "Tests/MessageScreen";
    /// <summary>A scene that holds only the message screen, in the given region, with the shipped texts.</summary>
    private ShowMsgCanvasScript Boot(ServicesType region = ServicesType.Chinese, Action<ShowMsgCanvasScript>? configure = null, IEnumerable<string>? tables = null)
    {
        // Region and texts are put in place before the scene is loaded, so the screen wakes with
        // them already set.
        AppConfigInfo.NowServices = region;
        if (tables is null) I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");
        else I18nTextDatas.LoadTables(tables, "English");
        H.Loop.Scenes.Register(SceneName, _ =>
        {
            var screen = new Node("ShowMsgCanvas").AddComponent<ShowMsgCanvasScript>();
            // Runs while the scene is still being built. Switches such as HasWindowTip take effect
            // from here: the windows they turn off are not created.
            configure?.Invoke(screen);
        });
        H.Boot(SceneName);
        return ShowMsgCanvasScript.Instance!;
    }

    /// <summary>
    /// Sends a version request through the screen's own routine and steps the loop until it has
    /// finished. The local routine sets done after the wait for the connection, so on return the
    /// check has ended, whether it succeeded or failed. A check that does not end fails the test
    /// under the given name.
    /// </summary>
    private void CheckVersion(ShowMsgCanvasScript screen)
    {
        bool done = false;
        screen.StartRoutine(Run());
        H.RunUntil(() => done, 60, "the version check");

        System.Collections.IEnumerator Run()
        {
            yield return HalvexClientNetBase.ConnectAndWait(NetUrls.GetWebAPICurrentVersionUrl, null, VersionCheck.GetWebAPICurrentVersionResult);
            done = true;
        }
    }

    [Fact]
    public void Waking_hides_toast_and_waiting_panel_and_publishes_the_screen()
    {
        var screen = Boot();
        Assert.Same(screen, H.Screen<ShowMsgCanvasScript>());
        Assert.True(screen.ShowCanvas!.Enabled);
        // The name doubles as the assertion message, so a failure tells which panel was left
        // visible.
        foreach (var name in new[] { "ShortTipPlane", "WaitingPlane", "RovotLowPowerWoringPlane", "AppUpDateTipPlan", "ShowWindowTipPlane", "ShowWindowSpecialTipPlane" })
            Assert.False(H.IsShown(name), name);
    }

    /// <summary>Toasts around the size rule, measured with the font: the text, its font size and the box it gets.</summary>
    public static TheoryData<string, int, float, float> Toasts()
    {
        const float max = ShowMsgCanvasScript.ToastMaxWidth;
        float line = TextMeasure.LineHeight(30);
        // The longest run of "a" that still fits on one line once the 40 of side margins is taken
        // off the limit. One more letter, in the second row, has to tip the box over to full
        // width.
        int fitting = (int)((max - 40) / TextMeasure.Width("a", 30));
        string fits = new('a', fitting);
        // While text plus margins stays within the limit, the box is as wide as both and 50 high.
        // Beyond it the box takes the full width, and its height is that of the wrapped lines plus
        // 20. For example, 28 ideographs at size 30 measure 840 and get a box of 880, while 29
        // measure 870, need 910 and so get the limit of 900.
        return new TheoryData<string, int, float, float>
        {
            { fits, 30, TextMeasure.Width(fits, 30) + 40, 50 },  // one line with its margins
            { fits + "a", 30, max, line + 20 },                  // past the limit: full width, still one line high
            { new string('中', 28), 30, 28 * 30 + 40, 50 },       // ideographs are square
            { new string('中', 29), 30, max, line + 20 },
            { new string('中', 60), 30, max, 2 * line + 20 },    // two lines of 30
            // On the bound: ideographs of 43 and 41 measure 860 and 861 exactly.
            { new string('中', 20), 43, max, 50 },
            { new string('中', 21), 41, max, TextMeasure.LineHeight(41) + 20 },
        };
    }

    [Theory]
    [MemberData(nameof(Toasts))]
    public void The_toast_background_follows_its_text(string msg, int fontSize, float width, float height)
    {
        var screen = Boot();
        // Set before ShowMsg, because the box is worked out from the text at its current font
        // size.
        screen.ShortTipPlaneText!.FontSize = fontSize;

        screen.ShowMsg(msg);
        H.Frame();

        Assert.Equal(msg, H.Text("ShortTipPlaneText"));
        Assert.True(H.IsShown("ShortTipPlaneText"));
        Assert.Equal(width, screen.ShortTipBgRect!.SizeDelta.X, 2);
        Assert.Equal(height, screen.ShortTipBgRect.SizeDelta.Y, 2);
    }

    [Fact]
    public void A_second_toast_replaces_the_first_at_once_and_gets_its_full_time()
    {
        var screen = Boot();
        screen.ShowMsg("first");
        // The second toast starts at 1.5 s, is still up at 3.6 s and is gone at 3.75 s, so a toast
        // lasts between 2.1 and 2.25 s. If the first one's timer were left running, it would hide
        // the second before the 3.6 s check.
        H.Advance(1.5);
        screen.ShowMsg("second");

        Assert.Equal("second", H.Text("ShortTipPlaneText"));
        H.Advance(2.1);
        Assert.True(H.IsShown("ShortTipPlane"));
        H.Advance(0.15);
        Assert.False(H.IsShown("ShortTipPlane"));
    }

    [Fact]
    public void Toast_and_waiting_panel_are_independent_and_the_panel_stays_while_any_of_its_waits_is_open()
    {
        var screen = Boot();
        // Opened first to provide a button that lies below the waiting panel. Tapping it fails
        // while the panel is up and succeeds in the last line, once both waits are closed.
        screen.ShowSpecialWindowTip("DeleteTip", () => { });
        // Each call returns its own handle, and the panel goes when the last open handle is
        // closed. A plain counter would fail below, where the first handle is closed twice while
        // the second is still open.
        var first = screen.ShowWaiting();
        var second = screen.ShowWaiting();
        screen.ShowMsg("hello");
        H.Frame();

        // The waiting panel takes the taps meant for what is below it; the toast draws above it.
        Assert.Throws<Xunit.Sdk.XunitException>(() => H.Tap("SpecialWindowTipConfirmBtn"));
        Assert.True(screen.ShortTipPlane!.GetSiblingIndex() > screen.WaitingPlane!.GetSiblingIndex());

        H.Advance(2.3);
        Assert.False(H.IsShown("ShortTipPlane"));
        Assert.True(H.IsShown("WaitingPlane"));

        // One wait's end, told twice, leaves the other's panel up; a wait of no request ends nothing.
        screen.CloseWaiting(first);
        screen.CloseWaiting(first);
        screen.CloseWaiting(null);
        H.Frame();
        Assert.True(H.IsShown("WaitingPlane"));
        screen.CloseWaiting(second);
        H.Frame();
        Assert.False(H.IsShown("WaitingPlane"));
        H.Tap("SpecialWindowTipConfirmBtn");
    }

    /// <summary>
    /// Gives the request a node of its own, so that stopping its routine or deactivating its node
    /// leaves the message screen alone.
    /// </summary>
    private sealed class Requester : Behaviour { }

    [Theory]
    [InlineData("its reply handled")]
    [InlineData("stopped for another")]
    [InlineData("its screen closed")]
    public void A_request_s_wait_ends_with_the_request_however_it_ends(string how)
    {
        var screen = Boot();
        var owner = new Node("Requester").AddComponent<Requester>();
        bool answered = false;
        System.Collections.IEnumerator Request() { yield return Companion.Platform.Loop.Wait.Seconds(1); answered = true; }
        // ShowWaitingFor ties a wait to the running routine and returns that routine, which is why
        // the same value can be passed to StopRoutine below. Nothing here closes this wait by
        // hand.
        var request = ShowMsgCanvasScript.ShowWaitingFor(owner.StartRoutine(Request()));
        // A second, unrelated wait. Closing it halfway through the one-second request must leave
        // the panel up for the request.
        var other = screen.ShowWaiting();
        H.Advance(0.5);
        Assert.True(H.IsShown("WaitingPlane"));
        screen.CloseWaiting(other);
        H.Frame();
        Assert.True(H.IsShown("WaitingPlane"));

        // In the first case the routine runs to its end. In the other two it is cut off, so code
        // placed after its last yield would not run and could not be relied on to close the wait.
        switch (how)
        {
            case "its reply handled": H.RunUntil(() => answered, 2, "the reply"); break;
            case "stopped for another": owner.StopRoutine(request); break;
            case "its screen closed": owner.Node.SetActive(false); break;
        }
        H.Frame();
        Assert.False(H.IsShown("WaitingPlane"));
        // A hidden panel alone could conceal a leftover entry, which would keep the panel up after
        // the next wait, so the count is checked as well.
        Assert.Equal(0, screen.OpenWaits);
    }

    [Fact]
    public void Coded_messages_show_the_text_of_the_code_or_the_code_itself()
    {
        // A table small enough to show both outcomes: -1 has a text, while 811 has none and falls
        // back to the number itself. ShowErrorOrMsg must look up a code given as a string in the
        // same way.
        Boot(tables: ["name<=>English\nindex<=>1\n-1<=>No connection\n"]);

        ShowMsgCanvasScript.OtherNetError(-1);
        Assert.Equal("No connection", H.Text("ShortTipPlaneText"));
        ShowMsgCanvasScript.OtherNetError(811);
        Assert.Equal("811", H.Text("ShortTipPlaneText"));
        ShowMsgCanvasScript.ShowErrorOrMsg("-1");
        Assert.Equal("No connection", H.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void The_one_button_window_shows_a_literal_unchanged_and_both_buttons_hide_it()
    {
        var screen = Boot();
        // Drops the lines written while booting, so that the check below sees what this window
        // logs.
        LogLines.Clear();

        // True marks the text as a literal that goes on screen as it is, without a lookup and so
        // without a log line about a text that can't be found. With false, as further down, the
        // string is a key into the language tables.
        screen.ShowWindowTip("请阅读并同意《用户协议》和《隐私政策》", true);
        H.Frame();
        Assert.Equal("请阅读并同意《用户协议》和《隐私政策》", H.Text("WindowTipText"));
        Assert.Equal("OK", H.Text("WindowTipButtonText"));
        Assert.DoesNotContain(LogLines, l => l.Contains("找不到"));
        H.Tap("WindowTipBtn");
        Assert.False(H.IsShown("ShowWindowTipPlane"));

        screen.ShowWindowTip("ForcedToLogin", false);
        H.Frame();
        Assert.Equal("Please sign in to use this feature.", H.Text("WindowTipText"));
        H.Tap("WindowTipCloseBtn");
        Assert.False(H.IsShown("ShowWindowTipPlane"));
    }

    [Fact]
    public void The_confirm_window_runs_only_the_action_of_its_latest_showing_once()
    {
        var screen = Boot();
        var ran = new List<string>();

        // Cancelling has to discard this action. If it stayed pending, the later confirm would put
        // "delete" into the list before "sign-in".
        screen.ShowSpecialWindowTip("DeleteTip", () => ran.Add("delete"));
        H.Frame();
        Assert.Equal("Delete this?", H.Text("SpecialWindowTipText"));
        Assert.Equal(("Confirm", "Cancel"), (H.Text("SpecialWindowTipConfirmText"), H.Text("SpecialWindowTipCloseText")));
        H.Tap("SpecialWindowTipCloseBtn");
        Assert.False(H.IsShown("ShowWindowSpecialTipPlane"));

        screen.ShowSpecialWindowTip("ForcedToLogin", () => ran.Add("sign-in"));
        H.Frame();
        H.Tap("SpecialWindowTipConfirmBtn");
        Assert.Equal(["sign-in"], ran);
        Assert.False(H.IsShown("ShowWindowSpecialTipPlane"));
        Assert.False(screen.HasPendingConfirmAction);

        // Shown twice without an answer in between: the second call replaces the first action
        // instead of queueing behind it, so one tap adds just "restart-2".
        screen.ShowSpecialWindowTip("RestartTip", () => ran.Add("restart-1"));
        screen.ShowSpecialWindowTip("RestartTip", () => ran.Add("restart-2"));
        H.Frame();
        H.Tap("SpecialWindowTipConfirmBtn");
        Assert.Equal(["sign-in", "restart-2"], ran);
    }

    [Fact]
    public void A_confirm_action_that_shows_the_window_again_keeps_it_up_with_the_new_action()
    {
        var screen = Boot();
        var ran = new List<string>();
        // The action opens the same window again from inside the confirm tap. The window must
        // therefore be hidden and the old action dropped before the action runs; doing either
        // afterwards would wipe out the new showing.
        screen.ShowSpecialWindowTip("DeleteTip", () =>
        {
            ran.Add("first");
            screen.ShowSpecialWindowTip("RestartTip", () => ran.Add("second"));
        });
        H.Frame();

        H.Tap("SpecialWindowTipConfirmBtn");
        Assert.Equal(["first"], ran);
        Assert.True(H.IsShown("ShowWindowSpecialTipPlane"));
        Assert.Equal("Start this course again?", H.Text("SpecialWindowTipText"));

        H.Tap("SpecialWindowTipConfirmBtn");
        Assert.Equal(["first", "second"], ran);
        Assert.False(H.IsShown("ShowWindowSpecialTipPlane"));
    }

    [Fact]
    public void The_low_battery_warning_shows_its_text_and_hides()
    {
        var screen = Boot();
        // The language changes after the screen has woken in English, so a warning text fixed at
        // waking would fail here.
        I18nTextDatas.SetCurrentLauguage("简体中文");

        screen.ShowPowerWoring();
        H.Frame();
        Assert.True(H.IsShown("RovotLowPowerWoringPlaneText"));
        Assert.Equal("机器人电量不足，请及时充电", H.Text("RovotLowPowerWoringPlaneText"));

        screen.ClosPowerWoring();
        H.Frame();
        Assert.False(H.IsShown("RovotLowPowerWoringPlane"));
    }

    [Fact]
    public void A_scene_without_the_optional_windows_ignores_their_calls()
    {
        var screen = Boot(configure: s =>
        {
            s.HasUpdateDialog = false;
            s.HasWindowTip = false;
            s.HasSpecialWindowTip = false;
        });
        bool ran = false;

        screen.ShowWindowTip("ForcedToLogin", false);
        screen.ShowSpecialWindowTip("ForcedToLogin", () => ran = true);
        // These two flags would open the update dialog in the Chinese region. With the dialog left
        // out, stepping the loop must pass over them without an error.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        AppConfigInfo.isFrozen = true;
        H.Advance(0.2);

        Assert.Null(screen.AppUpDateTipPlan);
        // Looks for the node itself, since these windows must not exist at all, which says more
        // than that they are hidden.
        Assert.Null(UiQueryFind("ShowWindowTipPlane"));
        Assert.Null(UiQueryFind("ShowWindowSpecialTipPlane"));
        Assert.False(ran);
        screen.ShowMsg("still works");
        Assert.Equal("still works", H.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void Every_text_the_screen_localises_exists_in_all_four_languages()
    {
        var screen = Boot();
        AppConfigInfo.version_content = "x";
        AppConfigInfo.isFrozen = true;
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        H.Advance(0.1);

        foreach (var name in I18nTextDatas.GetLanguageNames())
        {
            I18nTextDatas.SetCurrentLauguage(name);
            // Cleared for each language, so a missing text is reported in the round of the
            // language that lacks it.
            LogLines.Clear();
            screen.ShowPowerWoring();
            screen.ShowWindowTip("literal", true);
            // A label's node name is also its text key, and a lookup that fails gives the key
            // back. A result equal to the name therefore means that the text is missing.
            foreach (var text in screen.TipTextList) Assert.NotEqual(text.Node.Name, I18nTextDatas.GetTextStr(text.Node.Name));
            // These two labels are looked up just so that a missing text leaves its line in the
            // log, which the next assertion searches.
            foreach (var key in new[] { screen.SpecialWindowTipConfirmText!.Node.Name, screen.SpecialWindowTipCloseText!.Node.Name })
                I18nTextDatas.GetTextStr(key);
            Assert.DoesNotContain(LogLines, l => l.Contains("找不到"));
        }
    }

    /// <summary>
    /// The app's second version number is 3, so 2.4.0 freezes and 2.3.9 does not. The English
    /// region freezes just the same for 2.4.0 but gets the toast without the dialog.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.Chinese, "2.4.0", true)]
    [InlineData(ServicesType.Chinese, "2.3.9", false)]
    [InlineData(ServicesType.English, "2.4.0", false)]
    public void The_update_dialog_shows_only_in_the_Chinese_region_and_only_when_frozen(ServicesType region, string serverVersion, bool shows)
    {
        var cloud = H.Cloud;
        cloud.Store.VersionCode = serverVersion;
        cloud.Store.VersionContent = "1. 新的动作\n2. 修复问题";
        var screen = Boot(region);
        // Lets time pass before the check: the server already offers the new version, but the
        // dialog must wait for a reply.
        H.Advance(0.5);
        Assert.False(H.IsShown("AppUpDateTipPlan"));

        CheckVersion(screen);
        H.Advance(0.1);

        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);
        Assert.Equal(shows, H.IsShown("AppUpDateTipPlan"));
        bool frozen = serverVersion == "2.4.0";
        Assert.Equal(frozen, AppConfigInfo.isFrozen);
        if (frozen)
        {
            // The freeze tip shows in both regions.
            Assert.Equal(I18nTextDatas.GetTextStr("UpDateApp"), H.Text("ShortTipPlaneText"));
            Assert.Equal("1. 新的动作\n2. 修复问题", AppConfigInfo.version_content);
        }
        if (shows)
        {
            Assert.Equal("1. 新的动作\n2. 修复问题", H.Text("ContentText"));
            // The scroll content must grow with the release notes, by their preferred height plus
            // 200, or long notes could not be scrolled to their end.
            Assert.Equal(screen.ContentText!.PreferredHeight + 200, screen.ContentRect!.Content!.SizeDelta.Y, 2);
            Assert.Equal("New version available", H.Text("AppUpDateTipTitleText"));
        }
    }

    [Fact]
    public void A_successful_check_after_a_failed_one_turns_the_dialog_on_without_a_restart()
    {
        var cloud = H.Cloud;
        cloud.Store.VersionCode = "2.9.1";
        cloud.Store.VersionContent = "notes";
        var screen = Boot();
        // The scripted reply takes the place of the store's answer for this path until
        // ClearScripts is called, so the first check fails and the second one gets version 2.9.1.
        cloud.Script("web/AndroidVersion").Code(500, "busy");

        CheckVersion(screen);
        H.Advance(0.2);
        // A failed check leaves the flag unset, which keeps the dialog closed and a later check
        // meaningful. The same screen instance then has to react to the second check, as the scene
        // is not loaded again.
        Assert.False(AppConfigInfo.isCheckUseWebAPIVersion);
        Assert.False(H.IsShown("AppUpDateTipPlan"));
        Assert.Equal("500", H.Text("ShortTipPlaneText"));

        cloud.ClearScripts();
        CheckVersion(screen);
        H.Advance(0.1);
        Assert.True(AppConfigInfo.isFrozen);
        Assert.True(H.IsShown("AppUpDateTipPlan"));
    }

    [Fact]
    public void No_reply_to_the_version_check_shows_the_text_of_minus_one()
    {
        // Points the Chinese region's requests at a local port where no server is expected to
        // listen, so the connection fails and there is no status code to show. The message then
        // comes from the text stored under -1.
        AppSettings.Current.ChineseBaseUrl = "http://127.0.0.1:1/";
        var screen = Boot();

        CheckVersion(screen);

        Assert.Equal(I18nTextDatas.GetTextStr("-1"), H.Text("ShortTipPlaneText"));
        Assert.False(AppConfigInfo.isCheckUseWebAPIVersion);
    }

    [Fact]
    public void A_version_reply_without_a_version_ends_the_check_unfrozen()
    {
        Boot();
        // Hands the reply straight to the callback, without a request. An empty version still
        // completes the check, and the freeze rule reads it as not frozen.
        VersionCheck.GetWebAPICurrentVersionResult(new ResultInfo { code = 207, version_code = "" });
        Assert.True(AppConfigInfo.isCheckUseWebAPIVersion);
        Assert.False(AppConfigInfo.isFrozen);
    }

    [Theory]
    [InlineData(PlatformKind.Android, "http://store/android-cn")]
    [InlineData(PlatformKind.IPhone, "http://store/ios-cn")]
    public void The_update_button_opens_the_store_page_of_the_platform_and_the_dialog_stays(PlatformKind platform, string url)
    {
        DeviceServices.Platform = platform;
        AppSettings.Current.ChineseAndroidStoreUrl = "http://store/android-cn";
        AppSettings.Current.ChineseIphoneStoreUrl = "http://store/ios-cn";
        // Set before the boot, as if the check had already succeeded, so the dialog opens without
        // a request.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        AppConfigInfo.isFrozen = true;
        Boot();
        H.Advance(0.1);

        H.Tap("ToUpDateAppButton");
        Assert.Equal([url], DeviceServices.OpenedUrls);
        // Opening the store page does not dismiss the dialog; here its close button does, and it
        // stays hidden although both flags are still set.
        Assert.True(H.IsShown("AppUpDateTipPlan"));

        H.Tap("AppUpDateTipPlaneCloseBtn");
        Assert.False(H.IsShown("AppUpDateTipPlan"));
    }

    private static Node? UiQueryFind(string name) => Companion.Platform.Ui.UiQuery.Find(name);
}
