namespace Companion.Simulators.Robot;

/// <summary>
/// The robot's side of the frame format: FF FF, LEN (payload + 2), TYPE, payload, SUM (low 8 bits of
/// LEN + TYPE + payload). Written here on its own, as the robot's firmware would have it.
/// </summary>
public static class RobotWire
{
    public const byte InstructMoves = 0;
    public const byte RegularMoves = 9;
    public const byte Transform = 10;
    public const byte HandShake = 11;
    public const byte StopMove = 12;
    public const byte VoiceControl = 13;
    public const byte States = 15;
    public const byte GetUserActionName = 16;
    public const byte GyrosOfforOn = 17;
    public const byte RobotAutoOff = 19;
    public const byte GetOffActionName = 20;
    public const byte OfficialMoves = 21;
    public const byte FirstStep = 51;
    public const byte LastStep = 58;
    public const byte InEditor = 230;
    public const byte ExitEditor = 231;
    public const byte MoveJoint = 232;
    public const byte RobotUpJoint = 233;
    public const byte UnLockAllJoint = 234;
    public const byte LockAllJoint = 235;
    public const byte JointLockControl = 237;
    public const byte PlayAudioControl = 238;
    public const byte RobotOnUSBMode = 245;
    public const byte GetRobotVersion = 247;
    public const byte ShutDownOrNamesDone = 250;
    public const byte NamesDoneMark = 0xFA;

    public static byte[] Frame(byte type, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > 253) throw new ArgumentException("payload over 253 bytes", nameof(payload));
        var f = new byte[payload.Length + 5];
        f[0] = 0xFF;
        f[1] = 0xFF;
        f[2] = (byte)(payload.Length + 2);
        f[3] = type;
        payload.CopyTo(f.AsSpan(4));
        int sum = 0;
        for (int i = 2; i < f.Length - 1; i++) sum += f[i];
        f[^1] = (byte)sum;
        return f;
    }

    /// <summary>
    /// Takes the complete frames off the front of a byte list: (type, payload) for each good one,
    /// skipping a byte at a time past anything that is not a good frame; an unfinished frame stays.
    /// </summary>
    public static List<(byte Type, byte[] Payload)> TakeFrames(List<byte> buffer, out int garbageBytes)
    {
        var frames = new List<(byte, byte[])>();
        garbageBytes = 0;
        int p = 0;
        while (p < buffer.Count)
        {
            if (buffer[p] != 0xFF || (p + 1 < buffer.Count && buffer[p + 1] != 0xFF)) { p++; garbageBytes++; continue; }
            if (p + 3 >= buffer.Count) break;
            int len = buffer[p + 2];
            if (len < 2) { p++; garbageBytes++; continue; }
            if (p + len + 3 > buffer.Count) break;
            int sum = 0;
            for (int i = p + 2; i < p + 2 + len; i++) sum += buffer[i];
            if ((byte)sum != buffer[p + 2 + len]) { p++; garbageBytes++; continue; }
            frames.Add((buffer[p + 3], buffer.GetRange(p + 4, len - 2).ToArray()));
            p += len + 3;
        }
        buffer.RemoveRange(0, p);
        return frames;
    }
}
