using Companion.Foundation;
using Companion.Platform.Space;

namespace Companion.Robot;

/// <summary>
/// The robot of the home screen's background: its animator's "IsBLEConnect" shows whether a robot is
/// linked. Nothing in the app sets it; <see cref="SetRobotType"/> is the way in.
/// </summary>
public class MainPabeBgRobotControl : SceneSingleton<MainPabeBgRobotControl>
{
    public const string IsBLEConnectParameter = "IsBLEConnect";

    public Animator? mAnimator;

    /// <summary>Carried with the component; nothing reads it.</summary>
    public string controlKey = "";

    protected override void OnAwake()
    {
        mAnimator ??= Node.GetComponent<Animator>() ?? Node.AddComponent<Animator>();
        if (!mAnimator.HasParameter(IsBLEConnectParameter)) mAnimator.AddBool(IsBLEConnectParameter);
    }

    public void SetRobotType(bool IsConnected) => mAnimator?.SetBool(IsBLEConnectParameter, IsConnected);
}
