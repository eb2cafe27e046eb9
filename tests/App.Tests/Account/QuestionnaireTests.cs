/*
 * Tests the questionnaire canvas from opening it in the settings to the record the simulated cloud
 * stores. OpenQuestions signs in, goes through the help tab and agrees on the opening page; Answer
 * then taps a choice by its number in the node names. The done button checks that each question is
 * answered before the canvas closes and the request goes out. Names count questions and answers
 * from 1, but an answer is sent as its index from 0, and the city's index goes out as question_4.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using static Companion.App.Tests.Account.SettingsSteps;

namespace Companion.App.Tests.Account;

/// <summary>The questionnaire, reached from the help tab while signed in.</summary>
public class QuestionnaireTests
{
    /// <summary>
    /// The endpoint the requests are looked up by. Inside this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "web/GatheringInfo";

    private static PIPCanvasScript Pip => PIPCanvasScript.Instance!;

    private static void OpenQuestions(AppHarness h)
    {
        // The sign-in is needed because the help tab hides the questionnaire button without it.
        OpenSettings(h, signIn: true);
        h.Tap("HelpAndFeedbackButton");
        h.Tap("QuestionnaireButton");
        Assert.True(Pip.IsOpen);
        Assert.True(h.IsShown("PIPTipText"));
        h.Tap("AgreeButton");
        Assert.True(h.IsShown("QuestionDoneButton"));
    }

    /// <summary>
    /// Both numbers start at 1, so Answer(h, 1, 2) taps Question1Answer2, which is stored as "1".
    /// </summary>
    private static void Answer(AppHarness h, int question, int answer) => h.Tap($"Question{question}Answer{answer}");

    [Fact]
    public void The_questionnaire_is_offered_only_while_signed_in()
    {
        using var h = new AppHarness();
        OpenSettings(h);
        h.Tap("HelpAndFeedbackButton");
        Assert.False(h.IsShown("QuestionnaireButton"));
    }

    [Theory]
    [InlineData(ServicesType.English, "London", "Shanghai")]
    [InlineData(ServicesType.Chinese, "Beijing", "Toronto")]
    public void The_city_list_is_the_regions(ServicesType region, string first, string otherRegions)
    {
        using var h = new AppHarness();
        // Set before the app's screens are opened, so the canvas builds its city list for this
        // region.
        AppConfigInfo.NowServices = region;
        OpenQuestions(h);
        var cities = Pip.CityDropdown!.Options.Select(o => o.Text).ToList();
        Assert.Equal(first, cities[0]);
        // The first city is also the preselected one, which is what gets sent if the user never
        // opens the list.
        Assert.Equal(first, h.Text("CityDropdownLabel"));
        Assert.Equal("Other", cities[^1]);
        Assert.DoesNotContain(otherRegions, cities);
    }

    /// <summary>Where courses are offered, in each language's words for the Chinese region.</summary>
    public static readonly Dictionary<string, string> ChineseRegion = new()
    {
        ["English"] = "Chinese region", ["简体中文"] = "中国区", ["繁體中文"] = "中國區", ["日本語"] = "中国リージョン",
    };

    /// <summary>
    /// The courses favourite says plainly, in a region without courses, that they come in the Chinese
    /// region; in the Chinese region it is plain "Courses".
    /// </summary>
    [Theory]
    [InlineData(ServicesType.English, "English")]
    [InlineData(ServicesType.English, "日本語")]
    [InlineData(ServicesType.Chinese, "简体中文")]
    public void The_courses_favourite_says_where_courses_come(ServicesType region, string language)
    {
        using var h = new AppHarness();
        // Language and region are both stored before the canvas opens, so its texts are made with
        // them.
        Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
        AppConfigInfo.NowServices = region;
        OpenQuestions(h);
        string option = h.Text("PIPQ2A3Text");
        // The sentence around the region's name is free to change; only the name in the chosen
        // language must appear. In the Chinese region the option has to be exactly the text
        // table's entry.
        if (region == ServicesType.English) Assert.Contains(ChineseRegion[language], option);
        else Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("PIPQ2A3Text"), option);
    }

    [Fact]
    public void An_unanswered_question_sends_nothing()
    {
        using var h = new AppHarness();
        OpenQuestions(h);
        Answer(h, 1, 2);
        // Question 3 is left open, and one gap is enough to keep the canvas open and show the tip.
        Answer(h, 2, 1);
        h.Tap("QuestionDoneButton");
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("PIPTip3"), Toast(h));
        Assert.True(Pip.IsOpen);
        // Gives a request sent by mistake time to arrive before the list is found empty.
        h.Advance(1);
        Assert.Empty(h.Cloud.RequestsTo(Path));
    }

    [Fact]
    public void The_answers_and_the_default_city_are_sent_without_a_token()
    {
        using var h = new AppHarness();
        OpenQuestions(h);
        Answer(h, 1, 2);
        Answer(h, 2, 3);
        Answer(h, 3, 1);
        // Switching the chosen answer off only dims it: the question still counts.
        var toggle = Pip.questions[2].Toggles[0];
        h.Tap(toggle.Node);
        Assert.False(toggle.IsOn);
        Assert.Equal(0.5f, toggle.Node.GetComponentInChildren<Text>(includeInactive: true)!.Color.A);
        h.Tap("QuestionDoneButton");
        Assert.False(Pip.IsOpen);
        Assert.False(Settings.IsOpen); // answered: back home, with thanks
        Assert.Equal("Thank you for your answers!", Toast(h));
        Assert.Equal(UseTimeType.Main, UserUseRecordScript.CurrentRecordType);
        // The canvas closes before the answers have arrived, so the test waits for the stored
        // record.
        h.RunUntil(() => h.Cloud.Store.Help.Gatherings.Count == 1, 10, "the answers stored");

        var request = h.Cloud.LastRequest(Path)!;
        // The exact key list shows that no app_token goes along: the user's id alone says whose
        // answers they are.
        Assert.Equal(["user_id", "question_1", "question_2", "question_3", "question_4"], request.Json!.Select(p => p.Key));
        var stored = h.Cloud.Store.Help.Gatherings.Single();
        Assert.Equal(Companion.Foundation.AppConfigInfo.UserInfo.user_id, stored.UserId);
        // Answers 2, 3 and 1 become indexes 1, 2 and 0, the last from the toggle that was switched
        // off. The final 0 is the untouched city list.
        Assert.Equal(("1", "2", "0", "0"), (stored.Question1, stored.Question2, stored.Question3, stored.Question4));
    }

    [Fact]
    public void A_fourth_question_is_checked_but_not_sent_and_a_chosen_city_is()
    {
        using var h = new AppHarness();
        OpenQuestions(h);
        // Builds a further question beside the existing ones, with one toggle that is off. It
        // joins the canvas's list only after a frame has run with the toggle in place.
        var extra = new Companion.Platform.Scene.Node("Question4", Pip.questions[0].Node.Parent!).AddComponent<QuestionScript>();
        var extraToggle = Companion.Foundation.UiKit.Toggle("Question4Answer1", extra.Node, new(0, 0), new(0, 0));
        h.Frame();
        Pip.questions.Add(extra);
        Answer(h, 1, 1);
        Answer(h, 2, 1);
        Answer(h, 3, 3);
        h.Tap("CityDropdown");
        var city = Companion.Platform.Ui.UiQuery.Find("Item 4: " + Pip.CityDropdown!.Options[4].Text)!;
        // The fifth city may lie outside the visible part of the open list, so it is scrolled into
        // view before the tap.
        h.ScrollIntoView(city);
        h.Tap(city);
        Assert.Equal(4, Pip.CityDropdown!.Value);
        h.Tap("QuestionDoneButton");
        // The three original questions are answered, so only the added one can be holding the
        // canvas open.
        Assert.True(Pip.IsOpen);

        extraToggle.IsOn = true;
        h.Tap("QuestionDoneButton");
        h.RunUntil(() => h.Cloud.Store.Help.Gatherings.Count == 1, 10, "the answers stored");
        var stored = h.Cloud.Store.Help.Gatherings.Single();
        // question_4 holds the city's index 4, not the added question's answer, and the count of 5
        // keys below confirms that nothing was added for it.
        Assert.Equal(("0", "0", "2", "4"), (stored.Question1, stored.Question2, stored.Question3, stored.Question4));
        Assert.Equal(5, h.Cloud.LastRequest(Path)!.Json!.Count);
    }

    [Theory]
    [InlineData("CancelButton", false)]
    [InlineData("CloseButton", false)]
    [InlineData("CloseButton", true)]
    public void Each_way_back_returns_to_the_settings_help_tab(string exit, bool fromQuestions)
    {
        using var h = new AppHarness();
        OpenSettings(h, signIn: true);
        h.Tap("HelpAndFeedbackButton");
        h.Tap("QuestionnaireButton");
        if (fromQuestions) h.Tap("AgreeButton");
        // Read just before the exit is tapped, so that sounds from the taps leading here don't
        // count; the way back must add none.
        int sounds = Companion.Robot.MainScript.Instance!.AllBtnClickAudioPlayer!.PlayCount;
        h.Tap(exit);
        Assert.False(Pip.IsOpen);
        Assert.True(Settings.IsOpen);
        Assert.True(h.IsShown("HelpAndFeedbackPlane"));
        // Null means nothing stands in the way of a tap, so the help tab can be used again and
        // isn't merely visible.
        Assert.Null(UiQuery.WhyNotTappable("QuestionnaireButton"));
        Assert.Equal(UseTimeType.None, UserUseRecordScript.CurrentRecordType); // the settings' own kind
        Assert.Equal(sounds, Companion.Robot.MainScript.Instance.AllBtnClickAudioPlayer.PlayCount);
        Assert.Empty(h.Cloud.RequestsTo(Path));
    }
}
