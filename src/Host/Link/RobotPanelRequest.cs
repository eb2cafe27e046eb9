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
}
