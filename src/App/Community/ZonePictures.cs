using Companion.Platform.Ui;
using Companion.Platform.Media;

namespace Companion.Community;

/// <summary>The pictures the zones and the search draw for themselves: the default avatar and plain fills.</summary>
internal static class ZonePictures
{
    public static Texture2D Avatar()
    {
        var t = new Texture2D(96, 96, "DefaultUserIcon");
        for (int y = 0; y < 96; y++)
        for (int x = 0; x < 96; x++)
        {
            float dx = x - 47.5f, dy = y - 47.5f;
            bool head = dx * dx + (dy - 14) * (dy - 14) < 18 * 18;
            bool body = dy < -6 && dx * dx + (dy + 40) * (dy + 40) < 32 * 32;
            t.SetPixel(x, y, head || body ? Palette.TextSecondary : Palette.Raised);
        }
        return t;
    }

    public static Texture2D Fill(string name, Color colour)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        return t;
    }
}
