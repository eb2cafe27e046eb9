using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>Where a camera's photo goes: a file of its own in the camera's photo folder, which the taker reads.</summary>
public static class PhotoFiles
{
    /// <summary>Writes an encoded picture as a new photo file ending in <paramref name="extension"/>; its path, or "" with a log line when it cannot be written.</summary>
    public static string Write(string folder, byte[] encoded, string extension)
    {
        string path = Path.Combine(folder, "photo-" + Guid.NewGuid().ToString("N")[..12] + extension);
        if (encoded.Length == 0 || !FileStore.CreateDirectory(folder) || !FileStore.WriteBytes(path, encoded))
        {
            Log.Warning("Camera: the photo could not be written.");
            return "";
        }
        return path;
    }
}
