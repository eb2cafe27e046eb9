using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>One step of a WebSocket client (connect, send, close); done on the main thread.</summary>
public sealed class WebSocketOp : IAsyncOp
{
    internal WebSocketOp() { }

    /// <summary>True once the step is done, whatever the outcome.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Whether the step failed.</summary>
    public bool IsError => Error is not null;
    /// <summary>Why the step failed; null when it did not.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when the step is done, whatever the outcome.</summary>
    public event Action<WebSocketOp>? Completed;

    internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        var completed = Completed;
        Completed = null;
        if (completed is null) return;
        try { completed(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
