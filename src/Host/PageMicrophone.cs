using System.Buffers.Binary;
using System.Globalization;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host;

/// <summary>
/// The microphone of the page's browser as the app's <see cref="IMicrophone"/>. A start asks the page
/// the user last worked in for its microphone at the rate the app asks; the page's 16-bit blocks wait
/// in a ring of one buffer's length and go into the app's clip whenever the position is read, as a
/// microphone's buffer fills (a lap is all a looping buffer holds; one that does not loop keeps the
/// first). The first samples come after the silence the page took to start, so the sound keeps time
/// with the camera. The fallback microphone (a WAV file or a tone) checks the device, the permission
/// and the size first, and hears instead where there is no page; a refusal, a failure, the page
/// going or no answer within <see cref="AnswerSeconds"/> hands the rest of the capture to it, with
/// one log line saying which.
/// Used from the main thread, as every microphone; the page's messages come on its socket thread.
/// </summary>
public sealed class PageMicrophone : IMicrophone, IPageCapture
{
    /// <summary>How long the page has to give its first samples (the browser may ask the user first).</summary>
    public const double AnswerSeconds = 10;

    /// <summary>The highest rate asked of a page: what browsers capture at.</summary>
    public const int MaxRate = 48000;

    /// <summary>The sound that may arrive at once beyond the rate, in seconds, for the page's and the network's jitter.</summary>
    public const double BurstSeconds = 2;

    /// <summary>How much faster than the rate samples may come on average: a page's clock runs a little off.</summary>
    public const double RateSlack = 1.25;

    private enum State { Off, Fallback, Asking, Page, HandedOver }

    private sealed record Ask(PageDevice.Page Page, uint Start, int Rate, bool Looping, AppLoop Loop);

    private readonly PageDevice _pages;
    private readonly IMicrophone _fallback;
    private readonly PageDeviceGuard _guard = new("Microphone");

    // The main thread's.
    private State _state;
    private AudioClip? _clip;
    private AudioClip? _fallbackClip;
    private string? _device;
    private bool _looping;
    private bool _recording;
    private long _written;
    private int _fallbackPosition;
    private double _startTime;
    private uint _start;

    // Shared with the socket thread: the page's samples not yet in the clip.
    private volatile Ask? _ask;
    // The last ask, kept after its stop: what the page sent before the stop reached it is no fault.
    private volatile Ask? _lastAsk;
    private readonly object _gate = new();
    private float[] _ring = [];
    private int _ringStart;
    private int _ringCount;

    /// <param name="pages">The pages whose browsers lend their microphone.</param>
    /// <param name="fallback">The microphone heard where no page is (the stand-in); its devices are this one's.</param>
    public PageMicrophone(PageDevice pages, IMicrophone fallback)
    {
        _pages = pages ?? throw new ArgumentNullException(nameof(pages));
        _fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        pages.Add(this);
    }

    public string[] Devices => _fallback.Devices;

    /// <summary>Whether the page's samples are what the capture hears now.</summary>
    public bool FromPage => _state == State.Page;

    /// <summary>Samples from the page written into the clip since the start.</summary>
    public long PageSamples { get; private set; }

    byte IPageCapture.Kind => PageBinary.Microphone;

    public AudioClip? Start(string? device, bool loop, int seconds, int frequency)
    {
        End(_device);
        var fallbackClip = _fallback.Start(device, loop, seconds, frequency);
        if (fallbackClip is null) return null;
        var page = _pages.Current;
        if (page is null || frequency > MaxRate)
        {
            Log.Info(page is null
                ? "Microphone: no page is connected; hearing the stand-in (a WAV file or a tone)."
                : $"Microphone: {frequency} Hz is more than a page gives; hearing the stand-in (a WAV file or a tone).");
            _state = State.Fallback;
            return fallbackClip;
        }
        var app = AppLoop.Current;
        _state = State.Asking;
        _fallbackClip = fallbackClip;
        _clip = new AudioClip("Microphone", new float[fallbackClip.Samples.Length], 1, frequency);
        _device = device;
        _looping = loop;
        _recording = true;
        _written = 0;
        PageSamples = 0;
        _startTime = app.Time;
        _start++;
        lock (_gate)
        {
            _ring = new float[_clip.Samples.Length];
            _ringStart = _ringCount = 0;
        }
        _guard.Reset(frequency * RateSlack, frequency * BurstSeconds);
        _ask = _lastAsk = new Ask(page, _start, frequency, loop, app);
        page.Send(string.Create(CultureInfo.InvariantCulture, $$"""{"type":"microphone","start":{{_start}},"on":true,"rate":{{frequency}}}"""));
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

    public bool IsRecording(string? device)
    {
        if (_state == State.Fallback) return _fallback.IsRecording(device);
        if (_recording) Fill();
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
        if (_recording) Fill();
        Finish();
    }

    /// <summary>The capture ends: the page stops, the fallback too; the clip keeps what it has.</summary>
    private void Finish()
    {
        _recording = false;
        TellPageToStop();
        _ask = null;
        if (_state != State.Off) _fallback.End(_device);
        _state = State.Off;
        lock (_gate) _ring = [];
    }

    private void TellPageToStop()
    {
        if (_ask is { } ask) ask.Page.Send(string.Create(CultureInfo.InvariantCulture, $$"""{"type":"microphone","start":{{ask.Start}},"on":false}"""));
    }

    /// <summary>The clip takes what arrived: the page's samples, or the fallback's once it has taken over.</summary>
    private void Fill()
    {
        if (_clip is null || !_recording) return;
        if (_state == State.Asking && AppLoop.Current.Time - _startTime >= AnswerSeconds)
            HandOver($"the page gave no sound within {AnswerSeconds:0} s");
        if (_state is State.Asking or State.Page) TakePageSamples();
        if (_state == State.HandedOver) TakeFallbackSamples();
    }

    private void TakePageSamples()
    {
        lock (_gate)
        {
            if (_ringCount == 0) return;
            if (_state == State.Asking)
            {
                // The page took a while to start: that time was silence.
                long due = (long)Math.Floor((AppLoop.Current.Time - _startTime) * _clip!.Frequency) - _ringCount;
                for (long i = 0; i < Math.Min(due, _clip.Samples.Length) && _recording; i++) Write(0);
                _state = State.Page;
                Log.Info($"Microphone: the page's microphone, at {_clip.Frequency} Hz.");
            }
            PageSamples += _ringCount;
            for (; _ringCount > 0 && _recording; _ringCount--)
            {
                Write(_ring[_ringStart]);
                _ringStart = (_ringStart + 1) % _ring.Length;
            }
            _ringCount = 0;
        }
    }

    private void TakeFallbackSamples()
    {
        var from = _fallbackClip!.Samples;
        int position = _fallback.GetPosition(_device);
        int count = _looping ? (position - _fallbackPosition + from.Length) % from.Length : Math.Max(0, position - _fallbackPosition);
        for (int i = 0; i < count && _recording; i++) Write(from[(_fallbackPosition + i) % from.Length]);
        _fallbackPosition = position;
        // Without a loop the fallback ends at its buffer's end of time, as the page's capture would have.
        if (!_looping && !_fallback.IsRecording(_device)) _recording = false;
    }

    private void Write(float sample)
    {
        var samples = _clip!.Samples;
        samples[_written % samples.Length] = sample;
        _written++;
        if (!_looping && _written >= samples.Length) _recording = false;
    }

    /// <summary>The page cannot hear: what arrived stays, and the fallback hears the rest of the capture.</summary>
    private void HandOver(string why)
    {
        if (_state is not (State.Asking or State.Page)) return;
        TakePageSamples();
        TellPageToStop();
        _ask = null;
        _state = State.HandedOver;
        _fallbackPosition = _fallback.GetPosition(_device);
        Log.Info($"Microphone: {why}; hearing the stand-in (a WAV file or a tone) from here on.");
    }

    /// <summary>The page's answer other than samples, on the main thread.</summary>
    private void Answered(uint start, DeviceAnswer answer)
    {
        if (start != _start) return;
        HandOver(answer switch
        {
            DeviceAnswer.Refused => "the page's microphone was refused",
            DeviceAnswer.Missing => "the page's browser has no microphone",
            _ => "the page's microphone failed",
        });
    }

    void IPageCapture.Take(PageDevice.Page page, ReadOnlySpan<byte> message)
    {
        if (!PageBinary.TryReadCaptureHead(message, out var what, out uint start, out string fault))
        {
            _guard.Dropped(fault);
            return;
        }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(message[8..]);
        var body = message[PageBinary.MicrophoneHeader..];
        var ask = _ask;
        if (ask is null || ask.Page != page || ask.Start != start)
        {
            if (_lastAsk is not { } last || last.Page != page || last.Start != start) _guard.Dropped("microphone messages the app had not asked for");
            return;
        }
        if (what != DeviceAnswer.Data)
        {
            ask.Loop.Post(() => Answered(start, what));
            return;
        }
        if (rate != ask.Rate || body.Length % 2 != 0 || body.IsEmpty || body.Length / 2 > ask.Rate)
        {
            _guard.Dropped(rate != ask.Rate ? "samples at another rate than asked"
                : body.Length % 2 != 0 ? "samples cut in half"
                : body.IsEmpty ? "a microphone message without samples"
                : "a block of more than a second");
            return;
        }
        int count = body.Length / 2;
        if (!_guard.Take(count))
        {
            _guard.Dropped($"sound beyond {RateSlack} times its rate");
            return;
        }
        lock (_gate)
        {
            if (_ask != ask || _ring.Length == 0) return;
            for (int i = 0; i < count; i++)
            {
                float sample = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                if (_ringCount == _ring.Length)
                {
                    // A buffer that loops keeps its last lap, so older samples give way; one that does
                    // not is full with the first ones.
                    if (!ask.Looping) break;
                    _ringStart = (_ringStart + 1) % _ring.Length;
                    _ringCount--;
                }
                _ring[(_ringStart + _ringCount) % _ring.Length] = sample;
                _ringCount++;
            }
        }
    }

    void IPageCapture.PageCame(PageDevice.Page page) { }

    void IPageCapture.PageWent(PageDevice.Page page)
    {
        if (_ask is not { } ask || ask.Page != page) return;
        ask.Loop.Post(() =>
        {
            if (_ask?.Page == page) HandOver("the page went");
        });
    }
}
