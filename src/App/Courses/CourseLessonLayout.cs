using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Halvex.Lumo;

namespace Companion.Courses;

/// <summary>
/// The panels every lesson screen carries, built once for the three kinds: the stage list sliding in
/// at the right, the video overlay, the quiz, the course-done panel and the return tip. Their
/// buttons join the screen's own, so the screen's dispatcher routes them (and plays the click).
/// </summary>
public static class CourseLessonLayout
{
    public const float StagesPlaneWidth = 440;
    public const int OptionButtons = 4;
    public const int PicturePlaces = 2;

    /// <summary>A question picture's place: a picture shows at its own size up to this.</summary>
    public static readonly Vector2 TestPictureSize = new(360, 180);
    public const int ProgressMarks = 5;

    /// <summary>Builds the panels on the screen's node; their buttons are appended to <paramref name="buttons"/>.</summary>
    public static void Build(Node screen, CourseLesson lesson, List<Button> buttons)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(lesson);
        ArgumentNullException.ThrowIfNull(buttons);
        BuildStages(screen, lesson, buttons);
        // The video lies over the lesson's own buttons (the stage list's, the quiz's), under its panels.
        BuildQuizEntries(screen, lesson, buttons);
        BuildVideo(screen, lesson);
        BuildQuiz(screen, lesson, buttons);
        BuildPanels(screen, lesson, buttons);
        lesson.mAudioSource ??= screen.AddComponent<AudioSource>();
    }

    private static void BuildStages(Node screen, CourseLesson lesson, List<Button> buttons)
    {
        var open = UiKit.Button("ShowAllStageButton", screen, "ShowAllStageButtonText", primary: false, new Vector2(1, 1), new Vector2(-UiKit.Margin - 100, -60), new Vector2(200, UiKit.TouchTarget));
        Localise(open.Caption);
        buttons.Add(open);

        var plane = UiKit.Box("StagesPlane", screen, Palette.Surface, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(StagesPlaneWidth, 0));
        plane.Rect.AnchorMin = Vector2.Zero;
        plane.Rect.AnchorMax = Vector2.Zero;
        plane.Rect.Pivot = new Vector2(1, 0.5f);
        lesson.StagesPlane = plane;
        buttons.Add(UiKit.CornerButton("CloseShowStageButton", plane, Icons.ChevronRight, new Vector2(0, 1), UiKit.SmallGap));

        var list = UiKit.VerticalList("StagesScroll", plane, Placement.Inset(UiKit.SmallGap, UiKit.TopBarHeight, UiKit.SmallGap, UiKit.Gap), CourseLesson.StagePlaneMinHeight, contentName: "StagesShowRect");
        lesson.StagesShowRect = list.Scroll;
        var content = list.Content;
        lesson.StageStandPoint = new Node("StageStandPoint", content);
        UiKit.Place(lesson.StageStandPoint, new Vector2(0.5f, 1), Vector2.Zero, Vector2.One);

        var templates = new Node("StageTemplates", screen);
        templates.SetActive(false);
        lesson.OneStagePre = OneCourseTaskRectScript.BuildTemplate("OneStagePre", templates, StagesPlaneWidth - 48);
    }

    // The quiz panel, 1200 x 800, in rows from the top: number, marks and close; the question and its
    // audio; its pictures; the options, two by two; the mark and the explanation; the result and the buttons.
    private const float QuizWidth = 1200;
    private const float QuizHeight = 800;
    private const float HeaderY = 68;
    private const float QuestionY = 160;
    private const float PicturesY = 302;
    private const float OptionsY = 448;
    private const float OptionRowStep = 100;
    private const float ExplanationY = 642;
    private const float BottomY = 732;

    // A place on the quiz panel by its centre, measured from the panel's top-left corner.
    private static Vector2 At(float x, float y) => new(x, -y);

    private static void BuildQuizEntries(Node screen, CourseLesson lesson, List<Button> buttons)
    {
        // The first way into the quiz once the end step has run, in the place the reopening button takes later.
        lesson.FirstTestPlaneBtn = QuizEntry(screen, new Vector2(1, 0), new Vector2(-UiKit.Margin - 100, 92), new Vector2(200, UiKit.TouchTarget), buttons);
        lesson.FirstTestPlaneBtn.SetActive(false);
        lesson.OpenTestPlaneBtn = QuizEntry(screen, new Vector2(1, 0), new Vector2(-UiKit.Margin - 100, 92), new Vector2(200, UiKit.TouchTarget), buttons);
        lesson.OpenTestPlaneBtn.SetActive(false);
    }

    private static void BuildQuiz(Node screen, CourseLesson lesson, List<Button> buttons)
    {
        var topLeft = new Vector2(0, 1);
        var (dim, quiz) = UiKit.Panel("TestPlane", screen, new Vector2(QuizWidth, QuizHeight));
        lesson.TestPlane = dim;
        // A mark button's place at the panel's right, a gap from its side.
        float marks = QuizWidth - UiKit.Gap - UiKit.TouchTarget / 2;
        buttons.Add(UiKit.MarkButton("CloseTestPlaneButton", quiz, Icons.Close, topLeft, At(marks, HeaderY)));
        lesson.TestNumTipText = UiKit.PlacedLabel("TestNumTipText", quiz, 36, TextAnchor.MiddleLeft, topLeft, At(UiKit.Gap + 124, HeaderY), new Vector2(248, UiKit.TouchTarget));
        lesson.TestTipImgNormal = Plain(Palette.Raised);
        lesson.TestTipImgHL = Plain(Palette.Primary);
        lesson.TestTipImgList = new List<Image>();
        for (int i = 0; i < ProgressMarks; i++)
        {
            var mark = UiKit.Box("TestTipImg" + (i + 1), quiz, new Color(1, 1, 1, 1), topLeft, At(QuizWidth / 2 - 96 + i * 48, HeaderY), new Vector2(32, 16));
            var image = mark.GetComponent<Image>()!;
            image.Sprite = lesson.TestTipImgNormal;
            image.RaycastTarget = false;
            lesson.TestTipImgList.Add(image);
        }

        lesson.TestContent = UiKit.PlacedLabel("TestContent", quiz, 30, TextAnchor.MiddleLeft, topLeft, At(UiKit.Gap + 498, QuestionY), new Vector2(996, UiKit.TouchTarget));
        var questionAudio = UiKit.MarkButton("TestContentAudioButton", quiz, Icons.Note, topLeft, At(marks, QuestionY));
        buttons.Add(questionAudio);
        lesson.TestContentAudioBtn = questionAudio.Node;

        // The pictures side by side, each in its own place and no bigger than it.
        lesson.TestContentImgList = new List<RawImage>();
        for (int i = 0; i < PicturePlaces; i++)
        {
            var place = new Node("TestContentImg" + (i + 1), quiz);
            float x = QuizWidth / 2 + (i - (PicturePlaces - 1) / 2f) * (TestPictureSize.X + 32);
            UiKit.Place(place, topLeft, At(x, PicturesY), TestPictureSize);
            var image = place.AddComponent<RawImage>();
            image.RaycastTarget = false;
            lesson.TestContentImgList.Add(image);
            place.SetActive(false);
        }

        // The rows under the pictures move up together when a question has none (ShowPictureRow).
        var rows = UiKit.Holder(AnswerRowsName, quiz);
        var normal = Plain(Palette.Raised);
        var chosen = Plain(Palette.Primary);
        lesson.OptionButtonList = new List<OneOptionButtonScript>();
        for (int i = 0; i < OptionButtons; i++)
        {
            float x = i % 2 == 0 ? 24 + OneOptionButtonScript.Size.X / 2 : QuizWidth - 24 - OneOptionButtonScript.Size.X / 2;
            var option = OneOptionButtonScript.Build("OptionButton" + (i + 1), rows, topLeft, At(x, OptionsY + i / 2 * OptionRowStep), normal, chosen);
            option.Node.SetActive(false);
            lesson.OptionButtonList.Add(option);
        }

        // After the answer: the mark, then the explanation beside it, under the options.
        var mark2 = new Node("True_or_False_Img", rows);
        UiKit.Place(mark2, topLeft, At(24 + 32, ExplanationY), new Vector2(64, 64));
        lesson.True_or_False_Img = mark2.AddComponent<RawImage>();
        lesson.True_or_False_Img.RaycastTarget = false;
        lesson.TrueImgTexture = Icons.Tick.Tinted(Palette.Accent).ToTexture(name: "QuizMark");
        lesson.FalseImgTexture = Icons.Close.Tinted(Palette.Danger).ToTexture(name: "QuizMark");
        lesson.AnalyzingText = UiKit.PlacedLabel("AnalyzingText", rows, 24, TextAnchor.MiddleLeft, topLeft, At(104 + 536, ExplanationY), new Vector2(1072, 76), Palette.TextSecondary);

        // The accuracy and what it means over each other at the left, the buttons at the right.
        lesson.AccuracyText = UiKit.PlacedLabel("AccuracyText", rows, 30, TextAnchor.MiddleLeft, topLeft, At(24 + 312, BottomY - 22), new Vector2(624, 44), Palette.Accent);
        lesson.TestResultText = UiKit.PlacedLabel("TestResultText", rows, 24, TextAnchor.MiddleLeft, topLeft, At(24 + 312, BottomY + 24), new Vector2(624, 40));
        lesson.TestResultText.Node.SetActive(false);
        // Submit, next and end take one place (one shows at a time), replay beside it.
        var actions = UiKit.RowLeftward(topLeft, At(QuizWidth - UiKit.Gap, BottomY));
        var main = actions.Next(QuizButtonWidth);
        lesson.SubmitButton = QuizButton("SubmitOneTestButton", rows, main, buttons);
        lesson.NextTestButton = QuizButton("NextTestButton", rows, main, buttons);
        lesson.TestEndButton = QuizButton("TestEndButton", rows, main, buttons);
        lesson.RePlayTestButton = QuizButton("RePlayTestButton", rows, actions.Next(QuizButtonWidth), buttons);
        dim.SetActive(false);
    }

    private const string AnswerRowsName = "QuizAnswerRows";

    /// <summary>The picture row's height: from the options' top under the pictures to the pictures' top.</summary>
    private static float PictureRowHeight => OptionsY - OneOptionButtonScript.Size.Y / 2 - (PicturesY - TestPictureSize.Y / 2);

    /// <summary>
    /// With <paramref name="shown"/> false (a question without pictures) the quiz has no picture row: the
    /// options and the rows under them move up into it, and the panel is as much shorter.
    /// </summary>
    public static void ShowPictureRow(CourseLesson lesson, bool shown)
    {
        ArgumentNullException.ThrowIfNull(lesson);
        if (lesson.TestPlane?.Find("TestPlanePanel") is not { } panel || panel.Find(AnswerRowsName) is not { } rows) return;
        float saved = shown ? 0 : PictureRowHeight;
        panel.Rect.SizeDelta = new Vector2(QuizWidth, QuizHeight - saved);
        rows.Rect.AnchoredPosition = new Vector2(0, saved);
    }

    /// <summary>
    /// The task of the practice under way, on the lesson's screen at <paramref name="position"/> (the
    /// middle of its top edge, from <paramref name="anchor"/>): a heading, the stage's task, and with
    /// <paramref name="withNote"/> a line the lesson adds about the practice. Hidden until a practice starts.
    /// </summary>
    public static void BuildTask(Node parent, CourseLesson lesson, Vector2 anchor, Vector2 position, float width, bool withNote)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(lesson);
        const float pad = 16, heading = 40, task = 88, note = 72;
        float height = pad + heading + task + (withNote ? note : 0) + pad;
        var plane = UiKit.Box("LessonTaskPlane", parent, Palette.Surface, anchor, position, new Vector2(width, height));
        plane.Rect.Pivot = new Vector2(0.5f, 1);
        plane.GetComponent<Image>()!.RaycastTarget = false;
        var topLeft = new Vector2(0, 1);
        float inner = width - 2 * pad;
        UiKit.PlacedLabel("LessonTaskTitleText", plane, 24, TextAnchor.MiddleLeft, topLeft, new Vector2(width / 2, -(pad + heading / 2)), new Vector2(inner, heading), Palette.TextSecondary)
            .Value = I18nTextDatas.GetTextStr("LessonTaskTitleText");
        lesson.TaskText = UiKit.PlacedLabel("LessonTaskText", plane, 30, TextAnchor.MiddleLeft, topLeft, new Vector2(width / 2, -(pad + heading + task / 2)), new Vector2(inner, task));
        if (withNote)
            // The note takes two lines in most languages: set from the top, as a paragraph.
            lesson.TaskNoteText = UiKit.PlacedLabel("LessonTaskNoteText", plane, 24, TextAnchor.UpperLeft, topLeft, new Vector2(width / 2, -(pad + heading + task + note / 2)), new Vector2(inner, note), Palette.Accent);
        lesson.TaskPlane = plane;
        plane.SetActive(false);
    }

    /// <summary>
    /// Shows a picture at its own pixel size, made smaller with its shape kept where it would
    /// outgrow its place.
    /// </summary>
    public static void FitPicture(RawImage image, Vector2 place)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.SetNativeSize();
        var size = image.Node.Rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float scale = MathF.Min(1, MathF.Min(place.X / size.X, place.Y / size.Y));
        image.Node.Rect.SizeDelta = size * scale;
    }

    private static Node QuizEntry(Node parent, Vector2 anchor, Vector2 position, Vector2 size, List<Button> buttons)
    {
        var button = UiKit.Button("OpenTestPlaneBtn", parent, "OpenTestPlaneBtnText", primary: true, anchor, position, size);
        Localise(button.Caption);
        buttons.Add(button);
        return button.Node;
    }

    private const float QuizButtonWidth = 240;

    private static Node QuizButton(string name, Node quiz, Vector2 position, List<Button> buttons)
    {
        var button = UiKit.Button(name, quiz, name + "Text", primary: name != "RePlayTestButton", new Vector2(0, 1), position, new Vector2(QuizButtonWidth, UiKit.TouchTarget));
        Localise(button.Caption);
        buttons.Add(button);
        button.Node.SetActive(false);
        return button.Node;
    }

    private static void BuildPanels(Node screen, CourseLesson lesson, List<Button> buttons)
    {
        var (doneDim, done) = UiKit.Panel("CourseDoneTipPlane", screen, new Vector2(720, 480));
        lesson.CourseDoneTipText = UiKit.PlacedLabel("CourseDoneTipText", done, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(640, 120));
        lesson.CourseDoneTipText.Value = I18nTextDatas.GetTextStr("CourseDoneTipText");
        // The course is done: the quiz is offered here first.
        QuizEntry(done, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(320, UiKit.TouchTarget), buttons);
        var ok = UiKit.Button("CourseDoneTipCloseBtn", done, "CourseDoneTipCloseBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, UiKit.TouchTarget));
        Localise(ok.Caption);
        buttons.Add(ok);
        lesson.CourseDoneTipPlane = doneDim;
        doneDim.SetActive(false);

        var (tipDim, tip) = UiKit.Panel("ReturnTipPlane", screen, new Vector2(800, 400));
        lesson.ReturnTipText = UiKit.PlacedLabel("ReturnTipText", tip, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(720, 120));
        lesson.ReturnTipText.Value = I18nTextDatas.GetTextStr("ReturnTipText");
        var leave = UiKit.Button("LeaveCourseButton", tip, "LeaveCourseButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(-184, 84), new Vector2(320, UiKit.TouchTarget));
        var stay = UiKit.Button("ContinueCourseBtn", tip, "ContinueCourseBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(184, 84), new Vector2(320, UiKit.TouchTarget));
        Localise(leave.Caption);
        Localise(stay.Caption);
        buttons.Add(leave);
        buttons.Add(stay);
        lesson.ReturnTipPlane = tipDim;
        tipDim.SetActive(false);
    }

    // The overlay's own object is the lesson's video object, so closing it ends the "video playing" state.
    private static void BuildVideo(Node screen, CourseLesson lesson)
    {
        var video = new Node("PlayVideoObj", screen);
        var overlay = video.AddComponent<OneVideoPlayViewScript>();
        video.AddComponent<Image>().Color = Palette.Background;
        overlay.ReturnBtnAction.AddListener(lesson.VideoReturn);
        lesson.PlayVideoObj = video;
        lesson.MPlayControl = overlay;
        video.SetActive(false);
    }

    private static void Localise(Text caption) => caption.Value = I18nTextDatas.GetTextStr(caption.Node.Name);

    private static Texture2D Plain(Color colour)
    {
        var t = new Texture2D(1, 1, "LessonSprite");
        t.SetPixel(0, 0, colour);
        t.Apply();
        return t;
    }
}
