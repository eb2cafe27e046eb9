/*
 * Tests the playback state of VideoPlayer: position, end, pause, seek, speed, looping, and the
 * source it offers for its open media. The position follows the engine's clock, so Advance plays
 * seconds of video without waiting for them. Movie takes units per second and a length in those
 * units, so Movie(1000, 2000) lasts 2 s. Each test builds a Stage, which holds an engine with one
 * player and logs the loop time of each Finished event.
 */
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
        /// <summary>
        /// The count shows how often the end was reported and the values show when, in loop time.
        /// </summary>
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
        // The slack of 0.02 s is a little more than one frame at 60 a second.
        Assert.InRange(s.Player.Time, 0.98, 1.02);
        s.Engine.Advance(1.2);
        Assert.False(s.Player.IsPlaying);
        Assert.True(s.Player.IsFinished);
        Assert.Single(s.Ends);
        // The end may come up to one and a half frames late, 2.025 s at most, but not early.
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
        // Longer than the 3 s movie, so a pause that let the clock run on would show up as an end.
        s.Engine.Advance(5.0);
        Assert.Empty(s.Ends);
        Assert.InRange(s.Player.Time, 0.98, 1.02);

        s.Player.Seek(2.5);
        s.Player.Play();
        // The seek left 0.5 s to play: after 0.4 s there is no end yet, after 0.6 s there is one.
        s.Engine.Advance(0.4);
        Assert.Empty(s.Ends);
        s.Engine.Advance(0.2);
        Assert.Single(s.Ends);

        s.Player.Play();
        s.Engine.Advance(0.5);
        s.Player.Stop();
        Assert.Equal(0, s.Player.Time);
        // Long enough to pass the end of the movie had Stop only hidden it, so the single end is
        // still the earlier one.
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
        // Open does not throw on bad bytes; it leaves the reason in Error at once.
        s.Player.Open("broken.mp4", System.Text.Encoding.ASCII.GetBytes(content));
        Assert.False(s.Player.HasMediaInfo);
        Assert.NotNull(s.Player.Error);

        s.Player.Play();
        // Play itself does not raise Finished. The end comes with the next frame, so a caller that
        // waits for it is still released.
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

        // With autoPlay the failed open leads to an end by itself, without a call to Play.
        s.Player.Open("/no/such/video.mp4", autoPlay: true);
        Assert.Contains("cannot open", s.Player.Error);
        s.Engine.Frame();
        Assert.Equal(2, s.Ends.Count);
    }

    [Fact]
    public void A_faster_speed_reaches_the_end_sooner_and_a_looping_video_plays_on_with_no_end()
    {
        using var s = new Stage();
        s.Player.Open("clip.mp4", Movie(1000, 4000), autoPlay: true);
        s.Engine.Advance(1.0);
        s.Player.PlaybackSpeed = 2;
        s.Engine.Advance(0.5);
        // 1 s at normal speed plus 0.5 s at double speed gives 2.0.
        Assert.InRange(s.Player.Time, 1.97, 2.03);
        s.Engine.Advance(1.05);
        Assert.Single(s.Ends);
        // The last step would reach 4.1, so the exact 4.0 shows that the position is held at the
        // length.
        Assert.Equal(4.0, s.Player.Time);

        s.Player.PlaybackSpeed = 1;
        s.Player.IsLooping = true;
        s.Player.Play();
        s.Engine.Advance(9.0);
        Assert.True(s.Player.IsPlaying);
        Assert.Single(s.Ends);
        // 9 s of a 4 s movie is two full rounds and 1 s of the third.
        Assert.InRange(s.Player.Time, 0.97, 1.03);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(10.5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_speed_that_would_stop_or_run_away_is_refused(double speed)
    {
        using var s = new Stage();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Player.PlaybackSpeed = speed);
        // A refused speed leaves the earlier one in place.
        Assert.Equal(1, s.Player.PlaybackSpeed);
    }

    [Fact]
    public void The_open_media_is_offered_as_a_source_until_the_player_closes_it_or_goes()
    {
        using var s = new Stage();
        Assert.Null(s.Player.Source);
        var movie = Movie(1000, 2000);
        s.Player.Open("logo.mp4", movie);
        var held = s.Player.Source!;
        Assert.True(VideoSource.TryGet(held.Id, out var found));
        // The source hands out the very array that was opened, not a copy.
        Assert.Same(movie, found.Bytes);
        Assert.Equal("logo.mp4", found.Name);

        string file = Path.Combine(Path.GetTempPath(), "source-" + Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllBytes(file, movie);
        try
        {
            s.Player.Open(file);
            // The id stops resolving when other media is opened, although this test still holds
            // the old source object.
            Assert.False(VideoSource.TryGet(held.Id, out _));
            var opened = s.Player.Source!;
            Assert.NotEqual(held.Id, opened.Id);
            // A file is offered by its path alone, with no bytes beside it.
            Assert.Equal((file, null), (opened.FilePath, opened.Bytes));

            // A failed open also retires the source before it, so the player does not go on
            // offering media it no longer has open.
            s.Player.Open("broken.mp4", [1, 2, 3]);
            Assert.Null(s.Player.Source);
            Assert.False(VideoSource.TryGet(opened.Id, out _));

            s.Player.Open(file);
            // The id is kept as a number because the player is destroyed next; the frame below
            // carries that out.
            int last = s.Player.Source!.Id;
            Node.Destroy(s.Player.Node);
            s.Engine.Frame();
            Assert.False(VideoSource.TryGet(last, out _));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
