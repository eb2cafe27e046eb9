using Companion.Platform.Data;

namespace Companion.Host.Devices;

/// <summary>
/// The files a user sends from the computer for a gallery pick: each kept as a file of its own in a
/// folder of this process alone (the user's, removed when it ends and at the next start after a kill),
/// taken only while it is what it is said to be and no larger than its limit.
/// </summary>
internal sealed class GalleryUploads
{
    private static readonly ProcessTempFolder Own = new("companion-picked-", "Gallery: no folder for files sent from the page");

    /// <summary>Removes the folders of processes killed before they could.</summary>
    public static void RemoveAbandoned() => Own.RemoveAbandoned();

    // What a kept file's name starts with, so that two files of one name are two files.
    private const int UniqueLength = 13;

    /// <summary>The most bytes of a name a kept file holds after its unique start, within the file system's 255.</summary>
    public const int NameBytes = 255 - UniqueLength;

    /// <summary>What became of a file sent: its path, or why it was refused ("type", "failed") with what the log says.</summary>
    public readonly record struct Kept(string Path, string? Refused, string Why);

    /// <summary>Copies what <paramref name="body"/> holds into a new file named after <paramref name="name"/>, refusing one that is not a picture (or a video) or grows past <paramref name="most"/> bytes.</summary>
    public async Task<Kept> KeepAsync(Stream body, string name, long most, bool video, CancellationToken cancel)
    {
        string? path = Own.NewPath(Guid.NewGuid().ToString("N")[..(UniqueLength - 1)] + "-" + name);
        if (path is null) return new Kept("", "failed", "a file that had nowhere to go");
        try
        {
            var head = new byte[GalleryKinds.HeadBytes];
            int got = 0;
            while (got < head.Length)
            {
                int n = await body.ReadAsync(head.AsMemory(got), cancel).ConfigureAwait(false);
                if (n == 0) break;
                got += n;
            }
            if (!GalleryKinds.Looks(head.AsSpan(0, got), video)) return new Kept("", "type", $"a file named {name} that is no {(video ? "video" : "picture")}");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The user's alone, as every file the app keeps.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using (var file = new FileStream(path, options))
            {
                await file.WriteAsync(head.AsMemory(0, got), cancel).ConfigureAwait(false);
                var buffer = new byte[81920];
                long total = got;
                int n;
                while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > most) throw new InvalidDataException("larger than it said");
                    await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                }
            }
            return new Kept(path, null, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException or Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            FileStore.Delete(path);
            return new Kept("", "failed", $"a file named {name} that could not be kept ({e.GetType().Name})");
        }
    }
}
