/*
 * Drives the 3D robot model through MoveModle and checks both its stored angles (LastPos) and
 * where its pieces end up. Each test boots its own scene in a ModelSession on a manual clock, so
 * time passes only through Frame, Advance or the steps of a drag. Poses reach the model by two
 * routes with different signs: ShowPose and playback take robot values and negate the nine
 * inverted joints, while a direct MoveModles call takes model values. MoveModles adds to the
 * present angles, which is why callers reset first when they want a certain pose. The later tests
 * cover turning the model by a drag, looping playback with its stop, and the table of pieces.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;
using Torvik;
using static Companion.App.Tests.Robot.Model.ModelSession;

namespace Companion.App.Tests.Robot.Model;

public class MoveModleTests
{
    /// <summary>
    /// Angles of the first 20 joints after a reset, in model signs. Poses are added to these:
    /// LeftArm is entry 11, so a pose value of 20 gives -15 + 20 = 5.
    /// </summary>
    private static readonly float[] RestAngles = { -2, 0, 0, 0, 2, 2, 0, 0, 0, -2, 0, -15, 0, 0, 0, 15, 0, 0, 0, 0 };

    /// <summary>
    /// Gives the angle between two rotations in degrees, 0 to 180. A quaternion and its negative
    /// are the same rotation, hence the absolute value, and the clamp keeps a dot product rounded
    /// just above 1 from making Acos return NaN.
    /// </summary>
    private static float TurnBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The knee entry is minus the calf's angle, held between 0 and 90. At 120 it stops at -90 and
    /// the plate is left 30 degrees off the thigh; at -10 it stays 0 and the plate follows the calf
    /// by 10.
    /// </summary>
    [Theory]
    [InlineData(RobotJointName.LeftCalf, 45f, -45f)]
    [InlineData(RobotJointName.LeftCalf, 120f, -90f)]
    [InlineData(RobotJointName.LeftCalf, -10f, 0f)]
    [InlineData(RobotJointName.LeftCalf, 90f, -90f)]
    [InlineData(RobotJointName.RightCalf, 45f, -45f)]
    [InlineData(RobotJointName.RightCalf, 120f, -90f)]
    [InlineData(RobotJointName.RightCalf, -10f, 0f)]
    public void A_calf_moves_its_knee_plate_so_that_it_keeps_facing_like_the_thigh(RobotJointName calf, float angle, float knee)
    {
        using var s = new ModelSession();
        bool left = calf == RobotJointName.LeftCalf;
        // LastPos is longer than the 24 robot joints: in the model, 22 and 23 hold the left and
        // right knee plate, and 24 and 25 the two chest plates.
        int kneeIndex = left ? 22 : 23;
        var model = new float[24];
        model[(int)calf] = angle;

        s.Model.MoveModles(model);

        Assert.Equal(angle, s.Model.LastPos[(int)calf]);
        Assert.Equal(knee, s.Model.LastPos[kneeIndex]);
        // The plate turned with the calf and back by its own angle: its turn from the thigh is what is left.
        var thigh = s.Piece(left ? "thighl00" : "thighr00").Rotation;
        var plate = s.Piece(left ? "kneel00" : "kneer00").Rotation;
        Assert.Equal(MathF.Abs(angle + knee), TurnBetween(thigh, plate), 2);
    }

    /// <summary>
    /// A quarter of 20 is 5. A quarter of 60 would be 15 and is held at 11, which 44 reaches
    /// exactly; a negative cover angle leaves the plates shut at 0. The two plates open in opposite
    /// directions, so their entries differ in sign.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f)]
    [InlineData(60f, 11f)]
    [InlineData(44f, 11f)]
    [InlineData(-5f, 0f)]
    public void The_lower_cover_opens_the_chest_plates_a_quarter_of_its_angle_up_to_11_degrees(float cover, float plate)
    {
        using var s = new ModelSession();
        s.Model.MoveChest1(cover, isLinkage: true);

        Assert.Equal(-plate, s.Model.LastPos[24]);
        Assert.Equal(plate, s.Model.LastPos[25]);

        // Without linkage the plates stay where they were.
        s.Model.MoveChest1(10, isLinkage: false);
        Assert.Equal(-plate, s.Model.LastPos[24]);
    }

    [Fact]
    public void An_all_zero_pose_shows_the_rest_angles_not_the_mesh_as_modelled()
    {
        using var s = new ModelSession();
        // Taken before any pose is shown: the scene must already start at the rest angles, and a
        // zero pose must bring back the same placement.
        var start = s.Snapshot();
        Assert.Equal(RestAngles, s.Model.LastPos[..20]);

        s.ShowPose(new float[24]);

        Assert.Equal(RestAngles, s.Model.LastPos[..20]);
        Assert.All(s.Model.LastPos[20..], v => Assert.Equal(0f, v));
        SamePlacement(start, s.Snapshot());

        // The left hand hangs from the arm's pivot turned by -15 degrees about the model's forward axis.
        var root = s.Model.Node;
        // Pieces are modelled with their origin at the model's root, so a piece that nothing
        // turns, like the head, sits at the root's zero point. The hand leaves it only because the
        // rest angle of -15 swings it about the arm's pivot, given here in the root's own
        // coordinates.
        var pivot = root.TransformPoint(new Vector3(-65.506f, 278.252f, 0));
        var modelled = root.TransformPoint(Vector3.Zero);
        var expected = pivot + Vector3.Transform(modelled - pivot, Euler.AngleAxis(-15, root.Forward));
        Assert.True(Vector3.Distance(expected, s.Piece("handl00").Position) < 1e-3f);
        Assert.True(Vector3.Distance(modelled, s.Piece("head00").Position) < 1e-6f);
    }

    [Fact]
    public void Reset_twice_and_an_all_zero_change_leave_the_model_exactly_as_it_was()
    {
        using var s = new ModelSession();
        s.ShowPose(Pose((RobotJointName.LeftThigh, 30), (RobotJointName.LeftCalf, 50), (RobotJointName.DownCover, 30),
            (RobotJointName.RightElbow, -40), (RobotJointName.LeftHip, 8)));
        s.Model.ModleReset();
        var once = s.Snapshot();
        var anglesOnce = (float[])s.Model.LastPos.Clone();

        s.Model.ModleReset();
        s.Model.MoveModles(new float[24]);

        // Compared without a tolerance, here and for the placements below: a reset that turned the
        // pieces back step by step would pile up rounding errors and fail.
        Assert.Equal(anglesOnce, s.Model.LastPos);
        Assert.Equal(RestAngles, s.Model.LastPos[..20]);
        // Starts at 22 so that the entries of the linked knee and chest plates are included; they
        // must return to 0 along with the joints that drive them.
        Assert.All(s.Model.LastPos[22..], v => Assert.Equal(0f, v));
        foreach (var (name, placement) in s.Snapshot()) Assert.Equal(once[name], placement);
    }

    /// <summary>
    /// Each pair lies on one limb or cover. Turning the outer joint has to carry the inner joint's
    /// pivot and axis with it, or the result would depend on which moved first.
    /// </summary>
    [Theory]
    [InlineData(RobotJointName.LeftThigh, RobotJointName.LeftHip)]
    [InlineData(RobotJointName.LeftAnkle, RobotJointName.LeftCalf)]
    [InlineData(RobotJointName.RightHand, RobotJointName.RightShoulder)]
    [InlineData(RobotJointName.LeftElbow, RobotJointName.LeftArm)]
    [InlineData(RobotJointName.DownCover, RobotJointName.UpPerCover)]
    public void Two_joint_changes_give_the_same_pose_in_either_order(RobotJointName inner, RobotJointName outer)
    {
        var first = Apply((inner, 25f), (outer, -35f));
        var second = Apply((outer, -35f), (inner, 25f));
        SamePlacement(first, second);

        static Dictionary<string, (Vector3, Quaternion)> Apply(params (RobotJointName Joint, float Angle)[] steps)
        {
            // A new scene for each order, so the second run doesn't start from the first one's
            // pose. The snapshot holds copied values and stays usable after the session is
            // disposed.
            using var s = new ModelSession();
            foreach (var (joint, angle) in steps)
            {
                var change = new float[24];
                change[(int)joint] = angle;
                s.Model.MoveModles(change);
            }
            return s.Snapshot();
        }
    }

    [Fact]
    public void A_drag_over_the_model_view_turns_the_model_about_the_world_up_axis_by_minus_the_horizontal_move()
    {
        using var s = new ModelSession();
        // The model view the way a screen shows it: a raw image of the model's texture that turns the model when dragged.
        s.H.Loop.Scenes.Register("Test/ModelView", _ =>
        {
            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            var view = new Node("ModelView", canvas);
            view.Rect.SizeDelta = new Vector2(800, 800);
            view.AddComponent(new RawImage { Texture = RobotModelView.RobotTexture });
            view.AddComponent<ControlModleRotate>();
        });
        // Loaded additively so that the model's scene stays alive beside the test view.
        s.H.Loop.Scenes.Load("Test/ModelView", LoadMode.Additive);
        s.Frame();
        s.Model.SetRobotNormalState();
        var root = s.Model.Node;
        var centre = s.Model.RobotCenter!.Position;
        // A point in front of the head's own axis, so that a turn about the vertical really moves
        // it.
        var face = s.Piece("head00").TransformPoint(new Vector3(0, 318, 25));
        var middle = UiQuery.ScreenCenter(UiQuery.Find("ModelView")!);

        s.H.Drag(middle, middle + new Vector2(30, 0), steps: 2);

        // The normal state faces 180 degrees, and a drag of 30 to the right takes 30 off. The
        // vertical drag below must leave the 150 as it is.
        Assert.Equal(150f, root.EulerAngles.Y, 3);
        var expected = centre + Vector3.Transform(face - centre, Euler.AngleAxis(-30, Vector3.UnitY));
        Assert.True(Vector3.Distance(expected, s.Piece("head00").TransformPoint(new Vector3(0, 318, 25))) < 1e-3f);

        s.H.Drag(middle, middle + new Vector2(0, 60), steps: 2);
        Assert.Equal(150f, root.EulerAngles.Y, 3);

        s.Model.SetRobotNormalState();
        Assert.Equal(180f, root.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Takes the value in robot signs. Speed is the number of steps, and a OnePiceDelay of 30 makes
    /// each step last 5 + 30 x 0.5 = 20 ms.
    /// </summary>
    private static PosAnimateDirector OneKeyframe(RobotJointName joint, float value, float speed, float delay) =>
        new(new[] { new ActionData { Data = Pose((joint, value)), Speed = speed, OnePiceDelay = 30, Delay = delay } });

    [Fact]
    public void Playback_applies_the_keyframes_in_model_signs_every_second_frame_and_ends_in_the_last_pose_of_a_pass()
    {
        using var s = new ModelSession();
        // LeftHip is one of the nine inverted joints: +10 on the robot is -10 on the model.
        var director = new PosAnimateDirector(new[]
        {
            new ActionData { Data = Pose((RobotJointName.LeftHip, 10), (RobotJointName.LeftArm, 20)), Speed = 5, OnePiceDelay = 30, Delay = 50 },
        });
        s.Model.RunLoopAnim(director);

        // Five steps of 20 ms are over after 0.1 s and the hold lasts 50 x 100 ms = 5 s, so after
        // one second the model stands in the held pose, before the next pass resets it.
        s.H.Advance(1.0);

        // Rest plus change: -2 - 10 = -12 for the inverted hip, and -15 + 20 = 5 for the arm.
        Assert.Equal(-12f, s.Model.LastPos[0], 3);
        Assert.Equal(5f, s.Model.LastPos[11], 3);
    }

    [Fact]
    public void A_stop_during_a_loop_resets_the_model_within_three_frames_and_ends_the_loop()
    {
        using var s = new ModelSession();
        s.Model.RunLoopAnim(OneKeyframe(RobotJointName.LeftArm, 40, speed: 30, delay: 0));
        // The 30 steps take 600 ms, so the stop comes in the middle of the movement.
        s.H.Advance(0.3);
        Assert.NotEqual(-15f, s.Model.LastPos[11]);

        s.Model.StopOtherAnim();
        for (int i = 0; i < 3; i++) s.Frame();

        Assert.Equal(RestAngles, s.Model.LastPos[..20]);
        // A loop that was merely reset would move the arm again within this second. The stop flag
        // must also be down afterwards, or it would still be set for the next loop.
        s.H.Advance(1.0);
        Assert.Equal(RestAngles, s.Model.LastPos[..20]);
        Assert.False(s.Model.isStop);
    }

    [Fact]
    public void A_new_loop_right_after_a_stop_replaces_the_old_one_instead_of_adding_to_it()
    {
        using var s = new ModelSession();
        // Each pass: back to rest (-15), then the whole +20 at once, then the pass ends and the next begins.
        var director = OneKeyframe(RobotJointName.LeftArm, 20, speed: 1, delay: 0);
        s.Model.RunLoopAnim(director);
        s.H.Advance(0.2);

        s.Model.StopOtherAnim();
        s.Model.RunLoopAnim(director);
        for (int i = 0; i < 60; i++)
        {
            s.Frame();
            // Two loops running at once would both add their step and give values such as -15 + 20
            // + 20 = 25, so just the rest angle and one full step are allowed.
            Assert.Contains(s.Model.LastPos[11], new[] { -15f, 5f });
        }
    }

    [Fact]
    public void An_action_without_frames_is_refused_with_a_log_line()
    {
        using var s = new ModelSession();
        // No keyframes means no frames, so a loop over them would have nothing to play. The
        // refusal shows in the log and in the unchanged rest angles, not as an exception.
        s.Model.RunLoopAnim(new PosAnimateDirector(Array.Empty<ActionData>()));
        s.H.Advance(0.2);
        Assert.Equal(RestAngles, s.Model.LastPos[..20]);
        Assert.Contains(s.H.LogLines, l => l.Contains("without frames", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_piece_the_joints_turn_is_in_the_model_once()
    {
        using var s = new ModelSession();
        // Pieces are looked up by these names, in other tests too, so a mesh renamed in the model
        // must be renamed here and wherever it is used.
        var names = new[]
        {
            "bottoml00", "thighl00", "legl00", "kneel00", "tirel00", "ankell00", "footl00",
            "bottomr00", "thighr00", "legr00", "kneer00", "tirer00", "ankelr00", "footr00",
            "shoulderl00", "shoulderl01", "shoulderl02", "arml00", "arml01", "arml02", "arml03", "arml04", "elbowl00", "handl00",
            "shoulderr00", "shoulderr01", "shoulderr02", "armr00", "armr01", "armr02", "armr03", "armr04", "elbowr00", "handr00",
            "chest00", "chest01", "chestl03", "chestr03",
        };
        Assert.All(names, n => Assert.True(s.Model.allPice.ContainsKey(n), n));
        Assert.DoesNotContain(s.H.LogLines, l => l.Contains("Robot model:", StringComparison.Ordinal));
        // The root is in the same table as its pieces, so a Snapshot includes its placement too.
        Assert.Same(s.Model.Node, s.Model.allPice["RobotModle"]);
    }
}
