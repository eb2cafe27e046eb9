using System.Text;

namespace Companion.Host.Link;

/// <summary>How far one joint bends: degrees from the robot's rest pose, both ends included.</summary>
public readonly record struct JointRange(string Name, int Min, int Max);

public enum RobotPanelRequestKind { Open, Close, Joint, Rest }

/// <summary>What a page's robot panel asks: to be shown or not, one joint bent to an angle, or the rest pose.</summary>
public readonly record struct RobotPanelRequest(RobotPanelRequestKind Kind, int Joint = 0, int Angle = 0)
{
    /// <summary>
    /// Reads a message as the socket of a page with a robot panel does (<see cref="PageText.Read"/>):
    /// true when it is the panel's (its type starts with "robot"), with the request, or null and
    /// <paramref name="error"/> when it is garbled (its content never echoed). False for every other
    /// message, JSON or not: those are the page input's to read.
    /// </summary>
    public static bool TryRead(string message, IReadOnlyList<JointRange> joints, out RobotPanelRequest? request, out string error)
    {
        var read = PageText.Read(Encoding.UTF8.GetBytes(message), joints);
        request = read.Panel;
        error = read.ForPanel ? read.Error : "";
        return read.ForPanel;
    }
}
