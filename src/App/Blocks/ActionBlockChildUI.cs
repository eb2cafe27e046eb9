using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Blocks;

/// <summary>
/// One joint angle inside an action block. Its panel's range is the joint's entry in
/// <see cref="AllJointRange"/>; a joint without one (22, 23, or a number a stored program made up)
/// opens no panel, and an unknown joint shows its number and is written back unchanged.
/// </summary>
public class ActionBlockChildUI : ValueBlockUI
{
    public readonly record struct Range(int Min, int Max);

    public Text? JointNameText;
    public Text? MoveValueText;
    public RobotJointName CurrentJoint;
    public Button? ChangeValueBtn;

    public List<BlockType> mParentType = new() { BlockType.ActionBlock };

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    /// <summary>The joint's slider range, in degrees of offset from the robot's zero pose.</summary>
    public static readonly IReadOnlyDictionary<RobotJointName, Range> AllJointRange = new Dictionary<RobotJointName, Range>
    {
        [RobotJointName.LeftHip] = new(-30, 90),
        [RobotJointName.LeftThigh] = new(-100, 110),
        [RobotJointName.LeftCalf] = new(-190, 0),
        [RobotJointName.LeftAnkle] = new(-90, 30),
        [RobotJointName.LeftFoot] = new(-40, 20),
        [RobotJointName.RightHip] = new(-90, 30),
        [RobotJointName.RightThigh] = new(-110, 100),
        [RobotJointName.RightCalf] = new(0, 190),
        [RobotJointName.RightAnkle] = new(-30, 90),
        [RobotJointName.RightFoot] = new(-20, 40),
        [RobotJointName.LeftShoulder] = new(-180, 40),
        [RobotJointName.LeftArm] = new(-40, 40),
        [RobotJointName.LeftElbow] = new(-110, 110),
        [RobotJointName.LeftHand] = new(-155, 90),
        [RobotJointName.RightShoulder] = new(-40, 180),
        [RobotJointName.RightArm] = new(-40, 40),
        [RobotJointName.RightElbow] = new(-110, 110),
        [RobotJointName.RightHand] = new(-90, 155),
        [RobotJointName.UpPerCover] = new(-170, 0),
        [RobotJointName.DownCover] = new(-100, 0),
        [RobotJointName.LeftWheel] = new(-100, 100),
        [RobotJointName.RightWheel] = new(-100, 100),
    };

    /// <summary>The slider that sets the angle.</summary>
    public Slider? MoveValueChangeSlider => ValueChangeSlider;

    public int JointNumber => (int)CurrentJoint;

    /// <summary>Whether the joint is one of the robot's 24 (a stored program may name others).</summary>
    public static bool IsKnownJoint(RobotJointName joint) => (int)joint is >= 0 and < 24;

    protected override void Awake()
    {
        base.Awake();
        ChangeValueBtn?.OnClick.AddListener(ChangeValueBtnClick);
    }

    public void ChangeValueBtnClick()
    {
        if (ThresholdPlane is null || !AllJointRange.TryGetValue(CurrentJoint, out var range)) return;
        if (PanelOpen) ClosePanel();
        else OpenPanel(range.Min, range.Max, MoveValueText?.Value ?? "");
    }

    protected override void SliderValueChanged(string value)
    {
        if (MoveValueText is not null) MoveValueText.Value = value;
    }

    public override void Retext()
    {
        LocaliseTexts();
        SetJoint(CurrentJoint);
    }

    /// <summary>Sets the joint and its caption (the palette and the reader).</summary>
    public void SetJoint(RobotJointName joint)
    {
        CurrentJoint = joint;
        if (JointNameText is not null)
            JointNameText.Value = IsKnownJoint(joint) ? I18nTextDatas.GetTextStr(joint.ToString()) : ((int)joint).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>End of a typed angle: any whole number is taken as it is; other text shows the stored angle again.</summary>
    public void MoveInputEditorEnd(string value)
    {
        if (mBlockModle is not ActionBlockChildModel model) return;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            model.moveNum = n.ToString(CultureInfo.InvariantCulture);
            BlockManager.Edited();
        }
        if (MoveValueText is not null) MoveValueText.Value = model.moveNum;
    }

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        if (bmb is not ActionBlockChildModel model) return;
        SetJoint(model.jointNum);
        if (MoveValueText is not null) MoveValueText.Value = model.moveNum;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not ActionBlockChildModel model) return;
        model.jointNum = CurrentJoint;
        model.moveNum = MoveValueText?.Value ?? model.moveNum;
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => MoveSelf(offset);
}
