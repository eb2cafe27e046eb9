using System.Net.WebSockets;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Robot;
using Companion.Platform.Loop;

namespace Companion.Host.Page;

/// <summary>
/// The pages' sockets: to each, the frames as they are published, the pictures of the filmed textures
/// it cannot draw itself, the app's sound, the device's messages and the robot panel's; from each, input for the app (bounded for all pages together),
/// the robot panel's requests and what the browser lends. When the host stops, each socket is closed
/// saying so, and the page shows that the app stopped.
/// </summary>
internal sealed class PageSockets
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly FramePublisher _frames;
    private readonly Func<Action, bool> _postToLoop;
    private readonly PageSound? _sound;
    private readonly PageDevice? _device;
    private readonly RobotPanel? _robotPanel;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _inputRoom = new(PageServer.MaxWaitingInputs, PageServer.MaxWaitingInputs);

    public PageSockets(FramePublisher frames, Func<Action, bool> postToLoop, PageSound? sound, PageDevice? device, RobotPanel? robotPanel)
    {
        _frames = frames;
        _postToLoop = postToLoop;
        _sound = sound;
        _device = device;
        _robotPanel = robotPanel;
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
        // Frames, pictures, sound, the device's messages and the robot panel's share the socket, which takes one send at a time.
        using var oneSend = new SemaphoreSlim(1, 1);
        using var device = _device?.Connect();
        using var panel = _robotPanel?.Join();
        using var pictures = _frames.Pictures.Watch(device);
        _frames.AddWatcher();
        try
        {
            // Started first, the robot panel's offer is the page's first message.
            var paneling = panel?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            var sending = SendFramesAsync(socket, oneSend, stopSending.Token);
            var sounding = _sound?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            var telling = device?.SendAsync(socket, oneSend, stopSending.Token) ?? Task.CompletedTask;
            var picturing = pictures.SendAsync(socket, oneSend, stopSending.Token);
            receiving = ReceiveAsync(socket, pointers, device, panel, aborted, stopSending.Token);
            if (await Task.WhenAny(sending, receiving).ConfigureAwait(false) == receiving) stopSending.Cancel();
            try { await sending.ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            stopSending.Cancel();
            foreach (var other in (Task[])[sounding, telling, paneling, picturing])
            {
                try { await other.ConfigureAwait(false); }
                catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
            }

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(CloseGrace);
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, _closing.IsCancellationRequested ? PageText.AppStopped : "", grace.Token).ConfigureAwait(false);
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

    private async Task SendFramesAsync(WebSocket socket, SemaphoreSlim oneSend, CancellationToken cancel)
    {
        long sent = 0;
        while (!cancel.IsCancellationRequested && socket.State == WebSocketState.Open)
        {
            var frame = await _frames.NextAsync(sent, cancel).ConfigureAwait(false);
            try
            {
                await oneSend.WaitAsync(cancel).ConfigureAwait(false);
                try { await socket.SendAsync(frame.Message, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false); }
                finally { oneSend.Release(); }
            }
            finally { frame.Release(); }
            sent = frame.Sequence;
        }
    }

    /// <param name="device">Told of every input and of the browser showing or hiding the page, so the device's messages go to the page the user works in; takes the page's camera and microphone messages.</param>
    /// <param name="cancel">Ends the reading; cancelling a receive would abort the socket.</param>
    /// <param name="stopWaiting">Ends a wait for room in the app (the page went, or the host stops).</param>
    /// <param name="panel">The page's robot panel, which takes its own messages; null without one.</param>
    private async Task ReceiveAsync(WebSocket socket, PagePointers pointers, PageDevice.Page? device, RobotPanelPage? panel, CancellationToken cancel, CancellationToken stopWaiting)
    {
        var buffer = new byte[_device is null ? PageServer.MaxMessageBytes : PageServer.MaxBinaryBytes];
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
                TakeBinary(device, buffer.AsSpan(0, length));
                continue;
            }
            var message = PageText.Read(buffer.AsMemory(0, length), panel?.Joints);
            if (message.ForPanel)
            {
                panel!.Take(message);
                continue;
            }
            if (message.Shown is { } shown)
            {
                device?.Shown(shown);
                continue;
            }
            var input = message.Input;
            string error = message.Error;
            if (input is not null) input = pointers.Take(input, out error);
            if (input is null)
            {
                if (error.Length > 0) Log.Warning($"Host: dropped an input message: {error}.");
                continue;
            }
            device?.Used();
            // Back-pressure: no more is read while the app has enough waiting.
            await _inputRoom.WaitAsync(stopWaiting).ConfigureAwait(false);
            if (!_postToLoop(() =>
                {
                    try { input.Apply(); }
                    finally { _inputRoom.Release(); }
                }))
            {
                _inputRoom.Release();
                return;
            }
        }
    }

    /// <summary>A binary message from the page: its camera's and microphone's go to those devices; others are dropped with a log line.</summary>
    private void TakeBinary(PageDevice.Page? page, ReadOnlySpan<byte> message)
    {
        try
        {
            if (page is not null && _device!.Take(page, message)) return;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        Log.Warning(message.IsEmpty ? "Host: dropped an empty binary message." : $"Host: dropped a binary message of kind {message[0]}.");
    }
}
