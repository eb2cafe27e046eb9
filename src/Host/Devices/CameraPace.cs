namespace Companion.Host.Devices;

/// <summary>
/// Every time limit of the page's camera, on the loop's time, and the rate the page is told to send
/// its pictures at, which follows from them. A page asked for its first picture (at a start, or after
/// its camera failed while it filmed) has <see cref="AnswerSeconds"/> from its ask, and all the time
/// the user takes once it says the browser asks them (or its viewfinder shows); a page asked only
/// because the user works in it has no limit, the last picture staying meanwhile. A photo asked for
/// while the camera films has <see cref="AnswerSeconds"/> too. The page sends pictures at the
/// camera's rate while something uses them (a lease held on the picture, and <see cref="ReadSeconds"/>
/// after the last is let go; another page showing the texture, and as long after; a photo waiting),
/// else none after the first; the same time decides whether they are decoded as they come. A decoded
/// picture goes into the texture one each period of the camera's rate. Used from the main thread.
/// </summary>
internal sealed class CameraPace(double frameRate, CameraPhotos photos)
{
    /// <summary>How long the page has to give its first picture (the browser may ask the user first), and a photo its picture.</summary>
    public const double AnswerSeconds = 10;

    /// <summary>After the last lease on the picture was let go, how long pictures are still sent and decoded as they come; after another page last showed it, how long they are still sent.</summary>
    public const double ReadSeconds = 1;

    private double _askedAt;
    // The page asked owes its first picture; it waits for the user (no limit then).
    private bool _awaiting;
    private bool _waitingForUser;
    private bool _leased;
    // Until when pictures are read after the last lease went, and sent after another page showed them.
    private double _readUntil = double.NegativeInfinity;
    private double _shownElsewhereUntil = double.NegativeInfinity;
    // The period of the camera's rate in which a decoded picture last went in.
    private long _shownPeriod = long.MinValue;

    /// <summary>The rate the page asked was last told (in its ask, or since).</summary>
    public int RateTold { get; private set; }

    /// <summary>A start: its page owes a first picture; what was read or shown elsewhere before counts no more, a lease still held does.</summary>
    public void Begin()
    {
        _awaiting = true;
        _readUntil = double.NegativeInfinity;
        _shownElsewhereUntil = double.NegativeInfinity;
    }

    /// <summary>A page is asked <paramref name="now"/>: it has the whole answer time, and is told the rate wanted then.</summary>
    public void Asked(double now)
    {
        _askedAt = now;
        _waitingForUser = false;
        RateTold = Wanted(now);
    }

    /// <summary>The page was asked again after its camera failed while it filmed: it owes a first picture again.</summary>
    public void AskedAfterFault() => _awaiting = true;

    /// <summary>The page asked says the browser asks the user, or its viewfinder shows: no limit until the next ask.</summary>
    public void WaitsForUser() => _waitingForUser = true;

    /// <summary>A picture of the page asked went into the texture: nothing is owed.</summary>
    public void Answered() => _awaiting = false;

    /// <summary>The camera stopped, or the pages gave up on for the fallback's picture: nothing is owed.</summary>
    public void GaveUp()
    {
        _awaiting = false;
        _waitingForUser = false;
    }

    /// <summary>Whether the page asked owes its first picture (a start's, or one asked after a fault).</summary>
    public bool AnswerOwed => _awaiting;

    /// <summary>Whether the page asked owes its first picture past its time.</summary>
    public bool AnswerLate(double now) => _awaiting && !_waitingForUser && now - _askedAt >= AnswerSeconds;

    /// <summary>Whether the photo that waited longest waited its whole time.</summary>
    public bool PhotoLate(double now) => now - photos.FirstAskedAt >= AnswerSeconds;

    /// <summary>The first lease on the picture was taken (<paramref name="held"/>), or the last let go, <paramref name="now"/>.</summary>
    public void Leased(bool held, double now)
    {
        _leased = held;
        if (!held) _readUntil = now + ReadSeconds;
    }

    /// <summary>Another page shows the texture <paramref name="now"/>.</summary>
    public void ShownElsewhere(double now) => _shownElsewhereUntil = now + ReadSeconds;

    /// <summary>Whether pictures are decoded as they come: a lease is held, or was let go of a short while ago.</summary>
    public bool Reads(double now) => _leased || now < _readUntil;

    /// <summary>The rate the page is to send pictures at: the camera's while something uses them, else none beyond the first.</summary>
    public int Wanted(double now) => Reads(now) || now < _shownElsewhereUntil || photos.Waiting ? (int)Math.Ceiling(frameRate) : 0;

    /// <summary>The rate to tell the page asked should it differ from the one it was told; null when it does not.</summary>
    public int? RateToTell(double now) => Wanted(now) is var rate && rate != RateTold ? rate : null;

    /// <summary>The page asked was told <paramref name="rate"/>.</summary>
    public void Told(int rate) => RateTold = rate;

    /// <summary>Whether a decoded picture may go in <paramref name="now"/>: none went in this period of the camera's rate.</summary>
    public bool PeriodFree(double now) => Period(now) != _shownPeriod;

    /// <summary>A decoded picture went in <paramref name="now"/>: the next waits for the next period.</summary>
    public void ShownAt(double now) => _shownPeriod = Period(now);

    private long Period(double now) => (long)Math.Floor(now * frameRate + 1e-6);
}
