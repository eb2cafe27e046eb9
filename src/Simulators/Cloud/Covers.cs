namespace Companion.Simulators.Cloud;

/// <summary>
/// The cover of a posted video: a picture of the model at once (which of them follows the video's
/// id), then, off the service's gate, the video's own first picture where the service can take one
/// (<see cref="SimulatedCloud.FirstPicture"/>). The cover keeps its address; only its picture changes.
/// </summary>
internal static class Covers
{
    /// <summary>Writes the video's first cover beside its file and starts taking its own picture; the cover's address, or null when none could be kept.</summary>
    public static string? Make(SimulatedCloud cloud, CloudVideo video)
    {
        string file = Path.ChangeExtension(video.VideoFile, null) + "-cover.png";
        var clips = SampleVideos.All;
        var stand = SamplePictures.CoverOf(clips[(int)(video.Sequence % clips.Count)]);
        string url;
        try { url = cloud.AddFile(file, cloud.Pictures.Bytes(stand)); }
        catch (IOException) { return null; }
        if (cloud.FirstPicture is { } first && cloud.FilesFolder is { } folder && CloudFiles.Resolve(folder, video.VideoFile) is { } path)
            cloud.RunAside(stop =>
            {
                if (first(path, SamplePictures.CoverWidth, SamplePictures.CoverHeight, stop) is not { Length: > 0 } picture) return;
                // A service reset or stopped meanwhile keeps what it has.
                if (stop.IsCancellationRequested || cloud.FilesFolder != folder) return;
                try { CloudFiles.Write(folder, file, picture); }
                catch (IOException) { }
            });
        return url;
    }
}
