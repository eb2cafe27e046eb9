using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;

namespace Companion.App.Tests.Courses;

/// <summary>The simulated service's sample courses read as content: their stages carry names and tasks in the course's language.</summary>
public class SampleCourseTests
{
    [Theory]
    [InlineData("2", "练习：摆出挥手的三个姿势", "练习：摆出鞠躬的两个姿势")]
    [InlineData("3", "练习：用积木让机器人向前走", "练习：用积木让机器人转身")]
    public void A_sample_lesson_names_its_stages_and_sets_its_practice_tasks_in_chinese(string type, string firstTask, string secondTask)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var courses = CourseSteps.SeedCourses(h, user);
        h.ConnectRobot().Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int card = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == type);
        CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
        CourseLesson Lesson() => type == "2" ? PosingSteps.Lesson : VisualEditorCanvasControl.Instance!.Lesson!;
        h.RunUntil(() => Lesson().StageRectViewList.Count == 6, 5, "the stage list");

        string name = courses.First(c => c.programming_type == type).course_name;
        var stages = Enumerable.Range(1, 4).Select(i => Lesson().Stage(i)).ToList();
        Assert.Equal([StageType.Video, StageType.Editor, StageType.Video, StageType.Editor], stages.Select(s => s.MType));
        Assert.Equal([name + " 第1步", firstTask, name + " 第2步", secondTask], stages.Select(s => s.NameText!.Value));
        // A video stage has a play mark, a practice stage a posed figure.
        Assert.Equal(["play", "figure", "play", "figure"], stages.Select(s => s.titleImage!.Sprite!.Icon!.Name.Split('#')[0])); // tinted icons are named after theirs
    }
}
