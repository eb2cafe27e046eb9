using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;

namespace Companion.Community;

/// <summary>
/// Where finished takes are kept: the gallery's album "Halvex", with a toast that names the album and
/// the file; a take whose file could not be finished gets a toast that says it was lost.
/// </summary>
public static class RecordAlbum
{
    public const string Name = "Halvex";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string LostKey = "RecordTakeLost";

    /// <summary>Tells the user that the take they stopped could not be saved.</summary>
    public static void TellLost() => ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr(LostKey));

    /// <summary>
    /// Asks for the storage permission when it is not granted (without waiting for the answer), then
    /// saves the take into the album under its file name when the file exists; the outcome's message
    /// goes to <paramref name="tell"/>, else to a toast.
    /// </summary>
    public static void Keep(string path, Action<string>? tell = null)
    {
        var permissions = DeviceServices.Permissions;
        if (!permissions.IsGranted(StoragePermission)) permissions.Request(StoragePermission);
        if (path.Length > 0 && FileStore.Exists(path))
            AlbumSave.SaveVideo(path, Name, tell ?? (text => ShowMsgCanvasScript.Instance?.ShowMsg(text)));
    }
}
