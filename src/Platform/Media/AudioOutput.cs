using System.Diagnostics;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// The tap on the sound the app plays: filters get blocks of <see cref="BlockSize"/> interleaved samples
/// (two channels) of what the playing sources sound, on the audio thread. Here the audio thread is a
/// thread the host starts, which makes a block every 2048 / 2 / 48000 s by the wall clock; tests hand
/// blocks over with <see cref="Deliver"/>.
/// </summary>
public static class AudioOutput
{
    /// <summary>Samples (both channels together) in one block handed to the filters.</summary>
    public const int BlockSize = 2048;
    /// <summary>The channels the mix is made in: stereo.</summary>
    public const int Channels = 2;
    /// <summary>The mix's samples per second per channel.</summary>
    public const int Frequency = 48000;

    /// <summary>Seconds one block lasts.</summary>
    public const double BlockSeconds = (double)BlockSize / Channels / Frequency;

    /// <summary>How far the mix may run from a source's own time before it takes that time (a seek, a stall).</summary>
    public const double Resync = 0.15;

    private static readonly object Gate = new();
    private static readonly List<Action<float[], int>> Filters = new();
    private static readonly List<Voice> Playing = new();
    private static Thread? _thread;
    private static CancellationTokenSource? _stop;

    /// <summary>Where the mix reads a playing source: it moves on by whole blocks, so blocks join without gaps.</summary>
    private sealed class Voice(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public double Cursor = double.NaN;
        public int PlayCount = -1;
    }

    /// <summary>Whether a source is playing a clip unmuted now, so that what is mixed sounds (quiet passages too).</summary>
    public static bool Sounding
    {
        get
        {
            lock (Gate) return Playing.Exists(v => v.Source is { IsPlaying: true, Mute: false, Clip: not null });
        }
    }

    /// <summary>Adds a filter; it is called off the main thread and must only hand the block over.</summary>
    public static void AddFilter(Action<float[], int> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        lock (Gate) Filters.Add(filter);
    }

    /// <summary>Removes a filter added before; the blocks that follow do not reach it.</summary>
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

    /// <summary>
    /// The next block of what the playing sources sound, mixed and clamped. Each source is read on from
    /// where the last block ended, so blocks join without gaps or repeats; a source that started again,
    /// or whose own time moved more than <see cref="Resync"/> away (a seek), is read from its own time.
    /// </summary>
    public static float[] MixBlock()
    {
        var block = new float[BlockSize];
        Voice[] voices;
        lock (Gate) voices = Playing.ToArray();
        foreach (var voice in voices) Mix(voice, block);
        for (int i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i], -1f, 1f);
        return block;
    }

    private static void Mix(Voice voice, float[] block)
    {
        var source = voice.Source;
        var clip = source.Clip;
        if (clip is null || !source.IsPlaying || clip.LengthSamples == 0) return;
        double own = source.Time;
        double apart = Math.Abs(voice.Cursor - own);
        if (source.Loop) apart = Math.Min(apart, clip.Length - apart);
        if (voice.PlayCount != source.PlayCount || double.IsNaN(voice.Cursor) || apart > Resync)
        {
            voice.PlayCount = source.PlayCount;
            voice.Cursor = own;
        }
        double start = voice.Cursor;
        voice.Cursor += BlockSeconds;
        if (source.Loop && clip.Length > 0) voice.Cursor %= clip.Length;
        if (source.Mute) return;

        float volume = source.Volume;
        long length = clip.LengthSamples;
        int clipChannels = clip.Channels;
        var samples = clip.Samples;
        double step = (double)clip.Frequency / Frequency;
        double at = start * clip.Frequency;
        for (int frame = 0; frame < BlockSize / Channels; frame++, at += step)
        {
            long i = (long)at;
            if (i >= length)
            {
                if (!source.Loop) break;
                at -= length;
                i = (long)at;
            }
            long next = i + 1 < length ? i + 1 : source.Loop ? 0 : i;
            float t = (float)(at - i);
            for (int ch = 0; ch < Channels; ch++)
            {
                int c = Math.Min(ch, clipChannels - 1);
                float a = samples[i * clipChannels + c];
                float b = samples[next * clipChannels + c];
                block[frame * Channels + ch] += (a + (b - a) * t) * volume;
            }
        }
    }

    /// <summary>Starts the audio thread, which makes a block every <see cref="BlockSeconds"/>. The host calls it once.</summary>
    public static void StartThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            var stop = new CancellationTokenSource();
            _stop = stop;
            _thread = new Thread(() => Run(stop.Token)) { Name = "audio", IsBackground = true };
            _thread.Start();
        }
    }

    // Blocks are due by the wall clock, not by the sleeps: a late wake-up makes the blocks it owes at
    // once, so the sound runs at its rate; after a long stall the owed blocks are skipped.
    private static void Run(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        long made = 0;
        while (!stop.IsCancellationRequested)
        {
            long due = (long)(clock.Elapsed.TotalSeconds / BlockSeconds) + 1;
            if (due - made > 8) made = due - 1;
            while (made < due && !stop.IsCancellationRequested)
            {
                Deliver(MixBlock(), Channels);
                made++;
            }
            double next = made * BlockSeconds - clock.Elapsed.TotalSeconds;
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Max(0.001, next)));
        }
    }

    internal static void SourceStarted(AudioSource source)
    {
        lock (Gate) if (!Playing.Exists(v => v.Source == source)) Playing.Add(new Voice(source));
    }

    internal static void SourceStopped(AudioSource source)
    {
        lock (Gate) Playing.RemoveAll(v => v.Source == source);
    }

    /// <summary>Stops the audio thread and forgets every filter and source.</summary>
    public static void Reset()
    {
        Thread? thread;
        lock (Gate)
        {
            _stop?.Cancel();
            thread = _thread;
            _thread = null;
            _stop = null;
            Filters.Clear();
            Playing.Clear();
        }
        thread?.Join(TimeSpan.FromSeconds(1));
    }
}
