using System.Collections.Concurrent;
using Companion.Platform.Media;
using Microsoft.AspNetCore.Http;

namespace Companion.Host.Page;

/// <summary>
/// "/video/{source}": the media an app's video player has open, for the page's video element to
/// draw: the file the player opened, or the bytes it holds (a fetched address, shipped content).
/// Only media a player has open is served, so the page reaches nothing the app did not open; ranges
/// are honoured so the element can seek. Shipped content the host has a rendition of with pictures
/// (the logo) is served as that file.
/// </summary>
public sealed class PageVideos
{
    private const string ContentType = "video/mp4";

    private readonly ConcurrentDictionary<string, string> _renditions = new(StringComparer.Ordinal);

    /// <summary>Serves <paramref name="file"/> for media opened under <paramref name="name"/> (content the app ships without pictures).</summary>
    public void AddRendition(string name, string file) => _renditions[name] = file;

    /// <summary>The media a player has open under the id; 404 when none has.</summary>
    public async Task ServeAsync(HttpContext context, int id)
    {
        var response = context.Response;
        if (!VideoSource.TryGet(id, out var source))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.Headers["Cross-Origin-Resource-Policy"] = "same-origin";
        string? file = source.Bytes is not null && _renditions.TryGetValue(source.Name, out var rendition) && File.Exists(rendition) ? rendition : source.FilePath;
        IResult result;
        if (file is not null)
        {
            // Opened before the answer begins: a file that goes meanwhile (a player closing, a fetched
            // video let go of) is either not found or read whole from the open handle, never an answer
            // begun with its length and cut off.
            FileStream stream;
            try { stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, useAsync: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            result = Results.Stream(stream, ContentType, enableRangeProcessing: true);
        }
        else
        {
            result = Results.Bytes(source.Bytes!, ContentType, enableRangeProcessing: true);
        }
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The element let go of the request (it seeks, or the video went away).
        }
    }
}
