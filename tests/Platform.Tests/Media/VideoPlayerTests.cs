using Companion.Platform.Media;
using Companion.Platform.Scene;
using static Companion.Platform.Tests.Media.Mp4Boxes;

namespace Companion.Platform.Tests.Media;

public class VideoPlayerTests
{
    private sealed class Stage : IDisposable
    {
        public readonly EngineFixture Engine = new();
        public readonly VideoPlayer Player;
        public readonly List<double> Ends = new();

        public Stage()
        {
            Engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<VideoPlayer>());
            Engine.Loop.Scenes.Load("S");
            Player = Engine.Loop.Scenes.Find("Player")!.GetComponent<VideoPlayer>()!;
            Player.Finished += p => Ends.Add(Engine.Loop.Time);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Plays_for_the_header_duration_on_the_clock_and_reports_the_end_once()
    {
        using var s = new Stage();
        s.Player.Open("logo.mp4", Movie(1000, 2000));
        Assert.Equal((true, 2.0), (s.Player.HasMediaInfo, s.Player.Duration));
        Assert.False(s.Player.IsPlaying); // opened without autoplay

        double start = s.Engine.Loop.Time;
        s.Player.Play();
        s.Engine.Advance(1.0);
        Assert.True(s.Player.IsPlaying);
        Assert.InRange(s.Player.Time, 0.98, 1.02);
        s.Engine.Advance(1.2);
        Assert.False(s.Player.IsPlaying);
        Assert.True(s.Player.IsFinished);
        Assert.Single(s.Ends);
        Assert.InRange(s.Ends[0] - start, 2.0, 2.0 + 1.5 / 60);
        Assert.Null(s.Player.Error);

        // Playing again after the end starts from the beginning.
        s.Player.Play();
        Assert.False(s.Player.IsFinished);
        s.Engine.Advance(2.1);
        Assert.Equal(2, s.Ends.Count);
    }

    [Fact]
    public void Pause_seek_and_stop_move_the_position_without_an_end()
    {
        using var s = new Stage();
        s.Player.Open("clip.mp4", Movie(1000, 3000), autoPlay: true);
        s.Engine.Advance(1.0);
        s.Player.Pause();
        s.Engine.Advance(5.0);
        Assert.Empty(s.Ends);
        Assert.InRange(s.Player.Time, 0.98, 1.02);

        s.Player.Seek(2.5);
        s.Player.Play();
        s.Engine.Advance(0.4);
        Assert.Empty(s.Ends);
        s.Engine.Advance(0.2);
        Assert.Single(s.Ends);

        s.Player.Play();
        s.Engine.Advance(0.5);
        s.Player.Stop();
        Assert.Equal(0, s.Player.Time);
        s.Engine.Advance(4);
        Assert.Single(s.Ends);

        // Switching the node off stops it the same way.
        s.Player.Play();
        s.Player.Node.SetActive(false);
        Assert.False(s.Player.IsPlaying);
    }

    [Theory]
    [InlineData("not an mp4")]
    [InlineData("")]
    public void Media_that_cannot_play_ends_at_the_next_frame_with_its_reason(string content)
    {
        using var s = new Stage();
        s.Player.Open("broken.mp4", System.Text.Encoding.ASCII.GetBytes(content));
        Assert.False(s.Player.HasMediaInfo);
        Assert.NotNull(s.Player.Error);

        s.Player.Play();
        Assert.Empty(s.Ends);
        s.Engine.Frame();
        Assert.Single(s.Ends);
        Assert.True(s.Player.IsFinished);
        Assert.False(s.Player.IsPlaying);
    }

    [Fact]
    public void A_missing_file_or_no_media_also_ends_instead_of_hanging()
    {
        using var s = new Stage();
        s.Player.Play();
        s.Engine.Frame();
        Assert.Single(s.Ends);
        Assert.Equal("no media is open", s.Player.Error);

        s.Player.Open("/no/such/video.mp4", autoPlay: true);
        Assert.Contains("cannot open", s.Player.Error);
        s.Engine.Frame();
        Assert.Equal(2, s.Ends.Count);
    }
}
