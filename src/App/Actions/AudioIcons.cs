using Companion.Platform.Media;

namespace Companion.Actions;

/// <summary>The small pictures of the audio chooser's buttons, drawn once (play, stop, record idle and lit).</summary>
internal static class AudioIcons
{
    public const int Size = 48;

    public static Texture2D Play(Color c) => Draw("PlayIcon", c, (x, y) => x >= 14 && x <= 38 && Math.Abs(y - 24) <= (x - 14) / 2.0 * -1 + 12);

    public static Texture2D Stop(Color c) => Draw("StopIcon", c, (x, y) => x is >= 14 and < 34 && y is >= 14 and < 34);

    public static Texture2D Record(Color c, string name) => Draw(name, c, (x, y) => (x - 23.5) * (x - 23.5) + (y - 23.5) * (y - 23.5) <= 16 * 16);

    private static Texture2D Draw(string name, Color colour, Func<int, int, bool> inside)
    {
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            t.SetPixel(x, y, inside(x, y) ? colour : Color.Clear);
        t.Apply();
        return t;
    }
}
