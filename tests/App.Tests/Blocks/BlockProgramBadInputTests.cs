/*
 * Feeds damaged block programs to the workspace and checks what survives. A table of texts goes
 * through one theory, which writes each to disk, loads it, runs enough frames for the staged
 * rebuild to end, then compares the report, the view count, the tree text and the file's bytes. A
 * failed read leaves just the start block, while text that parses keeps its blocks, and a block no
 * list may hold stands free after " | " in the tree. The remaining tests cover unknown numbers, a
 * missing file and a rebuild interrupted by another.
 */
using System.Text;
using Companion.App.Tests.Harness;
using Companion.Blocks;

namespace Companion.App.Tests.Blocks;

/// <summary>Programs a person or another program may have broken: each refusal reported, every parsed block kept, the file left alone.</summary>
public class BlockProgramBadInputTests
{
    /// <summary>
    /// Builds a chain in which the start block holds loop 1 and loop i holds loop i + 1; the last
    /// loop's list is empty. Loops(2) gives loop 1 with childIds [2] and loop 2 with []. The
    /// records carry no parent id or loop count, so the reader's defaults apply.
    /// </summary>
    private static string Loops(int count)
    {
        var loops = Enumerable.Range(1, count).Select(i => $"{{\"Id\":{i},\"childIds\":[{(i < count ? i + 1 : "")}]}}");
        return "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[" + string.Join(",", loops) + "]}";
    }

    /// <summary>
    /// Text of the file, whether the read fails, how many views the workspace ends with, a reason each
    /// report line must name, and the tree the workspace shows (<see cref="BlockTree"/>).
    /// </summary>
    public static TheoryData<string, string, bool, int, string[], string> Cases() => new()
    {
        { "a loop listing itself", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"ParentBlockId\":0,\"childIds\":[1]}]}",
            false, 2, new[] { "child 1 holds this block" }, "S[L2[]]" },
        { "A and B holding each other", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"ParentBlockId\":0,\"childIds\":[2]},{\"Id\":2,\"ParentBlockId\":1,\"childIds\":[1]}]}",
            false, 3, new[] { "block 2 (LoopBlock) childIds: child 1 holds this block" }, "S[L2[L2[]]]" },
        { "the start block as a child", "{\"startBmSaveData\":[{\"Id\":0}],\"LoopBmSaveData\":[{\"Id\":1,\"childIds\":[0]}]}",
            false, 2, new[] { "child 0 is the start block" }, "S[] | L2[]" },
        { "a block in two lists", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1,2]}],\"LoopBmSaveData\":[{\"Id\":1,\"childIds\":[3]},{\"Id\":2,\"childIds\":[3]}],\"CommandBmSaveData\":[{\"Id\":3,\"ParentBlockId\":1}]}",
            false, 4, new[] { "block 2 (LoopBlock) childIds: child 3 is already listed" }, "S[L2[C0] L2[]]" },
        { "a child id that is no number", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[\"x\"]}],\"CommandBmSaveData\":[{\"Id\":1}]}",
            false, 2, new[] { "child id \"x\" is not a whole number, read as 0", "child 0 is the start block" }, "S[] | C0" },
        { "a kind the container cannot hold", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"childIds\":[2]}],\"ActionChildBmSaveData\":[{\"Id\":2}]}",
            false, 3, new[] { "child 2 is a ActionBlockChild, which a LoopBlock cannot hold", "parent id -1, but block 0 lists it" }, "S[L2[]] | J0" },
        { "nesting 20 deep", Loops(20), false, 21, new[] { "block 16 (LoopBlock) childIds: child 17 would nest blocks deeper than 16" }, "S[" + Nested(16) + "] | " + Nested(4) },
        { "unknown kinds and keys", "{\"Colour\":1,\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1,2]}],\"ActionBmSaveData\":[{\"Id\":1,\"childIds\":[3],\"Tint\":\"red\"}],\"ActionChildBmSaveData\":[{\"Id\":3,\"jointNum\":30}],\"CommandBmSaveData\":[{\"Id\":2,\"MCommandType\":12}]}",
            false, 4, new[] { "unknown key \"Colour\"", "ActionBmSaveData[0]: unknown key \"Tint\"", "unknown joint 30", "unknown command 12" }, "S[A[J30] C12]" },
        { "entries that are no records", "{\"startBmSaveData\":[{\"Id\":0}],\"CommandBmSaveData\":[5],\"LoopBmSaveData\":7}",
            false, 2, new[] { "CommandBmSaveData[0] is not a record", "\"LoopBmSaveData\" is not a list" }, "S[] | C0" },
        { "a list given twice: the last counts", "{\"startBmSaveData\":[{\"Id\":0}],\"LoopBmSaveData\":[{\"Id\":1}],\"LoopBmSaveData\":[{\"Id\":1},{\"Id\":2}]}",
            false, 3, new[] { "repeated key \"LoopBmSaveData\": the last value counts" }, "S[] | L2[] | L2[]" },
        { "a key given twice in a block record", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":5,\"Tint\":1,\"Id\":1}]}",
            false, 2, new[] { "repeated key \"CommandBmSaveData[0].Id\"", "CommandBmSaveData[0]: unknown key \"Tint\"", "block 1 (SingleCommand): parent id -1, but block 0 lists it" }, "S[C0]" },
        { "a child list and a count given twice", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[],\"childIds\":[1]}],\"LoopBmSaveData\":[{\"Id\":1,\"LoopTimes\":\"3\",\"LoopTimes\":\"4\"}]}",
            false, 2, new[] { "repeated key \"startBmSaveData[0].childIds\"", "repeated key \"LoopBmSaveData[0].LoopTimes\"", "block 1 (LoopBlock): parent id -1, but block 0 lists it" }, "S[L4[]]" },
        { "truncated JSON", "{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":1", true, 1, new[] { "not a block program" }, "S[]" },
        { "an array", "[{\"Id\":0}]", true, 1, new[] { "not a block program" }, "S[]" },
        { "no text at all", "", true, 1, new[] { "not a block program" }, "S[]" },
        // Every program written has a start record; one without keeps nothing of the program before it.
        { "no start record", "{\"CommandBmSaveData\":[{\"Id\":1}]}", false, 2, new string[0], "S[] | C0" },
    };

    /// <summary>
    /// Expected tree text for a chain of loops: Nested(2) is "L2[L2[]]", the 2 being the loop count
    /// a record without LoopTimes ends up with. In the 20-deep case block 16 may not take child 17,
    /// so loops 1 to 16 stay under the start block as Nested(16) and loops 17 to 20 remain linked
    /// to each other as a free Nested(4).
    /// </summary>
    private static string Nested(int depth) => depth == 0 ? "" : "L2[" + Nested(depth - 1) + "]";

    /// <summary>
    /// The first valid link wins and later ones are refused: with A and B holding each other, the
    /// start block takes 1, 1 takes 2, and 2 may not take 1 back, which gives S[L2[L2[]]]. One
    /// fault can yield two report lines, as when the child id "x" is read as 0 and 0 then turns out
    /// to be the start block.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_program_is_reported_and_never_written(string name, string text, bool fails, int views, string[] reasons, string tree)
    {
        using var f = new BlockFixture();
        // Read after another program, as the editor's picker reads one: nothing of that one may stay.
        f.Show("{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":1}]}");
        var path = Path.Combine(f.H.DataFolder, "bad.vad");
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        bool called = false;

        f.M.LoadAndShowBlockFromFile(path, (_, _, _) => called = true);
        // Ten frames go past the ninth, on which a rebuild lays its blocks out, so the asserts
        // below see a finished workspace.
        f.H.Advance(10 * AppHarness.FrameSeconds);

        var report = f.M.LastReadReport!;
        Assert.Equal(fails, report.Failed);
        // The callback must run exactly when the read did not fail; a failed read reports through
        // LastReadReport alone.
        Assert.Equal(!fails, called);
        // The count includes the start block, which outlives a failed read: the chain of 20 loops
        // gives 21, and truncated text gives 1.
        Assert.Equal(views, f.M.AllBlockUI.Count);
        Assert.Equal(tree, BlockTree.Of(f.M));
        // Each reason is matched as part of some line, so a report may hold further lines without
        // failing the case. A case that lists no reasons is stricter: its report must be empty.
        foreach (var reason in reasons)
            Assert.True(report.Lines.Any(l => l.Contains(reason)), $"{name}: no line with \"{reason}\" in: {report}");
        if (reasons.Length == 0) Assert.Empty(report.Lines);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The tree that was built is a tree: writing it ends.
        Assert.StartsWith("{\"BgAudioData\"", f.M.CreatSaveBlockModleStr(null, ""));
    }

    /// <summary>
    /// Numbers the editor has no name for must survive a read and a write, since changing them
    /// would alter a program made elsewhere. Joint 22 is checked here for its closed panel and its
    /// written number, but not for its text, which is asserted for joint 30 alone.
    /// </summary>
    [Fact]
    public void Unknown_kinds_show_their_number_open_no_panel_and_are_written_back_unchanged()
    {
        using var f = new BlockFixture();
        f.Show("{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1,2]}],\"ActionBmSaveData\":[{\"Id\":1,\"childIds\":[3,4]}]," +
               "\"ActionChildBmSaveData\":[{\"Id\":3,\"jointNum\":30},{\"Id\":4,\"jointNum\":22}],\"CommandBmSaveData\":[{\"Id\":2,\"MCommandType\":12,\"UseTime\":true}]}");
        var joints = f.M.AllBlockUI.OfType<ActionBlockChildUI>().ToArray();
        var command = f.M.AllBlockUI.OfType<SingleCommandBlockUI>().Single();
        Assert.Equal("30", joints[0].JointNameText!.Value);
        Assert.Equal("12", command.CommandViewNameText!.Value);
        foreach (var joint in joints) f.H.Tap(joint.ChangeValueBtn!.Node);
        f.H.Tap(command.ChangeValueBtn!.Node);
        // Tapping a value button would normally open its panel; here the flags must still be down
        // after all three taps.
        Assert.False(joints.Any(j => j.PanelOpen) || command.PanelOpen);
        var written = f.Written();
        // Comparing the numbers in sequence also proves that the two joint records keep their
        // order.
        Assert.Equal(new[] { 30, 22 }, written.ActionChildBmSaveData.Select(j => (int)j.jointNum));
        Assert.Equal(12, (int)written.CommandBmSaveData[0].MCommandType);
    }

    /// <summary>
    /// A path with no file ends as a failed read. The program shown beforehand matters: without it,
    /// an empty workspace would not prove that the old command block and the start block's link to
    /// it are both removed.
    /// </summary>
    [Fact]
    public void A_missing_file_leaves_the_workspace_empty_and_calls_nothing()
    {
        using var f = new BlockFixture();
        f.Show("{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"CommandBmSaveData\":[{\"Id\":1}]}");
        bool called = false;
        f.M.LoadAndShowBlockFromFile(Path.Combine(f.H.DataFolder, "none.vad"), (_, _, _) => called = true);
        f.H.Advance(0.2);
        Assert.False(called);
        Assert.True(f.M.LastReadReport!.Failed);
        Assert.Equal(new BlockUIBase[] { f.Start }, f.M.AllBlockUI);
        Assert.Empty(f.Start.childBlocks);
    }

    [Fact]
    public void Starting_a_rebuild_or_clearing_stops_the_running_one_so_programs_never_mix()
    {
        using var f = new BlockFixture();
        // Starts the rebuild directly and returns before its blocks exist, so the test can
        // interrupt it partway. Action blocks appear on frame 2, joints on 3, loops on 4 and
        // commands on 6, so four frames leave command 3 still to come.
        f.M.ShowSaveDataOnView(Companion.Platform.Data.JsonRecords.FromText<SaveVisualEditorDatas>(
            "{\"startBmSaveData\":[{\"Id\":0}],\"LoopBmSaveData\":[{\"Id\":1},{\"Id\":2}],\"CommandBmSaveData\":[{\"Id\":3}]}"));
        f.H.Advance(4 * AppHarness.FrameSeconds); // loops built, command not yet
        // Had the first rebuild kept running, its command would join these views on a later frame;
        // had its finished part stayed, the two loops would show as well.
        f.Show("{\"startBmSaveData\":[{\"Id\":0,\"childIds\":[1]}],\"SpecialBmSaveData\":[{\"Id\":1,\"ActionKey\":\"Bow\"}]}");
        Assert.Equal(new[] { BlockType.StartBlock, BlockType.SpecialBlock }, f.M.AllBlockUI.Select(v => v.selfType));

        f.M.ShowSaveDataOnView(Companion.Platform.Data.JsonRecords.FromText<SaveVisualEditorDatas>("{\"LoopBmSaveData\":[{\"Id\":1}]}"));
        f.M.ShowSaveDataOnView(null);
        // Twelve frames outlast a whole rebuild. If passing null had only cleared the views and
        // not stopped the work, loop 1 would have appeared on frame 4 and Single would fail.
        f.H.Advance(12 * AppHarness.FrameSeconds);
        Assert.Single(f.M.AllBlockUI);
    }
}
