/*
 * Checks how the posing lesson's slots are built, placed, unlocked and filled, without any pose
 * made on the robot. Each test opens a lesson with one task not yet done, and `PosingSteps.Open`
 * returns only once the handshake and the task reply are through, so the 16 slots it starts with
 * are there to work on. The tests then act on the screen directly, feeding it saved work as text
 * through `ReadResource`. `ManualActionRectList` holds the slots built, locked ones included,
 * while `ManualActionRectScript` holds just the working ones, so the two counts differ.
 */
using Companion.Actions;
using Companion.Courses;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's slots: their rows over the column anchors, those a practice unlocks, and work with more poses than slots.</summary>
public class PosingSlotsTests
{
    [Theory]
    [InlineData(3, 16, 900)]
    [InlineData(4, 16, 600)]
    [InlineData(3, 19, 1050)]
    public void Slots_lay_out_in_rows_of_150_over_the_column_anchors(int anchors, int slots, float height)
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            Assert.Equal(16, screen.ManualActionRectList.Count);
            screen.StandPosList = screen.StandPosList.Take(anchors).ToList();
            // Adding locked slots must lay the rows out again by itself; with none to add, the
            // changed anchors take effect through an explicit update.
            if (slots > 16) screen.CreatLockActionRect(slots - 16);
            else screen.RectUIUpDate();
            Assert.Equal(height, screen.AcShowRect!.Content!.SizeDelta.Y);
            var last = screen.ManualActionRectList[^1].Node.Rect.AnchoredPosition;
            // Whole-number division gives the row, and 75 is half a row: slot 19 over 3 anchors is
            // in row 6, so -(6 * 150 + 75) = -975, in column 0.
            Assert.Equal(-((slots - 1) / anchors * 150 + 75), last.Y);
            Assert.Equal(screen.StandPosList[(slots - 1) % anchors].AnchoredPosition.X, last.X);
        }
    }

    /// <summary>
    /// The working total is the loaded poses plus the lines left after the index, itself capped by
    /// both counts: 5 lines, index 2 and no poses leave 5 - 0 = 5.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2, 3)]
    [InlineData(3, 0, 0, 3)]
    [InlineData(5, 2, 0, 5)] // the index goes no further than the poses there
    [InlineData(2, 5, 2, 0)] // nor past the stage's lines
    [InlineData(0, 0, 0, 1)] // the first slot is always looked at
    public void A_practice_stage_unlocks_a_slot_per_pose_left(int lines, int index, int loaded, int unlocked)
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var stage = PosingSteps.Lesson.Stage(2);
            stage.ActionPartDatas = Enumerable.Repeat(string.Join(",", new int[24]), lines).ToList();
            stage.currentDataIndex = index;
            // The poses are loaded before the practice starts, as their number limits the index.
            screen.ReadResource(new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, loaded).Select(_ => new ManualACData { JointData = new int[24] }).ToList() }.ToText());
            ((ILessonHooks)screen).StartPractice(stage);
            int working = loaded + unlocked;
            Assert.Equal(working, screen.ManualActionRectScript.Count);
            // Working slots must be the first ones in the list, in order and without gaps.
            Assert.Equal(Enumerable.Range(0, working), screen.ManualActionRectScript.Select(s => screen.ManualActionRectList.IndexOf(s)));
            Assert.All(screen.ManualActionRectList.Skip(working), s => Assert.True(s.IsLock));
        }
    }

    [Fact]
    public void Work_with_more_poses_than_slots_gets_slots_in_sets_of_16_and_short_poses_are_padded()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var record = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 17).Select(i => new ManualACData { JointData = [i, i] }).ToList() };
            screen.ReadResource(record.ToText());
            // 17 poses overflow the first 16 slots, so a whole second set is added and 15 slots
            // stay locked.
            Assert.Equal(32, screen.ManualActionRectList.Count);
            Assert.Equal(17, screen.ManualActionRectScript.Count);
            Assert.Equal(24, screen.ManualActionRectScript[16].mData.Length);
            Assert.Equal([16, 16, 0], screen.ManualActionRectScript[16].mData.Take(3));
            Assert.True(screen.ManualActionRectList[17].IsLock);
        }
    }

    [Fact]
    public void Work_with_thousands_of_poses_builds_at_most_64_slots_and_says_so()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            var screen = PosingSteps.Screen;
            var record = new ManulDataInfo { ManualSaveInfo = Enumerable.Range(0, 5000).Select(i => new ManualACData { JointData = [i % 100] }).ToList() };
            screen.ReadResource(record.ToText());
            Assert.Equal(ManualCourseModeCanvasScript.MaxSlots, screen.ManualActionRectList.Count);
            Assert.Equal(64, screen.ManualActionRectScript.Count);
            // Slot 63 holding 63 shows that the first 64 poses are kept; the last 64 would end in
            // 4999 % 100 = 99.
            Assert.Equal(63, screen.ManualActionRectScript[63].mData[0]);
            Assert.Contains(h.LogLines, l => l.Contains("5000 poses", StringComparison.Ordinal));
        }
    }
}
