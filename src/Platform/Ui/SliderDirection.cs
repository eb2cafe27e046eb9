namespace Companion.Platform.Ui;

/// <summary>Which way a slider's or scroll bar's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Growing to the right.</summary>
    LeftToRight,
    /// <summary>Growing to the left.</summary>
    RightToLeft,
    /// <summary>Growing upwards.</summary>
    BottomToTop,
    /// <summary>Growing downwards.</summary>
    TopToBottom,
}

internal static class SliderAxis
{
    internal static int Axis(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;

    internal static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Where a screen point falls along a track, 0..1 in the direction's sense.</summary>
    internal static float PointerFraction(RectTransform track, SliderDirection d, System.Numerics.Vector2 screenPoint)
    {
        if (!track.ScreenPointToLocalPoint(screenPoint, out var local)) return float.NaN;
        var r = track.LocalRect;
        int axis = Axis(d);
        float length = axis == 0 ? r.Width : r.Height;
        if (!(length > 0)) return float.NaN;
        float t = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / length;
        t = Math.Clamp(t, 0f, 1f);
        return Reversed(d) ? 1f - t : t;
    }

    internal static void SetAnchors(RectTransform rt, SliderDirection d, float min, float max)
    {
        int axis = Axis(d);
        if (Reversed(d)) (min, max) = (1f - max, 1f - min);
        if (axis == 0)
        {
            rt.AnchorMin = rt.AnchorMin with { X = min };
            rt.AnchorMax = rt.AnchorMax with { X = max };
        }
        else
        {
            rt.AnchorMin = rt.AnchorMin with { Y = min };
            rt.AnchorMax = rt.AnchorMax with { Y = max };
        }
    }
}
