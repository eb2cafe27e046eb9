using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Something drawn in a node's rectangle. A graphic with <see cref="RaycastTarget"/> takes pointer
/// hits for its node, whatever its alpha, so a clear image makes an invisible hit area.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour the graphic is drawn in, multiplying its picture's.</summary>
    public Color Color { get; set; } = Color.White;
    private bool _raycastTarget = true;

    /// <summary>Whether the graphic takes pointer hits for its node.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => SetNoted(ref _raycastTarget, value); }

    /// <summary>The node's rectangle.</summary>
    public RectTransform RectTransform => Node.Rect;
}
