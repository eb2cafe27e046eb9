using System.Text;
using Companion.Host.Page;

namespace Companion.Host.Tests.Parts;

/// <summary>Which screens a page is not sent yet: a fill that crept less than half a pixel of its canvas, for a moment at most.</summary>
public sealed class CreepingFillsTests
{
    private sealed class Clock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Ticks;
    }

    private const string Ring = """{"kind":"Image","name":"Ring","x":10,"y":20,"width":120,"height":120,"fillAmount":0.25,"fillMethod":"Radial360","clip":{"x":0,"y":0,"width":4000,"height":4000},"visible":true}""";

    // The ring's edge, some 533 app pixels round, is 267 of a page's pixels at half an app pixel each.
    [Theory]
    [InlineData("0.2505", 0.5, true)]            // 0.13 of a pixel
    [InlineData("0.2518", 0.5, true)]            // 0.48
    [InlineData("0.2519", 0, false)]             // the page's pixels not said yet
    [InlineData("0.2525", 0.5, false)]           // 0.67: it shows
    [InlineData("0.2475", 0.5, false)]           // as far back
    [InlineData("0.2505", 4, false)]             // 1.07: the first step on a large canvas
    public void A_fill_creeps_while_its_edge_moves_less_than_half_a_pixel_of_the_page(string amount, double pixels, bool creeps)
    {
        var fills = new CreepingFills(new Clock()) { Pixels = pixels };
        Assert.Equal(creeps, fills.Creeps(Bytes(Ring), Bytes(Ring.Replace("0.25,", amount + ","))));
    }

    // A bar 800 app pixels wide and 40 high, at half an app pixel each: 0.002 of it is 0.8 of a pixel along, 0.04 up.
    [Theory]
    [InlineData("Horizontal", false)]
    [InlineData("Vertical", true)]
    [InlineData(null, false)]
    public void A_bars_fill_moves_along_its_length_that_way(string? method, bool creeps)
    {
        string named = method is null ? "" : ",\"fillMethod\":\"" + method + "\"";
        string bar = """{"kind":"Image","width":800,"height":40,"fillAmount":0.5""" + named + "}";
        var fills = new CreepingFills(new Clock()) { Pixels = 0.5 };
        Assert.Equal(creeps, fills.Creeps(Bytes(bar), Bytes(bar.Replace("0.5", "0.502"))));
    }

    [Theory]
    // Something else changed with it.
    [InlineData("\"x\":10,", "\"x\":11,")]
    [InlineData("\"visible\":true", "\"visible\":false")]
    // Its clip's width is not its own: the fill's edge is the element's.
    [InlineData("\"width\":4000", "\"width\":4001")]
    // Its way of filling changed.
    [InlineData("\"fillMethod\":\"Radial360\"", "\"fillMethod\":\"Vertical\"")]
    public void A_screen_with_another_change_goes(string from, string to)
    {
        var fills = new CreepingFills(new Clock()) { Pixels = 0.5 };
        Assert.False(fills.Creeps(Bytes(Ring), Bytes(Ring.Replace("0.25,", "0.2505,").Replace(from, to))));
    }

    [Theory]
    [InlineData("""{"kind":"Image","fillAmount":0.25""")]                          // cut
    [InlineData("""{"kind":"Image","fillAmount":"0.2505","width":120}""")]           // not a number
    [InlineData("""{"kind":"Image","width":120}""")]                                // no fill
    [InlineData("[0.2505]")]
    [InlineData("")]
    public void Text_that_is_no_element_with_a_fill_never_creeps(string now)
    {
        var fills = new CreepingFills(new Clock()) { Pixels = 0.5 };
        Assert.False(fills.Creeps(Bytes(Ring), Bytes(now)));
        Assert.False(fills.Creeps(Bytes(now), Bytes(now)));
        Assert.False(fills.Creeps(Bytes(now), Bytes(Ring)));
    }

    [Fact]
    public void Beyond_its_ends_a_fill_shows_as_full_or_empty()
    {
        var fills = new CreepingFills(new Clock()) { Pixels = 0.5 };
        Assert.True(fills.Creeps(Bytes(Ring.Replace("0.25,", "1,")), Bytes(Ring.Replace("0.25,", "1.3,"))));
        Assert.True(fills.Creeps(Bytes(Ring.Replace("0.25,", "-0.5,")), Bytes(Ring.Replace("0.25,", "0,"))));
    }

    [Fact]
    public void Creeping_screens_are_held_a_quarter_of_a_second_at_most_from_the_first_held()
    {
        var clock = new Clock();
        var fills = new CreepingFills(clock) { Pixels = 0.5 };
        Assert.True(fills.Hold());
        clock.Ticks += 249;
        Assert.True(fills.Hold());
        clock.Ticks += 1;
        Assert.False(fills.Hold());
        // Once one went, the next creep is held afresh.
        fills.Sent();
        Assert.True(fills.Hold());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1)]
    public void Pixels_that_are_no_size_are_taken_as_not_said(double pixels)
    {
        var fills = new CreepingFills(new Clock()) { Pixels = pixels };
        Assert.Equal(0, fills.Pixels);
        Assert.False(fills.Creeps(Bytes(Ring), Bytes(Ring.Replace("0.25,", "0.2501,"))));
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
