namespace Companion.Platform.Loop;

// The frame phases of a loop's own systems, which whoever makes the loop adds once, in order
// (AppLoop.AddSystem); each runs in the phases whose interface it implements.

/// <summary>Runs each frame before the behaviours' updates, after the fixed steps: the UI's input handling.</summary>
public interface IEarlyUpdate
{
    /// <summary>The system's work of this frame, before the behaviours' updates.</summary>
    void EarlyUpdate();
}

/// <summary>Runs at the end of each frame, after end-of-frame routines and what was queued for destruction: the host's snapshot.</summary>
public interface IFrameEnd
{
    /// <summary>The system's work at the end of this frame.</summary>
    void FrameEnded();
}
