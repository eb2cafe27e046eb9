/*
 * Checks the frame of the settings screen: its tabs, language list, voice command list, guidance
 * video and USB notice. Apart from the plain parsing test at the end, a test builds an AppHarness,
 * opens the screen through OpenSettings and compares what is shown with the screen's own assets or
 * with literal text. Region and language are static state, set once the harness exists; the region
 * and the language tables must be in place before the screen opens. Cloud replies are scripted
 * before the tap that asks for them.
 */
using System.Text.Json.Nodes;
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.SettingsSteps;

namespace Companion.App.Tests.Account;

/// <summary>The settings frame: opening, tabs, the language list, the voice commands and the USB notice.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Picks the English or Chinese asset to compare with, read from the static region at the
    /// moment of the check.
    /// </summary>
    private static bool English => AppConfigInfo.NowServices == ServicesType.English;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_on_the_device_tab_shows_the_connected_objects_only_while_connected(bool connected)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, connect: connected);
        Assert.Same(s.LeftBtnHLSprite, s.ToDevicePlaneBtnImg!.Sprite);
        Assert.True(s.DevicePlane!.ActiveSelf);
        Assert.All(s.OnConnectedObj, o => Assert.Equal(connected, o.ActiveSelf));
        Assert.Equal(!connected, h.IsShown("ToConnectButton"));
        Assert.Equal(connected, h.IsShown("DisconnectButton"));
        Assert.Equal(UseTimeType.None, UserUseRecordScript.CurrentRecordType);
    }

    [Theory]
    [InlineData(ServicesType.Chinese, "ContactButton", "AboutButton")]
    [InlineData(ServicesType.English, "AboutButton", "ContactButton")]
    public void The_tab_column_closes_up_where_a_tab_is_hidden_in_the_region(ServicesType region, string shown, string hidden)
    {
        using var h = new AppHarness();
        AppConfigInfo.NowServices = region;
        OpenSettings(h);
        Assert.False(h.IsShown(hidden));
        var tabs = UserSettingCanvasScript.TabButtonNames.Where(h.IsShown).ToArray();
        Assert.Equal(7, tabs.Length);
        Assert.Equal(shown, tabs[^1]);
        // A tab's height plus a gap of 8. Y falls down the column, so the upper tab minus the
        // lower one gives a positive pitch. Where the hidden tab stands between two shown ones, a
        // slot left empty would make one difference twice the pitch.
        float pitch = UserSettingCanvasScript.TabHeight + 8;
        var tops = tabs.Select(t => h.CenterOf(t).Y).ToArray();
        for (int i = 1; i < tops.Length; i++) Assert.Equal(pitch, tops[i - 1] - tops[i], 3);
        h.Tap(shown);
        // The plane's name is derived from the button's: "ContactButton" gives "ContactPlane".
        Assert.True(h.IsShown(shown.Replace("Button", "Plane")));
    }

    [Fact]
    public void The_current_tab_ignores_taps_and_a_second_open_runs_no_handler()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        h.Tap("VoiceCommandButton");
        // A copy of the node list, so that a rebuild by the second tap would show up as different
        // nodes even if their texts were the same.
        var first = s.CommandList.ToList();
        Assert.NotEmpty(first);
        int sounds = MainScript.Instance!.AllBtnClickAudioPlayer!.PlayCount;

        h.Tap("VoiceCommandButton");
        Assert.Equal(first, s.CommandList);
        Assert.All(first, n => Assert.False(n.IsDestroyed));
        // The click sound shows that the second tap did reach the button, so the unchanged list is
        // not the result of a tap that missed.
        Assert.Equal(sounds + 1, MainScript.Instance.AllBtnClickAudioPlayer.PlayCount);

        // Back on the device tab, a second opening leaves the tab and its planes as they are.
        h.Tap("DeviceButton");
        s.Close();
        // Hidden by hand as a marker: the robot is not connected, so running the device tab's
        // handler again would show this button once more.
        s.ToConnectBtn!.SetActive(false);
        s.Open(0);
        Assert.False(s.ToConnectBtn.ActiveSelf);
        Assert.False(s.VoiceCommandPlane!.ActiveSelf);
    }

    [Fact]
    public void With_one_language_table_the_language_tab_is_not_usable()
    {
        using var h = new AppHarness();
        // Must come before OpenSettings, so that the screen opens with a single table and has no
        // other language to offer.
        I18nTextDatas.LoadTablesFromContent(["Language/English.txt"], "English");
        var s = OpenSettings(h);
        Assert.False(s.LanguageBtn!.Interactable);
        var caption = s.LanguageBtn.Node.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal(0.5f, caption.Color.A);
        // Another tab's choice recolours the tabs' captions: the language tab's stays dimmed.
        h.Tap("VoiceCommandButton");
        Assert.Equal(0.5f, caption.Color.A);
    }

    [Theory]
    // Two tables, the fewest that make the tab usable, in the least height; five need more.
    [InlineData(2, 750)]
    [InlineData(5, 900)]
    public void Language_rows_stand_180_apart_in_a_list_at_least_750_high(int tables, float height)
    {
        using var h = new AppHarness();
        // One made-up table follows the shipped ones so that five can be taken; the two-row case
        // takes just the first two.
        var texts = InternationalizationControl.ShippedLanguageFiles.Select(AppContent.ReadText).ToList();
        texts.Add("name<=>Testing\nindex<=>9\n");
        I18nTextDatas.LoadTables(texts.Take(tables).ToList(), "English");
        var s = OpenSettings(h);
        h.Tap("LanguageButton");

        Assert.Equal(tables, s.ChooseLanguageBtnTranList.Count);
        // Five rows need 5 * 180 = 900. Two need only 360, so the least height of 750 applies.
        Assert.Equal(height, s.LanguageChooseRect!.Content!.SizeDelta.Y);
        // Rows sit half a row down and then one row apart: -90, -270, -450 and so on.
        for (int i = 0; i < tables; i++) Assert.Equal(-(i * 180 + 90), s.ChooseLanguageBtnTranList[i].Rect.AnchoredPosition.Y);
        Assert.Same(OneLanguageRect.currentChoose!.Node, s.ChooseLanguageBtnTranList[1]); // English

        // Built once: the next choice of the tab keeps the rows.
        var rows = s.ChooseLanguageBtnTranList.ToList();
        h.Tap("DeviceButton");
        h.Tap("LanguageButton");
        Assert.Equal(rows, s.ChooseLanguageBtnTranList);
    }

    [Fact]
    public void Choosing_japanese_re_texts_settings_and_home_and_stores_the_choice()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        h.Tap("LanguageButton");
        TapNode(h, s.ChooseLanguageBtnTranList[2]);
        Assert.Equal("2", I18nTextDatas.CurrentLanguageTextData!.Index);
        Assert.Equal(I18nTextDatas.GetTextStr("UserSettingCanvasTitleText"), h.Text("UserSettingCanvasTitleText"));
        // The literal backs up the lookup above, which would also pass if the label and the table
        // were both still in the old language.
        Assert.Equal("設定", h.Text("UserSettingCanvasTitleText"));
        Assert.Equal(I18nTextDatas.GetTextStr("ToSettingButtonText"), h.Text("ToSettingButtonText"));
        Assert.Contains("日本語", System.IO.File.ReadAllText(I18nTextDatas.LanguageChoicePath));
        Assert.Same(OneLanguageRect.currentChoose!.Node, s.ChooseLanguageBtnTranList[2]);
    }

    /// <summary>
    /// Only 简体中文 gets the Chinese command list; the other three languages, 繁體中文 included, get the
    /// English one. The USB notice has its own text in all four.
    /// </summary>
    [Theory]
    [InlineData("简体中文", "你好机器人", "1、不要通过U盘模式删除任何文件和文件夹")]
    [InlineData("English", "Hello robot", "1. Do not delete any files and folders through USB mode.")]
    [InlineData("日本語", "Hello robot", "1、 USBモードで、ファイルやフォルダーを削除しないでください。")]
    [InlineData("繁體中文", "Hello robot", "1、不要通過U盤模式刪除任何文件和文件夾")]
    public void The_command_list_and_the_usb_notice_follow_the_language(string language, string firstCommand, string firstUsbLine)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        UseLanguage(language);
        h.Tap("VoiceCommandButton");
        Assert.Equal(firstCommand, CommandTexts(s)[0]);
        Assert.False(s.X5eBtn!.ActiveSelf);
        Assert.True(s.SpeechProgrammingBtn!.ActiveSelf);
        Assert.Equal(Companion.Platform.Media.Color.White, s.X5BtnImg!.Color);

        h.Tap("USBModeButton");
        var lines = s.ContentText!.Value.Split("\r\n");
        Assert.Equal(3, lines.Length);
        Assert.Equal(firstUsbLine, lines[0]);
    }

    [Fact]
    public void Command_cells_fill_a_grid_of_300_by_180_and_the_x5e_button_hides_at_every_entry()
    {
        using var h = new AppHarness();
        var s = OpenSettings(h);
        h.Tap("VoiceCommandButton");
        var lines = ListAsset.Lines(s.X5_EN);
        Assert.Equal(lines, CommandTexts(s));
        // Rebuilds the expected layout from the screen's own marks: the distance between the left
        // and right marks is the column step, and 530 is the least content height. The second cell
        // is compared because it is the first whose place depends on that step.
        var grid = ViewTool.Grid(s.CommandsRect_R!.LocalPosition.X - s.CommandsRect_L!.LocalPosition.X, new(300, 180), lines.Count, 530);
        Assert.Equal(Math.Max(530, grid.ContentHeight), s.CommandsRect!.Content!.SizeDelta.Y, 1);
        Assert.Equal(grid.Position(1), s.CommandList[1].Rect.LocalPosition);

        // The button is hidden on entry, so it is shown by hand to be tapped; entering the tab
        // again must hide it.
        s.X5eBtn!.SetActive(true);
        h.Tap("X5-E_Btn");
        Assert.Equal(ListAsset.Lines(English ? s.X5E_EN : s.X5E_CH), CommandTexts(s));
        h.Tap("DeviceButton");
        h.Tap("VoiceCommandButton");
        Assert.False(s.X5eBtn.ActiveSelf);
    }

    /// <summary>
    /// The scripted reply and the code whose text the toast must show. A request without an answer
    /// is reported as "-1", and success shows no error.
    /// </summary>
    public static TheoryData<string, string> GuidanceReplies => new()
    {
        { "1000", "" },
        { "908", "908" },
        { "none", "-1" },
    };

    [Theory]
    [MemberData(nameof(GuidanceReplies))]
    public void The_guidance_list_is_built_whatever_the_video_request_answers(string reply, string message)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, signIn: true);
        if (reply == "908") h.Cloud.Script("api_v2/SpeechProgramming").Code(908);
        // Three failures with status 0 use up the request's attempts, so a retry cannot succeed.
        if (reply == "none") h.Cloud.Script("api_v2/SpeechProgramming").FailNext(3, 0);
        h.Tap("VoiceCommandButton");
        h.Tap("SpeechProgrammingGuidanceBtn");
        Settle(h);

        // Checked before the branch on the reply: the text list comes from the app's own asset, so
        // a failed video request must not empty it.
        Assert.Equal(ListAsset.Lines(English ? s.SpeechProgramming_EN : s.SpeechProgramming_CH), CommandTexts(s));
        Assert.True(s.SpeechProgrammingGuidancePlane!.ActiveSelf);
        Assert.False(s.CommandsRect!.Node.ActiveSelf);
        var video = s.SpeechProgrammingVideoRect!.mVideoInfo;
        if (reply == "1000")
        {
            Assert.Equal(h.Cloud.Url(HelpEndpoints.GuidanceVideoPath), video!.video_url);
            h.Tap("SpeechProgrammingVideoRect");
            Assert.Equal(video.video_url, PlayingUrl());
        }
        else
        {
            // No video to play: the cell shows switched off.
            Assert.Null(video);
            Assert.Equal(ShowMsgCanvasScriptTexts.Coded(message), Toast(h));
            Assert.StartsWith("not interactable", UiQuery.WhyNotTappable(s.SpeechProgrammingVideoRect.Node));
            Assert.Null(PlayingUrl());
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_guidance_video_without_a_web_address_shows_switched_off_and_is_not_played(string url)
    {
        using var h = new AppHarness();
        var s = OpenSettings(h, signIn: true);
        // The request succeeds here and only the address is unusable. The video info is therefore
        // kept, unlike after a failed request, and the cell must be switched off because of the
        // address itself.
        h.Cloud.Script("api_v2/SpeechProgramming").Reply(CloudReply.Code(CloudCodes.Success, "ok",
            new JsonObject { ["vod_info"] = new JsonObject { ["video_url"] = url, ["video_name"] = "Guidance" } }));
        h.Tap("VoiceCommandButton");
        h.Tap("SpeechProgrammingGuidanceBtn");
        Settle(h);
        Assert.Equal(url, s.SpeechProgrammingVideoRect!.mVideoInfo!.video_url);
        Assert.StartsWith("not interactable", UiQuery.WhyNotTappable(s.SpeechProgrammingVideoRect.Node));
        Assert.Null(PlayingUrl());
    }

    /// <summary>
    /// Blank lines are dropped and one carriage return goes with the line break: "a\r\r\nb" keeps
    /// the first "\r" and loses the second, and a text of line breaks alone gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\r\n\r\nc", new[] { "a", "b", "c" })]
    [InlineData("a\r\r\nb", new[] { "a\r", "b" })]
    [InlineData("\n\n", new string[0])]
    public void A_list_line_loses_one_trailing_carriage_return(string text, string[] lines) =>
        Assert.Equal(lines, ListAsset.Lines(text));
}

/// <summary>The message a coded error shows: the language text keyed by the code.</summary>
internal static class ShowMsgCanvasScriptTexts
{
    public static string Coded(string code) => I18nTextDatas.GetTextStr(code);
}
