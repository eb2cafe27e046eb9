using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Device;

/// <summary>The phone's picture and video gallery: saving into an album, picking a file.</summary>
public interface IGallery
{
    /// <summary>Saves an encoded picture into an album; <paramref name="done"/> tells, in a later frame, whether it saved.</summary>
    void SaveImage(byte[] bytes, string album, string name, Action<bool>? done = null);

    /// <summary>Copies a video file into an album off the loop's thread; <paramref name="done"/> tells, in a later frame, whether it saved.</summary>
    void SaveVideo(string path, string album, string name, Action<bool>? done = null);

    /// <summary>
    /// Lets the user pick a picture; the path arrives in a later frame, "" when cancelled. A gallery that
    /// shows one picker at a time may let a pick begun while another is open replace it, the one
    /// replaced getting no answer.
    /// </summary>
    void PickImage(string title, string mime, Action<string> done);

    /// <summary>Lets the user pick a video, as <see cref="PickImage"/> a picture.</summary>
    void PickVideo(Action<string> done);
}

/// <summary>A file of a folder gallery: where it is, its album (the folder below the gallery's it lies in, "" at the top), its name and when it was last written.</summary>
public sealed record GalleryFile(string Path, string Album, string Name, DateTime WrittenUtc, long Length);

/// <summary>
/// A gallery in a folder: one subfolder per album. Album and file names are single names that
/// cannot leave the folder. A pick hands over the path a test or the host set, else the newest file
/// of the kind in the gallery, else "" (the user cancelled). The pick looks off the loop's thread,
/// follows no link and goes at most <see cref="PickDepth"/> folders down, so a folder of any shape
/// answers. A video is copied off the loop's thread too (a 30 s take is some 38 MB, a saved video up
/// to 200 MB), each copy on its own, so one that never ends holds up no frame and no other copy.
/// </summary>
public sealed class FolderGallery : IGallery
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp"];
    // The videos the app reads: MPEG-4 and its kin, whose header gives a take's length and turn.
    private static readonly string[] VideoExtensions = [".mp4", ".mov", ".m4v", ".3gp"];

    /// <summary>Folder levels below the gallery's own that a pick looks into.</summary>
    public const int PickDepth = 8;

    private static readonly EnumerationOptions PickSearch = new()
    {
        RecurseSubdirectories = true,
        MaxRecursionDepth = PickDepth,
        IgnoreInaccessible = true,
        // A link could lead out of the gallery or back into it without end.
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    private string _folder = "";
    private int _looking;
    private int _copying;

    public FolderGallery(string? folder = null) => Folder = folder ?? "";

    /// <summary>The gallery's folder, kept as a full path; albums are its subfolders. Null or "" sets <see cref="DefaultFolder"/>.</summary>
    public string Folder
    {
        get => _folder;
        set
        {
            string folder = string.IsNullOrEmpty(value) ? DefaultFolder() : value;
            if (folder.Contains('\0')) throw new ArgumentException("The gallery folder path holds a NUL character.", nameof(value));
            _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        }
    }

    /// <summary>What the next image picks hand over: null picks the newest picture, "" cancels.</summary>
    public string? PickedImage { get; set; }

    /// <summary>What the next video picks hand over: null picks the newest video, "" cancels.</summary>
    public string? PickedVideo { get; set; }

    /// <summary>Whether a pick is still looking through the folder; its answer is posted to the loop before this turns false.</summary>
    public bool Looking => Volatile.Read(ref _looking) > 0;

    /// <summary>The videos still being copied into an album; each answer is posted to the loop before the count drops.</summary>
    public int Copying => Volatile.Read(ref _copying);

    /// <summary>$XDG_DATA_HOME/Companion Gallery (beside the app's default data folder).</summary>
    public static string DefaultFolder() =>
        Path.Combine(Path.GetDirectoryName(PersistentData.DefaultPath()) ?? ".", PersistentData.FolderName + " Gallery");

    /// <summary>Where a file of that album and name is kept; null when either name is not a plain single name.</summary>
    public string? PathOf(string album, string name)
    {
        if (!IsPlainName(album) || !IsPlainName(name)) return null;
        string full = Path.GetFullPath(Path.Combine(Folder, album, name));
        return full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void SaveImage(byte[] bytes, string album, string name, Action<bool>? done = null)
    {
        bool saved = bytes is { Length: > 0 }
            ? Save(PathOf(album ?? "", name ?? ""), album, name, target => FileStore.WriteBytes(target, bytes))
            : Refuse($"no picture to save as {name}");
        Answer(() => done?.Invoke(saved));
    }

    public void SaveVideo(string path, string album, string name, Action<bool>? done = null)
    {
        var loop = LoopOrThrow();
        // The album's place is taken now, as the gallery is set at the time of asking.
        string? target = PathOf(album ?? "", name ?? "");
        long ticket = loop.Queue.Ticket();
        Interlocked.Increment(ref _copying);
        Task.Run(() =>
        {
            bool saved = false;
            try { saved = CopyVideo(path, target, album, name); }
            finally
            {
                loop.Queue.Post(ticket, () => done?.Invoke(saved));
                Interlocked.Decrement(ref _copying);
            }
        });
    }

    /// <summary>Copies a video file into an album now, on the caller's thread (the host's start, before the loop runs); whether it saved.</summary>
    public bool KeepVideo(string path, string album, string name) => CopyVideo(path, PathOf(album ?? "", name ?? ""), album, name);

    private bool CopyVideo(string path, string? target, string? album, string? name) =>
        FileStore.Exists(path)
            ? Save(target, album, name, to => FileStore.Replace(to, stream =>
            {
                using var source = File.OpenRead(path);
                source.CopyTo(stream);
            }))
            : Refuse($"no video file at {path}");

    public void PickImage(string title, string mime, Action<string> done) => Pick(PickedImage, ImageKinds(mime), done);

    public void PickVideo(Action<string> done) => Pick(PickedVideo, VideoExtensions, done);

    /// <summary>The extensions of the files a pick of videos, or of pictures of the mime type, offers.</summary>
    public static IReadOnlyList<string> KindsOf(bool videos, string? mime) => videos ? VideoExtensions : ImageKinds(mime);

    /// <summary>
    /// The gallery's files of the extensions, newest first, at most <paramref name="most"/>, looked for
    /// as a pick looks (no link followed, <see cref="PickDepth"/> folders down); none when the folder
    /// cannot be read. Slow on a large folder: for a worker thread.
    /// </summary>
    public IReadOnlyList<GalleryFile> Files(IReadOnlyList<string> extensions, int most)
    {
        string folder = Folder;
        try
        {
            if (!Directory.Exists(folder)) return [];
            return new DirectoryInfo(folder).EnumerateFiles("*", PickSearch)
                .Where(f => extensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.FullName, StringComparer.Ordinal)
                .Take(most)
                .Select(f => new GalleryFile(f.FullName, AlbumOf(folder, f), f.Name, f.LastWriteTimeUtc, f.Length))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: cannot look through {folder}: {e.Message}");
            return [];
        }
    }

    private static string AlbumOf(string folder, FileInfo file) =>
        Path.GetRelativePath(folder, file.DirectoryName ?? folder) is var album && album != "." ? album.Replace(Path.DirectorySeparatorChar, '/') : "";

    private void Pick(string? chosen, string[] extensions, Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loop = LoopOrThrow();
        if (chosen is not null)
        {
            loop.Post(() => done(chosen));
            return;
        }
        long ticket = loop.Queue.Ticket();
        Interlocked.Increment(ref _looking);
        Task.Run(() =>
        {
            string path = "";
            try { path = Files(extensions, 1).FirstOrDefault()?.Path ?? ""; }
            finally
            {
                loop.Queue.Post(ticket, () => done(path));
                Interlocked.Decrement(ref _looking);
            }
        });
    }

    private static bool Save(string? target, string? album, string? name, Func<string, bool> write)
    {
        if (target is null) return Refuse($"refused the album \"{album}\" or name \"{name}\"");
        if (!FileStore.CreateDirectory(Path.GetDirectoryName(target))) return Refuse($"cannot make the album folder of {target}");
        bool saved = write(target);
        if (saved) Log.Info($"Gallery: saved {album}/{name}.");
        return saved;
    }

    private static bool Refuse(string why)
    {
        Log.Warning($"Gallery: {why}; nothing saved.");
        return false;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>"image/png" and "image/jpeg" narrow the pick; "image/*", "" or another type take every picture.</summary>
    private static string[] ImageKinds(string? mime) => mime?.ToLowerInvariant() switch
    {
        "image/png" => [".png"],
        "image/jpeg" or "image/jpg" => [".jpg", ".jpeg"],
        _ => ImageExtensions,
    };

    private static void Answer(Action answer) => LoopOrThrow().Post(answer);

    private static AppLoop LoopOrThrow() => AppLoop.CurrentOrNull
        ?? throw new InvalidOperationException("No AppLoop is running, so the gallery's answer has nowhere to arrive.");
}
