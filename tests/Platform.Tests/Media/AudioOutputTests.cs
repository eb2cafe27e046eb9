/*
 * Checks the sound AudioOutput mixes from one AudioSource, pulling blocks by hand between engine
 * frames. The clips are ramps, so a sample's value tells the place in the clip it was read from.
 * The output keeps its own reading place, which goes on from block to block and follows the source
 * when the two drift far apart or the source starts again. That state is static, so it is reset
 * before and after each test.
 */
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Media;

public class AudioOutputTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly AudioSource _player;

    public AudioOutputTests()
    {
        AudioOutput.Reset();
        _engine.Loop.Scenes.Register("S", _ => new Node("Player").AddComponent<AudioSource>());
        _engine.Loop.Scenes.Load("S");
        _player = _engine.Loop.Scenes.Find("Player")!.GetComponent<AudioSource>()!;
    }

    public void Dispose()
    {
        AudioOutput.Reset();
        _engine.Dispose();
    }

    /// <summary>A clip at the output's rate whose every sample is its own index, so a block shows where it read.</summary>
    private static AudioClip Ramp(int frames) =>
        new("Ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), 1, AudioOutput.Frequency);

    /// <summary>
    /// Samples are interleaved by channel, so this reads the first channel of the given frame.
    /// </summary>
    private static float Frame(float[] block, int frame) => block[frame * AudioOutput.Channels];

    [Fact]
    public void Each_block_goes_on_where_the_last_ended_however_the_frames_fall_in_between()
    {
        int frames = AudioOutput.Frequency;
        _player.Clip = Ramp(frames);
        _player.Play();
        var first = AudioOutput.MixBlock();
        var second = AudioOutput.MixBlock(); // no frame ran between them
        // One frame moves the source's clock by 1/30 s, which need not match the two blocks mixed;
        // so small a gap must not make the mix jump.
        _engine.Frame(1.0 / 30);
        var third = AudioOutput.MixBlock();

        const int perBlock = AudioOutput.BlockSize / AudioOutput.Channels;
        Assert.Equal(0f, Frame(first, 0));
        Assert.Equal(perBlock / (float)frames, Frame(second, 0), 5);
        Assert.Equal(2 * perBlock / (float)frames, Frame(third, 0), 5);
        // Neighbouring frames lie one ramp step apart, so the block neither skips nor repeats a
        // sample.
        Assert.Equal(Frame(third, 0), Frame(third, 1) - 1f / frames, 5);
    }

    [Fact]
    public void A_restart_or_a_jump_of_the_sources_own_time_is_followed_and_volume_and_mute_apply()
    {
        _player.Clip = Ramp(AudioOutput.Frequency);
        _player.Volume = 0.5f;
        _player.Play();
        AudioOutput.MixBlock();
        // The ramp lasts one second, so half a second in it reads about 0.5, and the volume of 0.5
        // brings that to about 0.25.
        _engine.Advance(0.5);
        // The mix is 1 block in; the source half a second: the mix takes the source's time.
        Assert.InRange(Frame(AudioOutput.MixBlock(), 0), 0.5f * 0.49f, 0.5f * 0.51f);

        // Play on a source that is already playing starts it over, and the mix must go back to
        // sample 0 with it.
        _player.Play();
        Assert.Equal(0f, Frame(AudioOutput.MixBlock(), 0));
        Assert.True(AudioOutput.Sounding); // its first sample is 0, yet it sounds
        _player.Mute = true;
        Assert.All(AudioOutput.MixBlock(), v => Assert.Equal(0f, v));
        Assert.False(AudioOutput.Sounding);
        // Stopped before it is unmuted, so the silence that follows comes from the stop and not
        // from the mute.
        _player.Stop();
        _player.Mute = false;
        Assert.All(AudioOutput.MixBlock(), v => Assert.Equal(0f, v));
        Assert.False(AudioOutput.Sounding);
    }

    [Fact]
    public void A_looping_clip_wraps_inside_a_block_and_a_short_one_plays_out_without_repeating()
    {
        const int perBlock = AudioOutput.BlockSize / AudioOutput.Channels;
        // The clip fills half a block, so its end falls in the middle of one.
        _player.Clip = Ramp(perBlock / 2);
        _player.Loop = true;
        _player.Play();
        var looped = AudioOutput.MixBlock();
        Assert.Equal(0f, Frame(looped, perBlock / 2));
        Assert.Equal(Frame(looped, 1), Frame(looped, perBlock / 2 + 1), 5);

        _player.Loop = false;
        _player.Play();
        var once = AudioOutput.MixBlock();
        // Looks one frame past the end: a wrongly repeated clip would read sample 0 at the end
        // itself, which is silent anyway.
        Assert.Equal(0f, Frame(once, perBlock / 2 + 1));
    }
}
