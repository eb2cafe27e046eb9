using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Platform.Scene;

namespace Companion.App.Tests.Courses;

/// <summary>The lesson screens reached from home for the layout check: a pupil in class with the sample courses and the robot.</summary>
internal static class LessonLayouts
{
    /// <summary>A pupil in class with the sample courses in <paramref name="courses"/>' language (the app's stays as stored), the robot linked unless told.</summary>
    private static void Pupil(AppHarness h, bool robot = true, Companion.Simulators.SampleLanguage courses = Companion.Simulators.SampleLanguage.Chinese)
    {
        var user = CourseSteps.Pupil(h, seed: false);
        h.Cloud.Store.Language = courses;
        CourseSteps.SeedCourses(h, user);
        if (!robot) return;
        h.ConnectRobot();
        h.Advance(0.6);
    }

    /// <summary>The posing lesson in its first practice, the joints freed for the first pose.</summary>
    public static Node PosingPractice(AppHarness h)
    {
        Pupil(h);
        PosingSteps.OpenFromHome(h);
        PosingSteps.CloseVideo(h);
        PosingSteps.ToPractice(h);
        PosingSteps.PressStart(h);
        return PosingSteps.Screen.Node;
    }

    /// <summary>The posing lesson in its first practice, its start pose not yet asked for: the hint names Start.</summary>
    public static Node PosingBeforeStart(AppHarness h)
    {
        Pupil(h);
        PosingSteps.OpenFromHome(h);
        PosingSteps.CloseVideo(h);
        PosingSteps.ToPractice(h);
        Assert.True(h.IsShown(Companion.Actions.PosingGuide.HintName));
        return PosingSteps.Screen.Node;
    }

    /// <summary>The posing lesson's opening video playing, its controls shown by a tap on the picture.</summary>
    public static Node PosingVideoControls(AppHarness h)
    {
        Pupil(h);
        PosingSteps.OpenFromHome(h);
        var overlay = PosingSteps.Lesson.MPlayControl!;
        h.TapAt(Companion.Platform.Ui.UiQuery.ScreenCenter(overlay.Node) + new System.Numerics.Vector2(-400, -200));
        h.Frame();
        return overlay.Node;
    }

    /// <summary>The posing lesson in its second practice, which carries on from the first task's poses.</summary>
    public static Node PosingSecondPractice(AppHarness h)
    {
        Pupil(h);
        PosingSteps.OpenFromHome(h);
        PosingSteps.CloseVideo(h);
        var stage = PosingSteps.ToPractice(h);
        for (int i = 0; i < 3; i++) PosingSteps.MatchNextPose(h, stage);
        h.Tap("ToNextStageButton");
        PosingSteps.ToPractice(h);
        PosingSteps.PressStart(h);
        return PosingSteps.Screen.Node;
    }

    /// <summary>The posing lesson's stage-done panel after the first task's three poses.</summary>
    public static Node PosingStageDone(AppHarness h)
    {
        Pupil(h);
        PosingSteps.OpenFromHome(h);
        PosingSteps.CloseVideo(h);
        var stage = PosingSteps.ToPractice(h);
        for (int i = 0; i < 3; i++) PosingSteps.MatchNextPose(h, stage);
        return PosingSteps.Screen.ActionDoneTipPlane!;
    }

    /// <summary>The voice lesson's course-done panel after its last video.</summary>
    public static Node VoiceDone(AppHarness h)
    {
        Pupil(h, robot: false);
        var catalogue = CourseSteps.OpenCatalogue(h);
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        h.RunUntil(() => lesson.StageRectViewList.Count > 0, 5, "the stages");
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
        return lesson.CourseDoneTipPlane!;
    }

    /// <summary>
    /// The voice lesson's quiz from its course-done panel: the first question with its pictures,
    /// answered wrong; with <paramref name="toTheEnd"/> every later question answered right.
    /// </summary>
    public static Node Quiz(AppHarness h, bool toTheEnd)
    {
        var done = VoiceDone(h);
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        var quiz = Companion.Simulators.Cloud.SampleCourses.All.Single(c => c.Id == lesson.CurrentCourse!.course_id).Quiz;
        CourseSteps.TapNode(h, done.Find("CourseDoneTipPlanePanel")!.Find("OpenTestPlaneBtn")!);
        int[] answers = [.. quiz.Select((question, q) => q == 0 ? (question.Right + 1) % question.Options.Count : question.Right).Take(toTheEnd ? quiz.Count : 1)];
        for (int q = 0; q < answers.Length; q++)
        {
            if (q > 0) h.Tap("NextTestButton");
            h.RunUntil(() => lesson.OptionButtonList[answers[q]].Node.ActiveSelf && !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the options");
            if (q == 0) h.RunUntil(() => lesson.TestContentImgList.Take(quiz[0].Pictures.Count).All(p => p.Node.ActiveSelf), 5, "the pictures");
            h.Tap("OptionButton" + (answers[q] + 1));
            h.Tap("SubmitOneTestButton");
        }
        return lesson.TestPlane!;
    }

    /// <summary>The block lesson in its first practice, the course plane over the editor.</summary>
    public static Node BlockPractice(AppHarness h)
    {
        Pupil(h);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int index = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "3");
        CourseSteps.TapNode(h, catalogue.CourseRectList[index]);
        var editor = VisualEditorCanvasControl.Instance!;
        h.RunUntil(() => !editor.isInEditorBegin && editor.PalettesBuilt && editor.Lesson!.StageRectViewList.Count > 0, 5, "the block lesson");
        PosingSteps.CloseVideo(h, editor.Lesson!);
        PosingSteps.CloseVideo(h, editor.Lesson!);
        h.Advance(1.1);
        return editor.Node;
    }

    /// <summary>The block lesson's stage-done panel after the first task's program, its reference, was run.</summary>
    public static Node BlockStageDone(AppHarness h)
    {
        BlockPractice(h);
        var editor = VisualEditorCanvasControl.Instance!;
        var stage = OneCourseTaskRectScript.CurrentRunStage!;
        h.RunUntil(() => stage.ActionFileData is { Length: > 0 }, 5, "the reference program");
        BlockManager.Instance!.ShowSaveDataOnView(BlockProgramMatch.Read(stage.ActionFileData, "reference")!);
        h.RunUntil(() => !BlockManager.Instance.IsRebuilding, 2, "the program built");
        h.Tap("ExeVisualEditorBtn");
        h.RunUntil(() => !editor.IsRunning, 30, "the run");
        h.Frame();
        Assert.True(editor.ActionDoneTipPlane!.ActiveSelf);
        return editor.ActionDoneTipPlane;
    }

    /// <summary>
    /// A practice lesson ("2" posing, "3" blocks) opened from the catalogue with the courses in the
    /// service's language, its two videos watched up to its first practice and its stage list slid in:
    /// every stage's name in its row, the later ones locked.
    /// </summary>
    public static Node StageList(AppHarness h, string kind, Companion.Simulators.SampleLanguage language)
    {
        Pupil(h, courses: language);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int index = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == kind);
        CourseSteps.TapNode(h, catalogue.CourseRectList[index]);
        var screen = kind == "2" ? ManualCourseModeCanvasScript.Instance!.Node : VisualEditorCanvasControl.Instance!.Node;
        var lesson = LessonLookup.Of(kind)!;
        h.RunUntil(() => lesson.StageRectViewList.Count > 0 && !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the stages");
        PosingSteps.CloseVideo(h, lesson);
        PosingSteps.CloseVideo(h, lesson);
        h.Advance(1.1);
        // Each lesson screen has a button of that name.
        CourseSteps.TapNode(h, screen.GetComponentsInChildren<Companion.Platform.Ui.Button>().Single(b => b.Node.Name == "ShowAllStageButton").Node);
        h.Advance(0.5);
        return lesson.StagesPlane!;
    }
}
