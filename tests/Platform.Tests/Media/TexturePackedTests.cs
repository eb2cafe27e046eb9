/*
 * Tests of when a texture unpacks a picture given to it packed. TakePacked stores a source, and
 * the first read of Pixels calls its Fill, which hands the real pixels back to the same texture.
 * The sources here record their calls, so the tests can tell whether and how often unpacking took
 * place.
 */
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

/// <summary>A picture a texture takes packed: unpacked once, on the first read after it, and replaced by whatever comes after it.</summary>
public sealed class TexturePackedTests
{
    /// <summary>
    /// A 2 x 2 picture at 4 bytes a pixel, 16 bytes of one value.
    /// </summary>
    private static byte[] Filled(byte value) => Enumerable.Repeat(value, 2 * 2 * 4).ToArray();

    private sealed class Source(Action<Texture2D> fill) : IPixelSource
    {
        public void Fill(Texture2D texture) => fill(texture);
    }

    [Fact]
    public void A_packed_picture_is_unpacked_at_the_first_read_and_counts_as_one_change()
    {
        var texture = new Texture2D(2, 2);
        int unpacked = 0;
        int version = texture.Version;
        texture.TakePacked(new Source(t =>
        {
            unpacked++;
            t.SwapPixels(Filled(7));
        }));
        // The version rises when the packed picture is taken, not when it is unpacked, so the
        // SwapPixels inside Fill must not raise it again.
        Assert.Equal(version + 1, texture.Version);
        Assert.Equal(0, unpacked);
        long reads = texture.Reads;

        Assert.All(texture.Pixels, b => Assert.Equal(7, b));
        Assert.All(texture.Pixels, b => Assert.Equal(7, b));
        Assert.Equal(1, unpacked);
        Assert.Equal(version + 1, texture.Version);
        // Two reads of Pixels add two, and the unpacking in between adds none.
        Assert.Equal(reads + 2, texture.Reads);
    }

    [Theory]
    [InlineData("swapped")]
    [InlineData("set")]
    [InlineData("packed again")]
    [InlineData("destroyed")]
    public void A_picture_taken_after_a_packed_one_replaces_it_unread(string after)
    {
        var texture = new Texture2D(2, 2);
        var unpacked = new List<int>();
        // This source sets no pixels and notes a 1 if it is called, which must not happen in any
        // of the cases.
        texture.TakePacked(new Source(_ => unpacked.Add(1)));
        switch (after)
        {
            case "swapped": texture.SwapPixels(Filled(3)); break;
            case "set": texture.SetPixels(Filled(3)); break;
            case "packed again": texture.TakePacked(new Source(t => { unpacked.Add(2); t.SetPixels(Filled(3)); })); break;
            case "destroyed": texture.Destroy(); break;
        }
        var pixels = texture.Pixels;
        // The second packed picture is unpacked by the read above, so 2 is noted; in the other
        // cases no source runs at all.
        Assert.Equal(after == "packed again" ? [2] : [], unpacked);
        if (after == "destroyed") Assert.Empty(pixels);
        else Assert.All(pixels, b => Assert.Equal(3, b));
    }
}
