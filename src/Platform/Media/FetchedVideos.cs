using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// Where video players keep what they fetch from web addresses: a folder of this process's own under
/// the system's temporary folder, made at the first fetch and removed when the process ends (after a
/// kill, the next program's start removes it). Each player deletes its file when it closes.
/// </summary>
public static class FetchedVideos
{
    /// <summary>The start of the name of each process's folder of fetched videos.</summary>
    public const string Prefix = "companion-video-";

    private static readonly ProcessTempFolder Folder = new(Prefix, "VideoPlayer: no folder for fetched videos");

    /// <summary>Removes the folders of fetched videos that killed processes left.</summary>
    public static void RemoveAbandoned() => Folder.RemoveAbandoned();

    /// <summary>A new file's path in the folder; null, with a log line, when the folder cannot be made.</summary>
    internal static string? NewPath() => Folder.NewPath(Guid.NewGuid().ToString("N") + ".mp4");

    /// <summary>Deletes a fetched file off the loop: letting go of a video's megabytes can take the file system milliseconds.</summary>
    internal static void Delete(string path) => _ = Task.Run(() =>
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"VideoPlayer: cannot delete a fetched video: {e.Message}"); }
    });
}
