using System.Text;

namespace Companion.Host.Link;

/// <summary>How far one joint bends: degrees from the robot's rest pose, both ends included.</summary>
public readonly record struct JointRange(string Name, int Min, int Max);

public enum RobotPanelRequestKind { Open, Close, Joint, Rest }

/// <summary>What a page's robot panel asks: to be shown or not, one joint bent to an angle, or the rest pose.</summary>
public readonly record struct RobotPanelRequest(RobotPanelRequestKind Kind, int Joint = 0, int Angle = 0)
{
    /// <summary>Every type the robot panel's messages have starts so: a page's unknown one of them is the panel's to refuse.</summary>
    private const string Prefix = "robot";

    /// <summary>Whether a page's message of the type is the robot panel's, where the page has one.</summary>
    public static bool IsPanelType(string type) => type.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Reads a message as the socket of a page with a robot panel does (<see cref="PageText.Read"/>):
    /// true when it is the panel's (its type starts with "robot"), with the request, or null and
    /// <paramref name="error"/> when it is garbled (its content never echoed). False for every other
    /// message, JSON or not: those are the page input's to read.
    /// </summary>
    public static bool TryRead(string message, IReadOnlyList<JointRange> joints, out RobotPanelRequest? request, out string error)
    {
        var read = PageText.Read(Encoding.UTF8.GetBytes(message), IsPanelType);
        request = null;
        error = "";
        if (!read.ForPart) return false;
        request = PageText.ReadRobotPanel(read, joints, out error);
        return true;
    }
}
