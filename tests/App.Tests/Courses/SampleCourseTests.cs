using System.Text.RegularExpressions;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>
/// The simulated service's sample courses read as content: their stages carry names and tasks in the
/// course's language, and each practice passes when the pupil makes what its task says, the blocks
/// dragged from the palette and the poses bent as the robot panel bends them.
/// </summary>
public class SampleCourseTests
{
    private const string WaveRight = "练习：举起右臂，挥三下";
    private const string WaveLeft = "练习：放下右臂，举起左臂挥两下";
    private const string Forward = "练习：用「人型前进」让机器人向前走";
    private const string Turn = "练习：接上「左转」，走完再左转";

    [Theory]
    [InlineData("2", WaveRight, WaveLeft)]
    [InlineData("3", Forward, Turn)]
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

    /// <summary>
    /// A pupil in class for the sample courses, the robot linked, the tasks before <paramref name="task"/>
    /// of the course of <paramref name="type"/> passed earlier with <paramref name="passed"/>'s work; the
    /// course opened from its card and its videos watched up to that task's practice.
    /// </summary>
    private static (AppHarness H, OneCourseTaskRectScript Stage) AtPractice(string type, int task, Func<AppHarness, CloudTask, string> passed)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == type);
        for (int t = 0; t < task; t++)
            h.Cloud.Store.Courses.SetProgress(user, course.Tasks[t].task_id, new CloudTaskProgress { progress_status = 1, action_num = 0, resource = passed(h, course.Tasks[t]) });
        h.ConnectRobot().Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int card = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == type);
        CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
        var lesson = type == "2" ? PosingSteps.Lesson : VisualEditorCanvasControl.Instance!.Lesson!;
        h.RunUntil(() => lesson.StageRectViewList.Count > 0 && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf
            && (type != "3" || VisualEditorCanvasControl.Instance!.PalettesBuilt), 5, "the lesson open");
        if (task == 0) PosingSteps.CloseVideo(h, lesson); // the course's start video
        PosingSteps.CloseVideo(h, lesson);
        var stage = OneCourseTaskRectScript.CurrentRunStage!;
        Assert.Equal(StageType.Editor, stage.MType);
        h.RunUntil(() => stage.ActionFileData is { Length: > 0 }, 5, "the stage's file");
        h.Advance(1.1);
        return (h, stage);
    }

    /// <summary>A served stage file, as the service has it.</summary>
    private static string Served(AppHarness h, CloudTask task) =>
        File.ReadAllText(Path.Combine(h.Cloud.FilesFolder!, CourseSeed.Folder, Path.GetFileName(new Uri(task.programming_file_url).AbsolutePath)));

    // The blocks a task names, 「in these brackets」, in order: the captions of commands.
    private static List<CommandType> Named(string task) =>
        Regex.Matches(task, "「(.+?)」").Select(m => Enum.Parse<CommandType>(m.Groups[1].Value)).ToList();

    public static TheoryData<int, string> BlockTasks() => new() { { 0, Forward }, { 1, Turn } };

    [Theory]
    [MemberData(nameof(BlockTasks))]
    public void A_sample_block_practice_passes_with_the_blocks_its_task_names_dragged_from_the_palette(int task, string text)
    {
        // An earlier task was passed with its reference program.
        var (h, stage) = AtPractice("3", task, Served);
        using (h)
        {
            var editor = VisualEditorCanvasControl.Instance!;
            var manager = BlockManager.Instance!;
            Assert.Equal(text, h.Text("LessonTaskText"));
            h.Tap("CommandButton");
            h.Advance(0.5);
            foreach (var command in Named(text))
            {
                var entry = editor.TempCommandList.Single(t => t.MCommandType == command);
                Assert.Equal(I18nTextDatas.GetTextStr(command.ToString()), entry.CommandViewNameText!.Value);
                // Under the program's last block, or on the start block while it holds none.
                var start = manager.startBlockUI!;
                var below = start.childBlocks.LastOrDefault() is { } last ? last.Position - new System.Numerics.Vector2(0, last.Height / 2 + 20) : start.Position - new System.Numerics.Vector2(0, 40);
                h.Drag(UiQuery.ScreenCenter(entry.Node), manager.WorkSpaceRect!.TransformPoint(below));
                Assert.Equal(command, ((SingleCommandBlockUI)start.childBlocks[^1]).MCommandType);
            }
            h.Tap("ExeVisualEditorBtn");
            h.RunUntil(() => !editor.IsRunning, 30, "the run");
            h.Frame();
            Assert.False(h.IsShown("WindowTipBtn"), "the run was judged wrong");
            Assert.True(editor.ActionDoneTipPlane!.ActiveSelf);
        }
    }

    // A pose by the joints it bends, in whole degrees from rest; every other joint at rest.
    private static int[] Pose(params (RobotJointName Joint, int Angle)[] joints)
    {
        var pose = new int[24];
        foreach (var (joint, angle) in joints) pose[(int)joint] = angle;
        return pose;
    }

    public static TheoryData<int, string, int[][]> PosingTasks() => new()
    {
        { 0, WaveRight, [Pose((RobotJointName.RightArm, 110)), Pose((RobotJointName.RightArm, 90), (RobotJointName.RightElbow, -80)), Pose((RobotJointName.RightArm, 110), (RobotJointName.RightElbow, 80))] },
        { 1, WaveLeft, [Pose((RobotJointName.LeftArm, -100)), Pose((RobotJointName.LeftArm, -70), (RobotJointName.LeftElbow, 60))] },
    };

    [Theory]
    [MemberData(nameof(PosingTasks))]
    public void A_sample_posing_practice_passes_with_the_poses_its_task_names_bent_as_the_robot_panel_bends_them(int task, string text, int[][] poses)
    {
        // An earlier task was passed with the poses its file asks for.
        var (h, stage) = AtPractice("2", task, (h, t) => new ManulDataInfo
        {
            ManualSaveInfo = Served(h, t).Split('\n').Select(line => new ManualACData { JointData = ManualCourseModeCanvasScript.ParseTarget(line, out _)[..24] }).ToList(),
        }.ToText());
        using (h)
        {
            var screen = PosingSteps.Screen;
            Assert.Equal(text, h.Text("LessonTaskText"));
            Assert.Equal(poses.Length, stage.ActionPartDatas.Count);
            PosingSteps.PressStart(h);
            for (int p = 0; p < poses.Length; p++)
            {
                int freed = h.Robot.Received.Count(f => f.Type is 237 or 234);
                // The panel's sliders: whole degrees from rest within what each joint bends; a held joint stays.
                for (int j = 0; j < 24; j++)
                {
                    int rest = h.Robot.ZeroPose[j];
                    Assert.InRange(poses[p][j], -rest, 255 - rest);
                    if (h.Robot.Joints[j] != rest + poses[p][j]) h.Robot.MoveJointByHand(j, rest + poses[p][j]);
                }
                h.Tap("RTCReadRobotDataBtn");
                h.Advance(0.1);
                CourseSteps.TapNode(h, screen.ManualActionRectScript.First(s => !s.IsHaveData).Node);
                h.Advance(0.2);
                Assert.False(h.IsShown("WindowTipBtn"), $"pose {p + 1} was judged wrong");
                if (p + 1 < poses.Length) h.RunUntil(() => h.Robot.Received.Count(f => f.Type is 237 or 234) > freed, 6, "the next target set");
            }
            Assert.True(h.IsShown("ActionDoneTipPlane"));
        }
    }
}
