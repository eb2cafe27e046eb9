using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Companion.Platform.Media;

/// <summary>
/// The media a video player has open, as a display outside the loop fetches it to show its pictures:
/// the file the player opened (or fetched from an address), or the bytes it holds (shipped content).
/// Each opening gets a new number; the number is known from the moment the media could be read until
/// the player closes it, so a display can fetch nothing the app did not open. Readable from any thread.
/// </summary>
public sealed class VideoSource
{
    private static readonly ConcurrentDictionary<int, VideoSource> Open = new();
    private static int _lastId;

    private VideoSource(string name, string? filePath, byte[]? bytes)
    {
        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        FilePath = filePath;
        Bytes = bytes;
    }

    /// <summary>Unique in the process, so a display can tell sources apart.</summary>
    public int Id { get; }

    /// <summary>What the player was asked to open: a path, an address or the name of shipped content.</summary>
    public string Name { get; }

    /// <summary>The file's full path when the media is a file; null when it is held as bytes.</summary>
    public string? FilePath { get; }

    /// <summary>The media's bytes when they are held in memory; null for a file.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The open media of that number; false once its player closed it (or for a number never given).</summary>
    public static bool TryGet(int id, [NotNullWhen(true)] out VideoSource? source) => Open.TryGetValue(id, out source);

    internal static VideoSource ForFile(string path) => ForFile(path, path);

    /// <summary>A file opened under another name (a fetched address).</summary>
    internal static VideoSource ForFile(string name, string path) => Add(new VideoSource(name, Path.GetFullPath(path), null));

    internal static VideoSource ForBytes(string name, byte[] bytes) => Add(new VideoSource(name, null, bytes));

    private static VideoSource Add(VideoSource source)
    {
        Open[source.Id] = source;
        return source;
    }

    internal void Close() => Open.TryRemove(Id, out _);

    /// <summary>Forgets every open source (between tests).</summary>
    public static void Reset() => Open.Clear();
}
