using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Media;

public class VideoPlayerAddressTests
{
    [Theory]
    [InlineData(3.0, 640, 360)]
    [InlineData(20.0, 1920, 1080)]
    [InlineData(0.0, 160, 120)]
    public void A_header_only_movie_reads_back_its_length(double seconds, int width, int height)
    {
        Assert.True(Mp4Header.TryReadDuration(Mp4Header.WriteHeaderOnly(seconds, width, height), out double read, out string error), error);
        Assert.Equal(seconds, read, 3);
    }

    [Fact]
    public void Times_are_in_milliseconds_a_seek_without_media_does_nothing_and_another_scheme_ends_in_an_error()
    {
        using var engine = new EngineFixture();
        engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<VideoPlayer>());
        engine.Loop.Scenes.Load("S");
        var player = engine.Loop.Scenes.Find("Player")!.GetComponent<VideoPlayer>()!;
        string? error = null;
        player.Finished += p => error = p.Error;

        player.SeekMs(5000);
        Assert.Equal(0, player.PositionMs);
        Assert.Equal(0f, player.BufferingProgress);

        player.Open("clip.mp4", Mp4Header.WriteHeaderOnly(200, 640, 360));
        player.SeekMs(50_000);
        Assert.Equal((50_000.0, 200_000.0, 1f), (player.PositionMs, player.LengthMs, player.BufferingProgress));

        player.Open("ftp://127.0.0.1/clip.mp4", autoPlay: true);
        engine.Frame();
        Assert.False(player.HasMediaInfo);
        Assert.Contains("http", error);
    }
}
