/*
 * Checks one sound block byte for byte, so that a change to its layout or scaling shows.
 */
using Companion.Host.Devices;
using Companion.Host.Link;

namespace Companion.Host.Tests.Parts;

/// <summary>The page's binary messages as the host writes them.</summary>
public sealed class PageBinaryTests
{
    [Fact]
    public void A_sound_message_is_its_kind_a_header_and_the_samples_as_16_bit_integers()
    {
        var message = SoundMessages.Block([0f, 1f, -1f, 0.5f, 2f, float.NaN], 2, 48000, 7);
        Assert.Equal(SoundMessages.Header + 12, message.Length);
        // 48000 is 0xBB80, written lowest byte first.
        Assert.Equal(new byte[] { SoundMessages.Kind, 2, 0, 0, 0x80, 0xBB, 0, 0, 7, 0, 0, 0 }, message[..SoundMessages.Header]);
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(message, SoundMessages.Header + i * 2));
        // 0.5 comes out as 16384, 2 is held to 32767, and NaN turns to silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, samples);
    }
}
