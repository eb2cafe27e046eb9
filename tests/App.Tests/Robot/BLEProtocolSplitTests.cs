/*
 * Cuts encoded frames and random bytes at many places and checks that the receiver delivers the
 * same messages wherever the cuts fall. Stream joins the frames of Messages, Expected gives the
 * text they should decode to, and Decode feeds the pieces to BLEProtocol and collects what its
 * event delivers. The buffer and the event are static, so Decode resets them before it subscribes,
 * and the generated samples run on one thread.
 */
using Companion.RobotLink;
using CsCheck;

namespace Companion.App.Tests.Robot;

/// <summary>The receive side does not depend on where notifications are cut, and never invents a frame.</summary>
public class BLEProtocolSplitTests : IDisposable
{
    public BLEProtocolSplitTests() => BLEProtocol.ResetStatics();
    public void Dispose() => BLEProtocol.ResetStatics();

    private static readonly (T Type, byte[] Payload)[] Messages =
    [
        (T.HandShake, []),
        (T.HandShake, [3]),
        (T.InEditor, Enumerable.Range(0, 24).Select(i => (byte)(0xF0 + i % 16)).ToArray()), // holds FF and FF FF
        (T.GetUserActionName, [0xFF, 0xFF, 0xFF]),
        (T.States, [0, 80, 50, 100, 1, 0, 0, 0]),
        (T.RobotUpJoint, Enumerable.Repeat((byte)0xFF, 24).ToArray()),
        (T.GetOffActionName, [0xE8]), // SUM is 0xFF
        (T.GetNameDoneOrRobotShutDown, [0xFA]),
        ((T)0x2A, [1, 2]), // outside the table
    ];

    private static byte[] Stream() =>
        Messages.SelectMany(m => BLEProtocol.TransferCommandToData(new BLECommand(m.Type, m.Payload))).ToArray();

    /// <summary>
    /// A type outside the table comes back as NonType with its whole frame as data: 2A with payload
    /// 01 02 is expected as "NonType FF FF 04 2A 01 02 31".
    /// </summary>
    private static List<string> Expected() => Messages.Select(m =>
        m.Type == (T)0x2A ? Show(T.NonType, BLEProtocol.TransferCommandToData(new BLECommand(m.Type, m.Payload))) : Show(m.Type, m.Payload)).ToList();

    /// <summary>
    /// An empty payload still leaves the space after the type, so the garbage test can split the
    /// text at the first space.
    /// </summary>
    private static string Show(T type, byte[] data) => $"{type} {Hex.S(data)}";

    /// <summary>Feeds the stream cut at the given points; every message delivered, in order.</summary>
    // The decoder's state is process-wide: samples run one at a time.
    private static List<string> Decode(byte[] stream, IEnumerable<int> cuts)
    {
        BLEProtocol.ResetStatics();
        var got = new List<string>();
        BLEProtocol.CommandRecive += batch => got.AddRange(batch.Select(c => Show(c.Type, c.Data)));
        int from = 0;
        // Cuts may be unsorted, repeated or out of range. For a stream of 9 bytes, [5, 0, 5, 3]
        // becomes 3, 5, 9, so the pieces are 0..3, 3..5 and 5..9; the appended length delivers the
        // tail.
        foreach (int cut in cuts.Where(c => c > 0 && c < stream.Length).Distinct().Order().Append(stream.Length))
        {
            BLEProtocol.CommandPicsAddInBuff(stream[from..cut]);
            Assert.True(BLEProtocol.CommandsBuff.Count < BLEProtocol.MaxFrameLength);
            from = cut;
        }
        return got;
    }

    [Fact]
    public void Every_cut_and_every_pair_of_cuts_of_a_valid_stream_gives_the_same_messages()
    {
        var stream = Stream();
        var expected = Expected();
        // Equal points make a single cut, and 0 with the full length makes none, so the uncut
        // stream is covered too.
        for (int a = 0; a <= stream.Length; a++)
        for (int b = a; b <= stream.Length; b++)
        {
            Assert.Equal(expected, Decode(stream, [a, b]));
            Assert.Empty(BLEProtocol.CommandsBuff);
        }
        // A cut after every byte delivers the stream one byte at a time.
        Assert.Equal(expected, Decode(stream, Enumerable.Range(1, stream.Length)));
    }

    [Fact]
    public void Any_split_of_a_valid_stream_gives_the_same_messages()
    {
        var stream = Stream();
        var expected = Expected();
        Gen.Int[1, stream.Length - 1].List[0, 40].Sample(cuts => Assert.Equal(expected, Decode(stream, cuts)), threads: 1);
    }

    [Fact]
    public void Garbage_never_crashes_never_grows_the_buffer_and_never_invents_a_frame()
    {
        // Bytes near the header value make false headers common.
        var genByte = Gen.Frequency((3, Gen.Byte), (2, Gen.Const((byte)0xFF)), (1, Gen.Byte[0, 4]));
        Gen.Select(genByte.Array[0, 600], Gen.Int[1, 600].List[0, 30], Gen.Int[1, 600].List[0, 30]).Sample((bytes, cuts, otherCuts) =>
        {
            var one = Decode(bytes, cuts);
            // The result depends on the bytes alone, not on where they were cut.
            Assert.Equal(one, Decode(bytes, otherCuts));
            string all = Hex.S(bytes);
            // Failure messages stand for bytes that made no valid frame, so there is nothing to
            // look for in the input.
            foreach (var m in one.Where(m => !m.StartsWith("FailureCommand", StringComparison.Ordinal)))
            {
                var parts = m.Split(' ', 2);
                var type = Enum.Parse<T>(parts[0]);
                var payload = parts.Length > 1 && parts[1].Length > 0 ? Hex.B(parts[1]) : [];
                // NonType already carries the whole frame; other messages are encoded again, and
                // the result must occur in the input byte for byte.
                var frame = type == T.NonType ? payload : BLEProtocol.TransferCommandToData(new BLECommand(type, payload));
                Assert.Contains(Hex.S(frame), all);
            }
        }, threads: 1);
    }

    [Fact]
    public void Frames_between_garbage_without_header_bytes_all_come_through()
    {
        // Noise stops at FE because an FF could join a neighbouring byte into a false header and
        // swallow part of a real frame.
        var genNoise = Gen.Byte[0, 0xFE].Array[0, 30];
        Gen.Select(genNoise.Array[Messages.Length + 1], Gen.Int[1, 900].List[0, 40]).Sample((noise, cuts) =>
        {
            var stream = new List<byte>(noise[0]);
            for (int i = 0; i < Messages.Length; i++)
            {
                stream.AddRange(BLEProtocol.TransferCommandToData(new BLECommand(Messages[i].Type, Messages[i].Payload)));
                stream.AddRange(noise[i + 1]);
            }
            Assert.Equal(Expected(), Decode(stream.ToArray(), cuts));
        }, threads: 1);
    }
}
