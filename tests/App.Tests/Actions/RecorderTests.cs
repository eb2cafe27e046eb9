using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class RecorderTests
{
    private static MicUnlimitedDuration Recorder => MicUnlimitedDuration.Instance!;

    /// <summary>A microphone that hears a ramp, sample i being i / 32767, so gaps and repeats show.</summary>
    private static float[] HearRamp(AppHarness h)
    {
        var ramp = Enumerable.Range(0, 32000).Select(i => i / 32767f).ToArray();
        string path = Path.Combine(h.DataFolder, "ramp.wav");
        File.WriteAllBytes(path, WavCodec.Encode(ramp, 1, 16000));
        ((StandInMicrophone)DeviceServices.Microphone).SourceWavPath = path;
        return ramp;
    }

    private static List<AudioClip?> Results()
    {
        var results = new List<AudioClip?>();
        Recorder.ResultRecording += results.Add;
        return results;
    }

    [Fact]
    public void A_stop_half_a_second_in_gives_one_contiguous_clip_of_more_than_19200_samples()
    {
        using var h = StartWithFiles();
        var ramp = HearRamp(h);
        var results = Results();
        Recorder.StartMicrophone();
        h.Advance(0.5);
        Recorder.StopMicrophone();
        h.RunUntil(() => results.Count > 0, 3, "the recording's clip");
        h.Advance(3);

        var clip = Assert.Single(results)!;
        Assert.Equal(("RecordClip", 1, 16000), (clip.Name, clip.Channels, clip.Frequency));
        Assert.InRange(clip.LengthSamples, 19201, 32000);
        Assert.Equal(ramp[..clip.LengthSamples], clip.Samples);
        Assert.False(Recorder.IsCapturing);
    }

    [Fact]
    public void A_long_take_copies_every_half_once_across_laps()
    {
        using var h = StartWithFiles();
        HearRamp(h);
        var results = Results();
        Recorder.StartMicrophone();
        h.Advance(5.3);
        Recorder.StopMicrophone();
        h.RunUntil(() => results.Count > 0, 3, "the recording's clip");

        var clip = results[0]!;
        Assert.InRange(clip.Length, 5.3, 6.4);
        for (int i = 0; i < clip.Samples.Length; i++)
            Assert.Equal(i % 32000 / 32767f, clip.Samples[i]);
    }

    [Fact]
    public void Starting_again_during_a_capture_abandons_it_without_a_result()
    {
        using var h = StartWithFiles();
        var ramp = HearRamp(h);
        var results = Results();
        Recorder.StartMicrophone();
        h.Advance(1.5);
        Recorder.StartMicrophone();
        h.Advance(0.2);
        Recorder.StopMicrophone();
        h.RunUntil(() => results.Count > 0, 3, "the second recording's clip");
        h.Advance(3);

        var clip = Assert.Single(results)!;
        Assert.Equal(ramp[..clip.LengthSamples], clip.Samples); // nothing of the first take
    }
}
