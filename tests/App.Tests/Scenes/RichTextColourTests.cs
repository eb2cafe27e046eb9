using System.Text.RegularExpressions;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Scenes;

/// <summary>The colours the app writes into rich text (a course's state, a video's tags) are the palette's, as its other colours are.</summary>
public sealed partial class RichTextColourTests
{
    private static readonly HashSet<string> PaletteColours = typeof(Palette).GetFields()
        .Where(f => f.FieldType == typeof(Color)).Select(f => ((Color)f.GetValue(null)!).ToHex()[..7]).ToHashSet(StringComparer.OrdinalIgnoreCase);

    [GeneratedRegex("<color=\"?(#[0-9a-fA-F]{6,8}|[a-z]+)\"?>")]
    private static partial Regex ColourTag();

    /// <summary>Every colour tag of a shown rich text, with the element it is in.</summary>
    private static List<(string Path, string Colour)> ShownColours() =>
        UiSnapshot.Take().Elements.Where(e => e.Visible && e.RichText && e.Text is not null)
            .SelectMany(e => ColourTag().Matches(e.Text!).Select(m => (e.Path, m.Groups[1].Value))).ToList();

    [Theory]
    [InlineData("the course catalogue")]
    [InlineData("the community feed")]
    public void Rich_text_on_screen_takes_its_colours_from_the_palette(string screen)
    {
        using var h = new AppHarness();
        if (screen == "the course catalogue")
        {
            CourseSteps.Pupil(h);
            CourseSteps.OpenCatalogue(h);
        }
        else
        {
            FeedSteps.Start(into: h);
            FeedSteps.OpenFromHome(h);
        }

        var colours = ShownColours();
        Assert.NotEmpty(colours);
        var foreign = colours.Where(c => !PaletteColours.Contains(c.Colour.Length >= 7 ? c.Colour[..7] : c.Colour)).ToList();
        Assert.True(foreign.Count == 0, string.Join("\n", foreign.Select(c => $"{c.Path}: {c.Colour}")));
    }
}
