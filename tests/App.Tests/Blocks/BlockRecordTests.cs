/*
 * Pins the JSON text that JsonRecords makes of block programs, since key order, defaults and
 * number forms are all part of the expected strings. One test writes a nearly empty program, a
 * theory writes freshly made records, and the last sends a filled program to text and back. The
 * expected strings are compared character by character, so adding, renaming or reordering a record
 * field fails here.
 */
using System.Numerics;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.RobotLink;

namespace Companion.App.Tests.Blocks;

public class BlockRecordTests
{
    [Fact]
    public void An_empty_program_writes_every_key_in_field_order_with_empty_lists()
    {
        var program = new SaveVisualEditorDatas();
        program.startBmSaveData.Add(new StartBlockModel { Id = 0 });

        Assert.Equal(
            "{\"BgAudioData\":[],\"BgAudioKey\":\"\",\"startBmSaveData\":[{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":0,\"ParentBlockId\":-1,\"childIds\":[]}]," +
            "\"ActionBmSaveData\":[],\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}",
            JsonRecords.ToText(program));
    }

    /// <summary>
    /// Counts a user types, such as Speed "30" or LoopTimes "2", are strings and stay quoted, while
    /// ids and enums are bare numbers. An Id or ParentBlockId of -1 is the value before one is
    /// assigned.
    /// </summary>
    public static TheoryData<BlockModelBase, string> Defaults() => new()
    {
        { new ActionBlockModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"Speed\":\"30\",\"Delay\":\"0\",\"childIds\":[]}" },
        { new ActionBlockChildModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"jointNum\":0,\"moveNum\":\"0\"}" },
        { new LoopBlockModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"LoopTimes\":\"2\",\"childIds\":[]}" },
        { new IfBlockModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"CommandIndex\":0,\"ifChildsId\":[],\"elseChildsId\":[]}" },
        { new SingleCommandModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"MCommandType\":0,\"UseTime\":false,\"Duration\":\"2\"}" },
        { new SpecialBlockModel(), "{\"LocalPosX\":0,\"LocalPosY\":0,\"Id\":-1,\"ParentBlockId\":-1,\"ActionKey\":\"\"}" },
    };

    /// <summary>
    /// The record arrives typed as BlockModelBase, so this also proves that the writer goes by the
    /// runtime type: the derived fields must appear after the base ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_new_record_holds_its_defaults_base_fields_first(BlockModelBase record, string json) =>
        Assert.Equal(json, JsonRecords.ToText(record));

    [Fact]
    public void A_program_reads_back_as_written_with_music_bytes_as_numbers()
    {
        // The bytes include 0 and 255, the ends of the range, and the key has non-ASCII letters
        // and a space.
        var program = new SaveVisualEditorDatas { BgAudioData = new byte[] { 82, 73, 0, 255 }, BgAudioKey = "录音 1" };
        var action = new ActionBlockModel { Id = 1, ParentBlockId = 0, Speed = "55", Delay = "3", childIds = { 2 } };
        // The z of 9 is not stored, so the position reads back with z 0.
        action.SaveLocalPos(new Vector3(-12.25f, 480.5f, 9f));
        program.ActionBmSaveData.Add(action);
        program.ActionChildBmSaveData.Add(new ActionBlockChildModel { Id = 2, ParentBlockId = 1, jointNum = RobotJointName.DownCover, moveNum = "-40" });
        program.CommandBmSaveData.Add(new SingleCommandModel { Id = 3, MCommandType = CommandType.右转, UseTime = true, Duration = "5" });

        string text = JsonRecords.ToText(program);
        var back = JsonRecords.FromText<SaveVisualEditorDatas>(text);

        Assert.Contains("\"BgAudioData\":[82,73,0,255]", text, StringComparison.Ordinal);
        Assert.Contains("\"jointNum\":19", text, StringComparison.Ordinal);
        Assert.Contains("\"MCommandType\":7", text, StringComparison.Ordinal);
        Assert.NotNull(back);
        // Writing the copy again compares every written field at once, without needing equality on
        // the records.
        Assert.Equal(text, JsonRecords.ToText(back));
        Assert.Equal(new Vector3(-12.25f, 480.5f, 0f), back.ActionBmSaveData[0].GetLocalPos());
        Assert.Equal(RobotJointName.DownCover, back.ActionChildBmSaveData[0].jointNum);
    }
}
