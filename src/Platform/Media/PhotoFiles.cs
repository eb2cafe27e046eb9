using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>Where a camera's photo goes: a file of its own in the camera's photo folder, which the taker reads.</summary>
public static class PhotoFiles
{
    // Photos are the user's own: kept in a folder of this process alone, not one whose fixed name anyone could make first.
    private static readonly ProcessTempFolder Own = new("companion-photos-", "Camera: no folder for photos");

    /// <summary>Removes the photo folders of processes killed before they could (a user's face stays no longer than the next start).</summary>
    public static void RemoveAbandoned() => Own.RemoveAbandoned();

    /// <summary>
    /// Writes an encoded picture as a new photo file ending in <paramref name="extension"/>, in
    /// <paramref name="folder"/> or, where that is null, this process's own folder of photos; its
    /// path, or "" with a log line when it cannot be written.
    /// </summary>
    public static string Write(string? folder, byte[] encoded, string extension)
    {
        string name = "photo-" + Guid.NewGuid().ToString("N")[..12] + extension;
        string? path = folder is null ? Own.NewPath(name) : Path.Combine(folder, name);
        if (encoded.Length == 0 || path is null || (folder is not null && !FileStore.CreateDirectory(folder)) || !FileStore.WriteBytes(path, encoded))
        {
            Log.Warning("Camera: the photo could not be written.");
            return "";
        }
        return path;
    }
}
