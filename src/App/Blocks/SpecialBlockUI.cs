/*
 * Holds the action's key and derives the caption from it: loading and relabelling both go through
 * SetValue, while saving writes back the key and not the translated caption.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>A block that plays a built-in action by its key; the key is also its caption's language key.</summary>
public class SpecialBlockUI : BlockUIBase
{
    public Text? NamePlane;
    public string ActionKey = "";
    public List<BlockType> mParentType = new() { BlockType.StartBlock, BlockType.LoopBlock, BlockType.IfBlock };

    public override List<BlockType> ParentType { get => mParentType; set => mParentType = value; }

    public void SetValue(string actionKey)
    {
        // A null key is stored as empty, so the length check in Retext and the encoding in GetData
        // still work.
        ActionKey = actionKey ?? "";
        if (NamePlane is not null) NamePlane.Value = I18nTextDatas.GetTextStr(ActionKey);
    }

    public override void Retext()
    {
        LocaliseTexts();
        // With no key set, the caption stays as LocaliseTexts left it.
        if (ActionKey.Length > 0) SetValue(ActionKey);
    }

    /// <summary>The key as the robot link writes names.</summary>
    public byte[] GetData() => TextEncodings.GB18030.GetBytes(ActionKey);

    /// <summary>
    /// The caption as shown, which follows the language, unlike ActionKey; empty without a label.
    /// </summary>
    public string GetCommandName() => NamePlane?.Value ?? "";

    public override void SetMSaveDataModel(BlockModelBase bmb)
    {
        base.SetMSaveDataModel(bmb);
        if (bmb is SpecialBlockModel model) SetValue(model.ActionKey);
    }

    public override void SaveDataToModel()
    {
        base.SaveDataToModel();
        if (mBlockModle is SpecialBlockModel model) model.ActionKey = ActionKey;
    }

    public override void MoveTranform(Vector2 offset, bool isMoveStart) => MoveSelf(offset);
}
