using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Host;

/// <summary>
/// The gallery of the host: a folder in the data folder whose newest picture the gallery and camera
/// stand-ins hand to the app, seeded with the app's sample photo so a new user has one to choose.
/// </summary>
public static class SampleGallery
{
    public const string FolderName = "Gallery";
    public const string SampleContent = "Account/SamplePhoto.png";

    public static string Prepare()
    {
        string folder = Path.Combine(PersistentData.Path, FolderName);
        DeviceServices.GalleryFolder = folder;
        try
        {
            Directory.CreateDirectory(folder);
            string sample = Path.Combine(folder, Path.GetFileName(SampleContent));
            if (!File.Exists(sample) && AppContent.ReadBytes(SampleContent) is { } bytes) File.WriteAllBytes(sample, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: the gallery folder cannot be prepared ({e.GetType().Name}); the gallery stays empty.");
        }
        return folder;
    }
}
