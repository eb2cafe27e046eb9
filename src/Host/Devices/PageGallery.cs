using Companion.Host.Link;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Companion.Host.Devices;

/// <summary>
/// The phone's gallery as the page shows it: the folder gallery keeps what the app saves, and a pick
/// is the user's. The page the user works in shows its picker with the gallery's pictures or videos
/// (newest first, each with its cover, name, album and date) and Cancel, and lets the user send a file
/// from the computer instead (see <see cref="ServeAsync"/>); the app gets the item chosen, the file
/// sent, or "" for Cancel. One pick is open at a time: a new one (a second tap on the button, a double
/// click) replaces the one before, which closes without an answer, so the screen that asked hears only
/// what the user did in the picker it sees.
/// Should the page that shows it go, the page the user works in now shows it, else it is cancelled.
/// With no page open the folder's stand-in answers (the newest of the kind), and the console says so.
/// Used from the main thread; the page's answers come on its socket thread, its requests on the server's.
/// </summary>
public sealed class PageGallery : IGallery, IPagePart
{
    /// <summary>The most items a picker lists.</summary>
    public const int MostItems = 120;

    /// <summary>The largest picture a user may send from the computer: the avatar's cropper takes no larger.</summary>
    public const long MostPictureBytes = Companion.Account.SelectAndCutImgScript.MaxFileBytes;

    /// <summary>The largest video a user may send from the computer, as any video the app takes.</summary>
    public const long MostVideoBytes = Platform.Web.DownloadLimits.MaxVideoBytes;

    /// <summary>The path the page's requests of the gallery start with.</summary>
    public const string RequestPath = "/gallery";

    private readonly FolderGallery _folder;
    private readonly Action<string> _say;
    private readonly GalleryUploads _uploads = new();

    // Set on the main thread, read on the server's: the pick open, its items listed (null while they are looked for).
    private volatile Pick? _pick;
    private uint _number;
    // The pages, of which the one the user works in shows the picker; none until one joins.
    private volatile PageConnections? _pages;

    /// <summary>One pick: what it offers, the app's answer, and the page that shows it.</summary>
    private sealed record Pick(uint Number, bool Videos, string? Mime, IReadOnlyList<string> Kinds, Action<string> Done, AppLoop Loop)
    {
        public IReadOnlyList<Item>? Items { get; set; }

        public PageConnection? Page { get; set; }
    }

    /// <summary>A file a picker offers, with a video's length in milliseconds.</summary>
    private sealed record Item(GalleryFile File, long? LengthMs);

    /// <param name="folder">The gallery's folder: what the app saves, and what a pick offers.</param>
    /// <param name="say">Where the host tells the user what a pick without a page took (the console).</param>
    public PageGallery(FolderGallery folder, Action<string> say)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _say = say;
    }

    public void SaveImage(byte[] bytes, string album, string name, Action<bool>? done = null) => _folder.SaveImage(bytes, album, name, done);

    public void SaveVideo(string path, string album, string name, Action<bool>? done = null) => _folder.SaveVideo(path, album, name, done);

    public void PickImage(string title, string mime, Action<string> done) => Begin(videos: false, mime, done);

    public void PickVideo(Action<string> done) => Begin(videos: true, null, done);

    private void Begin(bool videos, string? mime, Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loop = AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running, so the gallery's answer has nowhere to arrive.");
        var page = _pages?.Current;
        if (page is null)
        {
            string kind = videos ? "video" : "picture";
            _say($"No page is open to choose from the gallery, so the app takes its newest {kind}.");
            if (videos) _folder.PickVideo(done);
            else _folder.PickImage("", mime ?? "", done);
            return;
        }
        Replaced();
        var pick = new Pick(++_number, videos, mime, FolderGallery.KindsOf(videos, mime), done, loop) { Page = page };
        _pick = pick;
        Task.Run(() =>
        {
            var items = Offered(_folder.Files(pick.Kinds, videos ? int.MaxValue : MostItems), videos);
            loop.Post(() => Listed(pick, items));
        });
    }

    /// <summary>
    /// What a picker offers of the files, at most <see cref="MostItems"/>: every picture, and only the
    /// videos the app can read, each with its length, so that none is offered only to be refused and
    /// takes named alike are told apart. Reads each video's header: for a worker thread.
    /// </summary>
    private static IReadOnlyList<Item> Offered(IReadOnlyList<GalleryFile> files, bool videos)
    {
        if (!videos) return [.. files.Select(f => new Item(f, null))];
        var items = new List<Item>();
        int unreadable = 0;
        foreach (var file in files)
        {
            if (items.Count == MostItems) break;
            if (GalleryKinds.VideoLength(file.Path) is { } ms) items.Add(new Item(file, ms));
            else unreadable++;
        }
        if (unreadable > 0) Log.Info($"Gallery: {unreadable} video file(s) the app cannot read are not offered.");
        return items;
    }

    /// <summary>The pick's items are found: the page shows them, unless the pick ended meanwhile.</summary>
    private void Listed(Pick pick, IReadOnlyList<Item> items)
    {
        if (_pick != pick) return;
        pick.Items = items;
        Show(pick);
    }

    private void Show(Pick pick)
    {
        if (pick.Page is not { } page || pick.Items is not { } items) return;
        page.Send(GalleryMessages.Open(pick.Number, pick.Videos, pick.Kinds, pick.Videos ? MostVideoBytes : MostPictureBytes,
            items.Select(i => new GalleryMessages.Offer(i.File.Name, i.File.Album, i.File.WrittenUtc, i.LengthMs))));
        Log.Info($"Gallery: page {page.Number} shows the picker of {items.Count} {(pick.Videos ? "videos" : "pictures")}.");
    }

    /// <summary>A new pick came while one is open: that one's picker closes, and it gets no answer, as the user asked once.</summary>
    private void Replaced()
    {
        if (_pick is not { } pick) return;
        _pick = null;
        pick.Page?.Send(GalleryMessages.Closed(pick.Number));
        Log.Info($"Gallery: pick {pick.Number} was replaced by a new one before the user picked; it ends unanswered.");
    }

    /// <summary>Ends the pick open with that answer for the app, closing the page's picker; <paramref name="why"/> for the log.</summary>
    private void End(string path, string why)
    {
        if (_pick is not { } pick) return;
        _pick = null;
        pick.Page?.Send(GalleryMessages.Closed(pick.Number));
        if (path.Length == 0) Log.Info($"Gallery: {why}; nothing picked.");
        pick.Done(path);
    }

    /// <summary>The page's answer, on the main thread: the item chosen, or its Cancel.</summary>
    private void Answered(PageConnection page, GalleryAnswer answer)
    {
        if (_pick is not { } pick || pick.Number != answer.Pick || pick.Page != page)
        {
            Log.Info($"Gallery: page {page.Number} answered a pick that is not open; dropped.");
            return;
        }
        if (answer.Item is not { } place)
        {
            End("", "the user cancelled the page's picker");
            return;
        }
        if (pick.Items is not { } items || place >= items.Count)
        {
            Log.Warning($"Gallery: page {page.Number} chose an item its picker did not list; dropped.");
            return;
        }
        var item = items[place].File;
        Log.Info($"Gallery: the user picked {Where(item)} in the page.");
        End(item.Path, "");
    }

    private static string Where(GalleryFile item) => item.Album.Length > 0 ? item.Album + "/" + item.Name : item.Name;

    /// <summary>The page that shows the picker went: the one the user works in shows it, else it is cancelled.</summary>
    private void Went(PageConnection page)
    {
        if (_pick is not { } pick || pick.Page != page) return;
        if (_pages?.Current is { } next && next != page)
        {
            pick.Page = next;
            Log.Info($"Gallery: the page went; page {next.Number} shows the picker.");
            Show(pick);
            return;
        }
        pick.Page = null;
        End("", "the page went before the user picked");
    }

    // ----- the page's requests -----

    /// <summary>
    /// "/gallery/{pick}/{place}": an item the open pick lists, for the picker's cover (ranges honoured,
    /// as a video's cover is its first picture); "/gallery/{pick}/file?name=...", POST: a file the user
    /// sent from the computer for the pick, kept in a folder of this process and handed to the app,
    /// refused unless it is a picture or video of the pick's kind by its name and its first bytes
    /// ("type"), or for a pick no longer open ("closed"): such a refusal is the host's answer,
    /// {"refused":"type"} with 200, not a failed exchange, which the browser would log as an error. One
    /// over <see cref="MostPictureBytes"/> or <see cref="MostVideoBytes"/> is refused unread (413, "size";
    /// the page refuses it before it sends it), one that could not be kept is 400 ("failed"). An item of
    /// a pick not open is 404.
    /// </summary>
    public async Task ServeAsync(HttpContext context)
    {
        var parts = (context.Request.Path.Value ?? "").Trim('/').Split('/');
        if (parts.Length != 2 || !uint.TryParse(parts[0], out uint number))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (parts[1] == "file" && HttpMethods.IsPost(context.Request.Method))
        {
            await TakeFileAsync(context, number).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var pick = _pick;
        if (pick?.Number != number || pick.Items is not { } items || !int.TryParse(parts[1], out int place) || place < 0 || place >= items.Count)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.Headers["Cross-Origin-Resource-Policy"] = "same-origin";
        var item = items[place].File;
        if (!File.Exists(item.Path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        try
        {
            await Results.File(item.Path, GalleryKinds.ContentType(item.Name), enableRangeProcessing: true).ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The picker let go of the request (it closed, or its video cover seeks).
        }
    }

    private async Task TakeFileAsync(HttpContext context, uint number)
    {
        var pick = _pick;
        if (pick?.Number != number)
        {
            await Refuse(context, "closed").ConfigureAwait(false);
            return;
        }
        string name = GalleryKinds.PlainName(context.Request.Query["name"], GalleryUploads.NameBytes);
        string extension = Path.GetExtension(name).ToLowerInvariant();
        if (!pick.Kinds.Contains(extension))
        {
            await Refuse(context, "type", $"a file named *{extension}").ConfigureAwait(false);
            return;
        }
        long most = pick.Videos ? MostVideoBytes : MostPictureBytes;
        long? length = context.Request.ContentLength;
        if (length is null || length > most)
        {
            await Refuse(context, "size", length is null ? "a file of no stated size" : $"a file of {length / (1024 * 1024)} MB").ConfigureAwait(false);
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = most;
        var kept = await _uploads.KeepAsync(context.Request.Body, name, most, pick.Videos, context.RequestAborted).ConfigureAwait(false);
        if (kept.Refused is { } refused)
        {
            await Refuse(context, refused, kept.Why).ConfigureAwait(false);
            return;
        }
        string path = kept.Path;
        pick.Loop.Post(() =>
        {
            // A pick that ended meanwhile takes nothing: the file goes.
            if (_pick != pick)
            {
                FileStore.Delete(path);
                return;
            }
            Log.Info($"Gallery: the user sent {(pick.Videos ? "a video" : "a picture")} from the computer through the page.");
            End(path, "");
        });
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"picked\":true}").ConfigureAwait(false);
    }

    private static Task Refuse(HttpContext context, string refused, string? why = null)
    {
        Log.Info($"Gallery: refused {why ?? "a file"} sent from the page ({refused}).");
        context.Response.StatusCode = refused switch
        {
            "size" => StatusCodes.Status413PayloadTooLarge,
            "failed" => StatusCodes.Status400BadRequest,
            _ => StatusCodes.Status200OK,
        };
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync("{\"refused\":\"" + refused + "\"}");
    }

    // ----- the page's socket -----

    IReadOnlyCollection<string> IPagePart.TextTypes => [GalleryMessages.PickType];

    IPageSession IPagePart.Join(PageConnection page)
    {
        _pages ??= page.Pages;
        return new Session(this, page);
    }

    private sealed class Session(PageGallery gallery, PageConnection page) : IPageSession
    {
        public void Take(PageRead message)
        {
            if (GalleryMessages.ReadPick(message, out string error) is not { } answer)
            {
                Log.Warning($"Gallery: dropped a picker message from page {page.Number}: {error}.");
                return;
            }
            if (gallery._pick?.Loop is { } loop) loop.Post(() => gallery.Answered(page, answer));
            else Log.Info($"Gallery: page {page.Number} answered a pick that is not open; dropped.");
        }

        public void Dispose()
        {
            if (gallery._pick is { } pick && pick.Page == page) pick.Loop.Post(() => gallery.Went(page));
        }
    }
}
