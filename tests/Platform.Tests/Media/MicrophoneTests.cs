using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

public class MicrophoneTests
{
    [Fact]
    public void The_write_position_follows_the_clock_and_wraps_or_stops_at_the_end()
    {
        using var engine = new EngineFixture();
        var looping = new StandInMicrophone(new StandInPermissions());
        var clip = looping.Start(null, loop: true, seconds: 1, frequency: 1000)!;
        Assert.Equal(1000, clip.Samples.Length);
        engine.Frame(0.25);
        Assert.Equal(250, looping.GetPosition(null));
        engine.Frame(0.5); // frames longer than the loop's longest step would be clamped
        engine.Frame(0.5);
        // 1.25 s at 1000 samples a second is 1250 samples, which wraps in the 1000-sample clip to
        // 250.
        Assert.Equal(250, looping.GetPosition(null));
        Assert.True(looping.IsRecording(null));
        looping.End(null);
        Assert.False(looping.IsRecording(null));

        var once = new StandInMicrophone(new StandInPermissions());
        once.Start(null, loop: false, seconds: 1, frequency: 1000);
        for (int i = 0; i < 3; i++) engine.Frame(0.5);
        // 1.5 s passed over a 1 s clip. Without looping the position stops at 1000, one past the
        // last sample, and the recording ends without a call to End.
        Assert.Equal(1000, once.GetPosition(null));
        Assert.False(once.IsRecording(null));
    }

    [Fact]
    public void A_wav_source_is_heard_sample_for_sample()
    {
        using var engine = new EngineFixture();
        string path = Path.Combine(Path.GetTempPath(), "mic-" + Guid.NewGuid().ToString("N") + ".wav");
        // Sample i holds i / 32767, so a value read back tells its place in the source.
        File.WriteAllBytes(path, WavCodec.Encode(Enumerable.Range(0, 300).Select(i => i / 32767f).ToArray(), 1, 1000));
        try
        {
            var mic = new StandInMicrophone(new StandInPermissions()) { SourceWavPath = path };
            var clip = mic.Start(null, loop: true, seconds: 1, frequency: 1000)!;
            engine.Frame(0.5);
            Assert.Equal(500, mic.GetPosition(null));
            // The source has 300 samples and 500 are read, so it starts over: clip sample 450 must
            // equal source sample 150.
            for (int i = 0; i < 500; i++) Assert.Equal(i % 300 / 32767f, clip.Samples[i]);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2)] // a whole lap of the capture's clip
    [InlineData(3)]
    public void The_capture_hands_out_as_much_sound_as_time_passed_over_a_frame_longer_than_its_clip(double stall)
    {
        using var engine = new EngineFixture();
        // The limit on a frame's length is raised above the longest stall, 3 s, or the clock would
        // pass less time than the test counts on.
        engine.Loop.MaxDeltaTime = 10;
        var capture = new CaptureMicrophone(new StandInMicrophone(new StandInPermissions()), "Built-in microphone");
        long heard = 0;
        Assert.True(capture.Start((samples, _) => Interlocked.Add(ref heard, samples.Length)));
        engine.Advance(0.5);
        engine.Frame(stall);
        engine.Advance(0.5);
        capture.Stop();

        // Two advances of 0.5 s and the stall make 1 + stall seconds. The lower bound allows for
        // up to one buffer of sound not yet handed out when the capture stops.
        Assert.InRange(heard, (1 + stall) * CaptureMicrophone.Rate - CaptureMicrophone.BufferSamples, (1 + stall) * CaptureMicrophone.Rate);
    }

    [Fact]
    public void No_device_or_a_refused_permission_fails_the_start()
    {
        using var engine = new EngineFixture();
        var refused = new StandInPermissions();
        refused.SetGranted(StandInMicrophone.RecordPermission, false);
        Assert.Null(new StandInMicrophone(refused).Start(null, true, 2, 16000));

        var none = new StandInMicrophone(new StandInPermissions());
        none.DeviceNames.Clear();
        Assert.Null(none.Start(null, true, 2, 16000));
        Assert.Null(new StandInMicrophone(new StandInPermissions()).Start("Headset", true, 2, 16000));
    }
}
