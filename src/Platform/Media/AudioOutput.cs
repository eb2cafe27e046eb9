using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// The tap on the sound the app plays: filters get blocks of <see cref="BlockSize"/> interleaved samples
/// (two channels) of what the playing sources sound, on the audio thread. Here the audio thread is a
/// timer the host starts; tests hand blocks over with <see cref="Deliver"/>.
/// </summary>
public static class AudioOutput
{
    public const int BlockSize = 2048;
    public const int Channels = 2;
    public const int Frequency = 48000;

    private static readonly object Gate = new();
    private static readonly List<Action<float[], int>> Filters = new();
    private static readonly List<AudioSource> Playing = new();
    private static Timer? _thread;

    /// <summary>Adds a filter; it is called off the main thread and must only hand the block over.</summary>
    public static void AddFilter(Action<float[], int> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        lock (Gate) Filters.Add(filter);
    }

    public static void RemoveFilter(Action<float[], int> filter)
    {
        lock (Gate) Filters.Remove(filter);
    }

    /// <summary>Gives one block (interleaved, <paramref name="channels"/> channels) to every filter.</summary>
    public static void Deliver(float[] block, int channels)
    {
        Action<float[], int>[] filters;
        lock (Gate) filters = Filters.ToArray();
        foreach (var filter in filters)
        {
            try { filter(block, channels); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The next block of what the playing sources sound now, mixed and clamped.</summary>
    public static float[] MixBlock()
    {
        var block = new float[BlockSize];
        AudioSource[] sources;
        lock (Gate) sources = Playing.ToArray();
        foreach (var source in sources)
        {
            var clip = source.Clip;
            if (clip is null || !source.IsPlaying || source.Mute) continue;
            long first = (long)(source.Time * clip.Frequency);
            for (int frame = 0; frame < BlockSize / Channels; frame++)
            {
                long at = first + (long)frame * clip.Frequency / Frequency;
                if (at >= clip.LengthSamples) break;
                for (int ch = 0; ch < Channels; ch++)
                    block[frame * Channels + ch] += clip.Samples[at * clip.Channels + Math.Min(ch, clip.Channels - 1)] * source.Volume;
            }
        }
        for (int i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i], -1f, 1f);
        return block;
    }

    /// <summary>Starts the audio thread: a block every 2048 / 2 / 48000 s. The host calls it once.</summary>
    public static void StartThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            var period = TimeSpan.FromSeconds((double)BlockSize / Channels / Frequency);
            _thread = new Timer(_ => Deliver(MixBlock(), Channels), null, period, period);
        }
    }

    internal static void SourceStarted(AudioSource source)
    {
        lock (Gate) if (!Playing.Contains(source)) Playing.Add(source);
    }

    internal static void SourceStopped(AudioSource source)
    {
        lock (Gate) Playing.Remove(source);
    }

    /// <summary>Stops the audio thread and forgets every filter and source.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _thread?.Dispose();
            _thread = null;
            Filters.Clear();
            Playing.Clear();
        }
    }
}
