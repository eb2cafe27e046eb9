using System.Threading.Channels;

namespace Companion.Host.Link;

/// <summary>
/// What waits to go to one page as text: the phone's requests, a bounded number of them (beyond it a
/// new one is refused: a flood of opens is no use), and each lent device's latest start or stop, which
/// no bound drops, for a stop lost to a tab that lags would leave the webcam's light on. A device's
/// word goes ahead of the requests and takes the place of its word still waiting, which the page needs
/// no more (a start stops what ran before it). Written from any thread, read by one.
/// </summary>
internal sealed class PageTextOutbox(int maxRequests) : ChannelReader<byte[]>
{
    private readonly object _gate = new();
    private readonly Queue<byte[]> _requests = new();
    private readonly List<(string Device, byte[] Message)> _devices = new(2);
    private TaskCompletionSource<bool>? _waiting;
    private bool _completed;

    /// <summary>Queues a request; false once the outbox is completed, or while the bound's number wait.</summary>
    public bool TryWrite(byte[] message)
    {
        lock (_gate)
        {
            if (_completed || _requests.Count >= maxRequests) return false;
            _requests.Enqueue(message);
            Wake(true);
        }
        return true;
    }

    /// <summary>Queues a device's start or stop in place of its one still waiting; false once the outbox is completed.</summary>
    public bool WriteLatest(string device, byte[] message)
    {
        lock (_gate)
        {
            if (_completed) return false;
            int at = _devices.FindIndex(d => d.Device == device);
            if (at >= 0) _devices[at] = (device, message);
            else _devices.Add((device, message));
            Wake(true);
        }
        return true;
    }

    /// <summary>Nothing more is written; what waits can still be read.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Wake(_devices.Count + _requests.Count > 0);
        }
    }

    public override bool TryRead(out byte[] item)
    {
        lock (_gate)
        {
            if (_devices.Count > 0)
            {
                item = _devices[0].Message;
                _devices.RemoveAt(0);
                return true;
            }
            if (_requests.TryDequeue(out var request))
            {
                item = request;
                return true;
            }
        }
        item = null!;
        return false;
    }

    public override ValueTask<bool> WaitToReadAsync(CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return ValueTask.FromCanceled<bool>(cancel);
        Task<bool> wait;
        lock (_gate)
        {
            if (_devices.Count + _requests.Count > 0) return new ValueTask<bool>(true);
            if (_completed) return new ValueTask<bool>(false);
            _waiting ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            wait = _waiting.Task;
        }
        return new ValueTask<bool>(wait.WaitAsync(cancel));
    }

    // Under the gate.
    private void Wake(bool readable)
    {
        var waiting = _waiting;
        _waiting = null;
        waiting?.TrySetResult(readable);
    }
}
