using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// Where the toast stands so that it covers no control of the screen under it: its own place on the
/// lower third when that is clear, else the nearest height at which it covers none. Positions are
/// screen pixels from the bottom-left. One per message screen: it keeps its lists between placings.
/// </summary>
internal sealed class ToastPlace
{
    private readonly ReachableControls _controls = new();
    private readonly List<(float From, float To)> _taken = new();

    /// <summary>The nodes the placings have looked at, all told.</summary>
    public long NodesVisited => _controls.NodesVisited;

    /// <summary>
    /// The bottom edge for <paramref name="toast"/>, <paramref name="width"/> x <paramref name="height"/>
    /// centred at <paramref name="centreX"/>: <paramref name="preferred"/> when no control a finger can
    /// reach under it lies there (kept <paramref name="gap"/> away), else the nearest clear height inside
    /// the screen's margins; the preferred one when no height is clear.
    /// </summary>
    public float Bottom(Node toast, float screenHeight, float centreX, float width, float height, float preferred, float gap)
    {
        float left = centreX - width / 2 - gap, right = centreX + width / 2 + gap;
        var controls = _controls.Under(toast, left, right);
        // The heights the controls in the toast's column take, each grown by the gap, in order.
        var taken = _taken;
        taken.Clear();
        for (int i = 0; i < controls.Count; i++) taken.Add((controls[i].YMin - gap, controls[i].YMax + gap));
        taken.Sort(static (a, b) => a.From.CompareTo(b.From));
        float lowest = gap, highest = screenHeight - gap - height;
        if (highest < lowest) return preferred;

        float best = preferred;
        float bestDistance = float.PositiveInfinity;
        float freeFrom = lowest;
        for (int i = 0; i <= taken.Count; i++)
        {
            var (from, to) = i < taken.Count ? taken[i] : (screenHeight, screenHeight);
            // The clear band [freeFrom, from] holds bottoms from freeFrom to from - height.
            float top = MathF.Min(from - height, highest);
            if (top >= freeFrom)
            {
                float candidate = Math.Clamp(preferred, freeFrom, top);
                float distance = MathF.Abs(candidate - preferred);
                if (distance < bestDistance)
                {
                    best = candidate;
                    bestDistance = distance;
                }
            }
            freeFrom = MathF.Max(freeFrom, to);
        }
        return best;
    }
}
