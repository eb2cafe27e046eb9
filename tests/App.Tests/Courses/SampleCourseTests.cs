using System.Text.RegularExpressions;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>
/// The simulated service's sample courses read as content in the Chinese region (the one with
/// courses), in each language the service writes (the pupil chose the same at the login screen):
/// what the catalogue, a lesson and its quiz show is in
/// that language, the stages carry their names and tasks, and each practice passes when the pupil
/// makes what its task says, the blocks the task names dragged from the palette and the poses bent as
/// the robot panel bends them.
/// </summary>
public class SampleCourseTests
{
    public static TheoryData<SampleLanguage> Languages() => new() { SampleLanguage.English, SampleLanguage.Chinese };

    private static SampleCourseTask Task(string type, int task) => SampleCourses.All.First(c => c.Type == type).Tasks[task];

    // The app's own texts around the courses are Chinese in every language: the cards' "第N课时", their
    // states, the video's end tip, the quiz's number and its accuracy.
    private static readonly string[] FixedChinese =
        [.. Enumerable.Range(1, 9).SelectMany(n => new[] { $"第{n}课时", $"第{n}题" }), "正在开课", "已结课", "完成课时", "开始学习", "看下一个", "继续浏览", "正确率"];

    /// <summary>The shown texts that are not in the language: none but the app's fixed Chinese ones, and the pupil's name.</summary>
    private static List<string> Foreign(SampleLanguage language, CloudUser user)
    {
        // The connected robot's name is the robot's own, as the account is the user's.
        string robot = Companion.RobotLink.App2BTCommandControl.SelectDevice?.name ?? "";
        string[] aside = language == SampleLanguage.English ? [.. FixedChinese, user.username] : [user.account, robot];
        return ShownScript.Foreign(language == SampleLanguage.English, aside);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_catalogue_a_voice_lesson_and_its_quiz_show_the_services_language(SampleLanguage language)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false, language: language);
        var course = CourseSteps.SeedCourses(h, user)[0];
        var catalogue = CourseSteps.OpenCatalogue(h);
        h.Advance(1); // the covers
        var seen = new List<string>(Foreign(language, user));
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        var lesson = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the stages");
        // Every stage's video under its name; then the quiz, each question answered.
        for (int stage = 0; stage < course.Tasks.Count + 2; stage++)
        {
            h.Advance(1);
            seen.AddRange(Foreign(language, user));
            PosingSteps.CloseVideo(h, lesson);
        }
        h.Tap("CourseDoneTipPlanePanel/OpenTestPlaneBtn");
        for (int q = 0; q < course.Tests.Count; q++)
        {
            h.RunUntil(() => h.IsShown("OptionButton1") && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the options");
            h.Advance(0.5);
            seen.AddRange(Foreign(language, user));
            Assert.Equal(SampleCourses.All.Single(c => c.Id == course.course_id).Quiz[q].Text.In(language), h.Text("TestContent"));
            h.Tap("OptionButton1");
            h.Tap("SubmitOneTestButton");
            seen.AddRange(Foreign(language, user));
            if (q + 1 < course.Tests.Count) h.Tap("NextTestButton");
        }
        Assert.True(seen.Count == 0, string.Join("\n", seen.Distinct()));
    }

    // The arms a posing target bends, as its task names them.
    private static readonly Dictionary<RobotJointName, SampleText> Arms = new()
    {
        [RobotJointName.RightArm] = new("right arm", "右臂"),
        [RobotJointName.LeftArm] = new("left arm", "左臂"),
    };

    /// <summary>What a course's tasks use, as they name it: the phrases and blocks they quote, the arms their target poses bend.</summary>
    private static IEnumerable<string> Used(AppHarness h, CloudCourse course, SampleLanguage language)
    {
        foreach (var task in course.Tasks)
        {
            foreach (var name in new[] { task.task_video_name, Path.GetFileNameWithoutExtension(task.programming_file_name) })
                foreach (Match quoted in Regex.Matches(name, "[「\"].+?[」\"]")) yield return quoted.Value;
            if (course.programming_type != "2") continue;
            foreach (var line in Served(h, task).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var target = ManualCourseModeCanvasScript.ParseTarget(line, out _);
                foreach (var (joint, arm) in Arms) if (target[(int)joint] != 0) yield return arm.In(language);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_courses_quiz_asks_its_own_questions_about_what_its_tasks_use_with_pictures_of_the_model(SampleLanguage language)
    {
        using var h = new AppHarness();
        h.Cloud.Store.Language = language;
        var asked = new HashSet<string>();
        foreach (var course in CourseSteps.SeedCourses(h))
        {
            Assert.Equal(3, course.Tests.Count);
            foreach (var test in course.Tests)
            {
                Assert.True(asked.Add(test.test_content), $"{course.course_id} asks what another course asks: {test.test_content}");
                Assert.Single(test.Options, o => o.answer_right);
                Assert.InRange(test.Options.Count, 2, CourseLessonLayout.OptionButtons);
                Assert.InRange(test.test_picture_list_url.Count, 0, CourseLessonLayout.PicturePlaces);
            }
            string quiz = string.Join("\n", course.Tests.SelectMany(t => t.Options.Select(o => o.option_content).Prepend(t.problem_analysis).Prepend(t.test_content)));
            var used = Used(h, course, language).Distinct().ToList();
            Assert.NotEmpty(used);
            foreach (var thing in used) Assert.True(quiz.Contains(thing, StringComparison.Ordinal), $"{course.course_id}'s quiz never names {thing}");
            Assert.Contains(course.Tests, t => t.test_picture_list_url.Count > 0);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_question_of_every_sample_quiz_reads_well_on_the_quiz_panel_with_its_pictures(SampleLanguage language)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false, language: language);
        var faults = new List<string>();
        foreach (var course in CourseSteps.SeedCourses(h, user))
        {
            var kind = new[] { LessonKind.Voice, LessonKind.Posing, LessonKind.Block }.Single(k => k.ProgrammingType == course.programming_type);
            var screen = LessonTestScreen.Add(h, kind);
            screen.Open(h, course, isDone: true);
            screen.Lesson.MPlayControl!.mShowVideoScript!.ClearView();
            screen.Lesson.PlayVideoObj!.SetActive(false);
            CourseSteps.TapNode(h, screen.Lesson.OpenTestPlaneBtn!);
            var quiz = SampleCourses.All.Single(c => c.Id == course.course_id).Quiz;
            for (int q = 0; q < quiz.Count; q++)
            {
                var lesson = screen.Lesson;
                var question = quiz[q];
                h.RunUntil(() => lesson.OptionButtonList.Count(o => o.Node.ActiveSelf) == question.Options.Count
                    && lesson.TestContentImgList.Count(p => p.Node.ActiveSelf) == question.Pictures.Count
                    && lesson.OptionButtonList.Count(o => o.ContentImg!.Node.ActiveSelf) == question.Options.Count(o => o.Picture is not null)
                    && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, $"{course.course_id} question {q + 1} with its pictures");
                h.Tap("OptionButton" + (question.Right + 1));
                h.Tap("SubmitOneTestButton");
                faults.AddRange(LayoutCheck.Faults(screen.Lesson.TestPlane!).Select(f => $"{course.course_id} question {q + 1}: {f}"));
                if (q + 1 < quiz.Count) h.Tap("NextTestButton");
            }
            Assert.Equal("正确率:100%", h.Text("AccuracyText"));
            Node.Destroy(screen.Node);
            h.Frame();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<string, SampleLanguage> QuizCourses()
    {
        var data = new TheoryData<string, SampleLanguage>();
        foreach (var course in SampleCourses.All)
            foreach (var language in new[] { SampleLanguage.English, SampleLanguage.Chinese }) data.Add(course.Id, language);
        return data;
    }

    /// <summary>
    /// A quiz names what its lesson shows in quotes, 「so」 or "so": a button as it is captioned, a block
    /// as it reads (its caption, value and unit), a phrase as the stages quote it. Each such name is on
    /// the lesson's screen, opened at the course's first practice (a block dragged in as its task says).
    /// Only the question, its answer and the explanation count: a wrong option may name what the lesson never showed.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuizCourses))]
    public void Every_name_a_quiz_quotes_is_shown_in_its_lesson(string id, SampleLanguage language)
    {
        var sample = SampleCourses.All.Single(c => c.Id == id);
        Node screen;
        AppHarness h;
        if (sample.Type == "1")
        {
            h = new AppHarness();
            var user = CourseSteps.Pupil(h, seed: false, language: language);
            var course = CourseSteps.SeedCourses(h, user).Single(c => c.course_id == id);
            VoiceCourseModeCanvasScript.Instance!.Open(LessonTestScreen.Info(course), false);
            h.RunUntil(() => VoiceCourseModeCanvasScript.Instance!.Lesson!.StageRectViewList.Count > 0, 5, "the stages");
            screen = VoiceCourseModeCanvasScript.Instance!.Node;
        }
        else
        {
            (h, _, _) = AtPractice(sample.Type, 0, language, Served);
            if (sample.Type == "3")
            {
                h.Tap("CommandButton");
                h.Advance(0.5);
                var entry = VisualEditorCanvasControl.Instance!.TempCommandList.Single(t => t.MCommandType == Named(h.Text("LessonTaskText"))[0]);
                var start = BlockManager.Instance!.startBlockUI!;
                h.Drag(UiQuery.ScreenCenter(entry.Node), BlockManager.Instance.WorkSpaceRect!.TransformPoint(start.Position - new System.Numerics.Vector2(0, 40)));
                screen = VisualEditorCanvasControl.Instance.Node;
            }
            else screen = PosingSteps.Screen.Node;
        }
        using (h)
        {
            var texts = screen.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).Where(v => v.Length > 0).ToList();
            // A control's reading: the texts of a node with a few of them, in order ("Walk forward 2 s").
            static IEnumerable<Node> All(Node n) => n.Children.SelectMany(All).Prepend(n);
            var readings = All(screen).Select(n => n.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).Where(v => v.Length > 0).ToList())
                .Where(r => r.Count is > 1 and <= 4).Select(r => string.Join(" ", r)).ToList();
            bool Shown(Match name) => texts.Contains(name.Groups[1].Value) || texts.Any(t => t.Contains(name.Value, StringComparison.Ordinal))
                || readings.Any(r => r.Contains(name.Groups[1].Value, StringComparison.Ordinal));
            var unseen = sample.Quiz.SelectMany(q => new[] { q.Text, q.Options[q.Right].Text, q.Explanation })
                .SelectMany(t => Regex.Matches(t.In(language), "[「\"](.+?)[」\"]")).Where(m => !Shown(m)).Select(m => m.Value).Distinct().ToList();
            Assert.True(unseen.Count == 0, $"{id}'s quiz names what its lesson does not show: {string.Join(", ", unseen)}");
        }
    }

    [Fact]
    public void The_blocks_and_phrases_the_tasks_name_are_the_palettes_and_the_voice_screens()
    {
        string Table(string name) => AppContent.ReadText($"Language/{name}.txt")!;
        var english = new OneLanguageTextData(Table("English"));
        var chinese = new OneLanguageTextData(Table("SimplifiedChinese"));
        foreach (var (key, caption) in SampleCourses.PaletteCaptions)
        {
            Assert.True(Enum.TryParse<CommandType>(key, out _), key + " is a command block");
            Assert.True(english.TryGet(key, out var en), key);
            Assert.True(chinese.TryGet(key, out var zh), key);
            Assert.Equal((en, zh), (caption.English, caption.Chinese));
        }
        var phrases = AppContent.ReadText("Voice/Phrases.txt")!.Split('\n', StringSplitOptions.TrimEntries);
        Assert.All(SampleCourses.Phrases.Keys, p => Assert.Contains(p, phrases));
    }

    [Theory]
    [InlineData("2", SampleLanguage.English)]
    [InlineData("2", SampleLanguage.Chinese)]
    [InlineData("3", SampleLanguage.English)]
    [InlineData("3", SampleLanguage.Chinese)]
    public void A_sample_lesson_names_its_stages_and_sets_its_practice_tasks_in_the_services_language(string type, SampleLanguage language)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false, language: language);
        CourseSteps.SeedCourses(h, user);
        h.ConnectRobot().Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int card = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == type);
        CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
        CourseLesson Lesson() => type == "2" ? PosingSteps.Lesson : VisualEditorCanvasControl.Instance!.Lesson!;
        h.RunUntil(() => Lesson().StageRectViewList.Count == 6, 5, "the stage list");

        var stages = Enumerable.Range(1, 4).Select(i => Lesson().Stage(i)).ToList();
        Assert.Equal([StageType.Video, StageType.Editor, StageType.Video, StageType.Editor], stages.Select(s => s.MType));
        Assert.Equal([.. Enumerable.Range(0, 2).SelectMany(t => new[] { Task(type, t).VideoName.In(language), Task(type, t).Practice!.Value.In(language) })],
            stages.Select(s => s.NameText!.Value));
        // A video stage has a play mark, a practice stage a posed figure.
        Assert.Equal(["play", "figure", "play", "figure"], stages.Select(s => s.titleImage!.Sprite!.Icon!.Name.Split('#')[0])); // tinted icons are named after theirs
    }

    /// <summary>
    /// A pupil in class for the sample courses, the robot linked, the tasks before <paramref name="task"/>
    /// of the course of <paramref name="type"/> passed earlier with <paramref name="passed"/>'s work; the
    /// course opened from its card and its videos watched up to that task's practice.
    /// </summary>
    private static (AppHarness H, OneCourseTaskRectScript Stage, CloudUser User) AtPractice(string type, int task, SampleLanguage language, Func<AppHarness, CloudTask, string> passed)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false, language: language);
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
        return (h, stage, user);
    }

    /// <summary>A served stage file, as the service has it.</summary>
    private static string Served(AppHarness h, CloudTask task) =>
        File.ReadAllText(Path.Combine(h.Cloud.FilesFolder!, CourseSeed.Folder, Path.GetFileName(new Uri(task.programming_file_url).AbsolutePath)));

    // The blocks a task names, 「in these brackets」 or "in quotes", in order: the captions of commands in the app's language.
    private static List<CommandType> Named(string task) =>
        Regex.Matches(task, "[「\"](.+?)[」\"]").Select(m => Enum.GetValues<CommandType>().Single(c => I18nTextDatas.GetTextStr(c.ToString()) == m.Groups[1].Value)).ToList();

    public static TheoryData<int, SampleLanguage> BlockTasks() => new() { { 0, SampleLanguage.English }, { 1, SampleLanguage.English }, { 0, SampleLanguage.Chinese }, { 1, SampleLanguage.Chinese } };

    [Theory]
    [MemberData(nameof(BlockTasks))]
    public void A_sample_block_practice_passes_with_the_blocks_its_task_names_dragged_from_the_palette(int task, SampleLanguage language)
    {
        // An earlier task was passed with its reference program.
        var (h, stage, user) = AtPractice("3", task, language, Served);
        using (h)
        {
            var editor = VisualEditorCanvasControl.Instance!;
            var manager = BlockManager.Instance!;
            string text = Task("3", task).Practice!.Value.In(language);
            Assert.Equal(text, h.Text("LessonTaskText"));
            h.Tap("CommandButton");
            h.Advance(0.5);
            var foreign = Foreign(language, user);
            Assert.True(foreign.Count == 0, string.Join("\n", foreign));
            // The palette's captions in the language: the first task names the walk, the second the turn.
            string[] captions = language == SampleLanguage.English ? ["Walk forward", "Turn left"] : ["人形前进", "左转"];
            Assert.Equal([captions[task]], Named(text).Select(c => I18nTextDatas.GetTextStr(c.ToString())));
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

    private static readonly int[][] RightWaves = [Pose((RobotJointName.RightArm, 110)), Pose((RobotJointName.RightArm, 90), (RobotJointName.RightElbow, -80)), Pose((RobotJointName.RightArm, 110), (RobotJointName.RightElbow, 80))];
    private static readonly int[][] LeftWaves = [Pose((RobotJointName.LeftArm, -100)), Pose((RobotJointName.LeftArm, -70), (RobotJointName.LeftElbow, 60))];

    public static TheoryData<int, SampleLanguage, int[][]> PosingTasks() => new()
    {
        { 0, SampleLanguage.English, RightWaves },
        { 1, SampleLanguage.English, LeftWaves },
        { 0, SampleLanguage.Chinese, RightWaves },
        { 1, SampleLanguage.Chinese, LeftWaves },
    };

    [Theory]
    [MemberData(nameof(PosingTasks))]
    public void A_sample_posing_practice_passes_with_the_poses_its_task_names_bent_as_the_robot_panel_bends_them(int task, SampleLanguage language, int[][] poses)
    {
        // An earlier task was passed with the poses its file asks for.
        var (h, stage, user) = AtPractice("2", task, language, (h, t) => new ManulDataInfo
        {
            ManualSaveInfo = Served(h, t).Split('\n').Select(line => new ManualACData { JointData = ManualCourseModeCanvasScript.ParseTarget(line, out _)[..24] }).ToList(),
        }.ToText());
        using (h)
        {
            var screen = PosingSteps.Screen;
            Assert.Equal(Task("2", task).Practice!.Value.In(language), h.Text("LessonTaskText"));
            var foreign = Foreign(language, user);
            Assert.True(foreign.Count == 0, string.Join("\n", foreign));
            Assert.Equal(poses.Length, stage.ActionPartDatas.Count);
            PosingSteps.PressStart(h);
            for (int p = 0; p < poses.Length; p++)
            {
                int freed = h.Robot.Received.Count(f => f.Kind is T.JointLockControl or T.UnLockAllJoint);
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
                if (p + 1 < poses.Length) h.RunUntil(() => h.Robot.Received.Count(f => f.Kind is T.JointLockControl or T.UnLockAllJoint) > freed, 6, "the next target set");
            }
            Assert.True(h.IsShown("ActionDoneTipPlane"));
        }
    }
}
