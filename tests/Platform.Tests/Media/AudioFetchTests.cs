/*
 * Feeds AudioFetch.TryDecodeMp3 with MP3 data built in memory and with bytes that are none. A
 * success must give a clip with the stream's rate and channels; a failure must give no clip and a
 * reason, without throwing.
 */
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

public class AudioFetchTests
{
    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, mono: 417-byte frames of silence.
    private static byte[] SilentFrames(int frames)
    {
        var bytes = new byte[frames * 417];
        // Sets just the four header bytes of each frame; the rest stays zero.
        for (int f = 0; f < frames; f++) { bytes[f * 417] = 0xFF; bytes[f * 417 + 1] = 0xFB; bytes[f * 417 + 2] = 0x90; bytes[f * 417 + 3] = 0xC0; }
        return bytes;
    }

    [Fact]
    public void Mp3_frames_decode_into_a_clip_of_their_rate_and_channels()
    {
        Assert.True(AudioFetch.TryDecodeMp3(SilentFrames(10), "quiet", out var clip, out string reason), reason);
        Assert.Equal(44100, clip!.Frequency);
        Assert.Equal(1, clip.Channels);
        // Such a frame holds 1,152 samples, so ten give at most 11,520; the lower bound lets a
        // decoder drop two.
        Assert.InRange(clip.LengthSamples, 1152 * 8, 1152 * 10);
        Assert.All(clip.Samples, s => Assert.Equal(0, s, 3));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0 })]
    public void Bytes_that_are_no_mp3_give_a_reason_and_no_clip(byte[] bytes)
    {
        Assert.False(AudioFetch.TryDecodeMp3(bytes, "bad", out var clip, out string reason));
        Assert.Null(clip);
        Assert.NotEmpty(reason);
    }
}
