using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Host.Samples;

/// <summary>
/// Seeds the host's gallery with the app's sample photo, so a new user has a picture to choose
/// (an avatar, say) before they have put any of their own there.
/// </summary>
public static class SampleGallery
{
    public const string Album = "Samples";
    public const string SampleContent = "Account/SamplePhoto.png";

    public static string Prepare(FolderGallery gallery)
    {
        try
        {
            string? sample = gallery.PathOf(Album, Path.GetFileName(SampleContent));
            if (sample is not null && !File.Exists(sample) && AppContent.ReadBytes(SampleContent) is { } bytes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(sample)!);
                File.WriteAllBytes(sample, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: the gallery's sample photo cannot be written ({e.GetType().Name}).");
        }
        return gallery.Folder;
    }
}
