/*
 * Keeps a command block's view and its SingleCommandModel in step. Loading goes through
 * SetMSaveDataModel, which hands the stored command and time flag to SetValue and then fills the
 * time text. Until SaveDataToModel copies them back, the two properties and the time text hold the
 * current state, so a value picked in the panel stays in the text alone.
 */
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// One robot move command; timed commands carry a time of 1 to 10 on a button that opens the panel.
/// A command number a stored program made up shows its number, opens no panel and is written back unchanged.
/// </summary>
public class SingleCommandBlockUI : ValueBlockUI
{
    public Text? CommandViewNameText;
    public List<BlockType> mParentType = new() { BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock };
    public Node? TimeBtnObj;
    public Text? TimeValueText;
    public Button? ChangeValueBtn;

    public bool UseTime { get; set; }
    public CommandType MCommandType { get; set; }

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    /// <summary>
    /// An enum variable can hold any int, so the range is tested: 9 is captioned by a language text
    /// looked up under its enum name, 10 simply as "10".
    /// </summary>
    public static bool IsKnownCommand(CommandType type) => (int)type is >= 0 and <= 9;

    protected override void Awake()
    {
        base.Awake();
        ChangeValueBtn?.OnClick.AddListener(ChangeValueBtnClick);
    }

    public void ChangeValueBtnClick()
    {
        if (ThresholdPlane is null || !IsKnownCommand(MCommandType)) return;
        if (PanelOpen) ClosePanel();
        else OpenPanel(1, 10, TimeValueText?.Value ?? "");
    }

    protected override void SliderValueChanged(string value)
    {
        if (TimeValueText is not null) TimeValueText.Value = value;
    }

    public override void Retext()
    {
        LocaliseTexts();
        // Set after LocaliseTexts, so the command's own caption stands whatever that pass wrote.
        if (CommandViewNameText is not null)
            CommandViewNameText.Value = IsKnownCommand(MCommandType) ? I18nTextDatas.GetTextStr(MCommandType.ToString()) : ((int)MCommandType).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The command, its caption and whether it shows a time (the command palette).</summary>
    public void SetValue(CommandType _type, bool _UseTime)
    {
        MCommandType = _type;
        if (CommandViewNameText is not null)
            CommandViewNameText.Value = IsKnownCommand(_type) ? I18nTextDatas.GetTextStr(_type.ToString()) : ((int)_type).ToString(CultureInfo.InvariantCulture);
        UseTime = _UseTime;
        TimeBtnObj?.SetActive(_UseTime);
    }

    public override BlockModelBase? CreatMSaveDataModel() => mBlockModle = new SingleCommandModel();

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        // A model of another kind leaves the command, time flag and time text as they were.
        if (bmb is not SingleCommandModel model) return;
        SetValue(model.MCommandType, model.UseTime);
        if (TimeValueText is not null) TimeValueText.Value = model.Duration;
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is not SingleCommandModel model) return;
        model.MCommandType = MCommandType;
        model.UseTime = UseTime;
        // Without a time text the model keeps its stored duration; otherwise " 3 " is saved as
        // "3", with no range check here.
        model.Duration = (TimeValueText?.Value ?? model.Duration).Trim();
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => MoveSelf(offset);
}
