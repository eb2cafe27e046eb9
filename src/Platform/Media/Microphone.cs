using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// Microphone capture into a clip the platform keeps writing: a fixed-length buffer, looping or not,
/// with a write position in samples per channel. Used from the main thread.
/// </summary>
public interface IMicrophone
{
    /// <summary>The names of the capture devices; empty when the phone has none.</summary>
    string[] Devices { get; }

    /// <summary>
    /// Starts capturing into a new clip of <paramref name="seconds"/> at <paramref name="frequency"/> Hz
    /// (null device: the default one). Null, with a log line, when no device or no permission.
    /// </summary>
    AudioClip? Start(string? device, bool loop, int seconds, int frequency);

    /// <summary>Samples per channel written so far into the current lap of the buffer.</summary>
    int GetPosition(string? device);

    /// <summary>
    /// Samples per channel written since the start, every lap counted: how much time the capture has
    /// heard, which the position cannot tell once more than a lap came between two reads.
    /// </summary>
    long GetSamplesWritten(string? device);

    /// <summary>Whether the device is capturing now.</summary>
    bool IsRecording(string? device);

    /// <summary>Stops capturing from the device; its clip keeps what it holds.</summary>
    void End(string? device);
}

/// <summary>
/// A microphone fed from a WAV file (looped) or, without one, a tone. The capture writes on the loop's
/// clock: at time t after the start, t × rate samples have been written, wrapping at the buffer's end
/// when looping and stopping there otherwise. The buffer is filled up to the write position whenever the
/// position is read, which is the only way the app learns how far the capture got.
/// </summary>
public sealed class StandInMicrophone : IMicrophone
{
    /// <summary>The permission the microphone needs on Android.</summary>
    public const string RecordPermission = "android.permission.RECORD_AUDIO";

    private readonly Device.IPermissions? _permissions;
    private AudioClip? _buffer;
    private float[] _source = [];
    private double _startTime;
    private long _written;
    private bool _loop;
    private bool _recording;

    /// <summary>The devices the phone reports.</summary>
    public List<string> DeviceNames { get; } = ["Built-in microphone"];

    /// <summary>A WAV file the microphone hears, looped; none for the tone.</summary>
    public string? SourceWavPath { get; set; }

    /// <summary>The tone heard when no file is set.</summary>
    public double ToneHertz { get; set; } = 440;

    /// <summary>How many captures were started.</summary>
    public int StartCount { get; private set; }

    /// <summary>Asks <paramref name="permissions"/> (the device's, when none) for the record permission.</summary>
    public StandInMicrophone(Device.IPermissions? permissions = null) => _permissions = permissions;

    /// <inheritdoc/>
    public string[] Devices => DeviceNames.ToArray();

    /// <inheritdoc/>
    public AudioClip? Start(string? device, bool loop, int seconds, int frequency)
    {
        if (DeviceNames.Count == 0)
        {
            Log.Warning("Microphone: no capture device.");
            return null;
        }
        if (device is not null && !DeviceNames.Contains(device))
        {
            Log.Warning($"Microphone: no device named \"{device}\".");
            return null;
        }
        if (!(_permissions ?? Device.DeviceServices.Permissions).IsGranted(RecordPermission))
        {
            Log.Warning($"Microphone: {RecordPermission} is not granted.");
            return null;
        }
        if (seconds < 1 || frequency < 1)
        {
            Log.Warning($"Microphone: cannot capture {seconds} s at {frequency} Hz.");
            return null;
        }
        _buffer = new AudioClip("Microphone", new float[seconds * frequency], 1, frequency);
        _source = LoadSource(frequency);
        _startTime = AppLoop.Current.Time;
        _written = 0;
        _loop = loop;
        _recording = true;
        StartCount++;
        return _buffer;
    }

    /// <inheritdoc/>
    public int GetPosition(string? device)
    {
        if (_buffer is null) return 0;
        Fill();
        int length = _buffer.Samples.Length;
        if (!_loop) return (int)Math.Min(_written, length);
        return (int)(_written % length);
    }

    /// <inheritdoc/>
    public long GetSamplesWritten(string? device)
    {
        Fill();
        return _written;
    }

    /// <inheritdoc/>
    public bool IsRecording(string? device)
    {
        if (_recording) Fill();
        return _recording;
    }

    /// <inheritdoc/>
    public void End(string? device)
    {
        if (_recording) Fill();
        _recording = false;
    }

    private void Fill()
    {
        if (!_recording || _buffer is null) return;
        var samples = _buffer.Samples;
        long target = (long)Math.Floor((AppLoop.Current.Time - _startTime) * _buffer.Frequency + 1e-6);
        if (!_loop && target >= samples.Length)
        {
            target = samples.Length;
            _recording = false;
        }
        // Only the last lap can still be in the buffer.
        long from = Math.Max(_written, target - samples.Length);
        for (long i = from; i < target; i++)
            samples[i % samples.Length] = _source.Length == 0 ? 0 : _source[i % _source.Length];
        _written = Math.Max(_written, target);
    }

    private float[] LoadSource(int frequency)
    {
        if (!string.IsNullOrEmpty(SourceWavPath))
        {
            var clip = WavCodec.ReadFile(SourceWavPath, "MicrophoneSource");
            if (clip is not null && clip.Samples.Length > 0)
            {
                if (clip.Channels == 1) return clip.Samples;
                var mono = new float[clip.LengthSamples];
                for (int i = 0; i < mono.Length; i++) mono[i] = (clip.Samples[2 * i] + clip.Samples[2 * i + 1]) / 2;
                return mono;
            }
            Log.Warning("Microphone: the source file gives no sound; hearing the tone.");
        }
        var tone = new float[frequency];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(0.3 * Math.Sin(2 * Math.PI * ToneHertz * i / frequency));
        return tone;
    }
}
