namespace Companion.Platform.Scene;

// The frame phases a behaviour takes part in. The loop registers a behaviour in each phase whose
// interface it implements, so a frame calls only those that have work in it.

/// <summary>Runs once a frame while enabled and active, after the frame's input and before its routines resume.</summary>
public interface IUpdate
{
    /// <summary>The behaviour's work of this frame.</summary>
    void Update();
}

/// <summary>Runs once per fixed step of loop time (<c>FixedDeltaTime</c>) the frame covers, before the frame's updates.</summary>
public interface IFixedUpdate
{
    /// <summary>The behaviour's work of one fixed step.</summary>
    void FixedUpdate();
}

/// <summary>Runs once a frame after every update and the routines' update phase.</summary>
public interface ILateUpdate
{
    /// <summary>The behaviour's work after the frame's updates.</summary>
    void LateUpdate();
}
