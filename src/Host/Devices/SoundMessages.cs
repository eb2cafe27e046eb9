using System.Buffers.Binary;

namespace Companion.Host.Devices;

/// <summary>
/// Host to page, the app's sound (<see cref="PageSound"/>), binary: kind, channels (1 byte), 2 bytes
/// 0, the sample rate (4 bytes), the block's number (4 bytes), then the interleaved samples as
/// signed 16-bit integers.
/// </summary>
public static class SoundMessages
{
    public const byte Kind = 1;

    /// <summary>Bytes before the samples of a sound message.</summary>
    public const int Header = 12;

    /// <summary>A sound message of one mixed block (samples from -1 to 1, interleaved).</summary>
    public static byte[] Block(ReadOnlySpan<float> samples, int channels, int rate, uint number)
    {
        var message = new byte[Header + samples.Length * 2];
        message[0] = Kind;
        message[1] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(8), number);
        var body = message.AsSpan(Header);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(v * short.MaxValue));
        }
        return message;
    }
}
