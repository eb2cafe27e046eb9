using Companion.Host.Tests.Harness;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>
/// The page explores itself: seeded walks that tap, drag, type, open a second tab, hide the tab,
/// close its socket and refuse the camera as users and bad luck do, checking after every step that
/// no tab's console says an error, the socket comes back, each tab shows the host's screen and the
/// host logs no error (<see cref="PageExplorer"/>). A walk that breaks one prints its seed, its steps
/// and the shortest walk that breaks it too; those short walks stand below as tests of their own.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ExplorerWalkTests
{
    private const int Steps = 40;

    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public ExplorerWalkTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    /// <summary>A seed in each region; with COMPANION_EXPLORE_SEED, each seed it names in both.</summary>
    public static TheoryData<string, int> Walks()
    {
        var data = new TheoryData<string, int>();
        if (PageExploration.Seeds() is { } seeds)
        {
            foreach (int seed in seeds)
            {
                data.Add("english", seed);
                data.Add("chinese", seed);
            }
        }
        else
        {
            data.Add("english", 1);
            data.Add("chinese", 2);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public async Task A_seeded_walk_through_the_page_loses_no_screen_socket_or_error(string region, int seed)
    {
        string? found = await PageExploration.Explore(_browser, region, seed, PageExploration.Steps(Steps), _output.WriteLine);
        Assert.True(found is null, found);
    }

    /// <summary>A short walk found by the explorer, replayed: nothing it promises breaks.</summary>
    private async Task Walk(string region, params string[] steps)
    {
        var finding = await PageExploration.Replay(_browser, region, _output.WriteLine, steps);
        Assert.True(finding is null, $"{finding}");
    }

    [Fact]
    public Task Signing_in_and_connecting_says_no_error_in_the_pages_console() => Walk("english");

    [Theory]
    [InlineData("click ToConnectButton")]
    [InlineData("click Row/MainBtn #2 at 0.25,0.75")]
    [InlineData("click \"A name with spaces\"")]
    [InlineData("click the screen at 812,433")]
    [InlineData("double-click DeleteMsgButton #3")]
    [InlineData("drag BlockWorkspace by 120,-40")]
    [InlineData("drag VolumeSlider at 0.10,0.50 by 300,0 as the socket closes")]
    [InlineData("pinch ScrollView #1 by -300")]
    [InlineData("press Control+A")]
    [InlineData("type \"a \\\"quoted\\\" 你好\"")]
    [InlineData("type \"🤖👋\"")]
    [InlineData("wait 2 s")]
    [InlineData("tab 2: press Enter")]
    [InlineData("open a second tab")]
    [InlineData("close the second tab")]
    [InlineData("tab 2: hide the tab")]
    [InlineData("show the tab")]
    [InlineData("socket closed")]
    [InlineData("camera refused")]
    [InlineData("camera allowed")]
    [InlineData("camera unplugged")]
    [InlineData("reload the tab")]
    [InlineData("resize the window to 800x600")]
    [InlineData("click the robot button")]
    [InlineData("slide joint 3 to -45")]
    public void A_step_reads_back_as_the_line_it_is_said_in(string line) => Assert.Equal(line, ExploreStep.Parse(line).ToString());
}
