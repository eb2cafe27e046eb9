/*
 * Plays back the posing lesson's saved poses against a simulated robot and cloud, judging the
 * result by the joint moves the robot received, the screen's running state and the requests sent.
 * Most of the tests open a finished course, whose playback covers the last task's poses and leads
 * to the done panel, from which the homework recorder can be opened. The recorder replays the same
 * series on the same lesson screen, so stopping or closing it is checked through that screen's
 * IsRunning and audio source.
 */
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's playback of its series, its stop, and the homework recorded of it.</summary>
public class PosingPlaybackTests
{
    [Fact]
    public void With_16_slots_in_one_column_the_playback_scrolls_for_slots_0_to_3_only()
    {
        // A finished course, which offers the playback of its last task's sixteen poses.
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(16)));
        using (h)
        {
            // The course's saved work is given no poses, so the sixteen slots counted after
            // opening come from the last task's own work.
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            Assert.Equal(16, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            // Keeping a single stand position leaves one column; RectUIUpDate must follow, to lay
            // the slots out by the shortened list.
            screen.StandPosList = screen.StandPosList.Take(1).ToList();
            screen.RectUIUpDate();
            var offsets = new List<float>();
            h.Tap(PosingSteps.PlayButton);
            while (screen.IsRunning)
            {
                h.Frame();
                float y = screen.AcShowRect!.Content!.AnchoredPosition.Y;
                // Only changes are recorded, so a position held over many frames counts once. The
                // list steps by 150 for each slot, slot 3 giving 3 × 150 = 450, and the closing 0
                // is the return to the top. The count test guards the look at the last entry while
                // the list is empty.
                if (offsets.Count == 0 || offsets[^1] != y) offsets.Add(y);
            }
            Assert.Equal([0f, 150f, 300f, 450f, 0f], offsets);
            Assert.Equal(17, h.Robot.CountOf(T.MoveJoint)); // the zero pose and the sixteen poses
        }
    }

    [Fact]
    public void A_playback_of_a_finished_course_ends_on_the_done_panel_without_a_report_and_keeps_the_slots()
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(5, "Nope")));
        using (h)
        {
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            Assert.False(h.IsShown("ShowBgmPlane")); // a key without a built-in clip loads no music
            int sent = h.Robot.CountOf(T.MoveJoint);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            h.Advance(0.5);
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            Assert.Empty(h.Cloud.RequestsTo(PosingSteps.ProgressPath));
            Assert.Equal(5, screen.ManualActionRectScript.Count(s => s.IsHaveData));
            // Seven moves are the opening zero pose, the five slots and a closing zero pose, which
            // the next line checks as the last one received.
            Assert.Equal(sent + 7, h.Robot.CountOf(T.MoveJoint));
            Assert.Equal(h.Robot.ZeroPose, h.Robot.ReceivedOf(T.MoveJoint).Last().Payload.Take(24));
        }
    }

    [Fact]
    public void The_recorders_stop_ends_only_the_playback_and_sends_nothing_more()
    {
        // The homework recorder, offered by a finished course's done panel after a playback.
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(4)));
        using (h)
        {
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            h.Tap(PosingSteps.PlayButton);
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            h.Advance(0.5);
            h.Tap("ToRecordBtn");
            int before = h.Robot.CountOf(T.MoveJoint);
            h.Tap("PlayEditorButton");
            // Two moves past the count are the zero pose and then the first slot's pose, so the
            // stop comes in the middle of the series.
            h.RunUntil(() => h.Robot.CountOf(T.MoveJoint) >= before + 2, 5, "the first pose played");
            h.Tap("PlayEditorButton"); // the recorder's stop
            Assert.False(screen.IsRunning);
            // Both counts are taken right after the stop; five seconds on they must be unchanged,
            // which shows that no later pose or sound cue was still waiting to go out.
            int moves = h.Robot.CountOf(T.MoveJoint), cues = h.Robot.CountOf(T.PlayAudioControl);
            h.Advance(5);
            Assert.Equal(moves, h.Robot.CountOf(T.MoveJoint));
            Assert.Equal(cues, h.Robot.CountOf(T.PlayAudioControl));
            Assert.Equal(0, screen.AcShowRect!.Content!.AnchoredPosition.Y);
            Assert.Empty(h.Cloud.RequestsTo(PosingSteps.ProgressPath));
            h.Tap("PlayEditorButton"); // and it plays again
            Assert.True(screen.IsRunning);
        }
    }

    [Fact]
    public void Closing_the_homework_recorder_while_its_series_plays_stops_the_music_too()
    {
        // A finished course whose last task's work plays with a built-in track.
        string track = Companion.Actions.ChooseAudioCanvasScript.BuiltInTrackKeys[0];
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(5, track)));
        using (h)
        {
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            Assert.Equal(track, screen.CurrentAudioFileKey);
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => !screen.IsRunning, 30, "the playback");
            h.Advance(0.5);
            h.Tap("ToRecordBtn");
            h.Tap("PlayEditorButton");
            // The first playback accounts for seven moves: zero pose, five poses, zero pose. The
            // eighth is the replay's own zero pose and the ninth its first slot, so at nine the
            // series is surely playing again.
            h.RunUntil(() => h.Robot.CountOf(T.MoveJoint) >= 9, 10, "the series playing again");
            Assert.True(screen.mAudioSource!.IsPlaying);
            h.Tap("RecordReturnButton");
            Assert.False(screen.IsRunning);
            Assert.False(screen.mAudioSource.IsPlaying);
        }
    }

    [Fact]
    public void The_homework_goes_up_under_the_pupils_name_and_a_missing_file_is_only_logged()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            Assert.Equal(AppConfigInfo.UserInfo.username + "分享的课程作业", LessonHomework.Title);
            // No file of this name was created, so the result must end in a log line; an exception
            // here would fail the test.
            screen.VideoResult(Path.Combine(h.DataFolder, "none.mp4"));
            Assert.Contains(h.LogLines, l => l.EndsWith("未找到视频文件", StringComparison.Ordinal));
        }
    }
}
