using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// The frame the posing and voice lesson screens share: the canvas with its top bar, the shared
/// lesson panels, and the course-done panel's homework choice in place of its plain close button.
/// </summary>
public static class LessonScreenLayout
{
    public const string ReturnButtonName = "ManualCourseModeCanvasReturnBtn";

    /// <summary>Builds the frame on the screen's node; the screen's own buttons go into <paramref name="buttons"/>.</summary>
    public static CourseLesson Build(Node root, LessonKind kind, ILessonHooks hooks, string titleName,
        out Text title, List<Button> buttons)
    {
        (_, var back, title) = UiKit.Screen(root, ReturnButtonName, titleName);
        buttons.Add(back);
        var lesson = root.AddComponent<CourseLesson>();
        lesson.Kind = kind;
        lesson.Hooks = hooks;
        return lesson;
    }

    /// <summary>
    /// After the shared panels are built: the course-done panel offers the homework video or not; where not
    /// recording leaves the lesson, its button says so.
    /// </summary>
    public static void AddHomeworkChoice(CourseLesson lesson, List<Button> buttons, List<Text> texts)
    {
        if (lesson.CourseDoneTipPlane?.Find("CourseDoneTipPlanePanel") is not { } panel) return;
        panel.Find("CourseDoneTipCloseBtn")?.SetActive(false);
        var skip = UiKit.Button("NotRecordBtn", panel, lesson.Kind.SkippingHomeworkLeaves ? "NotRecordLeaveBtnText" : "NotRecordBtnText", primary: false, new Vector2(0.5f, 0), new Vector2(-184, 84), new Vector2(320, UiKit.TouchTarget));
        var record = UiKit.Button("ToRecordBtn", panel, "ToRecordBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(184, 84), new Vector2(320, UiKit.TouchTarget));
        buttons.AddRange([skip, record]);
        texts.AddRange([skip.Caption, record.Caption]);
    }
}
