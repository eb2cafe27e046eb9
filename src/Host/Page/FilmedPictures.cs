using System.Net.WebSockets;
using Companion.Host.Link;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Page;

/// <summary>
/// The pictures of the filmed textures the screen shows (a camera's preview) for the pages that have
/// no camera of their own to draw them from, as JPEG (<see cref="PictureMessages"/>): a page's
/// camera picture goes on as the page sent it, and any other (the generated camera's) is copied once
/// at the end of a watched frame, on the loop's thread, and encoded on a worker, the newest waiting
/// while one is encoded. Each page's socket sends the newest picture of each texture it has not sent,
/// so that a slow page skips pictures rather than queueing them. A page that films the texture itself
/// (its browser's camera, lent to the app, whose <see cref="IPageFilming"/> this is given)
/// shows its own stream there and is sent none; the part is told of the others that show it, whose
/// pictures its page then sends (<see cref="IPageFilming.ShownElsewhere"/>). Raw pixels
/// would be 1.2 MB a picture, some 30 MB a second over the socket, that the page's browser spends
/// more on taking in than the host on the JPEG.
/// </summary>
public sealed class FilmedPictures : IPagePart
{
    /// <summary>The quality pictures are encoded at; the page's camera sends its own at 0.7.</summary>
    public const int JpegQuality = 80;

    private readonly object _gate = new();
    private readonly List<Watcher> _watchers = new();
    // Through which pages film.
    private readonly IPageFilming[] _filming;

    // The loop thread's: the watchers as they stood at this offer.
    private readonly List<Watcher> _offering = new();

    // Shared with the encoding worker: the copy being encoded, the newest one waiting, and a spare.
    private Encoding? _waiting;
    private Encoding? _spare;
    private bool _encoding;
    private long _made;

    /// <summary>Pictures made so far (one a texture's picture, whatever the pages), for tests.</summary>
    public long Made => Interlocked.Read(ref _made);

    /// <param name="filming">Say which pages film a texture themselves (the page camera's); none without.</param>
    public FilmedPictures(IReadOnlyList<IPageFilming>? filming = null) => _filming = [.. filming ?? []];

    /// <summary>A page's socket watches from now on.</summary>
    IPageSession IPagePart.Join(PageConnection page)
    {
        var watcher = new Watcher(this, page);
        lock (_gate) _watchers.Add(watcher);
        return watcher;
    }

    /// <summary>The filmed textures visible elements show at a frame's end, on the loop's thread.</summary>
    public void Offer(IReadOnlyList<Texture2D> shown)
    {
        var filming = _filming;
        lock (_gate)
        {
            if (_watchers.Count == 0) return;
            _offering.Clear();
            _offering.AddRange(_watchers);
        }
        foreach (var texture in shown)
        {
            if (texture.IsDestroyed) continue;
            Encoding? copy = null;
            byte[]? packed = null;
            bool made = false, elsewhere = false;
            foreach (var watcher in _offering)
            {
                if (DrawsItself(filming, watcher.Page, texture)) continue;
                if (!elsewhere)
                {
                    elsewhere = true;
                    foreach (var film in filming) film.ShownElsewhere(texture);
                }
                if (watcher.Had(texture)) continue;
                watcher.Mark(texture);
                if (!made)
                {
                    made = true;
                    packed = PackedPicture(filming, texture);
                    if (packed is null) copy = Copy(texture);
                    else
                    {
                        packed = Message(texture.Id, texture.Version, texture.Width, texture.Height, packed);
                        Interlocked.Increment(ref _made);
                    }
                }
                if (packed is not null) watcher.Hand(texture.Id, packed);
                else if (!copy!.For.Contains(watcher)) copy.For.Add(watcher);
            }
            if (copy is not null) Encode(copy);
        }
        foreach (var watcher in _offering) watcher.Forget(shown);
        _offering.Clear();
    }

    private static bool DrawsItself(IPageFilming[] filming, PageConnection page, Texture2D texture)
    {
        foreach (var film in filming)
            if (film.DrawsItself(page, texture)) return true;
        return false;
    }

    /// <summary>The picture as the JPEG the page that films it sent, when that is what the texture shows.</summary>
    private static byte[]? PackedPicture(IPageFilming[] filming, Texture2D texture)
    {
        foreach (var film in filming)
            if (film.PackedPicture(texture) is { } jpeg) return jpeg;
        return null;
    }

    /// <summary>
    /// The texture's picture copied for the encoder: over the older one of it still waiting (whose pages
    /// get this one), else into the spare copy's buffer, so that three buffers at most go round.
    /// </summary>
    private Encoding Copy(Texture2D texture)
    {
        Encoding? copy;
        lock (_gate)
        {
            if (_waiting is { } waiting && waiting.Texture == texture.Id)
            {
                copy = waiting;
                _waiting = null;
            }
            else
            {
                copy = _spare;
                _spare = null;
            }
        }
        var pixels = texture.Pixels;
        if (copy is null || copy.Pixels.Length != pixels.Length) copy = new Encoding(new byte[pixels.Length]);
        pixels.CopyTo(copy.Pixels, 0);
        copy.Set(texture);
        return copy;
    }

    /// <summary>Hands a copy to the encoder: at once when it is idle, else in place of the one waiting.</summary>
    private void Encode(Encoding copy)
    {
        Encoding? replaced;
        bool start;
        lock (_gate)
        {
            replaced = _waiting;
            _waiting = copy;
            start = !_encoding;
            _encoding = true;
        }
        if (replaced is not null) Spare(replaced);
        if (start) ThreadPool.UnsafeQueueUserWorkItem(_ => EncodeWaiting(), null);
    }

    /// <summary>On a worker: encodes the waiting copies, the newest each time, until none waits.</summary>
    private void EncodeWaiting()
    {
        while (true)
        {
            Encoding? copy;
            lock (_gate)
            {
                copy = _waiting;
                _waiting = null;
                if (copy is null)
                {
                    _encoding = false;
                    return;
                }
            }
            byte[] jpeg;
            try { jpeg = ImageCodec.EncodeJpeg(new Texture2D(copy.Width, copy.Height, copy.Pixels), JpegQuality); }
            catch (Exception e)
            {
                Log.Warning($"Host: a filmed picture could not be encoded for the pages ({e.Message}).");
                jpeg = [];
            }
            if (jpeg.Length > 0)
            {
                var message = Message(copy.Texture, copy.Version, copy.Width, copy.Height, jpeg);
                Interlocked.Increment(ref _made);
                foreach (var watcher in copy.For) watcher.Hand(copy.Texture, message);
            }
            Spare(copy);
        }
    }

    private void Spare(Encoding copy)
    {
        copy.For.Clear();
        lock (_gate) _spare ??= copy;
    }

    private static byte[] Message(int texture, int version, int width, int height, ReadOnlySpan<byte> jpeg)
    {
        var message = new byte[PictureMessages.Header + jpeg.Length];
        PictureMessages.WriteHead(message, texture, version, width, height);
        jpeg.CopyTo(message.AsSpan(PictureMessages.Header));
        return message;
    }

    /// <summary>A texture's picture copied for the encoder, and the pages it is for.</summary>
    private sealed class Encoding(byte[] pixels)
    {
        public byte[] Pixels { get; } = pixels;
        public List<Watcher> For { get; } = new();
        public int Texture { get; private set; }
        public int Version { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }

        public void Set(Texture2D texture) => (Texture, Version, Width, Height) = (texture.Id, texture.Version, texture.Width, texture.Height);
    }

    /// <summary>One page's socket: the pictures waiting for it, the newest of each texture, and what it had.</summary>
    public sealed class Watcher : IPageSession
    {
        private readonly FilmedPictures _owner;
        private readonly object _gate = new();
        private readonly List<(int Texture, byte[] Message)> _waiting = new();
        private readonly SemaphoreSlim _ready = new(0, 1);
        // The loop thread's: the version of each shown texture this page was handed.
        private readonly List<(int Texture, int Version)> _had = new();
        private bool _gone;

        internal Watcher(FilmedPictures owner, PageConnection page)
        {
            _owner = owner;
            Page = page;
        }

        internal PageConnection Page { get; }

        /// <summary>Pictures sent so far.</summary>
        public long Sent { get; private set; }

        internal bool Had(Texture2D texture)
        {
            foreach (var (id, version) in _had)
                if (id == texture.Id) return version == texture.Version;
            return false;
        }

        /// <summary>The texture's picture of now is on its way to this page; on the loop's thread.</summary>
        internal void Mark(Texture2D texture)
        {
            int at = _had.Count;
            for (int i = 0; i < _had.Count; i++)
                if (_had[i].Texture == texture.Id) at = i;
            if (at < _had.Count) _had[at] = (texture.Id, texture.Version);
            else _had.Add((texture.Id, texture.Version));
        }

        /// <summary>The newest picture of its texture for this page: one of it still waiting gives way.</summary>
        internal void Hand(int texture, byte[] message)
        {
            lock (_gate)
            {
                if (_gone) return;
                int waiting = _waiting.Count;
                for (int i = 0; i < _waiting.Count; i++)
                    if (_waiting[i].Texture == texture) waiting = i;
                if (waiting < _waiting.Count) _waiting[waiting] = (texture, message);
                else _waiting.Add((texture, message));
                if (_ready.CurrentCount == 0) _ready.Release();
            }
        }

        /// <summary>Textures no longer shown are forgotten: shown again, they are sent again.</summary>
        internal void Forget(IReadOnlyList<Texture2D> shown)
        {
            for (int i = _had.Count - 1; i >= 0; i--)
            {
                bool still = false;
                foreach (var texture in shown) still |= texture.Id == _had[i].Texture;
                if (!still) _had.RemoveAt(i);
            }
        }

        /// <summary>Sends the pictures as they come until the socket ends or <paramref name="cancel"/> fires.</summary>
        public async Task SendAsync(PageSocket socket, CancellationToken cancel)
        {
            while (!cancel.IsCancellationRequested && socket.IsOpen)
            {
                await _ready.WaitAsync(cancel).ConfigureAwait(false);
                while (Next() is { } message)
                {
                    await socket.SendAsync(message, WebSocketMessageType.Binary, cancel).ConfigureAwait(false);
                    Sent++;
                }
            }
        }

        private byte[]? Next()
        {
            lock (_gate)
            {
                if (_waiting.Count == 0) return null;
                var message = _waiting[0].Message;
                _waiting.RemoveAt(0);
                return message;
            }
        }

        public void Dispose()
        {
            lock (_owner._gate) _owner._watchers.Remove(this);
            lock (_gate)
            {
                _gone = true;
                _waiting.Clear();
            }
        }
    }
}
