using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>A microphone that hands its sound out in buffers, on a capture thread of its own.</summary>
public interface ICaptureMicrophone
{
    /// <summary>The device it captures from.</summary>
    string Name { get; }
    /// <summary>Samples per second of the buffers it hands out.</summary>
    int SampleRate { get; }
    /// <summary>The channels of the buffers it hands out.</summary>
    int Channels { get; }
    /// <summary>Whether it captures now.</summary>
    bool IsRunning { get; }

    /// <summary>
    /// Starts the capture; <paramref name="onSamples"/> gets each buffer (valid during the call) with the
    /// seconds since the start, on the capture thread. False when it runs already or cannot start.
    /// </summary>
    bool Start(Action<float[], double> onSamples);

    /// <summary>Stops the capture; the capture thread has ended when it returns.</summary>
    void Stop();
}

/// <summary>
/// Capture over a clip microphone: 16,000 Hz mono in buffers of 1,024 samples. The main thread reads
/// how many samples the clip gained at every frame (the clip's writing follows the loop's time) and
/// queues them; the capture thread cuts them into buffers and hands them out. It counts samples, not
/// positions in the clip's loop, so it hands out as much sound as the clip heard: should more than a
/// lap come between two frames, what the clip no longer holds is handed out as silence.
/// </summary>
public sealed class CaptureMicrophone : ICaptureMicrophone
{
    /// <summary>The capture's samples per second.</summary>
    public const int Rate = 16000;
    /// <summary>The samples in one buffer handed out.</summary>
    public const int BufferSamples = 1024;
    private const int ClipSeconds = 2;

    private readonly IMicrophone _source;
    private readonly object _gate = new();
    private readonly Queue<float> _pending = new();
    private AppLoop? _loop;
    private AudioClip? _clip;
    private Thread? _thread;
    private Action<float[], double>? _onSamples;
    private long _read;
    private long _delivered;
    private bool _stopping;

    /// <summary>Capture over the clip microphone's device of that name.</summary>
    public CaptureMicrophone(IMicrophone source, string name)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <summary>The clip microphone it reads.</summary>
    public IMicrophone Source => _source;

    /// <inheritdoc/>
    public int SampleRate => Rate;
    /// <inheritdoc/>
    public int Channels => 1;
    /// <inheritdoc/>
    public bool IsRunning => _thread is not null;

    /// <inheritdoc/>
    public bool Start(Action<float[], double> onSamples)
    {
        ArgumentNullException.ThrowIfNull(onSamples);
        if (_thread is not null) return false;
        var loop = AppLoop.Current;
        var clip = _source.Start(Name, loop: true, ClipSeconds, Rate);
        if (clip is null) return false;
        _loop = loop;
        _clip = clip;
        _onSamples = onSamples;
        _read = 0;
        _delivered = 0;
        lock (_gate)
        {
            _pending.Clear();
            _stopping = false;
        }
        loop.EarlyUpdate += Pump;
        _thread = new Thread(Capture) { IsBackground = true, Name = "Microphone capture" };
        _thread.Start();
        return true;
    }

    /// <inheritdoc/>
    public void Stop()
    {
        if (_thread is null) return;
        // The last samples are taken only while their loop still runs.
        if (_loop is not null && AppLoop.CurrentOrNull == _loop) Pump();
        if (_loop is not null) _loop.EarlyUpdate -= Pump;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _thread = null;
        if (AppLoop.CurrentOrNull is not null) _source.End(Name);
        _loop = null;
        _clip = null;
        _onSamples = null;
    }

    // Main thread: the samples the clip gained since the last frame.
    private void Pump()
    {
        if (_clip is null) return;
        long written = _source.GetSamplesWritten(Name);
        var samples = _clip.Samples;
        // The clip holds its last lap; anything older was written over.
        long held = written - samples.Length;
        lock (_gate)
        {
            for (long i = _read; i < written; i++) _pending.Enqueue(i < held ? 0 : samples[i % samples.Length]);
            _read = Math.Max(_read, written);
            if (_pending.Count >= BufferSamples) Monitor.PulseAll(_gate);
        }
    }

    private void Capture()
    {
        var buffer = new float[BufferSamples];
        var onSamples = _onSamples!;
        while (true)
        {
            lock (_gate)
            {
                while (_pending.Count < BufferSamples && !_stopping) Monitor.Wait(_gate);
                if (_pending.Count < BufferSamples) return;
                for (int i = 0; i < BufferSamples; i++) buffer[i] = _pending.Dequeue();
            }
            double time = (double)_delivered / Rate;
            _delivered += BufferSamples;
            try { onSamples(buffer, time); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
