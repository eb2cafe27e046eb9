/*
 * Encodes a long run of mixed frames into one byte stream, cuts it into notifications and feeds
 * them to the protocol's shared buffer. Decoded batches come back through a static event whose
 * handler adds up their sizes. The total is checked after every pass, so a decoder that loses
 * frames fails instead of looking fast.
 */
using BenchmarkDotNet.Attributes;
using Companion.RobotLink;

namespace Companion.Bench;

/// <summary>
/// The robot link's receive side: 100,000 frames (status, handshake, pose, version) arriving in
/// notifications of 20 bytes, cut wherever 20 falls. Reported per frame.
/// </summary>
[MemoryDiagnoser]
public class BLEDecoderBench
{
    public const int Frames = 100_000;

    private byte[][] _notifications = [];
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        var kinds = new[]
        {
            new BLECommand(BLECommand.CommandType.States, [0, 80, 50, 100, 1, 0, 0, 0]),
            new BLECommand(BLECommand.CommandType.HandShake, [1]),
            new BLECommand(BLECommand.CommandType.RobotUpJoint, Enumerable.Range(0, 24).Select(i => (byte)(90 + i)).ToArray()),
            new BLECommand(BLECommand.CommandType.GetRobotVersion, "X5:7.08"u8.ToArray()),
        };
        var stream = new List<byte>();
        // The four kinds take turns, 25,000 frames each.
        for (int i = 0; i < Frames; i++) stream.AddRange(BLEProtocol.TransferCommandToData(kinds[i % kinds.Length]));
        var all = stream.ToArray();
        _notifications = all.Chunk(20).ToArray();
        // The buffer is static, so bytes left by earlier use would otherwise stand in front of the
        // first frame.
        BLEProtocol.CommandsBuff.Clear();
        BLEProtocol.CommandRecive += batch => _received += batch.Count;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DecodeFrame()
    {
        _received = 0;
        var notes = _notifications;
        for (int i = 0; i < notes.Length; i++) BLEProtocol.CommandPicsAddInBuff(notes[i]);
        // Batches must be raised during the feeding calls, as the count is read straight after
        // them. The stream ends on a frame boundary.
        if (_received != Frames) throw new InvalidOperationException($"decoded {_received} of {Frames} frames");
        return _received;
    }
}
