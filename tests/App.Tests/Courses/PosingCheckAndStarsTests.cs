using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's check of a pose read and the stars a stage earns.</summary>
public class PosingCheckAndStarsTests
{
    public static TheoryData<int, int, bool> Deltas() => new()
    {
        { 0, 15, true },
        { 7, -15, true },
        { 0, 16, false },
        { 19, -16, false },
        { 20, 100, true },
        { 23, -90, true },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_check_allows_15_on_joints_0_to_19_and_ignores_20_to_23(int joint, int delta, bool passes)
    {
        var target = Enumerable.Range(0, 24).Select(j => j - 12).ToArray();
        var pose = (int[])target.Clone();
        pose[joint] += delta;
        Assert.Equal(passes, ManualCourseModeCanvasScript.PoseMatches(pose, target));
    }

    [Theory]
    [InlineData(25, 3, 2)]
    [InlineData(31, 0, 2)]
    [InlineData(30, 2, 3)]
    [InlineData(10, 4, 1)]
    [InlineData(40, 3, 1)]
    public void Stars_come_from_the_seconds_and_the_failed_checks(double seconds, int errors, int stars) =>
        Assert.Equal(stars, ManualCourseModeCanvasScript.Stars(seconds, errors));

    [Fact]
    public void A_failed_check_is_counted_tipped_and_cued_and_the_stars_follow_the_task_clock()
    {
        var (h, course) = PosingSteps.WithCourse(x => x.UseClockDates(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero)), PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            PosingSteps.PressStart(h);
            var wrong = PosingSteps.Target(stage);
            wrong[5] += 40;
            Array.Fill(h.Robot.Locks, false);
            for (int i = 0; i < 3; i++)
            {
                PosingSteps.MakePose(h, wrong);
                h.Tap("WindowTipBtn");
            }
            Assert.Equal(3, screen.CurrentmanualActionErrorTimes);
            Assert.Equal(3, PosingSteps.Lesson.CurrentRecord!.TaskRecordList[0].task_ActionErrorTimes);
            Assert.Equal(0, PosingSteps.Lesson.CurrentRecord.TaskRecordList[1].task_ActionErrorTimes);
            Assert.Equal((byte)'f', h.Robot.ReceivedOf(T.PlayAudioControl).Last().Payload[0]);
            Assert.Equal(I18nTextDatas.GetTextStr("YourNeedMorePractice"), ShowMsgCanvasScript.Instance!.WindowTipText!.Value);
            Assert.Equal(0, stage.currentDataIndex);
            Assert.False(screen.ManualActionRectScript[0].IsHaveData);

            // A press on an empty slot other than the first does nothing; the three poses then match.
            CourseSteps.TapNode(h, screen.ManualActionRectScript[1].Node);
            Assert.Equal(3, screen.CurrentmanualActionErrorTimes);
            PosingSteps.MatchNextPose(h, stage);
            // A filled slot shows its pose again.
            CurrentDataOf(h, 1);
            CourseSteps.TapNode(h, screen.ManualActionRectScript[0].Node);
            Assert.Equal(PosingSteps.Target(stage, 0), screen.CurrentData);
            for (int i = 0; i < 2; i++) PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            double seconds = (Companion.Platform.Device.DeviceServices.UtcNow - screen.CurrentManualActionStartDateTime).TotalSeconds;
            Assert.Equal(ManualCourseModeCanvasScript.Stars(seconds, 3), screen.LastStars);
            Assert.Same(seconds <= 30 ? screen._2StarImgTexture2D : screen._1StarImgTexture2D, screen.StarImg!.Texture);

        }
    }

    /// <summary>
    /// The stage-done panel gives a line per star, ticked or crossed, as the challenge's result does, each
    /// what its star asks over the one before: the task done; few wrong checks (one more within the
    /// time); few wrong checks within the time, counted from the practice's start, with the time taken.
    /// A line is ticked only under a ticked one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, "tick tick tick")]
    [InlineData(0, 31, 2, "tick tick close")]  // every pose right first time, slowly
    [InlineData(3, 0, 2, "tick tick close")]  // quickly, one wrong check more than the third star allows
    [InlineData(4, 0, 1, "tick close close")] // quickly, but too many wrong checks for the second star too
    public void The_stars_of_a_stage_say_line_by_line_why(int wrong, double dawdle, int stars, string marks)
    {
        var (h, course) = PosingSteps.WithCourse(x => x.UseClockDates(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero)), PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            h.Advance(dawdle);
            PosingSteps.PressStart(h);
            var off = PosingSteps.Target(stage);
            off[5] += 40;
            Array.Fill(h.Robot.Locks, false);
            for (int i = 0; i < wrong; i++)
            {
                PosingSteps.MakePose(h, off);
                h.Tap("WindowTipBtn");
            }
            for (int i = 0; i < stage.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, stage);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            Assert.Equal(stars, screen.LastStars);
            int seconds = (int)(Companion.Platform.Device.DeviceServices.UtcNow - screen.CurrentManualActionStartDateTime).TotalSeconds;
            Assert.Equal(marks, string.Join(" ", PosingSteps.StarLines().Select(l => l.Mark)));
            var lines = PosingSteps.StarLines().Select(l => l.Text).ToList();
            Assert.Equal([I18nTextDatas.GetTextStr("StageStarDone"), I18nTextDatas.Format("PosingStarChecks", 2, 3, 30, wrong)], lines[..2]);
            // The seconds at the panel's showing, a moment before now.
            Assert.Contains(lines[2], new[] { seconds - 1, seconds }.Select(t => I18nTextDatas.Format("PosingStarTime", 2, 30, t)));
        }
    }

    // Reads the robot so that the current pose is something else than the slot's.
    private static void CurrentDataOf(AppHarness h, int offset)
    {
        h.Robot.PoseByHand(Enumerable.Repeat(offset, 24).ToArray());
        h.Tap("RTCReadRobotDataBtn");
        h.Advance(0.1);
    }
}
