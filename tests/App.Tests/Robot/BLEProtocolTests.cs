/*
 * Pins the frame format and the receiver of BLEProtocol with worked bytes, along with the message
 * and status types built from them. A frame is FF FF, a length, a type, the payload and a sum; the
 * length counts what follows it, and the sum is the low byte of everything from the length to the
 * end of the payload. Feed passes hex notifications to the receiver, whose event fills _batches,
 * and returns the messages as text. The receiver's state is static, so it is reset before and
 * after each test.
 */
using Companion.RobotLink;
using static Companion.App.Tests.Robot.Hex;

namespace Companion.App.Tests.Robot;

public class BLEProtocolTests : IDisposable
{
    /// <summary>
    /// One inner list per raised event, copied on arrival, so tests can check how messages were
    /// grouped as well as their order.
    /// </summary>
    private readonly List<List<BLECommand>> _batches = new();

    public BLEProtocolTests()
    {
        BLEProtocol.ResetStatics();
        BLEProtocol.CommandRecive += list => _batches.Add(list.ToList());
    }

    public void Dispose() => BLEProtocol.ResetStatics();

    private static string Show(BLECommand c) => c.Data.Length == 0 ? c.Type.ToString() : $"{c.Type} {S(c.Data)}";

    /// <summary>
    /// Returns everything received since the test began, not only what these notifications
    /// produced.
    /// </summary>
    private List<string> Feed(params string[] notifications)
    {
        foreach (var n in notifications) BLEProtocol.CommandPicsAddInBuff(B(n));
        return _batches.SelectMany(b => b).Select(Show).ToList();
    }

    /// <summary>
    /// Rows hold type, payload and frame. For VoiceControl the length is 03 and the sum 03 + 0D +
    /// 32 = 42; for FA the sum 03 + FA + FA = 1F7 keeps only F7.
    /// </summary>
    public static TheoryData<T, string, string> WorkedFrames => new()
    {
        { T.HandShake, "", "FF FF 02 0B 0D" },
        { T.States, "", "FF FF 02 0F 11" },
        { T.GetRobotVersion, "", "FF FF 02 F7 F9" },
        { T.InEditor, "", "FF FF 02 E6 E8" },
        { T.GetUserActionName, "", "FF FF 02 10 12" },
        { T.StopMove, "", "FF FF 02 0C 0E" },
        { T.VoiceControl, "32", "FF FF 03 0D 32 42" },
        { T.Advance, "04 00 00 00", "FF FF 06 33 04 00 00 00 3D" },
        { T.JointLockControl, string.Join(' ', Enumerable.Repeat("01", 10).Concat(Enumerable.Repeat("00", 14))),
            "FF FF 1A ED " + string.Join(' ', Enumerable.Repeat("01", 10).Concat(Enumerable.Repeat("00", 14))) + " 11" },
        { T.GetNameDoneOrRobotShutDown, "FA", "FF FF 03 FA FA F7" },
    };

    [Theory]
    [MemberData(nameof(WorkedFrames))]
    public void Worked_frames_are_written_byte_for_byte_and_read_back(T type, string payload, string frame)
    {
        var written = BLEProtocol.TransferCommandToData(new BLECommand(type, B(payload)));
        Assert.Equal(frame, S(written));

        var read = BLEProtocol.TransferDataToCommand(B(frame));
        Assert.Equal(type, read.Type);
        Assert.Equal(payload, S(read.Data));

        // The same frame must also pass through the buffering receiver as exactly one message and
        // leave nothing behind.
        Assert.Equal([$"{type}{(payload.Length > 0 ? " " + payload : "")}"], Feed(frame));
        Assert.Empty(BLEProtocol.CommandsBuff);
    }

    [Fact]
    public void Sums_count_from_the_length_byte()
    {
        // GetSum takes a segment with its header and skips those two bytes, so a bare header sums
        // to 0. CheckSum is given the bytes from the length on.
        Assert.Equal(0x0D, BLEProtocol.GetSum(B("FF FF 02 0B")));
        Assert.Equal(0, BLEProtocol.GetSum(B("FF FF")));
        Assert.True(BLEProtocol.CheckSum(B("02 0B"), 0x0D));
        Assert.False(BLEProtocol.CheckSum(B("02 0B"), 0x0E));
    }

    /// <summary>
    /// Rows hold the notifications, the messages expected from them and the bytes that must stay
    /// buffered. An unfinished frame stays, and so does a last FF, since it may be the first half
    /// of a header.
    /// </summary>
    public static TheoryData<string[], string[], string> Streams => new()
    {
        // two frames in one notification: one batch, in order
        { ["FF FF 02 0B 0D FF FF 03 FA FA F7"], ["HandShake", "GetNameDoneOrRobotShutDown FA"], "" },
        // a frame cut in two waits silently for its rest
        { ["FF FF 02", "0B 0D"], ["HandShake"], "" },
        { ["FF FF 02 0B"], [], "FF FF 02 0B" },
        // bytes before a header are dropped; bytes without one are not kept
        { ["01 02 FF FF 02 0B 0D"], ["HandShake"], "" },
        { ["01 02"], [], "" },
        // a header across the cut
        { ["01 FF", "FF 02 0B 0D"], ["HandShake"], "" },
        { ["FF FF 02 0B 0D FF", "FF 02 0F 11"], ["HandShake", "States"], "" },
        // a wrong SUM: one failure, then the next frame
        { ["FF FF 02 0B 00 FF FF 02 0F 11"], ["FailureCommand", "States"], "" },
        { ["FF FF 02 0B 00", "FF FF 02 0F 11"], ["FailureCommand", "States"], "" },
        // LEN below 2 is a failure even with a matching SUM
        { ["FF FF 00 00"], ["FailureCommand"], "" },
        { ["FF FF 01 0B 0C FF FF 02 0B 0D"], ["FailureCommand", "HandShake"], "" },
        // 0xFF pairs inside a frame are data
        { ["FF FF 05 10 FF FF 41 54"], ["GetUserActionName FF FF 41"], "" },
        // a SUM of 0xFF right before the next header
        { ["FF FF 03 10 EC FF FF FF 02 0B 0D"], ["GetUserActionName EC", "HandShake"], "" },
        // a type outside the table: the whole frame as payload
        { ["FF FF 02 2A 2C"], ["NonType FF FF 02 2A 2C"], "" },
        { ["FF FF 03 FD 01 01 FF FF 02 0B 0D"], ["NonType FF FF 03 FD 01 01", "HandShake"], "" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Frames_come_out_whole_and_in_order(string[] notifications, string[] expected, string left)
    {
        Assert.Equal(expected, Feed(notifications));
        Assert.Equal(left, S(BLEProtocol.CommandsBuff));
    }

    [Fact]
    public void One_batch_per_notification_and_none_without_a_message()
    {
        // The second notification completes the HandShake and brings a whole States frame, giving
        // a batch of two, and its last FF begins the next header. The first and third complete
        // nothing and raise no event.
        Feed("FF FF 02", "0B 0D FF FF 02 0F 11 FF", "FF 02", "0B 0D");
        Assert.Equal([2, 1], _batches.Select(b => b.Count));
    }

    [Fact]
    public void A_status_payload_of_five_bytes_leaves_the_rest_zero()
    {
        // Bytes map to fields in order: hex 50 is battery 80 and 20 is volume 32. Fields past the
        // end of a short payload stay zero.
        var state = RobotStateMSG.FromPayload(B("01 50 20 64 01"));
        Assert.Equal((1, 80, 32, 100, 1, 0, 0, 0),
            (state.pattern, state.battery, state.volume, state.playProgress, state.Gyros, state.Speed, state.Charg, state.AutoOff));
        // A ninth byte is ignored; AutoOff takes the eighth, 06.
        var full = RobotStateMSG.FromPayload(B("00 FF 01 02 03 04 05 06 07"));
        Assert.Equal((255, 6), (full.battery, full.AutoOff));
    }

    [Fact]
    public void Types_aliases_and_gaps()
    {
        Assert.Equal(T.Advance, T.前进);
        Assert.Equal(T.RightShift, T.右移);
        Assert.Equal(T.Fire, T.开火);
        // The number -1 maps to FailureCommand, while unused numbers and others outside a byte,
        // such as 256 and -2, give NonType.
        Assert.Equal(T.HandShake, BLECommand.GetType(11));
        Assert.Equal(T.FailureCommand, BLECommand.GetType(-1));
        foreach (int gap in new[] { 18, 22, 49, 53, 59, 229, 239, 244, 249, 251, 254, 256, -2 })
            Assert.Equal(T.NonType, BLECommand.GetType(gap));
    }

    [Fact]
    public void A_message_owns_its_payload()
    {
        var data = B("01 02");
        var c = new BLECommand(T.VoiceControl, data);
        // Changing the caller's array afterwards must not reach the message, so the constructor
        // has to copy it.
        data[0] = 9;
        Assert.Equal("01 02", S(c.Data));
        Assert.Empty(new BLECommand(T.StopMove, null).Data);
        Assert.Empty(new BLECommand(T.StopMove).Data);
        Assert.Equal(T.FailureCommand, BLECommand.GetFailureCommand().Type);
    }

    /// <summary>
    /// In order: nothing at all, no header, a header with only a length, a length of 5 with just
    /// two bytes after it, a wrong sum, and a length too small to cover type and sum.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("01 02 03")]
    [InlineData("FF FF 02")]
    [InlineData("FF FF 05 10 41")]
    [InlineData("FF FF 02 0B 0E")]
    [InlineData("FF FF 00 02")]
    public void One_segment_with_a_defect_parses_as_the_failure_message(string segment) =>
        Assert.Equal(T.FailureCommand, BLEProtocol.TransferDataToCommand(B(segment)).Type);

    [Fact]
    public void A_peer_without_headers_cannot_grow_the_buffer()
    {
        // The values run from 0 to 133, so no FF occurs and no header can form. The receiver may
        // hold back at most one byte, a possible first half of a header.
        var noise = Enumerable.Range(0, 20).Select(i => (byte)(i * 7 % 255)).ToArray();
        for (int i = 0; i < 5000; i++)
        {
            BLEProtocol.CommandPicsAddInBuff(noise);
            Assert.True(BLEProtocol.CommandsBuff.Count <= 1);
        }
        // A header claiming the longest frame waits for it, and no longer.
        BLEProtocol.CommandPicsAddInBuff(B("FF FF FF"));
        // Length FF asks for 255 more bytes. Thirteen notifications of 20 bytes supply 260, so the
        // false frame is settled well within the 50 sent here.
        for (int i = 0; i < 50; i++)
        {
            BLEProtocol.CommandPicsAddInBuff(noise);
            Assert.True(BLEProtocol.CommandsBuff.Count < BLEProtocol.MaxFrameLength);
        }
        Assert.All(_batches.SelectMany(b => b), c => Assert.Equal(T.FailureCommand, c.Type));
    }

    [Fact]
    public void The_writer_has_no_frame_for_an_oversized_payload()
    {
        // A payload of 253 gives length 255, the largest a byte holds, and 258 bytes in all. One
        // byte more would need length 256, so the writer throws.
        Assert.Equal(258, BLEProtocol.TransferCommandToData(new BLECommand(T.OfficialMoves, new byte[253])).Length);
        Assert.Throws<ArgumentException>(() => BLEProtocol.TransferCommandToData(new BLECommand(T.OfficialMoves, new byte[254])));
    }
}
