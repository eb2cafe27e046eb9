using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Maps a root canvas's reference units onto screen pixels. The scale blends the width ratio and the
/// height ratio logarithmically: 0 follows the width, 1 the height, 0.5 the geometric mean. A root
/// canvas without a scaler uses the defaults below.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The reference size screens are laid out in, 1920 x 1080 units.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);
    /// <summary>The default blend: the geometric mean of the width and height ratios.</summary>
    public const float DefaultMatch = 0.5f;

    /// <summary>The size, in reference units, the canvas is laid out in.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>The blend of the width ratio (0) and the height ratio (1) that gives the scale.</summary>
    public float MatchWidthOrHeight { get; set; } = DefaultMatch;

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public float ScaleFactor => Compute(ReferenceResolution, MatchWidthOrHeight, Screen.Width, Screen.Height);

    /// <summary>Screen pixels per reference unit for a root canvas without a scaler.</summary>
    public static float DefaultScaleFactor => Compute(DefaultReferenceResolution, DefaultMatch, Screen.Width, Screen.Height);

    /// <summary>Screen pixels per reference unit for a reference size and blend on a screen of that size; 1 for sizes that are not positive.</summary>
    public static float Compute(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
