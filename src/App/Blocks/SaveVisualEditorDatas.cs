namespace Companion.Blocks;

/// <summary>The root record of a block program: its background music and one list of records per block kind.</summary>
public class SaveVisualEditorDatas
{
    /// <summary>The WAV bytes of a recording chosen as background music; empty for a built-in clip or none.</summary>
    public byte[]? BgAudioData;

    /// <summary>The key of a built-in clip, the shown name of a recording, or empty for none.</summary>
    public string BgAudioKey = "";

    public List<StartBlockModel> startBmSaveData = new();
    public List<ActionBlockModel> ActionBmSaveData = new();
    public List<ActionBlockChildModel> ActionChildBmSaveData = new();
    public List<LoopBlockModel> LoopBmSaveData = new();
    public List<SpecialBlockModel> SpecialBmSaveData = new();
    public List<SingleCommandModel> CommandBmSaveData = new();
    public List<IfBlockModel> IfBmSaveData = new();
}
