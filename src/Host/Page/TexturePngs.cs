using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Microsoft.AspNetCore.Http;

namespace Companion.Host.Page;

/// <summary>A texture as PNG at one of its versions.</summary>
public sealed record TexturePng(int Id, int Version, byte[] Png);

/// <summary>
/// The page's pictures, "/texture/{id}/{version}": the textures the UI shows, encoded as PNG on
/// demand and kept under (id, version). The pixels are copied on the loop thread (the textures
/// belong to it) and encoded on the asking thread, so a large picture does not hold up a frame.
/// </summary>
public sealed class TexturePngs
{
    /// <summary>How many textures are kept encoded; the least recently asked go first.</summary>
    public const int Capacity = 256;

    private static readonly TimeSpan LoopPatience = TimeSpan.FromSeconds(5);

    private readonly Func<Action, bool> _postToLoop;
    private readonly object _gate = new();
    private readonly Dictionary<int, Task<TexturePng?>> _byId = new();
    private readonly LinkedList<int> _recent = new();

    /// <param name="postToLoop">Runs work on the loop thread at its next frame; false when no loop runs.</param>
    public TexturePngs(Func<Action, bool> postToLoop) => _postToLoop = postToLoop;

    /// <summary>The texture's PNG at that version or a later one; 404 when no shown texture has that id.</summary>
    public async Task ServeAsync(HttpContext context, int id, int version)
    {
        var response = context.Response;
        TexturePng? png;
        try
        {
            png = await GetAsync(id, version, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (png is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        response.ContentType = "image/png";
        // The address names the version, so what it served never changes.
        response.Headers.CacheControl = png.Version == version ? "private, max-age=31536000, immutable" : "no-store";
        response.ContentLength = png.Png.Length;
        await response.Body.WriteAsync(png.Png, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The PNG of a texture the UI shows, at the asked version or a later one; null when no shown
    /// texture has that id (gone, or never shown).
    /// </summary>
    public async Task<TexturePng?> GetAsync(int id, int version, CancellationToken cancel)
    {
        var png = await Current(id, version).WaitAsync(cancel).ConfigureAwait(false);
        // An encode that began before this version existed gives way to a fresh one.
        if (png is not null && png.Version < version) png = await Current(id, version).WaitAsync(cancel).ConfigureAwait(false);
        return png;
    }

    /// <summary>The encode of a texture that serves a version: one under way, or a finished one that is new enough, or a new one.</summary>
    private Task<TexturePng?> Current(int id, int version)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out var task) || !Serves(task, version))
            {
                task = EncodeAsync(id);
                _byId[id] = task;
            }
            Touch(id);
            return task;
        }
    }

    private static bool Serves(Task<TexturePng?> task, int version) =>
        !task.IsCompleted || (task.IsCompletedSuccessfully && task.Result is { } png && png.Version >= version);

    private async Task<TexturePng?> EncodeAsync(int id)
    {
        var copied = new TaskCompletionSource<Texture2D?>(TaskCreationOptions.RunContinuationsAsynchronously);
        int version = 0;
        bool posted = _postToLoop(() =>
        {
            try
            {
                var texture = FindShown(id);
                if (texture is null)
                {
                    copied.TrySetResult(null);
                    return;
                }
                version = texture.Version;
                copied.TrySetResult(new Texture2D(texture.Width, texture.Height, texture.Pixels.ToArray(), texture.Name));
            }
            catch (Exception e)
            {
                copied.TrySetException(e);
            }
        });
        if (!posted) return null;
        Texture2D? copy;
        try
        {
            copy = await copied.Task.WaitAsync(LoopPatience, CancellationToken.None).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Log.Warning($"Host: texture {id} was not copied within {LoopPatience.TotalSeconds:0} s; the loop is busy.");
            return null;
        }
        if (copy is null) return null;
        var png = ImageCodec.EncodePng(copy);
        return png.Length == 0 ? null : new TexturePng(id, version, png);
    }

    /// <summary>A texture of that id shown by an image, raw image or drop-down option of an active node; on the loop thread.</summary>
    private static Texture2D? FindShown(int id)
    {
        var loop = AppLoop.CurrentOrNull;
        if (loop is null) return null;
        foreach (var scene in loop.Scenes.Loaded)
            foreach (var root in scene.Roots)
                foreach (var graphic in root.GetComponentsInChildren<Graphic>())
                {
                    var texture = graphic switch { Image i => i.Sprite, RawImage r => r.Texture, _ => null };
                    if (texture is { IsDestroyed: false } && texture.Id == id) return texture;
                }
        return null;
    }

    private void Touch(int id)
    {
        _recent.Remove(id);
        _recent.AddFirst(id);
        while (_recent.Count > Capacity)
        {
            int old = _recent.Last!.Value;
            _recent.RemoveLast();
            _byId.Remove(old);
        }
    }
}
