using Companion.Platform.Media;

namespace Companion.Community;

/// <summary>The small pictures the video views draw: play, pause and the two full-screen marks, in the text colour.</summary>
internal static class VideoIcons
{
    public const int Size = 48;

    public static Texture2D Play() => Draw("VideoPlayIcon", (x, y) => x >= 12 && x <= 40 && Math.Abs(y - 24) <= (x - 12) * 0.6f ? 0 : -1, mirror: true);

    public static Texture2D Pause() => Draw("VideoPauseIcon", (x, _) => (x >= 12 && x <= 20) || (x >= 28 && x <= 36) ? 0 : -1);

    // In the shapes below y grows upwards (the pictures are drawn with their rows flipped).

    /// <summary>A heart, filled (liked) or as an outline (not liked).</summary>
    public static Texture2D Heart(bool filled) => Draw(filled ? "VideoLikedIcon" : "VideoLikeIcon", (x, y) =>
    {
        bool Inside(float grow) =>
            Circle(x, y, 15, 31, 10 + grow) || Circle(x, y, 33, 31, 10 + grow)
            || (y <= 31 && y >= 6 - grow && MathF.Abs(x - 24) <= (y - 6 + grow) * 19f / 25);
        return Inside(0) && (filled || !Inside(-3)) ? 0 : -1;
    }, mirror: true);

    /// <summary>A speech bubble, for the replies.</summary>
    public static Texture2D Bubble() => Draw("VideoReplyIcon", (x, y) =>
        (x >= 6 && x <= 42 && y >= 16 && y <= 40) || (x >= 12 && x <= 20 && y < 16 && y >= 6 + (x - 12)) ? 0 : -1, mirror: true);

    /// <summary>A ring with a gap, so that its turning shows.</summary>
    public static Texture2D Ring() => Draw("LoadSpinnerIcon", (x, y) =>
    {
        float dx = x - 23.5f, dy = y - 23.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        return r >= 14 && r <= 20 && !(dx > 0 && dy > 0) ? 0 : -1;
    });

    private static bool Circle(int x, int y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    public static Texture2D FullScreen() => Draw("VideoFullIcon", (x, y) => Corner(x, y, outward: true) ? 0 : -1);

    public static Texture2D NormalScreen() => Draw("VideoNormalIcon", (x, y) => Corner(x, y, outward: false) ? 0 : -1);

    /// <summary>A posed action: a figure of head, body and limbs.</summary>
    public static Texture2D ManualAction() => Draw("ManualActionIcon", (x, y) =>
        (x - 24) * (x - 24) + (y - 10) * (y - 10) <= 25 || (Math.Abs(x - 24) <= 2 && y >= 16 && y <= 32)
        || (y >= 20 && y <= 23 && x >= 12 && x <= 36) || (y > 32 && y <= 42 && Math.Abs(Math.Abs(x - 24) - (y - 32)) <= 2) ? 0 : -1);

    /// <summary>A block program: four blocks.</summary>
    public static Texture2D BlockAction() => Draw("BlockActionIcon", (x, y) =>
        x >= 8 && x <= 40 && y >= 8 && y <= 40 && Math.Abs(x - 24) >= 2 && Math.Abs(y - 24) >= 2 ? 0 : -1);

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
