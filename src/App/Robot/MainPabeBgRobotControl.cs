using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.Robot;

/// <summary>
/// The robot of the home screen's background: its animator's "IsBLEConnect" shows whether a robot is
/// linked. Nothing in the app sets it; <see cref="SetRobotType"/> is the way in.
/// </summary>
public class MainPabeBgRobotControl : Behaviour
{
    public const string IsBLEConnectParameter = "IsBLEConnect";

    public static MainPabeBgRobotControl? Instance;

    public Animator? mAnimator;

    /// <summary>Carried with the component; nothing reads it.</summary>
    public string controlKey = "";

    protected override void Awake()
    {
        Instance = this;
        mAnimator ??= Node.GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        if (!mAnimator.HasParameter(IsBLEConnectParameter)) mAnimator.AddBool(IsBLEConnectParameter);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetRobotType(bool IsConnected) => mAnimator?.SetBool(IsBLEConnectParameter, IsConnected);
}
