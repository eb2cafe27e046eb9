/*
 * Checks the building blocks under the UI: event listeners, colours in hex form and texture
 * pixels. Each test makes its own objects and needs no loop or canvas. The event test also swaps
 * the static Log.Sink, which outlives the test, and so restores it in a finally block.
 */
using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class UiBasicsTests
{
    [Fact]
    public void Ui_event_runs_listeners_in_order_survives_a_throwing_one_and_defers_changes_made_while_running()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        Action<int> late = v => log.Add($"late{v}");
        e.AddListener(v => log.Add($"a{v}"));
        e.AddListener(_ => throw new InvalidOperationException("listener fault"));
        e.AddListener(v =>
        {
            log.Add($"b{v}");
            e.AddListener(late);
        });
        var oldSink = Companion.Platform.Loop.Log.Sink;
        Companion.Platform.Loop.Log.Sink = _ => { };
        try
        {
            e.Invoke(1);
            // The first Invoke left late registered without running it. Removing it here keeps
            // late2 out of the log, and the second Invoke adds it again, hence the count of 4: a,
            // the thrower, b and late.
            e.RemoveListener(late);
            e.Invoke(2);
        }
        finally { Companion.Platform.Loop.Log.Sink = oldSink; }
        Assert.Equal(new[] { "a1", "b1", "a2", "b2" }, log);
        Assert.Equal(4, e.ListenerCount);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    [Theory]
    [InlineData("#10141C", 0x10, 0x14, 0x1C, 0xFF)]
    [InlineData("2F8CFF80", 0x2F, 0x8C, 0xFF, 0x80)]
    [InlineData(" #ffffff ", 0xFF, 0xFF, 0xFF, 0xFF)]
    public void Colours_read_from_hex_and_write_back(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
        // ToHex writes the alpha even when the input left it out: #10141C comes back as #10141CFF.
        Assert.Equal($"#{r:X2}{g:X2}{b:X2}{a:X2}", c.ToHex());
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Bad_hex_is_refused_with_the_text_in_the_message(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"'{hex}'", e.Message);
    }

    [Fact]
    public void Textures_have_growing_ids_versions_that_count_changes_and_top_left_pixels()
    {
        var a = new Texture2D(2, 2, "a");
        var b = new Texture2D(2, 2, new byte[16], "b");
        Assert.True(b.Id > a.Id);
        a.SetPixel(1, 0, Color.Red);
        Assert.Equal(1, a.Version);
        // Pixel (1, 0) starts at byte (0 * 2 + 1) * 4 = 4, in the order red, green, blue, alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, a.Pixels[4..8]); // second pixel of the top row
        Assert.Equal(Color.Red, a.GetPixel(1, 0));
        a.Pixels[0] = 9;
        a.Apply();
        Assert.Equal(2, a.Version);
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
        a.Destroy();
        Assert.True(a.IsDestroyed);
        Assert.Empty(a.Pixels);
        a.SetPixel(0, 0, Color.Blue); // ignored, no crash
        // Destroy took the count from 2 to 3; the SetPixel after it adds nothing.
        Assert.Equal(3, a.Version);
    }
}
