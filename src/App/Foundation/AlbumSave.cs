using Companion.Platform.Device;

namespace Companion.Foundation;

/// <summary>
/// A video copied into a gallery album, and the message that tells the user where it went in the
/// words they know: the album and the file name ("Saved to the album Halvex: Wave.mp4"), never a
/// path of the app's data folder.
/// </summary>
public static class AlbumSave
{
    public const string SavedKey = "SavedToAlbum";
    public const string FailedKey = "SaveToAlbumFailed";

    /// <summary>"Saved to the album {album}: {name}" in the current language.</summary>
    public static string SavedText(string album, string name) => I18nTextDatas.Format(SavedKey, album, name);

    /// <summary>"Could not save to the album {album}" in the current language.</summary>
    public static string FailedText(string album) => I18nTextDatas.Format(FailedKey, album, "");

    /// <summary>
    /// Copies the video at <paramref name="path"/> into the album under its own file name; once the
    /// gallery has answered, <paramref name="tell"/> gets the message of the outcome.
    /// </summary>
    public static void SaveVideo(string path, string album, Action<string> tell)
    {
        string name = Path.GetFileName(path);
        DeviceServices.Gallery.SaveVideo(path, album, name, saved => tell(saved ? SavedText(album, name) : FailedText(album)));
    }
}
