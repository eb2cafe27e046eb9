using Companion.Platform.Loop;

namespace Companion.Courses;

public partial class ProgrammingCanvasScript
{
    /// <summary>Plays the hub's queued unlock animations; the hub's levels bring them.</summary>
    public void ShowUnLockAnim() => Log.Info("ProgrammingCanvasScript.ShowUnLockAnim: no unlock animations in this version.");
}
