using System.Net.WebSockets;
using Companion.Host.Link;

namespace Companion.Host.Page;

/// <summary>
/// What one page's socket tells the page of its input: once the app's frame that took an input has
/// ended, {"type":"handled","inputs":12,"seq":40}, so many of the page's input messages read (those
/// dropped too) and the newest frame published then, the first screen that shows what they did. A
/// page (a test's tap) that waits for its inputs and that frame knows the app has taken them, even
/// when they changed nothing. Only the newest count goes: counts that come faster than the socket
/// sends are passed over.
/// </summary>
internal sealed class HandledInputs
{
    private readonly object _gate = new();
    private long _read;
    private long _handled;
    private long _frame;
    private TaskCompletionSource _changed = NewSignal();

    /// <summary>The socket's reader took one more input message; its number, counted from 1.</summary>
    public long Read() => ++_read;

    /// <summary>On the loop, a frame after input <paramref name="input"/> was handed to the app: the newest frame published then.</summary>
    public void Handled(long input, long frame)
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            if (input <= _handled) return;
            _handled = input;
            _frame = Math.Max(_frame, frame);
            changed = _changed;
            _changed = NewSignal();
        }
        changed.TrySetResult();
    }

    /// <summary>Sends each new count to the page until cancelled or the socket closes.</summary>
    public async Task SendAsync(PageSocket socket, CancellationToken cancel)
    {
        long sent = 0;
        while (!cancel.IsCancellationRequested && socket.IsOpen)
        {
            Task changed;
            long handled, frame;
            lock (_gate)
            {
                changed = _changed.Task;
                handled = _handled;
                frame = _frame;
            }
            if (handled == sent)
            {
                await changed.WaitAsync(cancel).ConfigureAwait(false);
                continue;
            }
            await socket.SendAsync(SocketMessages.HandledMessage(handled, frame), WebSocketMessageType.Text, cancel).ConfigureAwait(false);
            sent = handled;
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
