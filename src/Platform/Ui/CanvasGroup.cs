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
    private bool _interactable = true;
    private bool _blocksRaycasts = true;

    /// <summary>A fade changes what takes taps only where it reaches or leaves 0.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            bool wasHidden = _alpha <= 0;
            _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (wasHidden != _alpha <= 0) NoteTreeChange();
        }
    }

    /// <summary>Whether the controls below can be used; false leaves them shown but unusable.</summary>
    public bool Interactable { get => _interactable; set => SetNoted(ref _interactable, value); }
    /// <summary>Whether the subtree takes pointer hits; false lets them pass to what lies behind.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => SetNoted(ref _blocksRaycasts, value); }
}
