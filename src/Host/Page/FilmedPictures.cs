using System.Net.WebSockets;
using Companion.Host.Devices;
using Companion.Platform.Media;

namespace Companion.Host.Page;

/// <summary>
/// The pictures of the filmed textures the screen shows (a camera's preview) for the pages that have
/// no camera of their own to draw them from. At the end of a watched frame, on the loop's thread, each
/// filmed texture a visible element shows whose picture a page has not had yet is copied once into a
/// binary message of its raw pixels (<see cref="PageBinary.Picture"/>: on the host the cheapest form,
/// nothing encoded), and each page's socket sends the newest picture of each texture it has not sent,
/// so that a slow page skips pictures rather than queueing them. A page that films the texture itself
/// (its browser's camera, lent to the app) draws its own stream there and is sent none. The messages
/// are kept for reuse, so that a camera filming for a page makes no garbage.
/// </summary>
public sealed class FilmedPictures
{
    /// <summary>Pictures kept for reuse: one being sent and one waiting per page, and one being made.</summary>
    private const int PoolPictures = 4;

    private readonly object _gate = new();
    private readonly List<Watcher> _watchers = new();
    private readonly Stack<Picture> _pool = new();

    // The loop thread's: the watchers as they stood at this offer.
    private readonly List<Watcher> _offering = new();

    /// <summary>Pictures made so far (copies of a texture's pixels), for tests.</summary>
    public long Made { get; private set; }

    /// <summary>A page's socket watches from now on; <paramref name="page"/> is its device's page (null without a device), asked whether it films a texture itself.</summary>
    public Watcher Watch(PageDevice.Page? page)
    {
        var watcher = new Watcher(this, page);
        lock (_gate) _watchers.Add(watcher);
        return watcher;
    }

    /// <summary>The filmed textures visible elements show at a frame's end, on the loop's thread.</summary>
    public void Offer(IReadOnlyList<Texture2D> shown)
    {
        lock (_gate)
        {
            if (_watchers.Count == 0) return;
            _offering.Clear();
            _offering.AddRange(_watchers);
        }
        foreach (var texture in shown)
        {
            if (texture.IsDestroyed) continue;
            Picture? made = null;
            foreach (var watcher in _offering)
            {
                if (watcher.Had(texture) || watcher.Page?.DrawsItself(texture) == true) continue;
                made ??= Make(texture);
                watcher.Hand(made, texture);
            }
            made?.Release();
        }
        foreach (var watcher in _offering) watcher.Forget(shown);
        _offering.Clear();
    }

    private Picture Make(Texture2D texture)
    {
        int length = PageBinary.PictureHeader + texture.Pixels.Length;
        Picture? picture = null;
        lock (_gate)
            while (picture is null && _pool.TryPop(out var kept))
                if (kept.Message.Length == length) picture = kept;
        picture ??= new Picture(this, new byte[length]);
        picture.Take(texture.Id);
        PageBinary.WritePictureHead(picture.Message, texture.Id, texture.Version, texture.Width, texture.Height);
        texture.Pixels.CopyTo(picture.Message, PageBinary.PictureHeader);
        Made++;
        return picture;
    }

    private void Return(Picture picture)
    {
        lock (_gate)
            if (_pool.Count < PoolPictures) _pool.Push(picture);
    }

    /// <summary>One texture's picture as a message, held by its maker and by each page it is for; kept for reuse once none holds it.</summary>
    internal sealed class Picture(FilmedPictures owner, byte[] message)
    {
        private int _holders;

        public int Texture { get; private set; }
        public byte[] Message { get; } = message;

        /// <summary>Made anew for a texture, held by its maker.</summary>
        public void Take(int texture)
        {
            Texture = texture;
            _holders = 1;
        }

        public void Hold() => Interlocked.Increment(ref _holders);

        public void Release()
        {
            if (Interlocked.Decrement(ref _holders) == 0) owner.Return(this);
        }
    }

    /// <summary>One page's socket: the pictures waiting for it, the newest of each texture, and what it had.</summary>
    public sealed class Watcher : IDisposable
    {
        private readonly FilmedPictures _owner;
        private readonly object _gate = new();
        private readonly List<Picture> _waiting = new();
        private readonly SemaphoreSlim _ready = new(0, 1);
        // The loop thread's: the version of each shown texture this page was handed.
        private readonly List<(int Texture, int Version)> _had = new();
        private bool _gone;

        internal Watcher(FilmedPictures owner, PageDevice.Page? page)
        {
            _owner = owner;
            Page = page;
        }

        internal PageDevice.Page? Page { get; }

        /// <summary>Pictures sent so far.</summary>
        public long Sent { get; private set; }

        internal bool Had(Texture2D texture)
        {
            foreach (var (id, version) in _had)
                if (id == texture.Id) return version == texture.Version;
            return false;
        }

        /// <summary>The picture is the newest of its texture for this page: one of it still waiting gives way.</summary>
        internal void Hand(Picture picture, Texture2D texture)
        {
            int at = _had.Count;
            for (int i = 0; i < _had.Count; i++)
                if (_had[i].Texture == texture.Id) at = i;
            if (at < _had.Count) _had[at] = (texture.Id, texture.Version);
            else _had.Add((texture.Id, texture.Version));
            Picture? replaced = null;
            lock (_gate)
            {
                if (_gone) return;
                picture.Hold();
                int waiting = _waiting.Count;
                for (int i = 0; i < _waiting.Count; i++)
                    if (_waiting[i].Texture == picture.Texture) waiting = i;
                if (waiting < _waiting.Count)
                {
                    replaced = _waiting[waiting];
                    _waiting[waiting] = picture;
                }
                else _waiting.Add(picture);
                if (_ready.CurrentCount == 0) _ready.Release();
            }
            replaced?.Release();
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

        /// <summary>Sends the pictures as they come until the socket ends or <paramref name="cancel"/> fires; <paramref name="sending"/> is held around each send.</summary>
        public async Task SendAsync(WebSocket socket, SemaphoreSlim sending, CancellationToken cancel)
        {
            while (!cancel.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                await _ready.WaitAsync(cancel).ConfigureAwait(false);
                while (Next() is { } picture)
                {
                    try
                    {
                        await sending.WaitAsync(cancel).ConfigureAwait(false);
                        try { await socket.SendAsync(picture.Message, WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false); }
                        finally { sending.Release(); }
                        Sent++;
                    }
                    finally { picture.Release(); }
                }
            }
        }

        private Picture? Next()
        {
            lock (_gate)
            {
                if (_waiting.Count == 0) return null;
                var picture = _waiting[0];
                _waiting.RemoveAt(0);
                return picture;
            }
        }

        public void Dispose()
        {
            lock (_owner._gate) _owner._watchers.Remove(this);
            List<Picture> left;
            lock (_gate)
            {
                _gone = true;
                left = [.. _waiting];
                _waiting.Clear();
            }
            foreach (var picture in left) picture.Release();
        }
    }
}
