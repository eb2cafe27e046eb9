using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>Marks a panel to be fitted to the screen's safe area by the scene's <see cref="SafeAreaManager"/>.</summary>
public class SafeAreaPlaneScript : Behaviour
{
    /// <summary>The panel's own rectangle, taken at start; a node under no canvas has none to fit.</summary>
    public RectTransform? Panel;

    /// <summary>Fit the horizontal extent.</summary>
    public bool ConformX = true;

    /// <summary>Fit the vertical extent.</summary>
    public bool ConformY = true;

    /// <summary>Write a log line at each fit.</summary>
    public bool Logging;

    /// <summary>The rectangle last applied to this panel.</summary>
    public Rect LastSafeArea;

    protected override void Start()
    {
        Panel = Node.GetComponentInParent<Canvas>() is null ? null : Node.Rect;
        if (Panel is null)
        {
            Log.Warning($"{Node.Parent?.Name ?? ""}/{Node.Name}: no rectangle to control; removing the safe-area marker.");
            Node.Destroy(this);
            return;
        }
        SafeAreaManager.Register(this);
        if (SafeAreaManager.LastSafeArea != default) SafeAreaManager.ApplySafeArea(this, SafeAreaManager.LastSafeArea);
    }

    protected override void OnDestroy() => SafeAreaManager.Unregister(this);
}
