using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>Layout and picture helpers shared by the list screens and the avatar cropper.</summary>
public static class ViewTool
{
    /// <summary>
    /// Lays list items out in a grid inside a scroll view. The width between the two markers is cut
    /// into as many columns of at least <c>cellSize.X</c> as fit (at least one); rows are
    /// <c>cellSize.Y</c> high. The content keeps its width and grows to the rows' height and the
    /// <paramref name="foot"/> below them (a paged list's spinner), never below <paramref name="minHeight"/>;
    /// with <paramref name="reset"/> it scrolls back to the first row.
    /// Items are placed in list order, row by row from the top, relative to the content's
    /// pivot (list contents have theirs at the top-left).
    /// </summary>
    public static void RectViewToNormal(ScrollRect scroll, IEnumerable<Node> items, RectTransform rightMarker,
        RectTransform leftMarker, Vector2 cellSize, float minHeight, bool reset, float foot = 0)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        ArgumentNullException.ThrowIfNull(items);
        var content = scroll.Content;
        if (content is null) return;
        var list = items as IReadOnlyList<Node> ?? items.ToList();

        var grid = Grid(rightMarker.LocalPosition.X - leftMarker.LocalPosition.X, cellSize, list.Count, minHeight, foot);
        content.SizeDelta = new Vector2(content.SizeDelta.X, grid.ContentHeight - ContentStretch(content));
        if (reset) content.AnchoredPosition = Vector2.Zero;

        for (int k = 0; k < list.Count; k++)
            list[k].Rect.LocalPosition = grid.Position(k);
    }

    /// <summary>The grid's arithmetic, apart from the nodes it moves.</summary>
    public readonly record struct GridLayout(int Columns, float CellWidth, float CellHeight, int Rows, float ContentHeight)
    {
        /// <summary>Item k's centre relative to the content's pivot, its top-left (y down is negative).</summary>
        public Vector2 Position(int k) =>
            new(CellWidth * (k % Columns + 0.5f), -CellHeight * (k / Columns + 0.5f));
    }

    public static GridLayout Grid(float width, Vector2 cellSize, int count, float minHeight, float foot = 0)
    {
        int columns = cellSize.X > 0 ? (int)(width / cellSize.X) : 1;
        if (columns < 2) columns = 1;
        float cellWidth = width / columns;
        int rows = (count + columns - 1) / columns;
        float height = Math.Max(minHeight, cellSize.Y * rows + foot);
        return new GridLayout(columns, cellWidth, cellSize.Y, rows, height);
    }

    /// <summary>Height the content gets from vertically stretched anchors, which the size delta adds to.</summary>
    private static float ContentStretch(RectTransform content)
    {
        if (content.AnchorMin.Y == content.AnchorMax.Y || content.Parent is null) return 0;
        return (content.AnchorMax.Y - content.AnchorMin.Y) * content.Parent.Size.Y;
    }

    /// <summary>
    /// A new texture of the given size: each target pixel (x, y) is the bilinear sample of the source at
    /// (x / width, y / height). The source is left as it is.
    /// </summary>
    public static Texture2D ResizeTexture(Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        var target = new Texture2D(width, height, source.Name);
        var from = source.Pixels;
        var to = target.Pixels;
        if (source.IsDestroyed) return target;
        for (int y = 0; y < height; y++)
        {
            float v = (float)y / height * source.Height - 0.5f;
            Axis(v, source.Height, out int y0, out int y1, out float fy);
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / width * source.Width - 0.5f;
                Axis(u, source.Width, out int x0, out int x1, out float fx);
                int a = (y0 * source.Width + x0) * 4, b = (y0 * source.Width + x1) * 4;
                int c = (y1 * source.Width + x0) * 4, d = (y1 * source.Width + x1) * 4;
                int o = (y * width + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = from[a + ch] + (from[b + ch] - from[a + ch]) * fx;
                    float bottom = from[c + ch] + (from[d + ch] - from[c + ch]) * fx;
                    to[o + ch] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * fy), 0, 255);
                }
            }
        }
        target.Apply();
        return target;
    }

    /// <summary>The two neighbouring texels of a sample position (texel centres at +0.5), clamped to the edge.</summary>
    private static void Axis(float position, int size, out int low, out int high, out float fraction)
    {
        float clamped = Math.Clamp(position, 0, size - 1);
        low = (int)MathF.Floor(clamped);
        high = Math.Min(low + 1, size - 1);
        fraction = clamped - low;
    }
}
