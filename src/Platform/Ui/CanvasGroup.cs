using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Settings for a node's whole subtree: an alpha that multiplies every colour below (0 hides it),
/// whether its elements can be used, and whether it takes pointer hits at all (when not, pointers
/// pass through to what lies behind).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
