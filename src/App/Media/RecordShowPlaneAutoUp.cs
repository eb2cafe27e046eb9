/*
 * Polls the screen orientation at each fixed step and, when it has changed, replaces the node's
 * local rotation with one chosen by platform and landscape side.
 */
using System.Numerics;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Halvex.Lumo;

/// <summary>Keeps a plane upright when the phone turns between its two landscape orientations.</summary>
public class RecordShowPlaneAutoUp : Behaviour, IFixedUpdate
{
    /// <summary>
    /// Starts as neither landscape side, so the first landscape reading counts as a change.
    /// </summary>
    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;

    public void FixedUpdate()
    {
        var now = Screen.Orientation;
        if (now == LastOrientation) return;
        LastOrientation = now;
        Vector3? euler = (DeviceServices.Platform, now) switch
        {
            (PlatformKind.Android, ScreenOrientation.LandscapeRight) => new Vector3(0, 0, 180),
            (PlatformKind.Android, ScreenOrientation.LandscapeLeft) => new Vector3(0, 0, 0),
            (PlatformKind.IPhone, ScreenOrientation.LandscapeRight) => new Vector3(0, 180, 0),
            (PlatformKind.IPhone, ScreenOrientation.LandscapeLeft) => new Vector3(0, 180, 180),
            _ => null,
        };
        // Any other orientation or platform gave null and keeps the previous rotation: Android
        // going from LandscapeRight to portrait stays at (0, 0, 180).
        if (euler is { } e) Node.LocalRotation = Companion.Platform.Space.Euler.ToQuaternion(e);
    }
}
