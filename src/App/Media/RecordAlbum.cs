using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.Media;

/// <summary>
/// Where finished takes are kept: the gallery's album "Halvex", with a toast that names the album and
/// the file; a take whose file could not be finished gets a toast that says it was lost, or, when its
/// finish was given up with its parts kept, that it goes to the album at the next start. A take stays in
/// the data folder until the album holds it, and goes from there once no screen holds its path (the done
/// panel, the upload form) either; one the album refused waits there, the toast says so, and the main
/// scene's next start hands it to the album again.
/// </summary>
public static class RecordAlbum
{
    public const string Name = "Halvex";
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string LostKey = "RecordTakeLost";
    public const string KeptForLaterKey = "RecordKeptForAlbum";

    // The take each screen shows or may still hand on, by screen.
    private static readonly Dictionary<object, string> Held = new();

    internal static void ResetStatics() => Held.Clear();

    /// <summary>
    /// Tells the user that the take they stopped could not be finished now: lost, or, when what it had is
    /// <paramref name="kept"/> for the next start, going to the album then, as a take the album refused.
    /// </summary>
    public static void TellUnfinished(bool kept) =>
        ShowMsgCanvasScript.Instance?.ShowMsg(kept ? I18nTextDatas.Format(KeptForLaterKey, Name) : I18nTextDatas.GetTextStr(LostKey));

    /// <summary>
    /// The path a screen now holds ("" none), returned; the one it held before is let go, and its file
    /// goes when it is a take the album holds and no other screen holds it.
    /// </summary>
    public static string Hold(object screen, string path)
    {
        Held.TryGetValue(screen, out var before);
        if (string.IsNullOrEmpty(path)) Held.Remove(screen);
        else Held[screen] = path;
        if (before is not null && before != path) RemoveWhenKept(before);
        return path ?? "";
    }

    /// <summary>
    /// Asks for the storage permission when it is not granted (without waiting for the answer), then
    /// saves the take into the album under its file name when the file exists; the outcome's message
    /// goes to <paramref name="tell"/>, else to a toast.
    /// </summary>
    public static void Keep(string path, Action<string>? tell = null)
    {
        var permissions = DeviceServices.Permissions;
        if (!permissions.IsGranted(StoragePermission)) permissions.Request(StoragePermission);
        if (path.Length == 0 || !FileStore.Exists(path)) return;
        tell ??= text => ShowMsgCanvasScript.Instance?.ShowMsg(text);
        string name = Path.GetFileName(path);
        DeviceServices.Gallery.SaveVideo(path, Name, name, saved =>
        {
            if (saved && WaitingTakes.Kept(path)) RemoveWhenKept(path);
            tell(saved ? AlbumSave.SavedText(Name, name)
                : WaitingTakes.IsTake(path) ? I18nTextDatas.Format(KeptForLaterKey, Name) : AlbumSave.FailedText(Name));
        });
    }

    /// <summary>The takes the album has not taken yet, from earlier runs too, handed to it again.</summary>
    public static void KeepWaiting()
    {
        foreach (var take in WaitingTakes.List(PersistentData.Path)) Keep(take);
    }

    private static void RemoveWhenKept(string path)
    {
        if (!Held.ContainsValue(path)) WaitingTakes.RemoveKept(path);
    }
}
