using System.Runtime.InteropServices;

namespace Companion.Host.Program;

/// <summary>
/// When the host stops: at Ctrl-C or SIGTERM, or when the app asks to quit. A second signal ends the
/// process at once, should the app hang while stopping.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;

    public StopSignal()
    {
        _stop.Token.Register(() => _stopped.TrySetResult());
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Cancelled once the host is to stop.</summary>
    public CancellationToken Token => _stop.Token;

    public bool IsStopped => _stop.IsCancellationRequested;

    /// <summary>Completes once the host is to stop.</summary>
    public Task Stopped => _stopped.Task;

    public void Stop() => _stop.Cancel();

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal stops the host; the next is left to end the process.
        if (IsStopped) return;
        context.Cancel = true;
        Stop();
    }

    public void Dispose()
    {
        _terminate.Dispose();
        _interrupt.Dispose();
        _stop.Dispose();
    }
}
