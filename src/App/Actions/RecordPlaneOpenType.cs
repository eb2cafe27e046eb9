namespace Companion.Actions;

/// <summary>What the action-video pop-up records.</summary>
public enum RecordPlaneOpenType
{
    None = 0,
    RobotAction = 1,
    ManualAction = 2,
    VisualAction = 3,
    VoiceAction = 4,
    ManualCourse = 5,
}
