using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The photos asked of the page's camera and not yet taken, each with when it was asked: each is
/// answered with the path of a page's picture captured since, written as a JPEG file, all answered at
/// once with the same one, or with "" should none be taken. Used from the main thread.
/// </summary>
internal sealed class CameraPhotos
{
    private readonly List<(Action<string> Done, double AskedAt)> _waiting = new();

    /// <summary>Where the photos are written; null for this process's own folder.</summary>
    public string? Folder { get; set; }

    /// <summary>A photo asked for at <paramref name="askedAt"/> in the loop's time.</summary>
    public void Add(Action<string> done, double askedAt) => _waiting.Add((done, askedAt));

    /// <summary>Whether a photo waits.</summary>
    public bool Waiting => _waiting.Count > 0;

    /// <summary>When the photo that has waited longest was asked for; positive infinity with none.</summary>
    public double FirstAskedAt => _waiting.Count > 0 ? _waiting[0].AskedAt : double.PositiveInfinity;

    /// <summary>The photos waiting, which wait no more.</summary>
    public Action<string>[] TakeAll()
    {
        if (_waiting.Count == 0) return [];
        var taken = _waiting.Select(w => w.Done).ToArray();
        _waiting.Clear();
        return taken;
    }

    /// <summary>The picture as a photo file: its path.</summary>
    public string Write(byte[] jpeg) => PhotoFiles.Write(Folder, jpeg, ".jpg");

    /// <summary>The photos asked for by <paramref name="capturedAt"/> get the picture, written once; those asked later wait on.</summary>
    public void Answer(byte[] jpeg, double capturedAt)
    {
        if (!_waiting.Any(w => w.AskedAt <= capturedAt)) return;
        string path = Write(jpeg);
        var answered = _waiting.Where(w => w.AskedAt <= capturedAt).Select(w => w.Done).ToArray();
        _waiting.RemoveAll(w => w.AskedAt <= capturedAt);
        foreach (var done in answered) done(path);
    }
}
