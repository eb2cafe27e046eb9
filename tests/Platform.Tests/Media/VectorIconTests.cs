/*
 * Checks the built-in icons both as data, by parsing each layer's path with SkiaSharp, and as
 * pictures, by drawing them with ToTexture and reading pixels back. The set under test comes from
 * reflection over the public static fields of Icons, so an icon added there is covered with no
 * change here. Pixel positions are icon units times the scale given to ToTexture, with y growing
 * downwards. The remaining tests cover the link from a texture back to its icon, tinting, and
 * refused constructor arguments.
 */
using System.Reflection;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using SkiaSharp;

namespace Companion.Platform.Tests.Media;

public class VectorIconTests
{
    public static TheoryData<string> SetNames()
    {
        var data = new TheoryData<string>();
        // Names go into the theory data instead of icons because xunit can serialise a string and
        // list each icon as its own case; the test finds the icon again by name.
        foreach (var icon in Set()) data.Add(icon.Name);
        return data;
    }

    private static IEnumerable<VectorIcon> Set() =>
        typeof(Icons).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(VectorIcon)).Select(f => (VectorIcon)f.GetValue(null)!);

    [Fact]
    public void The_set_names_each_icon_once()
    {
        // Without the two Contains checks, a reflection query that found nothing would pass, as
        // zero equals zero.
        var names = Set().Select(i => i.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("lock", names);
        Assert.Contains("avatar", names);
    }

    [Theory]
    [MemberData(nameof(SetNames))]
    public void Every_icon_is_paths_inside_its_box_that_draw_something(string name)
    {
        // Single also throws when two icons share a name, so this lookup relies on the names being
        // unique.
        var icon = Set().Single(i => i.Name == name);
        Assert.NotEmpty(icon.Layers);
        foreach (var layer in icon.Layers)
        {
            using var path = SKPath.ParseSvgPathData(layer.Path);
            Assert.NotNull(path);
            var b = path.Bounds;
            Assert.False(b.IsEmpty, $"{name}: a layer with no area");
            // Half a unit of overhang is allowed on each side, so a 48 wide icon may reach from
            // -0.5 to 48.5. Skia's Bounds takes in the control points, so a curve handle outside
            // the box counts even where nothing is drawn.
            Assert.InRange(b.Left, -0.5f, icon.Width);
            Assert.InRange(b.Top, -0.5f, icon.Height);
            Assert.InRange(b.Right, 0, icon.Width + 0.5f);
            Assert.InRange(b.Bottom, 0, icon.Height + 0.5f);
        }
        var texture = icon.ToTexture();
        Assert.Same(icon, texture.Icon);
        // Pixels holds four bytes a pixel with alpha last, so an icon needs at least one fully
        // opaque pixel to pass.
        Assert.Contains(Enumerable.Range(0, texture.Width * texture.Height), i => texture.Pixels[i * 4 + 3] == 255);
    }

    [Fact]
    public void A_texture_holds_the_shapes_and_their_holes_at_its_scale()
    {
        var dot = Icons.Dot.ToTexture(2);
        Assert.Equal((96, 96), (dot.Width, dot.Height));
        // At scale 2 the 48 unit box is 96 pixels wide, and pixel 48 is its middle at unit 24.
        Assert.Equal(Color.White, dot.GetPixel(48, 48));
        Assert.Equal(0, dot.GetPixel(2, 2).A);

        var padlock = Icons.Lock.ToTexture(4);
        Assert.Equal(1f, padlock.GetPixel(14 * 4, 39 * 4).A); // the body
        Assert.Equal(0f, padlock.GetPixel(24 * 4, 30 * 4).A); // its keyhole
        Assert.Equal(1f, padlock.GetPixel(16 * 4, 17 * 4).A); // the shackle's side
        Assert.Equal(0f, padlock.GetPixel(24 * 4, 16 * 4).A); // the gap under its arch

        // A play mark points right: its left edge is tall, its tip a point.
        var play = Icons.Play.ToTexture();
        Assert.Equal(1f, play.GetPixel(18, 14).A);
        Assert.Equal(0f, play.GetPixel(36, 14).A);
        Assert.Equal(1f, play.GetPixel(36, 24).A);

        var on = Icons.SwitchOn.ToTexture();
        // Colours are compared as hex text because the texture stores bytes, which need not give
        // back the palette's exact floats.
        Assert.Equal(Palette.Primary.ToHex(), on.GetPixel(40, 44).ToHex());
        Assert.Equal(Palette.Text.ToHex(), on.GetPixel(72, 44).ToHex());
        Assert.Equal(0f, on.GetPixel(48, 8).A); // the touch target above the pill
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_row_of_stars_lights_the_first_ones_and_keeps_each_star_in_its_third(int lit)
    {
        var row = Icons.StarRow(lit);
        Assert.Equal("stars-" + lit, row.Name);
        var texture = row.ToTexture();
        for (int s = 0; s < 3; s++)
        {
            // A lit star is filled, an unearned one an outline in the secondary text colour, empty in its
            // middle; the gap between two stars clear.
            var middle = texture.GetPixel(30 + 60 * s, 32);
            if (s < lit) Assert.Equal(Palette.Accent.ToHex(), middle.ToHex());
            else
            {
                Assert.Equal(0f, middle.A);
                int cell = s;
                // The index walks one 60 by 60 cell row by row: 125 is x 5, y 2, moved right by 60
                // for each cell before it.
                Assert.Contains(Enumerable.Range(0, 60 * 60), i => texture.GetPixel(60 * cell + i % 60, i / 60).ToHex() == Palette.TextSecondary.ToHex());
            }
            Assert.Equal(0f, texture.GetPixel(60 * s + 2, 8).A);
        }
    }

    [Fact]
    public void An_empty_star_lies_inside_the_filled_one_so_a_star_over_it_covers_it()
    {
        var star = Icons.Star.ToTexture(2);
        var outline = Icons.StarOutline.ToTexture(2);
        int drawn = 0;
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 96; x++)
            {
                if (outline.GetPixel(x, y).A == 0) continue;
                drawn++;
                // The slack of 0.02 is about five of the 255 alpha steps, which leaves room for
                // rounding at the edges.
                Assert.True(star.GetPixel(x, y).A >= outline.GetPixel(x, y).A - 0.02f, $"the outline shows beside the star at {x}, {y}");
            }
        // At least one drawn pixel proves the loop compared something, and at most half of the
        // 9,216 keeps a filled shape from passing as an outline.
        Assert.InRange(drawn, 1, 96 * 96 / 2);
        Assert.Equal(0f, outline.GetPixel(48, 52).A);
    }

    [Fact]
    public void A_texture_stops_naming_its_icon_once_its_pixels_change()
    {
        var written = Icons.Dot.ToTexture();
        written.SetPixel(0, 0, Color.Red);
        Assert.Null(written.Icon);

        var applied = Icons.Dot.ToTexture();
        // These bytes are written past SetPixel, so the check waits until Apply has been called.
        applied.Pixels[0] = 9;
        applied.Apply();
        Assert.Null(applied.Icon);

        var destroyed = Icons.Dot.ToTexture();
        destroyed.Destroy();
        Assert.Null(destroyed.Icon);

        Assert.Null(new Texture2D(4, 4).Icon);
    }

    [Fact]
    public void A_tinted_icon_multiplies_its_colours_under_a_name_of_its_own()
    {
        var red = Icons.SwitchOff.Tinted(new Color(1, 0, 0, 0.5f));
        Assert.NotEqual(Icons.SwitchOff.Name, red.Name);
        Assert.Equal(Icons.SwitchOff.Layers.Select(l => l.Path), red.Layers.Select(l => l.Path));
        // Multiplying by 1 and 0 is exact, so the floats can be compared without slack: red stays,
        // green and blue become 0, and alpha becomes 0.5.
        var knob = red.Layers[1].Color;
        Assert.Equal((Palette.Text.R, 0f, 0f, 0.5f), (knob.R, knob.G, knob.B, knob.A));
    }

    /// <summary>
    /// Each case spoils one argument. NaN needs its own case because a test such as height &lt;= 0
    /// is false for it.
    /// </summary>
    [Theory]
    [InlineData("", 48, 48)]
    [InlineData("x", 0, 48)]
    [InlineData("x", 48, float.NaN)]
    public void An_icon_without_a_name_or_an_area_is_refused(string name, float width, float height) =>
        Assert.ThrowsAny<ArgumentException>(() => new VectorIcon(name, width, height));
}
