using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>How a <see cref="RatioFitter"/> sizes its element.</summary>
public enum AspectMode
{
    /// <summary>It leaves the element as it is.</summary>
    None,
    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,
    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>
/// Sizes its element to a width / height ratio within its parent, centred: fitting inside it, or
/// enveloping it (covering it, the overflow cut by whatever masks the parent).
/// </summary>
public sealed class RatioFitter : Behaviour, ILateUpdate
{
    private float _aspectRatio = 1;

    /// <summary>How it sizes its element; none leaves it alone.</summary>
    public AspectMode Mode { get; set; } = AspectMode.None;

    /// <summary>Width / height; values that are not positive and finite are refused.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "An aspect ratio is positive and finite.");
            _aspectRatio = value;
            Fit();
        }
    }

    /// <summary>Fits the element as it is enabled.</summary>
    protected internal override void OnEnable() => Fit();

    /// <summary>Fits the element again after the frame's updates (its parent may have changed).</summary>
    public void LateUpdate() => Fit();

    /// <summary>Lays the element out now.</summary>
    public void Fit()
    {
        if (Mode == AspectMode.None || Node.Parent is null) return;
        var parent = Node.Parent.Rect.Size;
        if (parent.X <= 0 || parent.Y <= 0) return;
        bool wider = parent.X / parent.Y > _aspectRatio;
        var size = (Mode == AspectMode.EnvelopeParent) == wider
            ? new Vector2(parent.X, parent.X / _aspectRatio)
            : new Vector2(parent.Y * _aspectRatio, parent.Y);
        var rect = Node.Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
    }
}
