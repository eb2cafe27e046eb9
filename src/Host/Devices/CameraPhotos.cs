using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The photos asked of the page's camera and not yet taken: each is answered with the path of the
/// page's picture written as a JPEG file, all waiting with the same one, or with "" should the camera
/// stop first. Used from the main thread.
/// </summary>
internal sealed class CameraPhotos
{
    private readonly List<Action<string>> _waiting = new();

    /// <summary>Where the photos are written; null for this process's own folder.</summary>
    public string? Folder { get; set; }

    public void Add(Action<string> done) => _waiting.Add(done);

    /// <summary>Whether a photo waits.</summary>
    public bool Waiting => _waiting.Count > 0;

    /// <summary>The photos waiting, which wait no more.</summary>
    public Action<string>[] TakeAll()
    {
        if (_waiting.Count == 0) return [];
        var taken = _waiting.ToArray();
        _waiting.Clear();
        return taken;
    }

    /// <summary>The picture as a photo file: its path.</summary>
    public string Write(byte[] jpeg) => PhotoFiles.Write(Folder, jpeg, ".jpg");

    /// <summary>Every photo waiting gets the picture, written once.</summary>
    public void Answer(byte[] jpeg)
    {
        if (_waiting.Count == 0) return;
        string path = Write(jpeg);
        foreach (var done in TakeAll()) done(path);
    }
}
