namespace Companion.Host.Robot;

/// <summary>How far one joint bends: degrees from the robot's rest pose, both ends included.</summary>
public readonly record struct JointRange(string Name, int Min, int Max);

public enum RobotPanelRequestKind { Open, Close, Joint, Rest }

/// <summary>What a page's robot panel asks: to be shown or not, one joint bent to an angle, or the rest pose.</summary>
public readonly record struct RobotPanelRequest(RobotPanelRequestKind Kind, int Joint = 0, int Angle = 0);
