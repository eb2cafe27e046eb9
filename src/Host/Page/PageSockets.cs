using System.Net.WebSockets;
using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Page;

/// <summary>
/// The pages' sockets: to each, the frames as they are published, and what the link's parts send;
/// from each, input for the app (bounded for all pages together), the page shown or hidden, and the
/// messages of the parts' types and kinds, handed to the part's session of that page. It knows none
/// of the parts. When the host stops, each socket is closed saying so, and the page shows that the
/// app stopped.
/// </summary>
internal sealed class PageSockets
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly FramePublisher _frames;
    private readonly Func<Action, bool> _postToLoop;
    private readonly PageLink _link;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _inputRoom = new(PageServer.MaxWaitingInputs, PageServer.MaxWaitingInputs);

    /// <summary>Claims the page's own types on <paramref name="link"/>: a part that claimed one of them is refused here.</summary>
    public PageSockets(FramePublisher frames, Func<Action, bool> postToLoop, PageLink link)
    {
        _frames = frames;
        _postToLoop = postToLoop;
        _link = link;
        link.ClaimForSocket(SocketMessages.Owner, SocketMessages.Types);
    }

    /// <summary>The host stops: every socket is closed saying so.</summary>
    public void Close() => _closing.Cancel();

    /// <summary>One page's socket, until it ends or the host stops.</summary>
    public async Task RunAsync(WebSocket socket, CancellationToken aborted)
    {
        // A cancelled receive would abort the socket, so only sending stops on the host's closing.
        using var stopSending = CancellationTokenSource.CreateLinkedTokenSource(aborted, _closing.Token);
        var pointers = new PagePointers();
        var receiving = Task.CompletedTask;
        // The frames and what the parts send share the socket, which takes one send at a time.
        using var sending = new PageSocket(socket);
        using var page = _link.Join();
        _frames.AddWatcher();
        try
        {
            // The parts start sending first, in the order registered: the robot panel's offer is the page's first message.
            var parts = page.SendAsync(sending, stopSending.Token);
            var fills = new CreepingFills(TimeProvider.System);
            var frames = SendFramesAsync(sending, fills, stopSending.Token);
            var handled = new HandledInputs();
            var acks = handled.SendAsync(sending, stopSending.Token);
            receiving = ReceiveAsync(socket, pointers, page, fills, handled, aborted, stopSending.Token);
            if (await Task.WhenAny(frames, receiving).ConfigureAwait(false) == receiving) stopSending.Cancel();
            try { await frames.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            stopSending.Cancel();
            try { await acks.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            await parts.ConfigureAwait(false);

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(CloseGrace);
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, _closing.IsCancellationRequested ? SocketMessages.AppStopped : "", grace.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            }
            try { await receiving.WaitAsync(CloseGrace).ConfigureAwait(false); }
            catch (TimeoutException) { socket.Abort(); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
        }
        finally
        {
            _frames.RemoveWatcher();
            // The reader ends first, so nothing it posts comes after the cancels below.
            stopSending.Cancel();
            if (!receiving.IsCompleted) socket.Abort();
            await Task.WhenAny(receiving).ConfigureAwait(false);
            // The page is gone (closed, crashed, cut off) mid-press: what it held down is let go.
            var held = pointers.LetGo();
            if (held.Count > 0)
            {
                Log.Info($"Host: a page's socket ended with {held.Count} pointers down; they are cancelled.");
                foreach (var cancel in held) _postToLoop(cancel.Apply);
            }
        }
    }

    /// <summary>
    /// The published frames to the page as its <paramref name="fills"/> let them go: a frame held is
    /// sent once no newer one came for a moment.
    /// </summary>
    private async Task SendFramesAsync(PageSocket socket, CreepingFills fills, CancellationToken cancel)
    {
        long sent = 0;
        var changes = new FrameChanges(fills);
        PushedFrame? held = null;
        try
        {
            while (!cancel.IsCancellationRequested && socket.IsOpen)
            {
                var frame = await NextOrNoneAsync(sent, held is null ? Timeout.InfiniteTimeSpan : CreepingFills.Settle, cancel).ConfigureAwait(false);
                bool settled = frame is null;
                if (frame is null)
                {
                    frame = held!;
                    held = null;
                }
                else
                {
                    held?.Release();
                    held = null;
                }
                sent = frame.Sequence;
                var message = changes.Message(frame, settled);
                if (message is null)
                {
                    held = frame;
                    continue;
                }
                try { await socket.SendAsync(message.Value, WebSocketMessageType.Text, cancel).ConfigureAwait(false); }
                finally { frame.Release(); }
            }
        }
        finally
        {
            held?.Release();
        }
    }

    // The next frame after `sent`, or null when none came within `wait`.
    private async Task<PushedFrame?> NextOrNoneAsync(long sent, TimeSpan wait, CancellationToken cancel)
    {
        if (wait == Timeout.InfiniteTimeSpan) return await _frames.NextAsync(sent, cancel).ConfigureAwait(false);
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        waiting.CancelAfter(wait);
        try { return await _frames.NextAsync(sent, waiting.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return null; }
    }

    /// <param name="page">The page's connection, told of every input and of the browser showing or hiding the page, so that what goes to the page the user works in finds it; and the parts' sessions, which take the messages of their types and kinds.</param>
    /// <param name="cancel">Ends the reading; cancelling a receive would abort the socket.</param>
    /// <param name="stopWaiting">Ends a wait for room in the app (the page went, or the host stops).</param>
    /// <param name="fills">Told the page's pixels to an app pixel, as the page says them.</param>
    /// <param name="handled">Told, a frame after each input message went to the app (or was dropped), that it was taken.</param>
    private async Task ReceiveAsync(WebSocket socket, PagePointers pointers, PageSessions page, CreepingFills fills, HandledInputs handled, CancellationToken cancel, CancellationToken stopWaiting)
    {
        var buffer = new byte[PageServer.MaxBinaryBytes];
        while (!cancel.IsCancellationRequested)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            bool tooLong = false;
            do
            {
                if (length == buffer.Length)
                {
                    // The rest of an over-long message is read and thrown away.
                    tooLong = true;
                    length = 0;
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                length += result.Count;
            } while (!result.EndOfMessage);

            bool text = result.MessageType == WebSocketMessageType.Text;
            if (tooLong || (text && length > PageServer.MaxMessageBytes))
            {
                Log.Warning($"Host: dropped an input message longer than {(text ? PageServer.MaxMessageBytes : buffer.Length)} bytes.");
                continue;
            }
            if (!text)
            {
                TakeBinary(page, buffer.AsSpan(0, length));
                continue;
            }
            var message = SocketMessages.Read(buffer.AsMemory(0, length), page.Takes);
            if (message.Part is { } part)
            {
                page.Take(part);
                continue;
            }
            if (message.Shown is { } shown)
            {
                page.Page.Shown(shown);
                continue;
            }
            if (message.Pixels is { } pixels)
            {
                fills.Pixels = pixels;
                continue;
            }
            long number = handled.Read();
            var input = message.Input;
            string error = message.Error;
            if (input is not null) input = pointers.Take(input, out error);
            if (input is null && error.Length > 0) Log.Warning($"Host: dropped an input message: {error}.");
            if (input is not null) page.Page.Used();
            // Back-pressure: no more is read while the app has enough waiting, up to the end of the frame
            // that takes it. A dropped message goes through the loop all the same, so that the page
            // hears of it in its order.
            await _inputRoom.WaitAsync(stopWaiting).ConfigureAwait(false);
            if (!_postToLoop(() =>
                {
                    try { input?.Apply(); }
                    finally
                    {
                        // Posted while the queue drains, it runs at the next frame's start: the frame that took the input has ended.
                        if (!_postToLoop(() => Taken(handled, number))) _inputRoom.Release();
                    }
                }))
            {
                _inputRoom.Release();
                return;
            }
        }
    }

    private void Taken(HandledInputs handled, long input)
    {
        _inputRoom.Release();
        handled.Handled(input, _frames.Published);
    }

    /// <summary>A binary message from the page, to the part that takes its kind (what a browser lends); others are dropped with a log line.</summary>
    private static void TakeBinary(PageSessions page, ReadOnlySpan<byte> message)
    {
        try
        {
            if (page.Take(message)) return;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        Log.Warning(message.IsEmpty ? "Host: dropped an empty binary message." : $"Host: dropped a binary message of kind {message[0]}.");
    }
}
