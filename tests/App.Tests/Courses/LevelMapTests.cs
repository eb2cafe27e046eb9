/*
 * Checks the challenge level map from its data up to its screen. The first tests read pose texts
 * through LevelPoseText and hold the shipped levels to their joint limits and to what their names
 * promise. The later ones open the map on a harness with a simulated service and follow locks,
 * stars, the checks made before a level opens, and the queue of unlock animations. Level numbers
 * start at 1 while the hub's level list starts at 0, so levels[2] is CheckPoint3.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Courses;

public class LevelMapTests
{
    /// <summary>
    /// Each expected array lists only the leading values; the test fills the rest with zeros.
    /// Entries past the 27th are dropped, and an entry that is no integer becomes 0 without
    /// shifting its neighbours, so " 2.5,9" gives 0 and 9. A line such as "+1,2" is skipped because
    /// it lacks the leading space.
    /// </summary>
    public static TheoryData<string, int[][]> PoseTexts => new()
    {
        { "header\n 10,-5,3\n", [[10, -5, 3]] },
        { " 1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30", [Enumerable.Range(1, 27).ToArray()] },
        { "no space first\n\n 7\r\n+1,2\n  +4 , -6 ,\r", [[7], [4, -6]] },
        { " 1,x,3\n 2.5,9", [[1, 0, 3], [0, 9]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(PoseTexts))]
    public void Only_lines_starting_with_a_space_count_each_giving_27_integers(string text, int[][] expected)
    {
        var records = LevelPoseText.Read(text);
        Assert.Equal(expected.Length, records.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            // A record has 27 places whatever the line's length, so " 7" must equal 7 followed by
            // 26 zeros.
            var want = new int[27];
            expected[i].CopyTo(want, 0);
            Assert.Equal(want, records[i]);
        }
    }

    [Fact]
    public void Every_shipped_level_has_3_to_8_poses_within_reach()
    {
        for (int n = 1; n <= ChallengeLevels.Count; n++)
        {
            var poses = LevelPoseText.Read(AppContent.ReadText(ChallengeLevels.ContentPath(n)));
            Assert.InRange(poses.Count, 3, 8);
            // Only the first 24 values are joint angles held to the range of -90 to 90; the last
            // three of a record are left out of this check.
            Assert.All(poses, p => Assert.All(p[..24], v => Assert.InRange(v, -90, 90)));
        }
    }

    // What each level's name asks of its poses, on the robot's joints (offsets from the zero pose).
    // Raising an arm sideways is LeftArm down from 0 and RightArm up; forward, LeftShoulder down and
    // RightShoulder up; a knee comes up with LeftThigh down or RightThigh up; the hips lean the legs.
    private static int J(int[] pose, RobotJointName joint) => pose[(int)joint];
    private static bool LeftUp(int[] p) => J(p, RobotJointName.LeftArm) <= -60 || J(p, RobotJointName.LeftShoulder) <= -60;
    private static bool RightUp(int[] p) => J(p, RobotJointName.RightArm) >= 60 || J(p, RobotJointName.RightShoulder) >= 60;
    /// <summary>
    /// Both hips must turn the same way: 10 and 10 is a lean, while 10 and -10 is not. A right hip
    /// at 0 does not count either, as its sign differs from that of a moved left hip.
    /// </summary>
    private static bool Leans(int[] p) => J(p, RobotJointName.LeftHip) != 0 && Math.Sign(J(p, RobotJointName.LeftHip)) == Math.Sign(J(p, RobotJointName.RightHip));
    /// <summary>
    /// Only this pair of signs counts as apart: left 10 with right -10 does, left -10 with right 10
    /// does not.
    /// </summary>
    private static bool LegsApart(int[] p) => J(p, RobotJointName.LeftHip) > 0 && J(p, RobotJointName.RightHip) < 0;
    private static bool KneeUp(int[] p) => J(p, RobotJointName.LeftThigh) <= -30 || J(p, RobotJointName.RightThigh) >= 30;

    /// <summary>
    /// Together with Legs this makes up the lists of joints a level may move. A joint missing from
    /// a level's list must stay at 0 in all of that level's poses.
    /// </summary>
    private static readonly RobotJointName[] Arms =
        [RobotJointName.LeftShoulder, RobotJointName.LeftArm, RobotJointName.LeftHand, RobotJointName.RightShoulder, RobotJointName.RightArm, RobotJointName.RightHand];

    private static readonly RobotJointName[] Legs =
        [RobotJointName.LeftHip, RobotJointName.LeftThigh, RobotJointName.LeftCalf, RobotJointName.RightHip, RobotJointName.RightThigh, RobotJointName.RightCalf];

    /// <summary>Per level: its English name, the joints its poses may move, and what the name asks of the poses.</summary>
    public static TheoryData<int, string, RobotJointName[], Func<List<int[]>, bool>> LevelNames => new()
    {
        { 1, "Arms up", Arms, poses => poses.All(p => LeftUp(p) || RightUp(p)) && poses.Any(p => LeftUp(p) && RightUp(p)) },
        { 2, "Wave hello", [RobotJointName.RightArm, RobotJointName.RightHand],
            poses => poses.All(RightUp) && poses.Select(p => J(p, RobotJointName.RightHand)).Distinct().Count() >= 3 },
        { 3, "Airplane", Arms, poses => poses.All(p => J(p, RobotJointName.LeftArm) <= -45 && J(p, RobotJointName.RightArm) >= 45)
            && poses.Any(p => J(p, RobotJointName.LeftArm) + J(p, RobotJointName.RightArm) > 0) && poses.Any(p => J(p, RobotJointName.LeftArm) + J(p, RobotJointName.RightArm) < 0) },
        { 4, "Lean and reach", [.. Arms, RobotJointName.LeftHip, RobotJointName.RightHip],
            poses => poses.Any(p => Leans(p) && J(p, RobotJointName.LeftHip) > 0 && LeftUp(p)) && poses.Any(p => Leans(p) && J(p, RobotJointName.LeftHip) < 0 && RightUp(p)) },
        { 5, "First steps", [.. Arms, .. Legs], poses => poses.Any(p => J(p, RobotJointName.LeftThigh) <= -30) && poses.Any(p => J(p, RobotJointName.RightThigh) >= 30)
            // the arm opposite the raised knee swings forward
            && poses.Where(KneeUp).All(p => J(p, RobotJointName.LeftThigh) < 0 ? J(p, RobotJointName.RightShoulder) > 0 : J(p, RobotJointName.LeftShoulder) < 0) },
        { 6, "Twist", [.. Arms, .. Legs], poses => poses.All(p => J(p, RobotJointName.LeftShoulder) != 0 && J(p, RobotJointName.LeftShoulder) == J(p, RobotJointName.RightShoulder))
            && poses.Any(p => J(p, RobotJointName.LeftShoulder) < 0) && poses.Any(p => J(p, RobotJointName.LeftShoulder) > 0) },
        { 7, "Big stretch", [.. Arms, .. Legs], poses => poses.All(p => LeftUp(p) && RightUp(p)) },
        { 8, "Jumping jack", Arms.Concat([RobotJointName.LeftHip, RobotJointName.RightHip]).ToArray(),
            poses => poses.Select((p, i) => i % 2 == 0 ? LeftUp(p) && RightUp(p) && LegsApart(p) : !LeftUp(p) && !RightUp(p) && !LegsApart(p)).All(ok => ok) },
        { 9, "Robot dance", [.. Arms, .. Legs, RobotJointName.UpPerCover], poses => poses.Count == 8 && poses.Any(KneeUp) && poses.Any(Leans) && poses.All(p => LeftUp(p) || RightUp(p)) },
    };

    /// <summary>
    /// Each row brings its own rule as a function over the whole pose list, since some names ask
    /// for a sequence. Jumping jack, for example, wants poses 0, 2, 4 with arms up and legs apart,
    /// and the odd ones with neither. Airplane wants the two arm angles to sum above 0 in one pose
    /// and below 0 in another: -45 and 60 give 15, a tilt to one side.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_level_poses_what_its_name_says(int number, string name, RobotJointName[] moved, Func<List<int[]>, bool> asks)
    {
        // The names in the table are English, so the English texts must be loaded before the
        // level's key is looked up.
        I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");
        Assert.Equal(name, I18nTextDatas.GetTextStr(ChallengeLevels.Key(number)));
        var poses = LevelPoseText.Read(AppContent.ReadText(ChallengeLevels.ContentPath(number))).Select(p => p[..24]).ToList();
        // A value of 0 means the joint rests in the zero pose. The position in the record is the
        // joint's number, so a nonzero value at j must belong to a joint the level is allowed to
        // move.
        foreach (var pose in poses)
            for (int j = 0; j < 24; j++)
                if (pose[j] != 0) Assert.Contains((RobotJointName)j, moved);
        // A rule built only on All would pass an empty list; the test of the shipped levels rules
        // that out by asking for at least 3 poses.
        Assert.True(asks(poses), $"Level {number}'s poses do not do what \"{name}\" says.");
    }

    [Fact]
    public void Locks_follow_the_record_the_predecessor_and_the_free_first_level()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Star");
        // The record is stored before the map opens, so that it is there when the map asks for the
        // user's stars.
        user.LevelStars["CheckPoint3"] = 1;
        var hub = ChallengeSteps.OpenLevelMap(h, user);
        var levels = hub.AllManualCheckPoint;
        // One star on level 3 explains the row: level 1 is free, level 2 is locked because level 1
        // has no stars, level 3 is open through its own record, level 4 through level 3's star,
        // and level 5 is locked again.
        Assert.Equal([false, true, false, false, true], levels.Take(5).Select(l => l.IsLock()));

        // An earned first level with no stars stays locked after a record.
        levels[0].needCheckStar = false;
        levels[0].SetLock();
        levels[0].needCheckStar = true;
        // Asks the service for the record again; the second that follows lets the reply arrive
        // before the lock is read.
        hub.GetUserStarSaves();
        h.Advance(1);
        Assert.True(levels[0].IsLock());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_reads_as_its_stars_out_of_three(int stars)
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Star");
        // Level 1 is open even with 0 stars, so the four cases differ only in the number of stars
        // shown.
        user.LevelStars["CheckPoint1"] = stars;
        ChallengeSteps.OpenLevelMap(h, user);
        h.Tap("Class1Button");
        Assert.Equal(ChallengeSteps.StarsOutOfThree(stars), ChallengeSteps.StarPlaces("CheckPoint1Button"));
        // A locked level with none earned shows its three empty places too.
        Assert.True(h.Screen<ProgrammingCanvasScript>().AllManualCheckPoint[2].IsLock());
        // Stars on level 1 can open level 2 at most, so level 3 stays locked in all four cases.
        Assert.Equal(ChallengeSteps.StarsOutOfThree(0), ChallengeSteps.StarPlaces("CheckPoint3Button"));
    }

    [Fact]
    public void A_result_keeps_the_best_and_queues_only_a_locked_next_level()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        var levels = hub.AllManualCheckPoint;
        // The lower second result must neither reduce the best of 3 nor queue level 3 again: the
        // queue holds it once after two results.
        levels[1].SetMaxStarNum(3);
        levels[1].SetMaxStarNum(1);
        Assert.Equal(3, levels[1].MaxStar);
        Assert.True(levels[1].StarIcon3!.ActiveSelf);
        Assert.Equal([levels[2]], hub.ShowUnLockAnimList);

        // Level 9 is the last one, so its result has no next level to queue and the queue stays as
        // it was.
        levels[8].SetMaxStarNum(2);
        Assert.Equal([levels[2]], hub.ShowUnLockAnimList);
        Assert.Null(hub.GetNextLevel(levels[8]));
        Assert.Same(levels[1], hub.GetNextLevel(levels[0]));
    }

    [Fact]
    public void A_locked_level_only_logs()
    {
        using var h = new AppHarness();
        ChallengeSteps.OpenLevelMap(h);
        h.Tap("Class1Button");
        h.Tap("CheckPoint2Button");
        Assert.Contains(h.LogLines, l => l.Contains("当前关卡未解锁"));
        // Waits half a second so that a version request started by the tap would have reached the
        // service by now. Its absence shows that the lock is checked before the version.
        h.Advance(0.5);
        Assert.DoesNotContain(h.Cloud.Requests, r => r.Path.Contains("Version", StringComparison.OrdinalIgnoreCase));
        Assert.False(h.Screen<ManualGameModleCanvasScript>().IsOpen);
    }

    [Fact]
    public void The_gate_checks_the_version_then_the_freeze_then_the_sign_in()
    {
        using var h = new AppHarness();
        ChallengeSteps.RobotAtRest(h);
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
        h.Tap("ToManualGame");
        h.Tap("Class1Button");
        var game = h.Screen<ManualGameModleCanvasScript>();

        // Holding the reply before the tap keeps the version check pending, so the state of the
        // levels during the check can be observed.
        var version = h.Cloud.Script("web/AndroidVersion").Hold();
        h.Tap("CheckPoint1Button");
        h.Advance(0.5);
        // While the check the tap started is under way, the levels show that a tap only waits for it.
        Assert.StartsWith("not interactable", UiQuery.WhyNotTappable("CheckPoint1Button"));
        version.Release();
        // The flag shows that the reply was handled; the frame after it lets the level buttons
        // become tappable again.
        h.RunUntil(() => AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
        h.Frame();
        Assert.Null(UiQuery.WhyNotTappable("CheckPoint1Button"));
        // The tap that started the check is used up by it: neither the game nor the sign-in prompt
        // follows until the level is tapped again.
        Assert.False(game.IsOpen);
        Assert.False(h.IsShown("ShowWindowSpecialTipPlane"));

        // Nobody is signed in here either, yet the tap answers with the update tip, so the freeze
        // is looked at before the sign-in.
        AppConfigInfo.isFrozen = true;
        h.Tap("CheckPoint1Button");
        Assert.Equal(I18nTextDatas.GetTextStr("UpDateApp"), h.Text("ShortTipPlaneText"));
        Assert.False(game.IsOpen);

        // With the version checked and the freeze lifted, only the missing sign-in is left to stop
        // the level.
        AppConfigInfo.isFrozen = false;
        h.Tap("CheckPoint1Button");
        Assert.True(h.IsShown("ShowWindowSpecialTipPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("ForcedToLogin"), h.Text("SpecialWindowTipText"));
        Assert.False(game.IsOpen);
    }

    [Fact]
    public void Queued_unlocks_slide_to_the_centre_one_at_a_time()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        h.Tap("Class1Button");
        var (second, third) = (hub.AllManualCheckPoint[1], hub.AllManualCheckPoint[2]);
        // The resting places are noted before anything moves; both the check for overlap and the
        // final check measure against them.
        var start = (second.Node.Rect.LocalPosition, third.Node.Rect.LocalPosition);
        // A star on the level before the second one queues the second by itself. The third is
        // added by hand, because the second has no stars that would queue it.
        second.UpCheckPoint!.SetMaxStarNum(1);
        hub.ShowUnLockAnimList.Add(third);

        var events = new List<(double Time, string What)>();
        // Notes the time and the new state at each animator change, which later gives both the
        // order of the two animations and how long the first one stayed on.
        foreach (var level in new[] { second, third })
            level.mAnimator!.ParameterChanged += (a, _) => events.Add((Time.Now, level.MNameKey + (a.GetBool("UnLock") ? " on" : " off")));
        var xs = new List<float>();
        hub.ShowUnLockAnim();
        double began = Time.Now;
        while (third.IsLock() || hub.InShowing)
        {
            // Checked in every frame: the second level must be back in its place before the third
            // one leaves its own.
            Assert.False(Away(second, start.Item1) && Away(third, start.Item2), $"two levels away at once: {second.Node.Rect.LocalPosition} {start.Item1} {third.Node.Rect.LocalPosition} {start.Item2} {xs.Count}");
            xs.Add(second.Node.Rect.LocalPosition.X);
            h.Frame();
            // Ends the loop with a failure if the queue gets stuck, since the loop's own condition
            // would then hold forever.
            Assert.True(Time.Now - began < 10, "the animations end");
        }

        Assert.Equal(["CheckPoint2 on", "CheckPoint2 off", "CheckPoint3 on", "CheckPoint3 off"], events.Select(e => e.What));
        double onFor = events[1].Time - events[0].Time;
        // The flag stays on for 25 to 27 frames plus 0.6 s, with 0.02 s to spare at both ends. The
        // 25 matches the number of steps in the slide checked below.
        Assert.InRange(onFor, 25 * AppHarness.FrameSeconds + 0.6 - 0.02, 27 * AppHarness.FrameSeconds + 0.6 + 0.02);
        Assert.False(Away(second, start.Item1) || Away(third, start.Item2));
        Assert.False(second.IsLock());
        // The hub's position is converted into the space of the level's parent, because the
        // recorded X values are local to that parent and could not be compared otherwise.
        float centre = second.Node.Parent!.Rect.InverseTransformPoint(hub.Node.Rect.Position).X;
        Assert.Contains(xs, x => Math.Abs(x - centre) < 0.01f);
        // Looks for the place an even slide reaches after 12 of 25 steps: from 0 towards a centre
        // at 250 that would be 120. A jump straight to the centre would pass the check above but
        // fail this one.
        Assert.Contains(xs, x => Math.Abs(x - (start.Item1.X + (centre - start.Item1.X) * 12 / 25)) < 0.01f);
    }

    /// <summary>
    /// The tolerance of 0.01 keeps float rounding on the way back from counting as being away.
    /// </summary>
    private static bool Away(OneCheckPointScript level, Vector2 from) => Vector2.Distance(level.Node.Rect.LocalPosition, from) > 0.01f;
}
