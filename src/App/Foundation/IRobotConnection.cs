namespace Companion.Foundation;

/// <summary>
/// The robot's connection as the screens of the other subsystems reach it without naming the home
/// screen that keeps it: whether it is ready, the firmware flag, the editor flag, the connect screen and
/// a drop on the app's own account. The composition wires the main scene's (<see cref="Reach.Robot"/>);
/// with none in the scene the robot is not connected and each call does nothing.
/// </summary>
public interface IRobotConnection
{
    /// <summary>Ready: the gate of every screen that drives the robot.</summary>
    bool IsConnected { get; }

    /// <summary>The robot's firmware is 7.08 or later.</summary>
    bool IsNewFirmware { get; }

    /// <summary>An editor screen that poses or plays on the robot is open.</summary>
    bool InEditor { get; set; }

    /// <summary>The robot finished a command (the handshake's model byte, or 0 from a finished status).</summary>
    event Action<int>? InEditorDanceDone;

    /// <summary>Opens the connect screen for a screen that needs the robot; <paramref name="whenConnected"/> runs once one is connected from there.</summary>
    void OpenForRobot(Action? whenConnected = null);

    /// <summary>Drops the robot link on the app's own account; the link loss's tip is the text of <paramref name="reasonKey"/>.</summary>
    void DisconnectOnPurpose(string reasonKey);
}
