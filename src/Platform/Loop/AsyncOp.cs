namespace Companion.Platform.Loop;

/// <summary>Anything a routine can wait on until it reports done (a web request, a scene load).</summary>
public interface IAsyncOp
{
    /// <summary>True once the operation has ended, however it ended.</summary>
    bool IsDone { get; }
}
