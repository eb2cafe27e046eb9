using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Reads back what the screen shows in a rectangle: the shown images and raw images there (their
/// pictures, or their fill colours), drawn in drawing order, each clipped by the masks and scroll
/// viewports above it and faded by its canvas groups. Texts are not drawn. Pictures are sampled at
/// the nearest pixel.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// A new texture of w x h holding the screen pixels from (x, y), the lower-left corner in screen
    /// pixels with y up; its top row is the rectangle's top. Nothing shown there reads as transparent black.
    /// </summary>
    public static Texture2D ReadPixels(int x, int y, int w, int h)
    {
        var target = new Texture2D(Math.Max(1, w), Math.Max(1, h), "ScreenCapture");
        var loop = AppLoop.CurrentOrNull;
        if (loop is null || w <= 0 || h <= 0) return target;
        var area = new Rect(x, y, w, h);
        var pixels = new float[target.Width * target.Height * 4];
        foreach (var canvas in UiSystem.For(loop).RootCanvasesNow())
        {
            UiSpace.RootSpace(canvas.Node, out var world, out var rect);
            Visit(canvas.Node, world, rect, 1f, null, area, target.Width, target.Height, pixels);
        }
        var bytes = target.Pixels;
        for (int i = 0; i < pixels.Length; i++) bytes[i] = Color.ToByte(pixels[i]);
        target.Apply();
        return target;
    }

    private static void Visit(Node node, in Matrix3x2 world, in Rect rect, float alpha, Rect? clip, Rect area, int w, int h, float[] pixels)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return;
        if (node.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0) return;
        var box = UiSpace.Bounds(world, rect);
        foreach (var c in node.Components)
        {
            if (c.IsDestroyed || c is not Graphic { Enabled: true } g) continue;
            if (g is Image image) Draw(image.Sprite, RawImage.FullUv, g.Color, world, rect, box, alpha, clip, area, w, h, pixels);
            else if (g is RawImage raw) Draw(raw.Texture, raw.UvRect, g.Color, world, rect, box, alpha, clip, area, w, h, pixels);
        }
        var childClip = clip;
        if (UiTree.IsClip(node)) childClip = clip is { } cl ? Rect.Intersect(cl, box) : box;
        foreach (var child in node.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            UiSpace.ChildSpace(child.Rect, rect, world, out var childWorld, out var childRect);
            Visit(child, childWorld, childRect, alpha, childClip, area, w, h, pixels);
        }
    }

    private static void Draw(Texture2D? texture, Rect uv, Color tint, in Matrix3x2 world, in Rect rect, Rect box, float alpha, Rect? clip, Rect area, int w, int h, float[] pixels)
    {
        if (texture is { IsDestroyed: true }) texture = null;
        var visible = Rect.Intersect(box, area);
        if (clip is { } c) visible = Rect.Intersect(visible, c);
        if (visible.Width <= 0 || visible.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (!Matrix3x2.Invert(world, out var inverse)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(visible.XMin - area.XMin));
        int x1 = Math.Min(w, (int)MathF.Ceiling(visible.XMax - area.XMin));
        int y0 = Math.Max(0, (int)MathF.Floor(visible.YMin - area.YMin));
        int y1 = Math.Min(h, (int)MathF.Ceiling(visible.YMax - area.YMin));
        byte[]? src = texture?.Pixels;
        int tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        for (int py = y0; py < y1; py++)
        {
            float sy = area.YMin + py + 0.5f;
            if (sy < visible.YMin || sy >= visible.YMax) continue;
            int row = (h - 1 - py) * w; // the texture's top row is the area's top
            for (int px = x0; px < x1; px++)
            {
                float sx = area.XMin + px + 0.5f;
                if (sx < visible.XMin || sx >= visible.XMax) continue;
                var local = Vector2.Transform(new Vector2(sx, sy), inverse);
                float u = (local.X - rect.XMin) / rect.Width, v = (local.Y - rect.YMin) / rect.Height;
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                float r = tint.R, g = tint.G, b = tint.B, a = tint.A * alpha;
                if (src is not null)
                {
                    float tu = uv.X + u * uv.Width, tv = uv.Y + v * uv.Height;
                    int tx = Math.Clamp((int)(tu * tw), 0, tw - 1);
                    int ty = Math.Clamp((int)((1 - tv) * th), 0, th - 1); // y up in the picture's UV space
                    int s = (ty * tw + tx) * 4;
                    r *= src[s] / 255f;
                    g *= src[s + 1] / 255f;
                    b *= src[s + 2] / 255f;
                    a *= src[s + 3] / 255f;
                }
                if (a <= 0) continue;
                int d = (row + px) * 4;
                float keep = 1 - a;
                pixels[d] = r * a + pixels[d] * keep;
                pixels[d + 1] = g * a + pixels[d + 1] * keep;
                pixels[d + 2] = b * a + pixels[d + 2] * keep;
                pixels[d + 3] = a + pixels[d + 3] * keep;
            }
        }
    }
}
