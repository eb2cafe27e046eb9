using System.Buffers.Binary;
using Companion.Host.Link;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The microphone of the page's browser as the app's <see cref="IMicrophone"/>. A start asks the page
/// the user last worked in for its microphone at the rate the app asks; the page's 16-bit blocks wait
/// in a ring of one buffer's length and go into the app's clip whenever the position is read, as a
/// microphone's buffer fills (a lap is all a looping buffer holds; one that does not loop keeps the
/// first). What is written keeps the loop's time, so a take's sound lasts as long as its picture: the
/// first samples come after the silence the page took to start, a gap of more than
/// <see cref="KeepTimeSeconds"/> in the page's sound is silence, and sound that runs further ahead
/// (the app stood still meanwhile) gives way. The microphone follows the user (<see cref="PageLending"/>):
/// should the page that hears go, another open page is asked to hear on; with none, silence until a
/// page comes. Should its microphone fail while it hears (unplugged), that page is asked again, else
/// another open page, each given the answer time; with none left the fallback hears the rest. The
/// fallback microphone (a WAV file or a tone) checks the device, the permission and the size first,
/// and hears instead where there is no page; a refusal, a failure or no answer within
/// <see cref="AnswerSeconds"/> before any sound (a page that says the browser asks the user has all the
/// time they take) hands the rest of the capture to it, with one log line saying which.
/// Used from the main thread, as every microphone; the page's messages come on its socket thread.
/// </summary>
public sealed class PageMicrophone : IMicrophone, IPagePart
{
    /// <summary>How long the page has to give its first samples (the browser may ask the user first).</summary>
    public const double AnswerSeconds = 10;

    /// <summary>The highest rate asked of a page: what browsers capture at.</summary>
    public const int MaxRate = 48000;

    /// <summary>The sound that may arrive at once beyond the rate, in seconds, for the page's and the network's jitter.</summary>
    public const double BurstSeconds = 2;

    /// <summary>How much faster than the rate samples may come on average: a page's clock runs a little off.</summary>
    public const double RateSlack = 1.25;

    /// <summary>How far the page's sound may run behind or ahead of the loop's time, for the page's and the network's jitter.</summary>
    public const double KeepTimeSeconds = 0.5;

    // Asking: a page is asked and has given nothing yet; Silent: no page is asked (the one that heard went).
    private enum State { Off, Fallback, Asking, Page, Silent, HandedOver }

    private readonly IMicrophone _fallback;
    private readonly PageLending _lending;

    // The main thread's.
    private State _state;
    private AudioClip? _clip;
    private AudioClip? _fallbackClip;
    private string? _device;
    private bool _looping;
    private bool _recording;
    private long _written;
    private long _fallbackRead;
    private double _startTime;
    private double _askedAt;
    // Whether a page was heard since the start; whether a page is asked since one failed while heard;
    // and whether the page asked waits for the user, who is asked for the microphone: without a time limit.
    private bool _heard;
    private bool _mending;
    private bool _waitingForUser;

    // Shared with the socket thread: the page's samples not yet in the clip, and what they must be.
    private readonly object _gate = new();
    private int _rate;
    private bool _ringLoops;
    private float[] _ring = [];
    private int _ringStart;
    private int _ringCount;
    private long _taken;

    /// <param name="fallback">The microphone heard where no page is (the stand-in); its devices are this one's.</param>
    public PageMicrophone(IMicrophone fallback)
    {
        _fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        _lending = new PageLending("Microphone", MicrophoneMessages.Type, MicrophoneMessages.Header, "hear", Asked, Answered, Went, most: DeviceAnswer.Asking);
    }

    public string[] Devices => _fallback.Devices;

    /// <summary>Whether the page's samples are what the capture hears now.</summary>
    public bool FromPage => _state == State.Page;

    /// <summary>Samples the pages gave since the start (those the rate let through).</summary>
    public long PageSamples
    {
        get { lock (_gate) return _taken; }
    }

    public AudioClip? Start(string? device, bool loop, int seconds, int frequency)
    {
        End(_device);
        var fallbackClip = _fallback.Start(device, loop, seconds, frequency);
        if (fallbackClip is null) return null;
        var page = _lending.CurrentPage;
        if (page is null || frequency > MaxRate)
        {
            Log.Info(page is null
                ? "Microphone: no page is connected; hearing the stand-in (a WAV file or a tone)."
                : $"Microphone: {frequency} Hz is more than a page gives; hearing the stand-in (a WAV file or a tone).");
            _state = State.Fallback;
            return fallbackClip;
        }
        var app = AppLoop.Current;
        _fallbackClip = fallbackClip;
        _clip = new AudioClip("Microphone", new float[fallbackClip.Samples.Length], 1, frequency);
        _device = device;
        _looping = loop;
        _recording = true;
        _written = 0;
        _heard = _mending = false;
        _startTime = app.Time;
        lock (_gate)
        {
            _ring = new float[_clip.Samples.Length];
            _rate = frequency;
            _ringLoops = loop;
            _taken = 0;
        }
        _lending.Begin(page, app, start => MicrophoneMessages.On(start, frequency), frequency * RateSlack, frequency * BurstSeconds);
        return _clip;
    }

    public int GetPosition(string? device)
    {
        if (_state == State.Fallback) return _fallback.GetPosition(device);
        if (_clip is null) return 0;
        Fill();
        int length = _clip.Samples.Length;
        return _looping ? (int)(_written % length) : (int)Math.Min(_written, length);
    }

    public long GetSamplesWritten(string? device)
    {
        if (_state == State.Fallback) return _fallback.GetSamplesWritten(device);
        Fill();
        return _written;
    }

    public bool IsRecording(string? device)
    {
        if (_state == State.Fallback) return _fallback.IsRecording(device);
        Fill();
        return _recording;
    }

    public void End(string? device)
    {
        if (_state == State.Fallback)
        {
            _fallback.End(device);
            _state = State.Off;
            return;
        }
        Fill();
        _recording = false;
        _lending.End();
        if (_state != State.Off) _fallback.End(_device);
        _state = State.Off;
        lock (_gate) _ring = [];
    }

    /// <summary>The clip takes what arrived: the page's samples, silence where none came, or the fallback's once it has taken over.</summary>
    private void Fill()
    {
        if (_clip is null || !_recording) return;
        if (_state == State.Asking && !_waitingForUser && AppLoop.Current.Time - _askedAt >= AnswerSeconds)
            Failed($"the page gave no sound within {AnswerSeconds:0} s");
        switch (_state)
        {
            case State.Asking or State.Page: TakePageSamples(); break;
            case State.Silent: WriteSilence(Due() - _written); break;
            case State.HandedOver: TakeFallbackSamples(); break;
        }
    }

    /// <summary>The samples the loop's time asks for by now, since the start.</summary>
    private long Due() => (long)Math.Floor((AppLoop.Current.Time - _startTime) * _clip!.Frequency + 1e-6);

    private void TakePageSamples()
    {
        lock (_gate)
        {
            if (_state == State.Asking && _ringCount == 0) return;
            long slack = (long)(KeepTimeSeconds * _clip!.Frequency);
            long ahead = _written + _ringCount - Due();
            if (_state == State.Asking)
            {
                // The page took a while to start (or to take over from another): that time was silence.
                _state = State.Page;
                _heard = true;
                _mending = false;
                Log.Info($"Microphone: the page's microphone, at {_clip.Frequency} Hz.");
                WriteSilence(-ahead);
            }
            else if (ahead < -slack) WriteSilence(-ahead); // nothing came for a while: that was silence
            else if (ahead > slack)
            {
                // The page's sound ran on while the app stood still: the oldest gives way, so the newest lands now.
                int late = (int)Math.Min(ahead, _ringCount);
                _ringStart = (_ringStart + late) % _ring.Length;
                _ringCount -= late;
                _lending.Guard.Dropped($"sound more than {KeepTimeSeconds} s ahead of the app's time");
            }
            for (; _ringCount > 0 && _recording; _ringCount--)
            {
                Write(_ring[_ringStart]);
                _ringStart = (_ringStart + 1) % _ring.Length;
            }
            _ringStart = _ringCount = 0;
        }
    }

    private void TakeFallbackSamples()
    {
        var from = _fallbackClip!.Samples;
        long count = _fallback.GetSamplesWritten(_device);
        // The fallback's clip holds its last lap; anything older was written over.
        for (long i = _fallbackRead; i < count && _recording; i++) Write(i < count - from.Length ? 0 : from[i % from.Length]);
        _fallbackRead = Math.Max(_fallbackRead, count);
        // Without a loop the fallback ends at its buffer's end of time, as the page's capture would have.
        if (!_looping && !_fallback.IsRecording(_device)) _recording = false;
    }

    private void WriteSilence(long count)
    {
        for (long i = 0; i < count && _recording; i++) Write(0);
    }

    private void Write(float sample)
    {
        var samples = _clip!.Samples;
        samples[_written % samples.Length] = sample;
        _written++;
        if (!_looping && _written >= samples.Length) _recording = false;
    }

    /// <summary>A page is asked (at the start, or another in place of one): what the last page gave is taken first.</summary>
    private void Asked()
    {
        if (_state == State.Page) TakePageSamples();
        lock (_gate) _ringStart = _ringCount = 0;
        _state = State.Asking;
        _askedAt = AppLoop.Current.Time;
        _waitingForUser = false;
    }

    /// <summary>The page cannot hear: what arrived stays, the time it took is silence, and the fallback hears the rest of the capture.</summary>
    private void HandOver(string why)
    {
        if (_state is not (State.Asking or State.Page)) return;
        TakePageSamples();
        _lending.End();
        _state = State.HandedOver;
        WriteSilence(Due() - _written);
        _fallbackRead = _fallback.GetSamplesWritten(_device);
        Log.Info($"Microphone: {why}; hearing the stand-in (a WAV file or a tone) from here on.");
    }

    /// <summary>The page's answer other than samples, on the main thread.</summary>
    private void Answered(DeviceAnswer answer)
    {
        switch (answer)
        {
            case DeviceAnswer.Asking:
                // The browser asks the user: they take as long as they like, the time being silence.
                _waitingForUser = true;
                return;
        }
        Failed(answer switch
        {
            DeviceAnswer.Refused => "the page's microphone was refused",
            DeviceAnswer.Missing => "the page's browser has no microphone",
            _ => "the page's microphone failed",
        });
    }

    /// <summary>
    /// The page asked cannot hear: before any page was heard, the fallback hears the capture; once one
    /// was, a page is asked to hear on (silence meanwhile), else the fallback hears the rest.
    /// </summary>
    private void Failed(string why)
    {
        if (_state is not (State.Asking or State.Page)) return;
        if (_heard)
        {
            if (_lending.AskAfterFault(why))
            {
                _mending = true;
                return;
            }
        }
        HandOver(why);
    }

    /// <summary>The page that heard went, and no other is open: silence keeps time until a page comes.</summary>
    private void Went()
    {
        if (_state is not (State.Asking or State.Page)) return;
        if (_mending)
        {
            HandOver("the page went before it gave sound");
            return;
        }
        TakePageSamples();
        _state = State.Silent;
        Log.Info("Microphone: the page went; silence until a page comes.");
    }

    /// <summary>A page's message of the microphone's kind, on its socket thread.</summary>
    private void Take(PageConnection page, ReadOnlySpan<byte> message)
    {
        if (_lending.Read(page, message) is not { } ask) return;
        var guard = _lending.Guard;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(message[8..]);
        var body = message[MicrophoneMessages.Header..];
        int asked;
        lock (_gate) asked = _rate;
        if (rate != asked || body.Length % 2 != 0 || body.IsEmpty || body.Length / 2 > asked)
        {
            guard.Dropped(rate != asked ? "samples at another rate than asked"
                : body.Length % 2 != 0 ? "samples cut in half"
                : body.IsEmpty ? "a microphone message without samples"
                : "a block of more than a second");
            return;
        }
        int count = body.Length / 2;
        if (!guard.Take(count))
        {
            guard.Dropped($"sound beyond {RateSlack} times its rate");
            return;
        }
        lock (_gate)
        {
            if (_lending.Current != ask || _ring.Length == 0) return;
            _taken += count;
            for (int i = 0; i < count; i++)
            {
                float sample = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                if (_ringCount == _ring.Length)
                {
                    // A buffer that loops keeps its last lap, so older samples give way; one that does
                    // not is full with the first ones.
                    if (!_ringLoops) break;
                    _ringStart = (_ringStart + 1) % _ring.Length;
                    _ringCount--;
                }
                _ring[(_ringStart + _ringCount) % _ring.Length] = sample;
                _ringCount++;
            }
        }
    }

    IReadOnlyCollection<byte> IPagePart.BinaryKinds => [MicrophoneMessages.Kind];

    IPageSession IPagePart.Join(PageConnection page) => _lending.Join(page, Take);
}
