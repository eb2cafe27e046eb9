using Companion.Platform.Ui;
using Companion.Platform.Media;

namespace Companion.Community;

/// <summary>The pictures the zones and the search draw for themselves: the default avatar and plain fills.</summary>
internal static class ZonePictures
{
    public static Texture2D Avatar() => Icons.Avatar.ToTexture(name: "DefaultUserIcon");

    public static Texture2D Fill(string name, Color colour)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++) t.SetPixel(x, y, colour);
        return t;
    }
}
