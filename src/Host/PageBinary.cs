using System.Buffers.Binary;

namespace Companion.Host;

/// <summary>
/// The binary messages of the page's socket (the text ones are JSON). Each starts with a kind byte,
/// and what follows is the kind's own header and body, numbers little-endian, so new kinds (the
/// page's camera and microphone, say) join without changing the ones there are. A kind a side does
/// not know is dropped with a log line.
/// </summary>
public static class PageBinary
{
    /// <summary>
    /// Host to page, the app's sound: kind, channels (1 byte), 2 bytes 0, the sample rate (4 bytes),
    /// the block's number (4 bytes), then the interleaved samples as signed 16-bit integers.
    /// </summary>
    public const byte Sound = 1;

    /// <summary>Bytes before the samples of a sound message.</summary>
    public const int SoundHeader = 12;

    /// <summary>A sound message of one mixed block (samples from -1 to 1, interleaved).</summary>
    public static byte[] SoundMessage(ReadOnlySpan<float> samples, int channels, int rate, uint number)
    {
        var message = new byte[SoundHeader + samples.Length * 2];
        message[0] = Sound;
        message[1] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(8), number);
        var body = message.AsSpan(SoundHeader);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Round(v * short.MaxValue));
        }
        return message;
    }
}
