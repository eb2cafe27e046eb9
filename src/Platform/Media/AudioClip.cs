namespace Companion.Platform.Media;

/// <summary>A sound held as interleaved float samples (-1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>The clip's name, for logs and for what shows it.</summary>
    public string Name { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>How many channels the samples interleave.</summary>
    public int Channels { get; }
    /// <summary>The interleaved samples, -1 to 1.</summary>
    public float[] Samples { get; }

    /// <summary>A clip of the samples; a channel count or rate below 1 is refused.</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name ?? "";
        Samples = samples ?? [];
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Samples per channel.</summary>
    public int LengthSamples => Samples.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public double Length => (double)LengthSamples / Frequency;

    /// <summary>A short sine tone, for sounds that ship without a recording.</summary>
    public static AudioClip Tone(string name, double seconds, double hertz, int frequency = 16000)
    {
        int n = Math.Max(0, (int)Math.Round(seconds * frequency));
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            double fade = 1 - (double)i / Math.Max(1, n);
            samples[i] = (float)(0.3 * fade * Math.Sin(2 * Math.PI * hertz * i / frequency));
        }
        return new AudioClip(name, samples, 1, frequency);
    }
}
