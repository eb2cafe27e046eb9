using System.Net.Sockets;
using Tmds.DBus;

namespace Companion.Platform.Bluetooth.BlueZ;

/// <summary>What the user and the log are told about a bus failure.</summary>
internal static class BlueZText
{
    public const string Unavailable = "Bluetooth is not available: ";

    /// <summary>The message for an initialisation that cannot go on.</summary>
    public static string WhyUnavailable(Exception e, string busAddress) => Unavailable + e switch
    {
        DBusException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" } =>
            "BlueZ is not running (no org.bluez on the system bus)",
        DBusException { ErrorName: "org.freedesktop.DBus.Error.AccessDenied" or "org.bluez.Error.NotPermitted" or "org.bluez.Error.NotAuthorized" } d =>
            $"this user may not use BlueZ ({d.ErrorMessage}); allow it in the bus policy, e.g. add it to the 'bluetooth' group",
        DBusException d => $"BlueZ answered {d.ErrorName}: {d.ErrorMessage}",
        ConnectException or SocketException or IOException or DisconnectedException =>
            $"no system bus at {busAddress} ({Inner(e).Message})",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    /// <summary>A failure of one step, for a completion text or a log line.</summary>
    public static string Of(Exception e) => e switch
    {
        DBusException d => $"{d.ErrorName}: {d.ErrorMessage}",
        _ => $"{Inner(e).GetType().Name}: {Inner(e).Message}",
    };

    private static Exception Inner(Exception e)
    {
        while (e.InnerException is not null && e is not DBusException) e = e.InnerException;
        return e;
    }
}
