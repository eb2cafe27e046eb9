/*
 * Tests the WAV codec from both sides: the exact bytes Encode writes, the way back through
 * TryDecode, and the inputs TryDecode refuses. The offsets used throughout come from the layout
 * Encode writes, with the format chunk at 12, the data chunk at 36 and the samples from 44.
 * Refusals are made by damaging a good file, so each has one cause.
 */
using System.Buffers.Binary;
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

public class WavCodecTests
{
    [Fact]
    public void Writes_the_44_byte_header_and_rounded_clamped_samples()
    {
        byte[] wav = WavCodec.Encode([0f, 0.5f, -1f, 2f, -3f, float.NaN], 1, 16000);
        // Six samples of two bytes each follow the header.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + 12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal([16, 0, 0, 0, 1, 0, 1, 0], wav[16..24]);
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes a second: 16,000 samples of one channel at two bytes each.
        Assert.Equal(32000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal([2, 0, 16, 0], wav[32..36]);
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples are scaled by 32,767: 0.5 gives 16,383.5, which rounds to 16,384, or 00 40 with
        // the low byte first. -1 gives -32,767, 2 and -3 are clamped to the same limits, and NaN
        // becomes silence.
        Assert.Equal([0x00, 0x00, 0x00, 0x40, 0x01, 0x80, 0xFF, 0x7F, 0x01, 0x80, 0x00, 0x00], wav[44..]);
    }

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    [InlineData(1, 16000)]
    public void Reads_16_bit_mono_and_stereo_at_any_rate_and_rewrites_the_same_bytes(int channels, int rate)
    {
        float[] samples = [0.25f, -0.5f, 1f, -1f];
        byte[] wav = WavCodec.Encode(samples, channels, rate);
        Assert.True(WavCodec.TryDecode(wav, "t", out var clip, out var reason), reason);
        // LengthSamples counts for each channel, so the four values make 4 in mono and 2 in
        // stereo.
        Assert.Equal((channels, rate, 4 / channels), (clip.Channels, clip.Frequency, clip.LengthSamples));
        Assert.Equal(wav, WavCodec.Encode(clip));
    }

    [Fact]
    public void Skips_chunks_before_the_data()
    {
        byte[] plain = WavCodec.Encode([0.5f], 1, 16000);
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]; // odd size: one pad byte
        // The size in the RIFF header is not raised for the 12 bytes put in, so decoding must not
        // depend on it being exact.
        byte[] wav = [.. plain[..36], .. list, .. plain[36..]];
        Assert.True(WavCodec.TryDecode(wav, "t", out var clip, out _));
        Assert.Equal(16384 / 32767f, clip.Samples[0]);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        byte[] good = WavCodec.Encode([0.5f, 0.25f], 1, 16000);
        // Patches a copy, so the good file stays whole for the other cases.
        byte[] With(int at, params byte[] bytes)
        {
            var copy = (byte[])good.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        return new()
        {
            { "not a RIFF", "not a wav at all"u8.ToArray() },
            { "not PCM", With(20, 3, 0) },
            { "8-bit", With(34, 8, 0) },
            { "3 channels", With(22, 3, 0) },
            { "the format chunk is cut", good[..30] },
            { "no data chunk", good[..36] },
            { "no format chunk", [.. good[..12], .. good[36..]] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_it_cannot_play_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(WavCodec.TryDecode(bytes, "t", out var clip, out var reason));
        Assert.Null(clip);
        // The case's name is the failure message, since the bytes alone would not tell which one
        // failed.
        Assert.False(string.IsNullOrEmpty(reason), what);
    }
}
