using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// A user switches the language in the settings once the main scene runs, then opens a screen of the
/// main scene and its panels: every text they show speaks the chosen language, also those of panels
/// built before the switch.
/// </summary>
public class LanguageWalkTests
{
    /// <summary>
    /// Screens of the look check where the settings' switch is not at hand: the login scenes', and the
    /// event pop-up that greets the main scene (its walk from home's events button is below).
    /// </summary>
    private static readonly HashSet<string> BeforeTheSwitch =
    [
        "Guide on a first start", "Consent on a first start in the Chinese region", "Message window", "Sign-in form",
        "Sign-in form in the Chinese region", "Sign-up, first step", "Password reset, first step", "Event pop-up",
    ];

    /// <summary>
    /// Every way to a screen of the main scene: the look check's screens, and the lesson panels a pupil
    /// meets on the way through a lesson. Each walk looks at what it shows, as often as it shows more.
    /// </summary>
    private static readonly Dictionary<string, Action<AppHarness, Walker>> Walks = LayoutTests.Screens
        .Where(s => !BeforeTheSwitch.Contains(s.Key))
        .ToDictionary(s => s.Key, s => (Action<AppHarness, Walker>)((h, walker) => walker.Look(s.Value(h))))
        .Concat(new Dictionary<string, Action<AppHarness, Walker>>
        {
            ["Event pop-up from home's events button"] = EventsFromHome,
            ["Profile's password change"] = PasswordChange,
            ["Remote control's finished take"] = RemoteTake,
            ["Course catalogue, reopened after another switch"] = CatalogueReopened,
            ["Posing lesson's stages, video tip and return tip"] = PosingLessonPanels,
            ["Posing lesson's course-done panel and quiz"] = PosingLessonQuiz,
            ["Voice lesson's course-done panel and quiz"] = VoiceLessonQuiz,
        })
        .ToDictionary(p => p.Key, p => p.Value);

    /// <summary>What a walk does besides its taps: look at what shows, and switch back to the language the app started in.</summary>
    private sealed record Walker(Action<Node> Look, Action SwitchBack);

    /// <summary>The language switched to, from the one the app started in.</summary>
    public static readonly (string From, string To)[] Switches =
        [("English", "简体中文"), ("English", "日本語"), ("English", "繁體中文"), ("简体中文", "English")];

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var walk in Walks.Keys)
            foreach (var (from, to) in Switches) data.Add(walk, from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_of_a_screen_opened_after_the_switch_speaks_the_chosen_language(string walk, string from, string to)
    {
        var tables = LanguageCheck.ShippedTables();
        var faults = new List<string>();
        // Judged by the language chosen when it is looked at: a walk may switch again on its way.
        void Look(string what, Node node)
        {
            var chosen = tables.Single(t => t.Name == I18nTextDatas.CurrentLanguageTextData!.Name);
            faults.AddRange(LanguageCheck.Faults(node, chosen, tables).Select(f => $"{what} in {chosen.Name}: {f}"));
        }

        using var h = new AppHarness();
        StoreLanguage(h, from);
        bool switched = false;
        h.OnMainStarted = h =>
        {
            SwitchInSettings(h, to, Look);
            switched = true;
        };
        Walks[walk](h, new Walker(node => Look(walk, node), () => SwitchInSettings(h, from, Look)));
        Assert.True(switched, $"{walk} never started the main scene: list it among the screens shown before the switch.");
        faults = faults.Distinct().ToList();
        Assert.True(faults.Count == 0, $"{walk}, switched from {from} to {to}:\n" + string.Join("\n", faults));
    }

    public static TheoryData<string, string> BeforeTheSwitchCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in BeforeTheSwitch)
            foreach (var language in LayoutTests.Languages) data.Add(screen, language);
        return data;
    }

    /// <summary>A screen shown before the settings are at hand speaks the language chosen earlier (stored before the app starts).</summary>
    [Theory]
    [MemberData(nameof(BeforeTheSwitchCases))]
    public void Every_text_of_a_screen_before_the_switch_speaks_the_stored_language(string screen, string language)
    {
        var tables = LanguageCheck.ShippedTables();
        using var h = new AppHarness();
        StoreLanguage(h, language);
        var node = LayoutTests.Screens[screen](h);
        var faults = LanguageCheck.Faults(node, tables.Single(t => t.Name == language), tables);
        Assert.True(faults.Count == 0, $"{screen} in {language}:\n" + string.Join("\n", faults));
    }

    /// <summary>A screen with one text or field as a language check meets it; the fault it must name, if any.</summary>
    public static TheoryData<string, Action<Node>, string?> Fixtures => new()
    {
        { "a caption left in English", root => Label(root, "LeaveCourseButtonText", "Leave"), "'Fixture/LeaveCourseButtonText' (\"Leave\") shows its key's English text, not \"离开\"" },
        { "a caption in the chosen language", root => Label(root, "LeaveCourseButtonText", "离开"), null },
        { "a key's template filled in", root => Label(root, "EmailHint", "请输入发送到 a@b.c 的验证码。"), null },
        { "data in a text of no key", root => Label(root, "UserName", "Leave"), null },
        { "a placeholder left in English", root => UiKit.Input("SearchField", root, new(0.5f, 0.5f), default, new(600, 88)).Placeholder = "Search videos", "placeholder \"Search videos\") is the English text of" },
    };

    private static void Label(Node root, string name, string value) =>
        UiKit.PlacedLabel(name, root, 30, TextAnchor.MiddleLeft, new(0.5f, 0.5f), default, new(600, 88)).Value = value;

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_check_names_a_text_that_speaks_another_language(string what, Action<Node> add, string? fault)
    {
        using var h = new AppHarness();
        Node? screen = null;
        h.Loop.Scenes.Register("Test/Fixture", scene =>
        {
            screen = new Node("Fixture");
            UiKit.CanvasNode(screen, 0);
            add(screen);
        });
        h.Boot("Test/Fixture");
        var tables = LanguageCheck.ShippedTables();
        var faults = LanguageCheck.Faults(screen!, tables.Single(t => t.Name == "简体中文"), tables);
        if (fault is null) Assert.True(faults.Count == 0, what + ":\n" + string.Join("\n", faults));
        else Assert.True(faults.Count == 1 && faults[0].Contains(fault), what + ":\n" + string.Join("\n", faults));
    }

    /// <summary>Home's settings, the language tab, the chosen language's row; the settings and home looked at; back home.</summary>
    private static void SwitchInSettings(AppHarness h, string language, Action<string, Node> look)
    {
        if (h.IsShown("CelebrationCloseBtn")) h.Tap("CelebrationCloseBtn"); // the events that greet the user
        h.Tap("ToSettingButton");
        h.Tap("LanguageButton");
        var settings = Companion.Account.UserSettingCanvasScript.Instance!;
        var row = settings.ChooseLanguageBtnTranList.Single(r => r.GetComponent<OneLanguageRect>()!.LanguageNameText!.Value == language);
        Assert.True(UiQuery.TryTap(row, out var why), why);
        h.Frame();
        Assert.Equal(language, I18nTextDatas.CurrentLanguageTextData!.Name);
        look("the settings after the switch", settings.Node);
        h.Tap("UserSettingCanvasReturnButton");
        look("home after the switch", Companion.Robot.MainCanvasScript.Instance!.Node);
    }

    private static void StoreLanguage(AppHarness h, string language)
    {
        string folder = Path.Combine(h.DataFolder, "Language");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, I18nTextDatas.LanguageFileName), language, new System.Text.UTF8Encoding(true));
    }

    /// <summary>A pupil in class with the sample courses, the robot linked; <paramref name="done"/> marks every task of the posing course done.</summary>
    private static CloudCourse Pupil(AppHarness h, bool robot, bool done = false)
    {
        var user = CourseSteps.Pupil(h, seed: false);
        var courses = CourseSteps.SeedCourses(h, user);
        var posing = courses.First(c => c.programming_type == "2");
        if (done)
            foreach (var task in posing.Tasks)
                h.Cloud.Store.Courses.SetProgress(user, task.task_id, new CloudTaskProgress { progress_status = 1, action_num = 3, resource = "" });
        if (robot) h.ConnectRobot().Advance(0.6);
        return posing;
    }

    private static void Idle(AppHarness h)
    {
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 5, "the waiting panel gone");
        h.Frame();
    }

    private static void EventsFromHome(AppHarness h, Walker w)
    {
        var look = w.Look;
        h.SignIn();
        h.Cloud.Store.AddEvent("Spring show", Companion.App.Tests.Robot.HomeSteps.ServePicture(h, "event.png", new Companion.Platform.Media.Color(0.2f, 0.5f, 0.9f)), "");
        h.StartMain();
        h.Tap("ToCelebrationCanvasBtn");
        var pop = h.Screen<Companion.Robot.CelebrationCanvasScript>();
        h.RunUntil(() => pop.IsOpen, 5, "the event pop-up");
        look(pop.Node);
    }

    private static void PasswordChange(AppHarness h, Walker w)
    {
        var look = w.Look;
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.StartMain();
        h.Tap("ToUserInfoButton");
        Idle(h);
        h.Tap("ChangePWDPlane");
        look(h.Screen<Companion.Account.UserInfoCanvasScript>().Node);
    }

    /// <summary>The remote control's camera, a take, its done panel on both its pages.</summary>
    private static void RemoteTake(AppHarness h, Walker w)
    {
        var look = w.Look;
        Robot.HomeSteps.TakeOnRemote(h);
        var control = h.Screen<Companion.Robot.ControlCanvasScript>().Node;
        look(control);
        h.Tap("RecordConfirmButton");
        look(control);
    }

    /// <summary>The catalogue with its locked courses, closed, the language switched back, and opened again.</summary>
    private static void CatalogueReopened(AppHarness h, Walker w)
    {
        var look = w.Look;
        Pupil(h, robot: false);
        var catalogue = CourseSteps.OpenCatalogue(h);
        look(catalogue.Node);
        h.Tap("CourseCanvasReturnButton");
        w.SwitchBack();
        CourseSteps.OpenCatalogue(h);
        look(catalogue.Node);
    }

    /// <summary>The posing lesson's first video at its end tip, then its practice with the stage list slid in, then the return tip.</summary>
    private static void PosingLessonPanels(AppHarness h, Walker w)
    {
        var look = w.Look;
        Pupil(h, robot: true);
        PosingSteps.OpenFromHome(h);
        var screen = PosingSteps.Screen.Node;
        var overlay = PosingSteps.Lesson.MPlayControl!;
        h.RunUntil(() => overlay.TipPlane!.ActiveSelf, 8, "the video's end tip");
        look(screen);
        h.Tap("QuitButton");
        PosingSteps.ToPractice(h);
        h.Tap("ShowAllStageButton");
        h.Advance(0.5);
        look(screen);
        h.Tap("CloseShowStageButton");
        h.Tap(LessonScreenLayout.ReturnButtonName);
        Assert.True(h.IsShown("ReturnTipPlane"));
        look(screen);
    }

    /// <summary>A posing course with every task done: its end video, the course-done panel, a question answered and the last one.</summary>
    private static void PosingLessonQuiz(AppHarness h, Walker w)
    {
        var look = w.Look;
        Pupil(h, robot: true, done: true);
        PosingSteps.OpenFromHome(h);
        var screen = PosingSteps.Screen.Node;
        PosingSteps.CloseVideo(h);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        look(screen);
        Quiz(h, screen, look);
    }

    private static void VoiceLessonQuiz(AppHarness h, Walker w)
    {
        var look = w.Look;
        Pupil(h, robot: false);
        var catalogue = CourseSteps.OpenCatalogue(h);
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        Idle(h);
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        look(lesson.Node);
        Quiz(h, lesson.Node, look);
    }

    /// <summary>From the course-done panel into the quiz: a question, its answer submitted, then to the last one's end.</summary>
    private static void Quiz(AppHarness h, Node screen, Action<Node> look)
    {
        h.Tap("CourseDoneTipPlanePanel/OpenTestPlaneBtn");
        Idle(h);
        h.RunUntil(() => h.IsShown("OptionButton1"), 5, "the options");
        look(screen);
        var lesson = screen.GetComponent<CourseLesson>()!;
        for (int q = 0; q < lesson.TestList.Count; q++)
        {
            h.RunUntil(() => h.IsShown("OptionButton1"), 5, "the options");
            h.Tap("OptionButton1");
            h.Tap("SubmitOneTestButton");
            look(screen);
            if (q + 1 < lesson.TestList.Count)
            {
                h.Tap("NextTestButton");
                Idle(h);
            }
        }
        h.Tap("TestEndButton");
        look(screen);
    }
}
