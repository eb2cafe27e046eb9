using Companion.Platform.Media;

namespace Companion.Community;

/// <summary>The small pictures the video views draw: play, pause and the two full-screen marks, in the text colour.</summary>
internal static class VideoIcons
{
    public const int Size = 48;

    public static Texture2D Play() => Draw("VideoPlayIcon", (x, y) => x >= 12 && x <= 40 && Math.Abs(y - 24) <= (x - 12) * 0.6f ? 0 : -1, mirror: true);

    public static Texture2D Pause() => Draw("VideoPauseIcon", (x, _) => (x >= 12 && x <= 20) || (x >= 28 && x <= 36) ? 0 : -1);

    public static Texture2D FullScreen() => Draw("VideoFullIcon", (x, y) => Corner(x, y, outward: true) ? 0 : -1);

    public static Texture2D NormalScreen() => Draw("VideoNormalIcon", (x, y) => Corner(x, y, outward: false) ? 0 : -1);

    // Four L-shaped corners; pointing out (to enlarge) or in (to shrink).
    private static bool Corner(int x, int y, bool outward)
    {
        int cx = x < 24 ? x : 47 - x, cy = y < 24 ? y : 47 - y;
        if (!outward) { cx = 20 - cx; cy = 20 - cy; }
        return (cx >= 4 && cx <= 16 && cy >= 4 && cy <= 8) || (cy >= 4 && cy <= 16 && cx >= 4 && cx <= 8);
    }

    private static Texture2D Draw(string name, Func<int, int, int> shape, bool mirror = false)
    {
        var t = new Texture2D(Size, Size, name);
        var on = new Color(0.95f, 0.96f, 0.98f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            t.SetPixel(x, y, shape(x, mirror ? Size - 1 - y : y) >= 0 ? on : Color.Clear);
        return t;
    }
}
