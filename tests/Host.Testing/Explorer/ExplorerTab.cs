using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// A tab of a walk through the page: the page with the walk's hands in it (<see cref="Script"/>),
/// what its console said in error, and the tabs it opened (the app's links), closed as they come.
/// </summary>
public sealed class ExplorerTab
{
    /// <summary>
    /// Runs in the tab before the page's own modules: what bad luck does to a tab, which the browser
    /// cannot be told from outside. The socket closed (the page's own, kept as it is made); the tab
    /// hidden and shown again (the document says so and tells its listeners, and the browser's frames
    /// wait while it is hidden, as a hidden tab gets none); the camera refused or unplugged (the
    /// browser's answer, and its tracks ended).
    /// </summary>
    public const string Script = """
        (() => {
          const x = window.explorer = { hidden: false, refuseCamera: false, sockets: [], streams: [] };
          const Socket = window.WebSocket;
          window.WebSocket = class extends Socket {
            constructor(...args) { super(...args); x.sockets.push(this); }
          };
          x.closeSocket = () => {
            x.sockets = x.sockets.filter(s => s.readyState <= 1);
            for (const s of x.sockets) s.close();
            return x.sockets.length;
          };

          const state = Object.getOwnPropertyDescriptor(Document.prototype, 'visibilityState').get;
          const hidden = Object.getOwnPropertyDescriptor(Document.prototype, 'hidden').get;
          Object.defineProperty(Document.prototype, 'visibilityState', { configurable: true, get() { return x.hidden ? 'hidden' : state.call(this); } });
          Object.defineProperty(Document.prototype, 'hidden', { configurable: true, get() { return x.hidden || hidden.call(this); } });
          const frame = window.requestAnimationFrame.bind(window);
          const waiting = [];
          window.requestAnimationFrame = callback => x.hidden ? (waiting.push(callback), 0) : frame(callback);
          x.setHidden = h => {
            if (x.hidden === h) return;
            x.hidden = h;
            document.dispatchEvent(new Event('visibilitychange'));
            if (!h) for (const callback of waiting.splice(0)) frame(callback);
          };

          const media = navigator.mediaDevices;
          if (media && media.getUserMedia) {
            const ask = media.getUserMedia.bind(media);
            media.getUserMedia = constraints => constraints && constraints.video && x.refuseCamera
              ? Promise.reject(new DOMException('Permission denied', 'NotAllowedError'))
              : ask(constraints).then(stream => { x.streams.push(stream); return stream; });
          }
          x.unplugCamera = () => {
            let ended = 0;
            for (const stream of x.streams)
              for (const track of stream.getVideoTracks())
                if (track.readyState === 'live') { track.stop(); track.dispatchEvent(new Event('ended')); ended++; }
            return ended;
          };
        })();
        """;

    private readonly List<Finding> _errors = new();
    private readonly Action<string> _log;

    private ExplorerTab(IPage page, int number, Action<string> log)
    {
        Page = page;
        Number = number;
        _log = log;
        page.Console += (_, m) =>
        {
            // A resource the page could not load is named by where it was asked for.
            if (m.Type == "error") Error("console error", m.Text.StartsWith("Failed to load resource", StringComparison.Ordinal) ? $"{m.Text}: {m.Location}" : m.Text);
        };
        page.PageError += (_, e) => Error("uncaught error", e.Split('\n')[0]);
        page.Crash += (_, _) => Error("tab crashed", "");
        page.Popup += async (_, opened) =>
        {
            _log($"  (tab {number} opened {opened.Url}; closed)");
            try { await opened.CloseAsync(); }
            catch (PlaywrightException) { }
        };
    }

    public IPage Page { get; }

    /// <summary>1 the first tab, 2 the second.</summary>
    public int Number { get; }

    /// <summary>Whether the walk hid it.</summary>
    public bool Hidden { get; set; }

    /// <summary>Whether the user gave it a gesture since it loaded (a tap, a key).</summary>
    public bool Gestured { get; set; }

    /// <summary>Whether the browser refuses it the camera.</summary>
    public bool RefusesCamera { get; set; }

    /// <summary>A new tab with the walk's hands in it, not yet at the page.</summary>
    public static async Task<ExplorerTab> Open(BrowserFixture browser, int number, Action<string> log)
    {
        var page = await browser.NewPageAsync();
        await page.AddInitScriptAsync(Script);
        return new ExplorerTab(page, number, log);
    }

    /// <summary>A tab that is open already, given the walk's hands before it goes to the page.</summary>
    public static async Task<ExplorerTab> Of(IPage page, int number, Action<string> log)
    {
        await page.AddInitScriptAsync(Script);
        return new ExplorerTab(page, number, log);
    }

    private void Error(string kind, string text)
    {
        lock (_errors) _errors.Add(new Finding(kind, $"tab {Number}: {text}"));
    }

    /// <summary>What its console said in error, what it threw and whether it crashed, since the last call.</summary>
    public List<Finding> TakeErrors()
    {
        lock (_errors)
        {
            var taken = _errors.ToList();
            _errors.Clear();
            return taken;
        }
    }
}
