using System.Collections;
using System.Numerics;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>The picture of a list cell (a cover, an avatar): fetched on the cell, decoded off the loop into a texture the cell owns.</summary>
internal static class CellPicture
{
    /// <summary>
    /// Starts the GET of <paramref name="url"/> on the cell, stopping the cell's earlier download or
    /// decode (<paramref name="running"/>) first; an address that is empty or not http(s) starts nothing.
    /// </summary>
    public static void Fetch(Behaviour cell, ref Routine? running, string? url, Action<RawReply?> done, string what)
    {
        cell.StopRoutine(running);
        running = null;
        if (!WebAddress.CanFetch(url, what)) return;
        running = cell.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, null, null, done));
    }

    /// <summary>
    /// As <see cref="Fetch"/>, but the GET starts only once the cell is in view (checked from the next
    /// frame on, when the list has laid it out): a long list asks for the pictures its user sees.
    /// </summary>
    /// <remarks>
    /// A waiting cell looks every <see cref="ViewCheckFrames"/> frames, each on a frame of its own, so
    /// many cells out of view cost little per frame; one that comes into view fetches within a tenth of a second.
    /// </remarks>
    public static void FetchWhenShown(Behaviour cell, ref Routine? running, string? url, Action<RawReply?> done, string what)
    {
        cell.StopRoutine(running);
        running = null;
        if (!WebAddress.CanFetch(url, what)) return;
        running = cell.StartRoutine(WhenShown(cell.Node, HalvexClientNetBase.ConnectAndWait(url, null, null, done)));
    }

    public const int ViewCheckFrames = 6;

    private static IEnumerator WhenShown(Node cell, IEnumerator then)
    {
        // The cell's place in its list spreads the looks over the frames the same way in every run.
        uint frame = (uint)Math.Max(0, cell.GetSiblingIndex());
        do
        {
            yield return null;
            frame++;
        }
        while (frame % ViewCheckFrames != 0 || !UiQuery.IsInView(cell));
        yield return then;
    }

    /// <summary>
    /// The downloaded bytes decoded (in <paramref name="running"/>) for an element of
    /// <paramref name="size"/>; the new picture goes to <paramref name="shown"/>, which destroys the
    /// one it replaces. A missing reply, or bytes that are no picture (logged), leave the old picture.
    /// </summary>
    public static void Take(Behaviour cell, ref Routine? running, RawReply? reply, Vector2 size, string name, string what, Action<Texture2D> shown)
    {
        running = null;
        if (reply is null || reply.data.Length == 0) return;
        PictureDecode.Show(cell, ref running, reply.data, size, name, what, shown);
    }

    /// <summary>
    /// Places the picture whole in its frame of <paramref name="area"/> (the image's parent), centred at
    /// its own proportions: a picture of another shape than the frame leaves the frame's colour beside it.
    /// </summary>
    public static void Fit(RawImage image, Vector2 area, Texture2D picture)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return;
        float k = MathF.Min(area.X / picture.Width, area.Y / picture.Height);
        var rect = image.Node.Rect;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(picture.Width * k, picture.Height * k);
    }
}
