/*
 * Drives the value panels of workspace blocks and checks the ranges, slider positions, texts and
 * records that result. Most tests lay out a program from JSON through a BlockFixture, open a panel
 * with real pointer presses, then compare the view's texts with its slider or with the stored
 * model. The typed-value tests call the end-of-edit handlers directly instead. Two things recur: a
 * slider keeps within its range while the text beside it keeps what was stored, and a value
 * reaches the text only through a step button or a finished edit. The fixture boots a whole scene,
 * so it has to be disposed before the next test.
 */
using System.Numerics;
using Companion.Blocks;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

/// <summary>The value panels on the blocks, opened and used by taps.</summary>
public class BlockPanelTests
{
    /// <summary>
    /// The tests below expect these values: speed 30, delay 0, count 7 and duration 4. It holds one
    /// action and one loop, so Single() finds them, and the timed command comes before the untimed
    /// one because a test reads the commands by index.
    /// </summary>
    private const string Blocks = "{\"startBmSaveData\":[{\"LocalPosY\":160,\"Id\":0}]," +
        "\"ActionBmSaveData\":[{\"Id\":1,\"LocalPosX\":-500,\"LocalPosY\":-100,\"Speed\":\"30\",\"Delay\":\"0\"}]," +
        "\"LoopBmSaveData\":[{\"Id\":2,\"LocalPosX\":500,\"LocalPosY\":-100,\"LoopTimes\":\"7\"}]," +
        "\"CommandBmSaveData\":[{\"Id\":3,\"LocalPosX\":0,\"LocalPosY\":-350,\"UseTime\":true,\"Duration\":\"4\"},{\"Id\":4,\"LocalPosX\":0,\"LocalPosY\":-450,\"MCommandType\":8,\"UseTime\":false}]}";

    /// <summary>
    /// The caller takes ownership of the fixture and must dispose it, which is why the tests bind
    /// it to a using variable straight after unpacking the tuple.
    /// </summary>
    private static (BlockFixture F, ActionBlockUI Action) WithAction()
    {
        var f = new BlockFixture();
        f.Show(Blocks);
        return (f, f.M.AllBlockUI.OfType<ActionBlockUI>().Single());
    }

    /// <summary>
    /// Goes through pointer input, one frame down and one frame up, so the button's handler has run
    /// by the time this returns.
    /// </summary>
    private static void Tap(BlockFixture f, Companion.Platform.Ui.Button? button) => f.Press(button!.Node.Rect.Position);

    [Fact]
    public void The_speed_button_opens_and_closes_and_the_delay_button_switches_the_panel_to_the_delay()
    {
        var (f, action) = WithAction();
        using var _ = f;
        Tap(f, action.SpeedValueBtn);
        Assert.True(action.PanelOpen);
        Assert.Equal(("1", "100", 30f), (action.SliderMinValueText!.Value, action.SliderMaxValueText!.Value, action.ValueChangeSlider!.Value));
        Assert.True(action.SpeedTip.All(t => t.ActiveSelf));
        Tap(f, action.SpeedValueBtn);
        Assert.False(action.PanelOpen);

        // The panel is closed here, so it is opened on the speed first; the delay button then
        // changes what the open panel edits instead of closing it.
        Tap(f, action.SpeedValueBtn);
        Tap(f, action.DelayValueBtn);
        Assert.True(action.PanelOpen);
        Assert.Equal((1, "0", "100"), (action.openType, action.SliderMinValueText.Value, action.SliderMaxValueText.Value));
        Assert.DoesNotContain(action.SpeedTip, t => t.ActiveSelf);

        // Only the slider and its buttons write the value.
        Tap(f, action.SliderValueAddBtn);
        // From a delay of 0, plus, plus, minus gives 1, while the speed text stays at 30 because
        // the panel now edits the delay.
        Tap(f, action.SliderValueAddBtn);
        Tap(f, action.SliderValueSubBtn);
        Assert.Equal(("1", "30"), (action.DelayValueText!.Value, action.SpeedValueText!.Value));
    }

    /// <summary>Beside the slider, the minus takes no press at its least and the plus none at its most, and both show it.</summary>
    [Fact]
    public void The_panels_minus_and_plus_take_no_press_at_the_sliders_ends()
    {
        var (f, action) = WithAction();
        using var _ = f;
        (bool, bool) Steps() => (action.SliderValueSubBtn!.Interactable, action.SliderValueAddBtn!.Interactable);
        Tap(f, action.SpeedValueBtn);
        Tap(f, action.DelayValueBtn); // the delay stands at 0, its least
        Assert.Equal((false, true), Steps());
        Tap(f, action.SliderValueAddBtn);
        Assert.Equal((true, true), Steps());
        var slider = action.ValueChangeSlider!;
        // The press lands just short of the end, yet the slider must reach exactly Max, since the
        // plus is refused only there.
        f.H.TapAt(Companion.App.Tests.Harness.AppHarness.PointOn(slider, 0.998f)); // at the slider's far end
        Assert.Equal(slider.Max, slider.Value);
        Assert.Equal((true, false), Steps());
        Tap(f, action.SpeedValueBtn); // the speed, 30 of 1 to 100
        Tap(f, action.SpeedValueBtn);
        Assert.Equal((true, true), Steps());
    }

    [Fact]
    public void Opening_a_panel_never_rewrites_its_value_even_when_it_is_no_number()
    {
        var (f, action) = WithAction();
        using var _ = f;
        action.SpeedValueText!.Value = "fast";
        Tap(f, action.SpeedValueBtn);
        Assert.Equal((1f, "fast"), (action.ValueChangeSlider!.Value, action.SpeedValueText.Value)); // 0 kept within 1..100
        // Closes the panel so that the next tap opens it again and sets the slider from the new
        // text: 250 is held to 100 on the slider, and the text stays 250.
        Tap(f, action.SpeedValueBtn);
        action.SpeedValueText.Value = "250";
        Tap(f, action.SpeedValueBtn);
        Assert.Equal((100f, "250"), (action.ValueChangeSlider.Value, action.SpeedValueText.Value));
    }

    /// <summary>
    /// The joint, then the least and greatest angle its panel shows as text; null for both means
    /// that the joint opens no panel.
    /// </summary>
    public static TheoryData<RobotJointName, string?, string?> JointRanges() => new()
    {
        { RobotJointName.LeftCalf, "-190", "0" },
        { RobotJointName.RightCalf, "0", "190" },
        { RobotJointName.RightHand, "-90", "155" },
        { RobotJointName.Temp3, null, null },
        { RobotJointName.Temp4, null, null },
    };

    [Theory]
    [MemberData(nameof(JointRanges))]
    public void A_joint_panel_takes_the_joints_range_and_joints_without_one_open_none(RobotJointName joint, string? min, string? max)
    {
        using var f = new BlockFixture();
        f.Show($"{{\"ActionChildBmSaveData\":[{{\"Id\":1,\"jointNum\":{(int)joint},\"moveNum\":\"-20\",\"LocalPosX\":300,\"LocalPosY\":-300}}]}}");
        var view = f.M.AllBlockUI.OfType<ActionBlockChildUI>().Single();
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr(joint.ToString()), view.JointNameText!.Value);
        Tap(f, view.ChangeValueBtn);
        Assert.Equal(min is not null, view.PanelOpen);
        // Without a range there is nothing to parse, and int.Parse would throw on null.
        if (min is null) return;
        Assert.Equal((min, max), (view.SliderMinValueText!.Value, view.SliderMaxValueText!.Value));
        // The stored -20 fits -190 to 0 and stays, but for 0 to 190 the slider stands at 0; the
        // text shows -20 in both cases.
        Assert.Equal(Math.Clamp(-20, int.Parse(min), int.Parse(max!)), (int)view.MoveValueChangeSlider!.Value);
        Assert.Equal("-20", view.MoveValueText!.Value);
    }

    [Theory]
    [InlineData("1", "2")]
    [InlineData("35", "35")]
    [InlineData("two", "7")]
    public void A_typed_count_below_two_becomes_two_and_text_that_is_no_number_shows_the_stored_count(string typed, string shown)
    {
        // Text and model are compared together, so a count corrected on screen but not in the
        // record would fail. The 7 expected for "two" is the count stored in Blocks.
        using var f = new BlockFixture();
        f.Show(Blocks);
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        loop.LoopTimesInputEdiorEnd(typed);
        Assert.Equal((shown, shown), (loop.LoopTimesText!.Value, ((LoopBlockModel)loop.mBlockModle!).LoopTimes));
    }

    [Theory]
    [InlineData("250", "250")]
    [InlineData("-7", "-7")]
    [InlineData("1.5", "0")]
    public void A_typed_angle_is_taken_without_a_range_check_unless_it_is_no_whole_number(string typed, string shown)
    {
        using var f = new BlockFixture();
        // The record carries no angle, so the 0 expected for "1.5" is not a value read from the
        // program.
        f.Show("{\"ActionChildBmSaveData\":[{\"Id\":1,\"jointNum\":3,\"LocalPosX\":300,\"LocalPosY\":-300}]}");
        var joint = f.M.AllBlockUI.OfType<ActionBlockChildUI>().Single();
        joint.MoveInputEditorEnd(typed);
        Assert.Equal(shown, joint.MoveValueText!.Value);
    }

    [Fact]
    public void A_command_panel_writes_the_time_and_start_pose_commands_show_no_time_button()
    {
        using var f = new BlockFixture();
        f.Show(Blocks);
        var commands = f.M.AllBlockUI.OfType<SingleCommandBlockUI>().ToArray();
        // A name does not tell which block a button belongs to, so the command's own node is
        // checked as well.
        Assert.Equal(new[] { true, false }, commands.Select(c => f.H.IsShown(c.TimeBtnObj!.Name) && c.TimeBtnObj.ActiveInHierarchy));
        Tap(f, commands[0].ChangeValueBtn);
        Assert.Equal(("1", "10", 4f), (commands[0].SliderMinValueText!.Value, commands[0].SliderMaxValueText!.Value, commands[0].ValueChangeSlider!.Value));
        Tap(f, commands[0].SliderValueAddBtn);
        Assert.Equal("5", commands[0].TimeValueText!.Value);
        // Written saves the workspace and reads it back, which shows that the step from 4 to 5
        // reached the saved record and not only the text.
        Assert.Equal("5", f.Written().CommandBmSaveData[0].Duration);
    }

    [Fact]
    public void The_if_drop_down_writes_its_record_at_once_and_shows_a_read_condition()
    {
        using var f = new BlockFixture();
        f.Show("{\"IfBmSaveData\":[{\"Id\":1,\"CommandIndex\":2,\"LocalPosX\":300,\"LocalPosY\":-300}]}");
        var ifView = f.M.AllBlockUI.OfType<IfBlockUI>().Single();
        Assert.Equal(2, ifView.mDropdown!.Value);
        f.H.Tap(ifView.mDropdown.Node);
        // Options count from zero, so the row named Item 1 carries Options[1], and picking it must
        // store 1 in place of the 2 that was read.
        f.H.Tap("Item 1: " + ifView.mDropdown.Options[1].Text);
        Assert.Equal(1, ((IfBlockModel)ifView.mBlockModle!).CommandIndex);
    }

    [Fact]
    public void Selecting_another_block_closes_the_panel_and_deselecting_keeps_another_selection()
    {
        var (f, action) = WithAction();
        using var _ = f;
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        // The offset is 40 below the block's top edge, clear of its buttons: an empty action is
        // 170 high, so 85 - 40 = 45. The empty loop below is 184 high, which gives 52.
        f.Press(f.Screen(action.Position + new Vector2(-200, 45)));
        Tap(f, action.SpeedValueBtn);
        f.Press(f.Screen(loop.Position + new Vector2(-200, 52)));
        Assert.Same(loop, BlockUIBase.lastDownUI);
        Assert.False(action.PanelOpen);
        // lastDownUI is static and shared by the blocks, so returning the action to its normal
        // look must not clear a selection that has passed to the loop.
        action.SetNormalImg();
        Assert.Same(loop, BlockUIBase.lastDownUI);
    }
}
