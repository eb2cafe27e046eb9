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
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);
    public const float DefaultMatch = 0.5f;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public float MatchWidthOrHeight { get; set; } = DefaultMatch;

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public float ScaleFactor => Compute(ReferenceResolution, MatchWidthOrHeight, Screen.Width, Screen.Height);

    public static float DefaultScaleFactor => Compute(DefaultReferenceResolution, DefaultMatch, Screen.Width, Screen.Height);

    public static float Compute(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
