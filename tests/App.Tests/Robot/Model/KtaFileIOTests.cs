/*
 * Checks how KtaFileIO turns action text into poses, into block records and into the frames of a
 * player. Most tests build their text from Line, which writes one data row, and Text, which joins
 * rows with line ends, so the column order is kept in one place. The text then goes to
 * KTAFileLoadFromText for single poses, or to KTAFileTranBlockModel for a flat list in which a
 * record's Id is also its index. The last theory runs the same conversion over the action texts in
 * the app's content. The harness captures the log, which some tests read to see whether a text was
 * complained about.
 */
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.RobotLink;

namespace Companion.App.Tests.Robot.Model;

public class KtaFileIOTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log lines read here come
    /// from that case alone.
    /// </summary>
    private readonly AppHarness _h = new();
    public void Dispose() => _h.Dispose();

    /// <summary>A data line: a leading space, then 35 fields joined by two spaces.</summary>
    private static string Line(int row, int marker, int[]? joints = null, int mask0 = 0, int mask1 = 0, int mask2 = 0,
        int speed = 30, int delay = 0, int musicA = 0, int musicB = 0)
    {
        // Fields count from 0: the row is field 2, the loop marker 3, the masks 4 to 6, the joints
        // 7 to 30, and speed, delay and the music pair 31 to 34. A joints array of any length but
        // 24 would shift the last four.
        var fields = new List<int> { 0, 0, row, marker, mask0, mask1, mask2 };
        fields.AddRange(joints ?? new int[24]);
        fields.AddRange(new[] { speed, delay, musicA, musicB });
        // Both kinds of space matter: without the leading one the row is skipped as a header, and
        // with single spaces between the fields the numbers are not told apart.
        return " " + string.Join("  ", fields);
    }

    private static int[] Joints(params (int Index, int Value)[] values)
    {
        var joints = new int[24];
        foreach (var (i, v) in values) joints[i] = v;
        return joints;
    }

    private static string ReplaceFirst(string s, string what, string with)
    {
        // If the text isn't found the index is -1 and the slice throws, so a wrong pattern fails
        // the test instead of leaving the line unchanged.
        int i = s.IndexOf(what, StringComparison.Ordinal);
        return s[..i] + with + s[(i + what.Length)..];
    }

    private static string Text(params string[] lines) => string.Join("\r\n", lines) + "\r\n";

    [Fact]
    public void Only_lines_starting_with_a_space_are_read_and_single_spaces_run_the_numbers_together()
    {
        // Three of the six lines start with a space and become poses. The single-spaced one holds
        // just one field, so its row, joints and speed stay 0. In the last, the first "3" between
        // double spaces is the row number, since the fields before it are 0.
        var text = Text(
            "KTA action 1",
            "# row  marker  masks",
            "",
            Line(1, 0, Joints((0, 11), (23, 5)), speed: 40, delay: 5),
            " 0 0 2 0 0 0 0 9 9 9",
            ReplaceFirst(Line(3, 0, Joints((7, -8)), speed: 12), "  3  ", "  row3  "));

        var poses = KtaFileIO.KTAFileLoadFromText(text);

        Assert.Equal(3, poses.Length);
        // The one speed field fills both Speed and OnePiceDelay, hence 40 twice.
        Assert.Equal((1, 11, 5, 40, 40, 5), (poses[0].number, poses[0].Pos[0], poses[0].Pos[23], poses[0].Speed, poses[0].OnePiceDelay, poses[0].Delay));
        Assert.All(poses[1].Pos, v => Assert.Equal(0, v));
        Assert.Equal((0, 0), (poses[1].number, poses[1].Speed));
        Assert.Equal((0, -8, 12), (poses[2].number, poses[2].Pos[7], poses[2].Speed)); // "row3" reads as 0
        Assert.Empty(KtaFileIO.KTAFileLoadFromText("header only\n\nno data\n"));
        Assert.Empty(KtaFileIO.KTAFileLoadFromText(""));
    }

    /// <summary>
    /// Bit b of mask m belongs to joint 8 x m + 7 - b. So 160 = 128 + 32 sets bits 7 and 5 of the
    /// first mask, joints 0 and 2, while 1 in the last mask is joint 23.
    /// </summary>
    [Theory]
    [InlineData(160, 0, 0, new[] { 0, 2 })]
    [InlineData(0, 0, 1, new[] { 23 })]
    [InlineData(1, 128, 0, new[] { 7, 8 })]
    [InlineData(255, 0, 0, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void A_set_mask_bit_negates_its_joint_bit_7_first(int mask0, int mask1, int mask2, int[] negated)
    {
        var all = Enumerable.Range(0, 24).Select(i => (i, i + 1)).ToArray();
        var pose = KtaFileIO.KTAFileLoadFromText(Line(1, 0, Joints(all), mask0, mask1, mask2))[0];

        for (int j = 0; j < 24; j++)
            Assert.Equal(negated.Contains(j) ? -(j + 1) : j + 1, pose.Pos[j]);
    }

    /// <summary>
    /// An ordinary pair is a number with the high byte first: 1 x 256 + 2 = 258, in state 2. The
    /// values 251 and 252 are control values: as an equal pair they give states 4 and 3, and with
    /// another partner state 0, in these cases without a number (-1).
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2, 258)]
    [InlineData(251, 251, 4, -1)]
    [InlineData(252, 252, 3, -1)]
    [InlineData(251, 0, 0, -1)]
    [InlineData(7, 252, 0, -1)]
    [InlineData(0, 0, 2, 0)]
    public void The_music_pair_gives_state_and_number(int a, int b, int state, int number)
    {
        var pose = KtaFileIO.KTAFileLoadFromText(Line(1, 0, musicA: a, musicB: b))[0];
        Assert.Equal((state, number), (pose.Music_State, pose.Music_Number));
    }

    [Fact]
    public void Loop_markers_give_counts_starts_and_ends_by_the_previous_marker()
    {
        // A marker is 128 plus the count while the loop goes on, and the bare count on its closing
        // line: 131, 131, 3 is one loop of three lines run 3 times. 128 carries the count 0, and
        // the 2 after it is both a start and an end. The negative marker keeps its value as the
        // count.
        var poses = KtaFileIO.KTAFileLoadFromText(Text(
            Line(1, 0), Line(2, 131), Line(3, 131), Line(4, 3), Line(5, 128), Line(6, 2), Line(7, -1)));

        Assert.Equal(
            new[] { (0, false, false), (3, true, false), (3, false, false), (3, false, true), (0, true, false), (2, true, true), (-1, true, true) },
            poses.Select(p => (p.Loop_Time, p.Is_Loop_Start, p.Is_Loop_End)));
    }

    [Fact]
    public void Block_records_put_each_loop_before_its_lines_and_each_line_before_its_joints()
    {
        var text = Text(
            Line(1, 0, Joints((0, 5))),
            Line(2, 131, speed: 40, delay: 5),
            Line(3, 0),
            Line(4, 3, Joints((23, -7))),
            Line(5, 0));

        var records = KtaFileIO.KTAFileTranBlockModel(text);

        Assert.Equal(25 + 1 + 3 * 25 + 25, records.Count);
        // Ids must run without gaps from 0, because the checks below use child ids as indexes into
        // the list.
        Assert.Equal(Enumerable.Range(0, records.Count), records.Select(r => r.Id));
        var first = Assert.IsType<ActionBlockModel>(records[0]);
        Assert.Equal((-1, "30", "0"), (first.ParentBlockId, first.Speed, first.Delay));
        Assert.Equal(Enumerable.Range(1, 24), first.childIds);
        var joint0 = Assert.IsType<ActionBlockChildModel>(records[1]);
        Assert.Equal((0, RobotJointName.LeftHip, "5"), (joint0.ParentBlockId, joint0.jointNum, joint0.moveNum));
        Assert.Equal((RobotJointName.Temp4, "0"), (((ActionBlockChildModel)records[24]).jointNum, ((ActionBlockChildModel)records[24]).moveNum));

        var loop = Assert.IsType<LoopBlockModel>(records[25]);
        Assert.Equal(("3", -1), (loop.LoopTimes, loop.ParentBlockId));
        Assert.Equal(new[] { 26, 51, 76 }, loop.childIds);
        var inLoop = loop.childIds.Select(id => Assert.IsType<ActionBlockModel>(records[id])).ToList();
        Assert.All(inLoop, a => Assert.Equal(25, a.ParentBlockId));
        Assert.Equal(("40", "5"), (inLoop[0].Speed, inLoop[0].Delay));
        // Joint j of a line stands at the line's id + 1 + j, so joint 23 of the line at 76 is
        // record 100.
        Assert.Equal("-7", ((ActionBlockChildModel)records[76 + 24]).moveNum);

        var last = Assert.IsType<ActionBlockModel>(records[101]);
        Assert.Equal(-1, last.ParentBlockId);
        Assert.All(records.OfType<ActionBlockChildModel>(), c => Assert.Equal(c.Id - 1 - (int)c.jointNum, c.ParentBlockId));
        Assert.All(records, r => Assert.Equal((0f, 0f), (r.LocalPosX, r.LocalPosY)));
    }

    [Fact]
    public void Only_the_lines_of_a_loop_still_open_at_the_end_give_no_records()
    {
        var records = KtaFileIO.KTAFileTranBlockModel(Text(Line(1, 0, Joints((3, 9))), Line(2, 2), Line(3, 0)));

        Assert.Equal(25, records.Count);
        var first = Assert.IsType<ActionBlockModel>(records[0]);
        Assert.Equal((0, -1), (first.Id, first.ParentBlockId));
        Assert.Equal("9", ((ActionBlockChildModel)records[4]).moveNum);
        Assert.Contains(_h.LogLines, l => l.Contains("never closed", StringComparison.Ordinal));
        // Here the loop opens on the first line, so nothing comes before it and the result is an
        // empty list, not an exception.
        Assert.Empty(KtaFileIO.KTAFileTranBlockModel(Text(Line(1, 2), Line(2, 0), Line(3, 0))));
    }

    [Fact]
    public void A_line_of_more_than_35_fields_ends_the_read_with_an_error_for_the_caller()
    {
        // Data lines are counted from 1 in the message. The good lines around the long one don't
        // save the read: the caller gets the exception and no partial result.
        var text = Text(Line(1, 0), Line(2, 0) + "  1", Line(3, 0));

        var read = Assert.Throws<FormatException>(() => KtaFileIO.KTAFileLoadFromText(text));
        Assert.Contains("data line 2 holds 36 fields", read.Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => KtaFileIO.KTAFileTranBlockModel(text));
        Assert.Single(KtaFileIO.KTAFileLoadFromText(Line(1, 0) + "      ")); // empty pieces are no fields
    }

    [Fact]
    public void Loops_repeat_their_lines_in_a_player_built_from_parsed_lines()
    {
        // 130 = 128 + 2 opens a loop of two runs and the bare 2 closes it. The poses are all zero,
        // yet a keyframe that moves nothing still gets its full 31 frames.
        var poses = KtaFileIO.KTAFileLoadFromText(Text(Line(1, 0), Line(2, 130), Line(3, 2), Line(4, 0)));

        var director = KtaFileIO.GetActions(poses);

        // 1 + 2 x 2 + 1 keyframes, each of speed 30: 30 step frames and a hold.
        Assert.Equal(6 * 31, director.frames.Count);
    }

    /// <summary>
    /// Each text in the content folder becomes its own test case, so a new action text is covered
    /// as soon as it is added. xUnit fails a theory that has no data, so an empty folder is
    /// noticed.
    /// </summary>
    public static TheoryData<string> ShippedTexts() => new(AppContent.List("Kta"));

    [Theory]
    [MemberData(nameof(ShippedTexts))]
    public void Every_shipped_action_text_reads_into_block_records(string path)
    {
        var text = AppContent.ReadText(path);
        Assert.NotNull(text);

        var records = KtaFileIO.KTAFileTranBlockModel(text);

        Assert.NotEmpty(records.OfType<ActionBlockModel>());
        Assert.Equal(Enumerable.Range(0, records.Count), records.Select(r => r.Id));
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("KTA:", StringComparison.Ordinal));
    }
}
