using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Space;

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly struct Ray3D
{
    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }
    /// <summary>Its direction, of unit length (zero for a ray that hits nothing).</summary>
    public Vector3 Direction { get; }

    /// <summary>The direction is normalised; a zero direction stays zero and hits nothing.</summary>
    public Ray3D(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 0f && float.IsFinite(length) ? direction / length : Vector3.Zero;
    }

    /// <summary>The point at that distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Names the origin and the direction.</summary>
    public override string ToString() => $"Ray {Origin} -> {Direction}";
}

/// <summary>Where a ray met a box: the box, its node, the distance along the ray and the point.</summary>
public readonly struct RaycastHit
{
    /// <summary>A hit of the box at that distance along the ray, at that point.</summary>
    public RaycastHit(BoxRenderer box, float distance, Vector3 point)
    {
        Box = box;
        Distance = distance;
        Point = point;
    }

    /// <summary>The box met.</summary>
    public BoxRenderer Box { get; }
    /// <summary>The box's node.</summary>
    public Node Node => Box.Node;
    /// <summary>How far along the ray the box was met.</summary>
    public float Distance { get; }
    /// <summary>Where the ray met the box, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Names the node hit and the distance.</summary>
    public override string ToString() => $"Hit {Node.Path} at {Distance}";
}

/// <summary>
/// Ray casts into the 3D nodes: the boxes (<see cref="BoxRenderer"/>) that a <see cref="Camera3D"/>
/// draws are what a ray can hit. Only visible boxes of active nodes count, the same set the camera
/// draws; a box the ray starts inside is not hit.
/// </summary>
public static class Raycast
{
    /// <summary>Every box under the roots that the ray meets within the distance, nearest first.</summary>
    public static List<RaycastHit> All(Ray3D ray, IEnumerable<Node> roots, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var hits = new List<RaycastHit>();
        if (ray.Direction == Vector3.Zero) return hits;
        foreach (var root in roots) Collect(root, ray, maxDistance, hits);
        // OrderBy is stable: equal distances keep tree order.
        return hits.OrderBy(h => h.Distance).ToList();
    }

    /// <summary>Every box under the root that the ray meets within the distance, nearest first.</summary>
    public static List<RaycastHit> All(Ray3D ray, Node root, float maxDistance = float.PositiveInfinity) =>
        All(ray, [root], maxDistance);

    /// <summary>The nearest box the ray meets, if any.</summary>
    public static bool First(Ray3D ray, IEnumerable<Node> roots, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var all = All(ray, roots, maxDistance);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>The nearest box under the root that the ray meets, if any.</summary>
    public static bool First(Ray3D ray, Node root, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        First(ray, [root], out hit, maxDistance);

    /// <summary>
    /// The ray from the camera through a point of its picture (pixels from the picture's top-left, as
    /// <see cref="Camera3D.WorldToPicture"/> gives them) for a picture of the given size.
    /// </summary>
    public static Ray3D PictureRay(this Camera3D camera, Vector2 picturePoint, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var node = camera.Node;
        var rotation = node.Rotation;
        float half = Math.Max(height, 1) * 0.5f;
        float dx = picturePoint.X - width * 0.5f;
        float dy = half - picturePoint.Y;
        if (camera.Orthographic)
        {
            float s = camera.PixelsPerUnit(half);
            var offset = Vector3.Transform(new Vector3(dx / s, dy / s, 0f), rotation);
            return new Ray3D(node.Position + offset, Vector3.Transform(Vector3.UnitZ, rotation));
        }
        float f = camera.FocalLength(half);
        var direction = Vector3.Transform(new Vector3(dx / f, dy / f, 1f), rotation);
        return new Ray3D(node.Position, direction);
    }

    /// <summary>
    /// The ray through a screen point (pixels, y up) for a camera whose picture a raw image shows
    /// (stretched over the image's rectangle, through its UV rectangle). False when the point is outside the image.
    /// </summary>
    public static bool ScreenPointToRay(this Camera3D camera, RawImage view, Vector2 screenPoint, out Ray3D ray)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(view);
        ray = default;
        var rect = view.Node.Rect;
        if (!rect.ContainsScreenPoint(screenPoint) || !rect.ScreenPointToLocalPoint(screenPoint, out var local)) return false;
        var r = rect.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        float u = (local.X - r.X) / r.Width;
        float v = (local.Y - r.Y) / r.Height; // 0 at the bottom
        var uv = view.UvRect;
        u = uv.X + u * uv.Width;
        v = uv.Y + v * uv.Height;
        var texture = view.Texture;
        int width = texture?.Width ?? (int)MathF.Max(1, MathF.Round(r.Width));
        int height = texture?.Height ?? (int)MathF.Max(1, MathF.Round(r.Height));
        ray = camera.PictureRay(new Vector2(u * width, (1f - v) * height), width, height);
        return true;
    }

    /// <summary>The boxes under a screen point of a camera's picture shown by a raw image, nearest first.</summary>
    public static List<RaycastHit> FromScreenPoint(this Camera3D camera, RawImage view, Vector2 screenPoint)
    {
        if (!camera.ScreenPointToRay(view, screenPoint, out var ray)) return new List<RaycastHit>();
        return All(ray, DrawnRoots(camera));
    }

    /// <summary>The roots the camera draws: its <see cref="Camera3D.Root"/>, else its scene's roots.</summary>
    public static IEnumerable<Node> DrawnRoots(Camera3D camera)
    {
        if (camera.Root is not null) return [camera.Root];
        if (camera.Node.Scene is { } scene) return scene.Roots;
        return [camera.Node];
    }

    private static void Collect(Node node, Ray3D ray, float maxDistance, List<RaycastHit> hits)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        Matrix4x4? toWorld = null;
        foreach (var c in node.Components)
        {
            if (c is not BoxRenderer box || !box.Visible || box.IsDestroyed) continue;
            toWorld ??= node.LocalToWorld;
            if (Intersect(ray, box.BoxMatrix * toWorld.Value, out float t) && t <= maxDistance)
                hits.Add(new RaycastHit(box, t, ray.GetPoint(t)));
        }
        foreach (var child in node.Children) Collect(child, ray, maxDistance, hits);
    }

    // The ray against the unit cube (-0.5..0.5) of a box frame. An affine map keeps the ray's
    // parameter, so the entry parameter in the box's space is the world distance.
    private static bool Intersect(Ray3D ray, Matrix4x4 boxToWorld, out float distance)
    {
        distance = 0f;
        if (!Matrix4x4.Invert(boxToWorld, out var toBox)) return false; // a flat box
        var o = Vector3.Transform(ray.Origin, toBox);
        var d = Vector3.TransformNormal(ray.Direction, toBox);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -0.5f || oa > 0.5f) return false;
                continue;
            }
            float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (enter < 0f || !float.IsFinite(enter)) return false; // behind the origin, or the origin is inside
        distance = enter;
        return true;
    }
}
