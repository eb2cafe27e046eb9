using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// RIFF PCM files. Writes the canonical 44-byte header with 16-bit samples; reads 16-bit PCM with one or
/// two channels at any rate, walking the chunks so extra chunks (LIST, fact) before "data" are skipped.
/// Everything else is refused with a reason, never an exception.
/// </summary>
public static class WavCodec
{
    /// <summary>The bytes of the header before the samples.</summary>
    public const int HeaderSize = 44;

    /// <summary>The file bytes of interleaved float samples; each is clamped to -1..1 and written as round(f × 32767).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        int dataSize = checked(samples.Length * 2);
        var bytes = new byte[HeaderSize + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        var data = s[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            if (float.IsNaN(f)) f = 0;
            f = Math.Clamp(f, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(f * 32767f, MidpointRounding.AwayFromZero));
        }
        return bytes;
    }

    /// <summary>The file bytes of the clip's samples.</summary>
    public static byte[] Encode(AudioClip clip) => Encode(clip.Samples, clip.Channels, clip.Frequency);

    /// <summary>Reads a clip from WAV bytes, or gives the reason it cannot.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, [NotNullWhen(true)] out AudioClip? clip, out string reason)
    {
        clip = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            reason = "not a RIFF WAVE file";
            return false;
        }
        int channels = 0, frequency = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length) { reason = "the format chunk is cut"; return false; }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (format != 1) { reason = $"format {format} is not PCM"; return false; }
                if (bits != 16) { reason = $"{bits}-bit samples are not supported"; return false; }
                if (channels is not (1 or 2)) { reason = $"{channels} channels are not supported"; return false; }
                if (frequency < 1) { reason = "the sample rate is not positive"; return false; }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { reason = "the data chunk comes before the format chunk"; return false; }
                // A writer that streamed may leave the size too big; take what is there.
                long available = Math.Min(size, bytes.Length - body);
                int count = (int)(available / 2);
                count -= count % channels;
                var samples = new float[count];
                for (int i = 0; i < count; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2)..]) / 32767f;
                for (int i = 0; i < count; i++) if (samples[i] < -1f) samples[i] = -1f;
                clip = new AudioClip(name, samples, channels, frequency);
                reason = "";
                return true;
            }
            long next = body + size + (size & 1);
            if (next > int.MaxValue) break;
            at = (int)next;
        }
        reason = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    /// <summary>The clip of a WAV file, named <paramref name="name"/>; null with a log line when missing or not readable.</summary>
    public static AudioClip? ReadFile(string? path, string name)
    {
        if (!FileStore.TryReadBytes(path, out var bytes))
        {
            Log.Warning($"WAV: cannot read {path}.");
            return null;
        }
        if (TryDecode(bytes, name, out var clip, out var reason)) return clip;
        Log.Warning($"WAV: {path} is refused: {reason}.");
        return null;
    }

    /// <summary>Writes the clip as a WAV file, replacing it; false (logged) when it could not be written.</summary>
    public static bool WriteFile(string? path, AudioClip clip) => FileStore.WriteBytes(path, Encode(clip));
}
