using Companion.Platform.Scene;

namespace Companion.Robot;

/// <summary>The home screen's robot display. Here: the connected state it shows.</summary>
public class RobotAnimationScript : Behaviour
{
    public static RobotAnimationScript? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsConnected;

    public void SetRobotAnimationState(bool isConnected) => IsConnected = isConnected;
}
