/*
 * Follows an AudioSource through play, stop, restart, loop and deactivation, with time moved by
 * the engine's clock and no sound output involved.
 */
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Media;

public class AudioSourceTests
{
    [Fact]
    public void A_clip_plays_for_its_length_on_the_loop_clock_and_restarts_from_its_start()
    {
        using var engine = new EngineFixture();
        engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<AudioSource>());
        engine.Loop.Scenes.Load("S");
        var player = engine.Loop.Scenes.Find("Player")!.GetComponent<AudioSource>()!;

        player.Play();
        Assert.False(player.IsPlaying); // no clip, nothing to play
        player.Clip = AudioClip.Tone("Click", 0.5, 880);
        player.Play();
        engine.Advance(0.3);
        Assert.True(player.IsPlaying);
        player.Stop();
        player.Play();
        // 0.6 s have passed since the first Play, more than the clip's 0.5 s, so it still plays
        // only because it restarted from its start.
        engine.Advance(0.3);
        Assert.True(player.IsPlaying);
        engine.Advance(0.3);
        Assert.False(player.IsPlaying);
        // The first Play, made without a clip, is not counted.
        Assert.Equal(2, player.PlayCount);

        player.Loop = true;
        player.Play();
        // Four times the clip's length, which only looping can outlast.
        engine.Advance(2);
        Assert.True(player.IsPlaying);
        player.Node.SetActive(false);
        Assert.False(player.IsPlaying);
    }
}
