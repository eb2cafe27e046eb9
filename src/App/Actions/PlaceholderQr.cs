using Companion.Platform.Media;

namespace Companion.Actions;

/// <summary>
/// The picture the robot-action tip offers to save: a QR-like pattern of our own (three finder
/// squares and a fixed scatter of modules). It encodes nothing; the service account it stands for
/// is the region's to supply.
/// </summary>
public static class PlaceholderQr
{
    public const int Modules = 25;
    public const int ModulePixels = 8;

    public static Texture2D Create()
    {
        int size = Modules * ModulePixels;
        var texture = new Texture2D(size, size, "WXServiceAccount");
        for (int my = 0; my < Modules; my++)
            for (int mx = 0; mx < Modules; mx++)
            {
                var color = IsDark(mx, my) ? Color.Black : Color.White;
                for (int y = 0; y < ModulePixels; y++)
                    for (int x = 0; x < ModulePixels; x++)
                        texture.SetPixel(mx * ModulePixels + x, my * ModulePixels + y, color);
            }
        texture.Apply();
        return texture;
    }

    private static bool IsDark(int x, int y)
    {
        foreach (var (fx, fy) in new[] { (0, 0), (Modules - 7, 0), (0, Modules - 7) })
            if (x >= fx && x < fx + 7 && y >= fy && y < fy + 7)
            {
                int dx = x - fx, dy = y - fy;
                bool ring = dx == 0 || dy == 0 || dx == 6 || dy == 6;
                bool core = dx >= 2 && dx <= 4 && dy >= 2 && dy <= 4;
                return ring || core;
            }
        if (x < 8 && y < 8 || x >= Modules - 8 && y < 8 || x < 8 && y >= Modules - 8) return false;
        return ((x * 7 + y * 13 + x * y) % 5) < 2;
    }
}
