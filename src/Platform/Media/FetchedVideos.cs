using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// Where video players keep what they fetch from web addresses: a folder of this process's own under
/// the system's temporary folder, made at the first fetch and removed when the process ends (the
/// next process's first fetch removes it after a kill). Each player deletes its file when it closes.
/// </summary>
internal static class FetchedVideos
{
    public const string Prefix = "companion-video-";

    private static readonly object Gate = new();
    private static string? _folder;

    /// <summary>A new file's path in the folder; null, with a log line, when the folder cannot be made.</summary>
    public static string? NewPath()
    {
        lock (Gate)
        {
            try
            {
                if (_folder is null || !Directory.Exists(_folder))
                {
                    if (_folder is null)
                    {
                        // What the players of a killed process fetched.
                        OwnedTempFolder.RemoveAbandoned(Prefix);
                        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolder();
                    }
                    _folder = OwnedTempFolder.Create(Prefix);
                }
                return Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".mp4");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"VideoPlayer: no folder for fetched videos: {e.Message}");
                return null;
            }
        }
    }

    public static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"VideoPlayer: cannot delete a fetched video: {e.Message}"); }
    }

    private static void RemoveFolder()
    {
        string? folder;
        lock (Gate) folder = _folder;
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
