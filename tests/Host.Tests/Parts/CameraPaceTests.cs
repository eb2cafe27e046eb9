using System.Globalization;
using Companion.Host.Devices;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The page camera's time limits and the rate its page is told, each case a few steps on the loop's
/// time and what holds at a later time: the rate wanted and the one to tell the page asked, whether the
/// pictures are decoded as they come, and whether the first picture or a photo is late.
/// </summary>
public sealed class CameraPaceTests
{
    private readonly CameraPhotos _photos = new();
    private readonly CameraPace _pace;

    public CameraPaceTests() => _pace = new CameraPace(30, _photos);

    /// <summary>
    /// The steps, each "what time": start (a page asked for a start), ask (another page asked: the user
    /// works in it, or it came), fault (a page asked after its camera failed while filming), user (the page
    /// says the browser asks the user), picture (a page's picture went in), gave up (the fallback films),
    /// lease and let go (the first lease taken, the last let go), elsewhere (another page shows the
    /// texture), photo and photo done (one asked for, all answered).
    /// </summary>
    private void Run(string steps)
    {
        foreach (var step in steps.Split(", "))
        {
            int space = step.LastIndexOf(' ');
            string what = step[..space];
            double at = double.Parse(step[(space + 1)..], CultureInfo.InvariantCulture);
            switch (what)
            {
                case "start":
                    _pace.Begin();
                    _pace.Asked(at);
                    break;
                case "ask": _pace.Asked(at); break;
                case "fault":
                    _pace.Asked(at);
                    _pace.AskedAfterFault();
                    break;
                case "user": _pace.WaitsForUser(); break;
                case "picture": _pace.Answered(); break;
                case "gave up": _pace.GaveUp(); break;
                case "lease": _pace.Leased(true, at); break;
                case "let go": _pace.Leased(false, at); break;
                case "elsewhere": _pace.ShownElsewhere(at); break;
                case "photo": _photos.Add(_ => { }, at); break;
                case "photo done": _photos.TakeAll(); break;
                default: throw new ArgumentException($"No step \"{what}\".");
            }
        }
    }

    /// <summary>The steps; the time looked at; the rate wanted then, and the one to tell the page (0 told in its ask: -1 for none); decoded as they come; the first picture late; a photo late.</summary>
    public static TheoryData<string, double, int, int, bool, bool, bool> Cases => new()
    {
        // The page asked for a start has its answer time, all the user takes while the browser asks them, and the whole time again at each ask.
        { "start 0", 9.99, 0, -1, false, false, false },
        { "start 0", 10, 0, -1, false, true, false },
        { "start 0, user 3", 600, 0, -1, false, false, false },
        { "start 0, user 3, ask 5", 14.99, 0, -1, false, false, false },
        { "start 0, user 3, ask 5", 15, 0, -1, false, true, false },
        // Once a picture came, nothing is owed: not by a page the user moves to, nor once the fallback films; a page asked after a fault owes one again.
        { "start 0, picture 1", 60, 0, -1, false, false, false },
        { "start 0, picture 1, ask 2", 60, 0, -1, false, false, false },
        { "start 0, gave up 10, ask 11", 60, 0, -1, false, false, false },
        { "start 0, picture 1, fault 2", 11.99, 0, -1, false, false, false },
        { "start 0, picture 1, fault 2", 12, 0, -1, false, true, false },
        { "start 0, picture 1, fault 2, picture 3", 60, 0, -1, false, false, false },
        // A lease: read and sent at the camera's rate while held, and a second after the last is let go; held through a start, forgotten by one once let go.
        { "start 0, picture 1, lease 2", 100, 30, 30, true, false, false },
        { "start 0, picture 1, lease 2, let go 3", 3.99, 30, 30, true, false, false },
        { "start 0, picture 1, lease 2, let go 3", 4, 0, -1, false, false, false },
        { "lease 0, start 1, picture 2", 50, 30, -1, true, false, false },
        { "lease 0, start 1, picture 2, let go 50", 50.5, 30, -1, true, false, false },
        { "start 0, picture 1, lease 2, let go 3, start 3.5, picture 3.6", 3.7, 0, -1, false, false, false },
        // Another page showing the texture: sent for a second after, not decoded for it.
        { "start 0, picture 1, elsewhere 2", 2.99, 30, 30, false, false, false },
        { "start 0, picture 1, elsewhere 2", 3, 0, -1, false, false, false },
        // A photo while filming: sent while it waits, late after the answer time, nothing once answered.
        { "start 0, picture 1, photo 2", 11.99, 30, 30, false, false, false },
        { "start 0, picture 1, photo 2", 12, 30, 30, false, false, true },
        { "start 0, picture 1, photo 2, photo 5, photo done 6", 12, 0, -1, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rate_and_every_time_limit_follow_from_what_happened(string steps, double at, int rate, int tell, bool reads, bool answerLate, bool photoLate)
    {
        Run(steps);
        Assert.Equal(
            (rate, tell, reads, answerLate, photoLate),
            (_pace.Wanted(at), _pace.RateToTell(at) ?? -1, _pace.Reads(at), _pace.AnswerLate(at), _pace.PhotoLate(at)));
    }

    [Fact]
    public void A_page_asked_is_told_the_rate_wanted_then_and_told_a_change_once()
    {
        Run("lease 0, start 1");
        Assert.Equal(30, _pace.RateTold);
        Run("let go 2");
        Assert.Equal(0, _pace.RateToTell(3));
        _pace.Told(0);
        Assert.Null(_pace.RateToTell(3.5));
    }

    /// <summary>When a decoded picture went in, the time looked at, and whether another may go in then (30 periods a second).</summary>
    [Theory]
    [InlineData(0.01, 0.02, false)]
    [InlineData(0.01, 1.0 / 30, true)]
    [InlineData(1.0 / 30, 2.0 / 30 - 0.001, false)]
    [InlineData(1.0 / 30, 2.0 / 30, true)]
    public void A_decoded_picture_goes_in_once_a_period_of_the_cameras_rate(double shownAt, double at, bool free)
    {
        Assert.True(_pace.PeriodFree(shownAt));
        _pace.ShownAt(shownAt);
        Assert.Equal(free, _pace.PeriodFree(at));
    }
}
