/*
 * Tests the block lesson at two levels. The first class feeds small in-memory programs to
 * BlockProgramMatch and checks the verdict, where true or false is a judgement and null means that
 * none could be given; it also checks the star rule. The second class drives the editor through
 * the harness: OpenFromHome signs a pupil in, connects the robot and opens the block course,
 * ToPractice moves on to a practice stage, and Show and Run build a program and play it. The
 * helpers must be called in that order, because each waits for the state that the next one reads.
 * Requests recorded by the simulated service then show what the lesson reported.
 */
using Companion.Actions;
using Companion.App.Tests.Blocks;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The block lesson's comparison of a program with its reference, on small programs.</summary>
public class BlockProgramMatchTests
{
    // Start → loop (2) → [action (joint), command], then a stored action; a free command lies aside.
    private static SaveVisualEditorDatas Program(Action<SaveVisualEditorDatas>? change = null)
    {
        // Blocks refer to each other by Id through childIds: start 0 lists 1 and 4, loop 1 lists 2
        // and 3, action 2 lists joint 5. Fresh objects are built on each call, so a change made to
        // one program cannot leak into the reference it is compared with.
        var p = new SaveVisualEditorDatas
        {
            startBmSaveData = [new StartBlockModel { Id = 0, childIds = [1, 4] }],
            LoopBmSaveData = [new LoopBlockModel { Id = 1, LoopTimes = "2", childIds = [2, 3] }],
            ActionBmSaveData = [new ActionBlockModel { Id = 2, Speed = "30", Delay = "0", childIds = [5] }],
            ActionChildBmSaveData = [new ActionBlockChildModel { Id = 5, jointNum = RobotJointName.LeftHip, moveNum = "10" }],
            CommandBmSaveData = [new SingleCommandModel { Id = 3, MCommandType = CommandType.左转, Duration = "2" }],
            SpecialBmSaveData = [new SpecialBlockModel { Id = 4, ActionKey = "Bow" }],
        };
        // Runs after the whole program exists, so a change can overwrite any block by its position
        // in its list. Without a change the plain program comes back.
        change?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Each row gives a label, a change to the pupil's program and the expected verdict. Two
    /// near-identical rows part ways on purpose: a loop count of " 2" or "02" does not match "2",
    /// while a duration of " 2" does. Blocks that the start does not reach, positions,
    /// ParentBlockId and music leave the verdict at true; a child id that has no block (7) makes it
    /// false.
    /// </summary>
    public static TheoryData<string, Action<SaveVisualEditorDatas>, bool?> Cases() => new()
    {
        { "the same", p => { }, true },
        { "moved blocks", p => { p.LoopBmSaveData[0].LocalPosX = 500; p.CommandBmSaveData[0].LocalPosY = -300; p.CommandBmSaveData[0].ParentBlockId = 9; }, true },
        { "swapped siblings", p => p.LoopBmSaveData[0].childIds = [3, 2], false },
        { "loop count 02", p => p.LoopBmSaveData[0].LoopTimes = "02", false },
        { "loop count with a blank", p => p.LoopBmSaveData[0].LoopTimes = " 2", false },
        { "duration with a blank", p => p.CommandBmSaveData[0].Duration = " 2", true },
        { "another speed", p => p.ActionBmSaveData[0].Speed = "31", false },
        { "another joint value", p => p.ActionChildBmSaveData[0].moveNum = "11", false },
        { "another stored action", p => p.SpecialBmSaveData[0].ActionKey = "WaveHand", false },
        { "a timed command", p => p.CommandBmSaveData[0].UseTime = true, false },
        { "a free block aside", p => p.CommandBmSaveData.Add(new SingleCommandModel { Id = 9, MCommandType = CommandType.右转 }), true },
        { "a missing child", p => p.startBmSaveData[0].childIds = [1, 7], false },
        { "music", p => p.BgAudioKey = "HappyBeeps", true },
    };

    /// <summary>
    /// The label doubles as the assertion message, so a failing row names itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_program_matches_its_reference_by_kind_order_and_values(string what, Action<SaveVisualEditorDatas> change, bool? same)
    {
        // Comparing bool? with == keeps the three outcomes apart: a null verdict equals neither
        // true nor false, so a row expecting a judgement fails if none was given.
        Assert.True(same == BlockProgramMatch.Compare(Program(), Program(change)), what);
        // The comparison reads the programs as their text does.
        var reread = JsonRecords.FromText<SaveVisualEditorDatas>(JsonRecords.ToText(Program(change)))!;
        // The changed program has gone to text and back here, so values that the text form would
        // drop or alter, such as the blank in " 2", must lead to the same verdict as the in-memory
        // objects.
        Assert.True(same == BlockProgramMatch.Compare(Program(), reread), what);
    }

    /// <summary>
    /// Both sides get the same change, so every value is equal and the false can come only from the
    /// if block being under the start. Block 8 takes the place of stored action 4, which stays in
    /// its list but is no longer reached.
    /// </summary>
    [Fact]
    public void An_if_block_under_the_start_never_matches_not_even_itself()
    {
        static void WithIf(SaveVisualEditorDatas p)
        {
            p.IfBmSaveData = [new IfBlockModel { Id = 8 }];
            p.startBmSaveData[0].childIds = [1, 8];
        }
        Assert.False(BlockProgramMatch.Compare(Program(WithIf), Program(WithIf)));
    }

    /// <summary>
    /// Null is kept apart from false: here the reference itself is unusable, so the pupil's program
    /// cannot be called wrong.
    /// </summary>
    [Fact]
    public void A_start_less_unparsable_or_cyclic_reference_gives_no_verdict()
    {
        using var h = new AppHarness();
        // The first argument is the reference, and it is the one that loses its start block; the
        // second stays whole.
        Assert.Null(BlockProgramMatch.Compare(Program(p => p.startBmSaveData.Clear()), Program()));
        Assert.Null(BlockProgramMatch.Read("{not a program", "reference"));
        Assert.Null(BlockProgramMatch.Read(Array.Empty<byte>(), "reference"));
        // The loop lists its own Id as its child, so following childIds would go 1, 1, 1 without
        // end. The comparison has to stop by itself, return null and leave the log line checked
        // below.
        static void Cycle(SaveVisualEditorDatas p) => p.LoopBmSaveData[0].childIds = [1];
        Assert.Null(BlockProgramMatch.Compare(Program(Cycle), Program(Cycle)));
        Assert.Contains(h.LogLines, l => l.Contains("loop or nest deeper", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both limits are exclusive. 119 s with no wrong run gives 1 + 1 + 1 = 3 stars; exactly 120 s
    /// loses the time star; exactly 3 wrong runs lose the other; 120 s with 3 wrong runs leaves the
    /// one star for finishing.
    /// </summary>
    [Theory]
    [InlineData(119, 0, 3)]
    [InlineData(120, 0, 2)]
    [InlineData(60, 3, 2)]
    [InlineData(120, 3, 1)]
    public void Stars_are_one_plus_under_120_s_plus_under_3_wrong_runs(double seconds, int wrong, int stars) =>
        Assert.Equal(stars, VisualEditorCanvasControl.Stars(seconds, wrong));
}

/// <summary>The block lesson in the editor, from home, against the simulated robot and service.</summary>
public class BlockLessonTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";
    private const string CompletePath = "api_v2/course/UserCourseComplete";

    /// <summary>
    /// Read through Instance on each use rather than stored, because each test starts its own
    /// harness. It can be used only once the editor exists, and Lesson only once a course is open.
    /// </summary>
    private static VisualEditorCanvasControl Editor => VisualEditorCanvasControl.Instance!;
    private static CourseLesson Lesson => Editor.Lesson!;

    /// <summary>
    /// Signs in, seeds the courses, connects the robot and then opens the lesson from its card.
    /// When before is given it takes over the seeding and inClass is ignored; it runs ahead of the
    /// catalogue, so replies scripted there are in place before the lesson asks for its files.
    /// </summary>
    private static AppHarness OpenFromHome(bool inClass = true, Action<AppHarness, CloudUser>? before = null)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        if (before is null) CourseSteps.SeedCourses(h, inClass ? [user] : []);
        else before(h, user);
        h.ConnectRobot();
        h.Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        // The card is found by its programming type, "3" for the block lesson, so the test does
        // not depend on where the course stands in the seeded list.
        int index = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "3");
        CourseSteps.TapNode(h, catalogue.CourseRectList[index]);
        // Three things must settle before a test may touch the editor: its opening phase, the
        // building of the palettes and the waiting pane.
        h.RunUntil(() => !Editor.isInEditorBegin && Editor.PalettesBuilt && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the block lesson open");
        h.Frame();
        return h;
    }

    /// <summary>
    /// Closes the video in front of the practice and checks that an Editor stage follows. The wait
    /// matters because Reference parses ActionFileData, which is filled some time after the stage
    /// starts.
    /// </summary>
    private static OneCourseTaskRectScript ToPractice(AppHarness h)
    {
        PosingSteps.CloseVideo(h, Lesson);
        var stage = OneCourseTaskRectScript.CurrentRunStage!;
        Assert.Equal(StageType.Editor, stage.MType);
        h.RunUntil(() => stage.ActionFileData is { Length: > 0 }, 5, "the reference program");
        return stage;
    }

    /// <summary>
    /// Puts a program on the workspace as if it had been built there. Rebuilding goes on after the
    /// call returns, so a run started before IsRebuilding clears could meet a half-built program.
    /// </summary>
    private static void Show(AppHarness h, SaveVisualEditorDatas program)
    {
        BlockManager.Instance!.ShowSaveDataOnView(program);
        h.RunUntil(() => !BlockManager.Instance.IsRebuilding, 2, "the program built");
        h.Frame();
    }

    /// <summary>
    /// Parses the bytes anew on each call, so a test can spoil one copy and still hold an unspoiled
    /// one.
    /// </summary>
    private static SaveVisualEditorDatas Reference(OneCourseTaskRectScript stage) => BlockProgramMatch.Read(stage.ActionFileData, "reference")!;

    /// <summary>
    /// Returns once the run is over, which is when the lesson judges the program; the extra frame
    /// lets the outcome reach the screen before it is read.
    /// </summary>
    private static void Run(AppHarness h)
    {
        h.Tap("ExeVisualEditorBtn");
        h.RunUntil(() => !Editor.IsRunning, 30, "the run");
        h.Frame();
    }

    /// <summary>
    /// Gives the workspace as text, where "S[]" is a start block with nothing under it.
    /// </summary>
    private static string Tree() => BlockTree.Of(BlockManager.Instance!.startBlockUI!);

    /// <summary>The stage-done panel says each star's reason, as the posing lesson's does: the program matched, few wrong runs, quick enough.</summary>
    [Theory]
    [InlineData(0, 0, "tick tick tick")]
    [InlineData(0, 121, "tick tick close")]
    [InlineData(3, 0, "tick close tick")]
    public void The_stars_of_a_practice_say_line_by_line_why(int wrongRuns, double dawdle, string marks)
    {
        using var h = OpenFromHome();
        // Done before the practice starts, because the elapsed time is later worked out as
        // DeviceServices.UtcNow minus the editor's start time.
        h.UseClockDates(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero));
        // Closes the lesson's opening video; ToPractice then closes the task's own.
        PosingSteps.CloseVideo(h, Lesson);
        var stage = ToPractice(h);
        // 121 s goes past the 120 s limit and costs the time star, while 0 leaves only the seconds
        // used by the runs themselves.
        h.Advance(dawdle);
        // A changed duration is enough to make the run count as wrong. The tip that follows must
        // be closed before the next program is shown and run, hence the tap at the end of the
        // loop.
        var wrong = Reference(stage);
        wrong.CommandBmSaveData[0].Duration = "3";
        for (int i = 0; i < wrongRuns; i++)
        {
            Show(h, wrong);
            Run(h);
            h.Tap("WindowTipBtn");
        }
        Show(h, Reference(stage));
        Run(h);
        Assert.True(Editor.ActionDoneTipPlane!.ActiveSelf);
        // Whole seconds, cut off rather than rounded. The panel took its own reading a little
        // earlier, so the last assertion accepts this number or the one before it.
        int seconds = (int)(Companion.Platform.Device.DeviceServices.UtcNow - Editor.CurrentEditorStartDateTime).TotalSeconds;
        Assert.Equal(marks, string.Join(" ", PosingSteps.StarLines().Select(l => l.Mark)));
        var lines = PosingSteps.StarLines().Select(l => l.Text).ToList();
        Assert.Equal([I18nTextDatas.GetTextStr("StageStarDone"), I18nTextDatas.Format("BlockStarRuns", 3, wrongRuns)], lines[..2]);
        Assert.Contains(lines[2], new[] { seconds - 1, seconds }.Select(t => I18nTextDatas.Format("BlockStarTime", 120, t)));
    }

    /// <summary>
    /// Walks the whole lesson: a wrong and a right run of the first task, the second task, the end
    /// video, the completion and the return home. The order carries the test, since each request
    /// count builds on the steps before it.
    /// </summary>
    [Fact]
    public void A_pupil_builds_both_programs_each_judged_after_its_run_reported_inherited_and_the_course_completes()
    {
        using var h = OpenFromHome();
        Assert.True(Editor.isOnCourse);
        Assert.True(Editor.CoursePlane!.ActiveSelf);
        Assert.Equal(Companion.Foundation.UseTimeType.Visual, Companion.Account.UserUseRecordScript.CurrentRecordType);
        PosingSteps.CloseVideo(h, Lesson);
        var first = ToPractice(h);
        Assert.Equal("S[]", Tree()); // the first task starts empty

        // A wrong run first: counted and tipped.
        var reference = Reference(first);
        // A second parse, not an alias: changing the duration here must leave reference correct
        // for the later run.
        var wrong = Reference(first);
        wrong.CommandBmSaveData[0].Duration = "3";
        Show(h, wrong);
        Run(h);
        // The wrong run is counted twice, in the editor for the stars and in the lesson's record
        // for the task, and both counts must move together.
        Assert.Equal(1, Editor.CurrentEditorActionErrorTimes);
        Assert.Equal(1, Lesson.CurrentRecord!.TaskRecordList[0].task_ActionErrorTimes);
        Assert.Equal(I18nTextDatas.GetTextStr("YourNeedMorePractice"), ShowMsgCanvasScript.Instance!.WindowTipText!.Value);
        h.Tap("WindowTipBtn");
        Assert.False(Editor.ActionDoneTipPlane!.ActiveSelf);

        Show(h, reference);
        Run(h);
        Assert.True(Editor.ActionDoneTipPlane.ActiveSelf);
        // One wrong run still earns three stars, because the star is lost only from the third on.
        Assert.Equal(3, Editor.LastStars);
        // With another task to come, the panel offers the next stage and hides the finishing
        // button; after the last task the two swap.
        Assert.True(Editor.NextStageBtn!.ActiveSelf);
        Assert.False(Editor.ActionDoneBtn!.ActiveSelf);
        // Taken before the tap that moves the lesson on, so it holds the program that was judged
        // and can be compared with the text the service receives.
        string firstProgram = BlockManager.Instance!.CreatSaveBlockModleStr(null, null);
        h.Tap("ToNextStageButton");
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the first task's progress");
        var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
        Assert.Equal(firstProgram, body["resource"]!.GetValue<string>());
        Assert.Equal(1, body["progress_status"]!.GetValue<int>());

        // The second task inherits: the first program is on the workspace.
        var second = ToPractice(h);
        h.RunUntil(() => !BlockManager.Instance.IsRebuilding, 2, "the inherited program");
        h.Frame();
        // Uses the matcher instead of comparing texts, so the positions of the inherited blocks
        // play no part.
        Assert.Equal(true, BlockProgramMatch.Compare(reference, BlockProgramMatch.Read(BlockManager.Instance.CreatSaveBlockModleStr(null, null), "pupil's")!));
        Show(h, Reference(second));
        Run(h);
        Assert.True(Editor.ActionDoneBtn.ActiveSelf);
        Assert.False(Editor.NextStageBtn.ActiveSelf);
        h.Tap("ActionDoneButton");
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "the last task's progress");
        // Finishing the last task leads to an End stage with one more video, and the completion
        // request is awaited only after that video is closed.
        Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
        PosingSteps.CloseVideo(h, Lesson);
        h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the completion");
        Assert.True(Editor.CourseIsDone);
        Assert.True(h.IsShown("CourseDoneTipPlane"));
        Assert.Contains(h.LogLines, l => l.Contains("当前isEnd为：True", StringComparison.Ordinal));

        // A finished lesson's run gives no verdict; return sends the record and closes. Not recording
        // stays in the lesson (the voice lesson's leaves it, and says so).
        Assert.Equal(I18nTextDatas.GetTextStr("NotRecordBtnText"), h.Text("NotRecordBtnText"));
        h.Tap("NotRecordBtn");
        Assert.True(Editor.IsOpen);
        h.Tap("VisualEditorCanvasButton");
        h.RunUntil(() => h.Cloud.RequestsTo("api_v2/course/CourseUpRecord").Count == 1, 5, "the record");
        Assert.False(Editor.IsOpen);
        // Closing the editor also empties the lesson's stage views, so nothing of this course is
        // left for the next one.
        Assert.Empty(Lesson.StageRectViewList);
        Assert.Equal(Companion.Foundation.UseTimeType.Visual, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    /// <summary>
    /// Dragging a block and picking music are both edits. During a practice they must leave the
    /// user's program files as they were, including the auto-save file that the test writes first.
    /// </summary>
    [Fact]
    public void A_music_pick_in_a_practice_writes_nothing_into_the_users_programs()
    {
        using var h = OpenFromHome();
        PosingSteps.CloseVideo(h, Lesson);
        ToPractice(h);
        // The user's own auto-saved program, made before the lesson's practice.
        string mine = ActionCanvasScript.visualPath + I18nTextDatas.GetTextStr("AutoSave") + ActionCanvasScript.visualExtension;
        File.WriteAllText(mine, "{\"startBmSaveData\":[{\"Id\":0}]}");
        // The snapshot is taken after the auto-save file is written and before the first edit, so
        // a difference at the end can come only from the edits.
        var before = Actions.ActionSteps.ProgramFiles();
        h.DragPoseUnderStart();
        Assert.Single(BlockManager.Instance!.startBlockUI!.childBlocks);

        h.Tap("ToGetBGMBtn");
        UiQuery.Tap(ChooseAudioCanvasScript.Instance!.NormalAudioRectList[1].MainBtn!.Node);
        h.Frame();
        h.Tap("AddButton");
        Assert.Equal("Star Waltz", h.Text("BgmNameText"));
        h.Frame();
        Assert.Equal(before, Actions.ActionSteps.ProgramFiles());
    }

    [Fact]
    public void Music_chosen_then_return_and_stay_is_still_named_and_plays_with_the_next_run()
    {
        using var h = OpenFromHome();
        PosingSteps.CloseVideo(h, Lesson);
        var stage = ToPractice(h);
        Show(h, Reference(stage));
        h.Tap("ToGetBGMBtn");
        var chooser = ChooseAudioCanvasScript.Instance!;
        // The clip list and the row list share an index, so the clip at 1 describes the row tapped
        // next. Its Name is a text key: the label shows the translation, while the playback event
        // carries the key itself.
        var music = chooser.NormalAudioClip[1];
        UiQuery.Tap(chooser.NormalAudioRectList[1].MainBtn!.Node);
        h.Frame();
        h.Tap("AddButton");
        string name = I18nTextDatas.GetTextStr(music.Name);

        h.Tap("VisualEditorCanvasButton");
        Assert.True(h.IsShown("ReturnTipPlane"));
        h.Tap("ContinueCourseBtn");
        Assert.True(h.IsShown("ShowBgmPlane"));
        Assert.Equal(name, h.Text("BgmNameText"));

        // Marks the events seen so far, so that only music started by this run can satisfy the
        // check.
        var before = Noticed.Take(h);
        h.Tap("ExeVisualEditorBtn");
        h.Advance(0.6); // the run starts its music after half a second
        Assert.Contains(Noticed.Take(h).Since(before), c => c.StartsWith("plays " + music.Name + " on ", StringComparison.Ordinal));
        h.RunUntil(() => !Editor.IsRunning, 30, "the run");
    }

    [Fact]
    public void A_practice_whose_reference_cannot_come_starts_only_once_it_is_fetched_again()
    {
        // Filled by the callback while the courses are seeded, and read later to lift the
        // failures. The leading slash is cut because the simulated service names its paths without
        // one.
        string served = "";
        using var h = OpenFromHome(before: (h, user) =>
        {
            var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == "3");
            served = new Uri(course.Tasks[0].programming_file_url).AbsolutePath.TrimStart('/');
            // Enough failures to outlast any retries during the wait; FailNext(0) lifts them
            // later.
            h.Cloud.Script(served).FailNext(1000, 0);
        });
        // ToPractice cannot be used here, since it waits for the reference program that this test
        // holds back.
        PosingSteps.CloseVideo(h, Lesson);
        PosingSteps.CloseVideo(h, Lesson); // the task's video: on to its practice
        var stage = OneCourseTaskRectScript.CurrentRunStage!;
        h.RunUntil(() => h.IsShown("ShowWindowSpecialTipPlane"), 10, "the window of the lost reference");
        Assert.Equal(I18nTextDatas.GetTextStr("LessonPracticeFilesMissing"), h.Text("SpecialWindowTipText"));

        // Has to come before the confirm tap, because confirming starts the new fetch.
        h.Cloud.Script(served).FailNext(0);
        h.Tap("SpecialWindowTipConfirmBtn");
        h.RunUntil(() => stage.HasFile && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 10, "the reference fetched again");
        h.Frame();
        Show(h, Reference(stage));
        Run(h);
        Assert.True(Editor.ActionDoneTipPlane!.ActiveSelf);
        Assert.Equal(3, Editor.LastStars);
    }

    /// <summary>
    /// An empty file is a delivered answer, not a failed request, so the lesson shows another
    /// message and does not ask again. Confirming leaves the lesson instead of fetching.
    /// </summary>
    [Fact]
    public void A_practice_whose_reference_came_empty_says_so_once_and_its_confirm_leaves()
    {
        string served = "";
        using var h = OpenFromHome(before: (h, user) =>
        {
            var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == "3");
            served = new Uri(course.Tasks[0].programming_file_url).AbsolutePath.TrimStart('/');
            h.Cloud.Script(served).Reply(CloudReply.Bytes([]));
        });
        PosingSteps.CloseVideo(h, Lesson);
        PosingSteps.CloseVideo(h, Lesson); // the task's video: on to its practice
        h.RunUntil(() => h.IsShown("ShowWindowSpecialTipPlane"), 10, "the window of the empty reference");
        Assert.Equal(I18nTextDatas.GetTextStr(CourseLesson.PracticeFileEmptyKey), h.Text("SpecialWindowTipText"));
        // Counted once the window is up and again after 30 s; an equal count shows that no retry
        // runs behind it.
        int asked = h.Cloud.RequestsTo(served).Count;
        h.Advance(30);
        Assert.Equal(asked, h.Cloud.RequestsTo(served).Count);

        h.Tap("SpecialWindowTipConfirmBtn");
        Assert.False(Editor.IsOpen);
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the leave's progress");
        // Leaving still reports the task, with status 0 because it was not finished.
        Assert.Equal(0, CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0])["progress_status"]!.GetValue<int>());
    }

    [Fact]
    public void Earning_stars_from_a_practice_leaves_the_lesson_through_its_ask_and_report_then_opens_the_hub()
    {
        using var h = OpenFromHome();
        PosingSteps.CloseVideo(h, Lesson);
        var stage = ToPractice(h);
        h.DragPoseUnderStart();
        // Saved while the editor is open, as the report sent on leaving must carry this unfinished
        // program.
        string program = BlockManager.Instance!.CreatSaveBlockModleStr(null, null);
        // Goes by way of a locked stored action: trying to unlock it without enough stars offers
        // the way to earn some. It is used twice, once to stay and once to leave.
        void ToProgramming()
        {
            h.Tap("ActionButton");
            h.Advance(0.5);
            var locked = Editor.AllCreatActionsBtnList.Select(n => n.GetComponent<TempSpecialUI>()!).First(entry => entry.IsLocked);
            h.TapAt(UiQuery.ScreenCenter(locked.Node));
            h.Tap("UseUpStarPlaneConfirmButton");
            Assert.True(h.IsShown("NoStarLockTipPlane"));
            h.Tap("ToProgrammingCanvasBtn");
        }

        // Asked first; staying keeps the lesson, sends nothing and opens nothing.
        ToProgramming();
        Assert.True(h.IsShown("ReturnTipPlane"));
        Assert.True(Editor.IsOpen);
        h.Tap("ContinueCourseBtn");
        Assert.True(Editor.isOnCourse);
        Assert.False(h.IsShown("ToManualEditor"));

        ToProgramming();
        h.Tap("LeaveCourseButton");
        Assert.False(Editor.IsOpen);
        Assert.True(h.IsShown("ToManualEditor"));
        h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the leave's progress");
        var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
        Assert.Equal(stage.MOneTaskInfo!.task_id, body["task_id"]!.GetValue<string>());
        Assert.Equal(0, body["progress_status"]!.GetValue<int>());
        Assert.Equal(program, body["resource"]!.GetValue<string>());
    }

    /// <summary>
    /// Resuming skips the first task only if it has both status 1 and a program text; either one
    /// alone starts again at stage 0. With both, the lesson resumes at stage 3.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0)]
    [InlineData(0, "{}", 0)]
    [InlineData(1, "{}", 3)]
    public void A_task_counts_done_on_resume_only_with_a_program_and_a_status(int status, string resource, int current)
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        // Two tasks are seeded: the first with the row's status and program, the second untouched,
        // so there is a later task to resume at.
        var course = TestCourses.Add(h, "3", user, (status, 0, resource), (0, 0, ""));
        h.ConnectRobot();
        h.Advance(0.6);
        Editor.OpenAndCourse(LessonTestScreen.Info(course), false);
        h.RunUntil(() => !Editor.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the block lesson open");
        Assert.Same(Lesson.Stage(current), OneCourseTaskRectScript.CurrentRunStage);
    }
}
