/*
 * Pins down the stored text of a block program and the frame-by-frame rebuild that reads it.
 * Golden texts are loaded from disk, built over nine frames and written again, and must come back
 * character for character. A separate test steps single frames to fix when each kind of block
 * appears, when links are made and when positions are set. The edge cases show a program through
 * the fixture and compare one value of the rewritten records, which covers renumbering, dropped
 * ids and unchecked values.
 */
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Platform.Data;

namespace Companion.App.Tests.Blocks;

/// <summary>The ".vad" text: what the writer writes, what the staged reader rebuilds, and when.</summary>
public class BlockProgramFileTests
{
    /// <summary>
    /// The last six lists, all empty, in the order they are written. The text ends with the brace
    /// that closes the whole program, so it can only come last in a concatenation.
    /// </summary>
    private const string Lists6 = "\"ActionBmSaveData\":[],\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}";

    private const string Empty = "{\"BgAudioData\":[],\"BgAudioKey\":\"\",\"startBmSaveData\":[{\"LocalPosX\":0,\"LocalPosY\":160,\"Id\":0,\"ParentBlockId\":-1,\"childIds\":[]}]," + Lists6;

    /// <summary>
    /// Stops inside the start record, after the comma that follows the parent id: the text appended
    /// next must supply childIds and then close both the record and its list.
    /// </summary>
    private const string Start0 = "\"startBmSaveData\":[{\"LocalPosX\":0,\"LocalPosY\":160,\"Id\":0,\"ParentBlockId\":-1,";

    /// <summary>Programs as the writer writes them, positions as laid out; each one reads back to itself.</summary>
    public static TheoryData<string, string> Goldens() => new()
    {
        { "free block", "{\"BgAudioData\":[],\"BgAudioKey\":\"\"," + Start0 + "\"childIds\":[]}],\"ActionBmSaveData\":[],\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[]," +
            "\"CommandBmSaveData\":[{\"LocalPosX\":300.5,\"LocalPosY\":-200.25,\"Id\":1,\"ParentBlockId\":-1,\"MCommandType\":6,\"UseTime\":true,\"Duration\":\"4\"}],\"IfBmSaveData\":[]}" },
        { "action with two joints in list order", "{\"BgAudioData\":[],\"BgAudioKey\":\"\"," + Start0 + "\"childIds\":[1]}]," +
            "\"ActionBmSaveData\":[{\"LocalPosX\":0,\"LocalPosY\":-20,\"Id\":1,\"ParentBlockId\":0,\"Speed\":\"50\",\"Delay\":\"5\",\"childIds\":[3,2]}]," +
            "\"ActionChildBmSaveData\":[{\"LocalPosX\":40,\"LocalPosY\":-50,\"Id\":2,\"ParentBlockId\":1,\"jointNum\":2,\"moveNum\":\"-40\"},{\"LocalPosX\":40,\"LocalPosY\":10,\"Id\":3,\"ParentBlockId\":1,\"jointNum\":14,\"moveNum\":\"90\"}]," +
            "\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}" },
        { "nested loops, Chinese music name", "{\"BgAudioData\":[],\"BgAudioKey\":\"我的录音\"," + Start0 + "\"childIds\":[1]}],\"ActionBmSaveData\":[],\"ActionChildBmSaveData\":[]," +
            "\"LoopBmSaveData\":[{\"LocalPosX\":80,\"LocalPosY\":-70,\"Id\":1,\"ParentBlockId\":0,\"LoopTimes\":\"3\",\"childIds\":[2]},{\"LocalPosX\":120,\"LocalPosY\":-80,\"Id\":2,\"ParentBlockId\":1,\"LoopTimes\":\"4\",\"childIds\":[3]}]," +
            "\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[{\"LocalPosX\":160,\"LocalPosY\":-90,\"Id\":3,\"ParentBlockId\":2,\"MCommandType\":4,\"UseTime\":true,\"Duration\":\"3\"}],\"IfBmSaveData\":[]}" },
        { "if with both branches", "{\"BgAudioData\":[],\"BgAudioKey\":\"\"," + Start0 + "\"childIds\":[3]}],\"ActionBmSaveData\":[],\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[]," +
            "\"SpecialBmSaveData\":[{\"LocalPosX\":80,\"LocalPosY\":-150,\"Id\":1,\"ParentBlockId\":3,\"ActionKey\":\"Bow\"}]," +
            "\"CommandBmSaveData\":[{\"LocalPosX\":80,\"LocalPosY\":-10,\"Id\":2,\"ParentBlockId\":3,\"MCommandType\":8,\"UseTime\":false,\"Duration\":\"2\"}]," +
            "\"IfBmSaveData\":[{\"LocalPosX\":40,\"LocalPosY\":-70,\"Id\":3,\"ParentBlockId\":0,\"CommandIndex\":2,\"ifChildsId\":[2],\"elseChildsId\":[1]}]}" },
        { "music bytes", "{\"BgAudioData\":[82,73,70,70,0,255],\"BgAudioKey\":\"录音 1\"," + Start0 + "\"childIds\":[]}]," + Lists6 },
    };

    /// <summary>
    /// Null music and a null key are written as an empty list and an empty string, so the text has
    /// the same keys whether or not the program has music.
    /// </summary>
    [Fact]
    public void An_empty_workspace_writes_one_start_record_at_home_and_six_empty_lists()
    {
        using var f = new BlockFixture();
        Assert.Equal(Empty, f.M.CreatSaveBlockModleStr(null, null!));
    }

    /// <summary>
    /// Equality of the whole text makes key order, number format, ids and laid-out positions part
    /// of the format. In the action case childIds is [3,2] while the records stand as 2, 3: records
    /// follow their ids, whereas the list follows the order on screen, with joint block 3 at Y 10
    /// above joint block 2 at Y -50.
    /// </summary>
    [Theory]
    [MemberData(nameof(Goldens))]
    public void A_stored_program_with_a_byte_order_mark_reads_back_to_the_same_text(string name, string golden)
    {
        using var f = new BlockFixture();
        var path = Path.Combine(f.H.DataFolder, "p.vad");
        File.WriteAllBytes(path, TextEncodings.EncodeUtf8(golden, bom: true));
        var given = JsonRecords.FromText<SaveVisualEditorDatas>(golden)!;
        (string Path, byte[] Music, string Key)? called = null;
        int viewsWhenCalled = -1;

        f.M.LoadAndShowBlockFromFile(path, (p, music, key) => { called = (p, music, key); viewsWhenCalled = f.M.AllBlockUI.Count; });
        // No frame has run yet, so this also proves that the callback is made during the load call
        // itself.
        Assert.Equal((path, given.BgAudioKey), (called!.Value.Path, called.Value.Key));
        Assert.Equal(given.BgAudioData!, called.Value.Music);
        Assert.Equal(1, viewsWhenCalled); // the music comes back before any block is built
        // The ninth frame does the layout. Stopping at eight would leave the blocks linked but not
        // yet placed by the workspace.
        f.H.Advance(9 * AppHarness.FrameSeconds);

        Assert.Equal(golden, f.M.CreatSaveBlockModleStr(called.Value.Music, called.Value.Key));
        // The log replaces the music with its length, so six bytes show as <6 bytes>, while the
        // returned text keeps the full byte list. The last matching line is taken because earlier
        // writes may have logged one too.
        Assert.StartsWith($"{{\"BgAudioData\":<{given.BgAudioData!.Length} bytes>,", f.H.LogLines.Last(l => l.Contains("Block program: ")).Split("Block program: ")[1]);
        Assert.False(f.M.LastReadReport!.Failed, name);
        Assert.Empty(f.M.LastReadReport.Lines);
    }

    [Fact]
    public void The_rebuild_makes_a_kind_per_frame_from_frame_two_and_lays_out_on_frame_nine()
    {
        using var f = new BlockFixture();
        // A loop holding an action holding a joint, a command after the loop, stored at stale places.
        f.M.ShowSaveDataOnView(JsonRecords.FromText<SaveVisualEditorDatas>(
            "{\"startBmSaveData\":[{\"LocalPosX\":0,\"LocalPosY\":160,\"Id\":0,\"childIds\":[2,4]}]," +
            "\"ActionBmSaveData\":[{\"Id\":1,\"ParentBlockId\":2,\"childIds\":[3]}],\"ActionChildBmSaveData\":[{\"Id\":3,\"ParentBlockId\":1,\"jointNum\":5}]," +
            "\"LoopBmSaveData\":[{\"Id\":2,\"ParentBlockId\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":4,\"ParentBlockId\":0,\"LocalPosX\":999}]}"));
        var counts = new List<int>();
        for (int frame = 1; frame <= 8; frame++)
        {
            f.H.Frame();
            counts.Add(f.M.AllBlockUI.Count);
        }
        // Frame 1 shows the start block alone; the action comes on 2, the joint on 3, the loop on
        // 4 and the command on 6. Frame 5 belongs to special blocks and 7 to if blocks, and this
        // program has neither, so the count stands still there.
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 5, 5, 5 }, counts);
        var command = f.M.AllBlockUI.OfType<SingleCommandBlockUI>().Single();
        Assert.Equal(f.Start, command.ParentBlock); // linked on frame 8...
        Assert.Equal(999, command.Position.X); // ...but not placed yet
        f.H.Frame();
        var loop = f.M.AllBlockUI.OfType<LoopBlockUI>().Single();
        // The X term lines up the left edges of the loop and the start block, whatever their
        // widths. In Y the sum puts the loop's top edge at 160 - 60 + 20 = 120, so a taller loop
        // only grows downwards.
        Assert.Equal((f.Start.Position.X + (loop.Width - f.Start.Width) / 2, 160 - 60 - loop.Height / 2 + 20), (loop.Position.X, loop.Position.Y));
        // The command's centre lies 30 below the loop's bottom edge (50 down, 20 back up), which
        // also shows that the stale X of 999 did not keep it out of the layout.
        Assert.Equal(loop.Position.Y - loop.Height / 2 - 50 + 20, command.Position.Y);
    }

    /// <summary>
    /// Each row holds a name, a program, a function that picks a value from the rewritten records,
    /// and the value expected. In the first row ids 7, 9, 5 and 3 become 0, 1, 2 and 3 for start,
    /// action, loop and if, so the start block's list [3,5] is written as [3,2]: its order is kept
    /// and only the numbers change. A second start record replaces the first with its list, which
    /// leaves the command free.
    /// </summary>
    public static TheoryData<string, string, Func<SaveVisualEditorDatas, object>, object> EdgeCases() => new()
    {
        { "a re-write renumbers in kind order", "{\"startBmSaveData\":[{\"Id\":7,\"childIds\":[3,5]}],\"IfBmSaveData\":[{\"Id\":3,\"ParentBlockId\":7}],\"LoopBmSaveData\":[{\"Id\":5,\"ParentBlockId\":7,\"childIds\":[9]}],\"ActionBmSaveData\":[{\"Id\":9,\"ParentBlockId\":5}]}",
            w => $"{w.startBmSaveData[0].Id}:{string.Join(",", w.startBmSaveData[0].childIds)} a{w.ActionBmSaveData[0].Id}<{w.ActionBmSaveData[0].ParentBlockId} l{w.LoopBmSaveData[0].Id}:{string.Join(",", w.LoopBmSaveData[0].childIds)} i{w.IfBmSaveData[0].Id}", "0:3,2 a1<2 l2:1 i3" },
        { "two start records: the last wins", "{\"startBmSaveData\":[{\"LocalPosX\":5,\"Id\":0,\"childIds\":[1]},{\"LocalPosX\":-70,\"LocalPosY\":20,\"Id\":0}],\"CommandBmSaveData\":[{\"Id\":1}]}",
            w => $"{w.startBmSaveData.Single().LocalPosX},{w.startBmSaveData[0].LocalPosY} [{string.Join(",", w.startBmSaveData[0].childIds)}]", "-70,20 []" },
        { "a child id naming no block is dropped, the rest keep their order", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[2,42,1]}],\"CommandBmSaveData\":[{\"Id\":1,\"MCommandType\":1},{\"Id\":2,\"MCommandType\":2}]}",
            w => string.Join(",", w.startBmSaveData[0].childIds.Select(id => (int)w.CommandBmSaveData.Single(c => c.Id == id).MCommandType)), "2,1" },
        { "a time with spaces is written without them", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":1,\"UseTime\":true,\"Duration\":\" 5 \"}]}",
            w => w.CommandBmSaveData[0].Duration, "5" },
        { "values are not checked on reading", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"ActionBmSaveData\":[{\"Id\":1,\"Speed\":\"fast\",\"Delay\":\"\"}],\"LoopBmSaveData\":[]}",
            w => w.ActionBmSaveData[0].Speed + "|" + w.ActionBmSaveData[0].Delay, "fast|" },
        { "a program without a start record leaves the start block's record", "{\"CommandBmSaveData\":[{\"Id\":0,\"LocalPosX\":12}]}",
            w => $"{w.startBmSaveData.Single().Id} {w.CommandBmSaveData.Single().Id} {w.CommandBmSaveData[0].LocalPosX}", "0 1 12" },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Reading_then_writing(string name, string program, Func<SaveVisualEditorDatas, object> read, object expected)
    {
        using var f = new BlockFixture();
        f.Show(program);
        // The message is built even when the check passes, so the workspace is written twice per
        // case; writing must not change what the next write gives.
        Assert.True(Equals(expected, read(f.Written())), $"{name}: got {read(f.Written())}");
    }
}
