/*
 * Draws a camera's boxes into a texture, stopping early when the picture would come out the same.
 * Render collects the visible boxes and compares the numbers they are drawn from with the last
 * render's. A difference there or in the target sends Gather and AddFace to turn the boxes into
 * projected, shaded quads. A second comparison, of the quads, decides whether Raster fills a
 * private bitmap and CopyOut moves its pixels to the target. Working buffers and the last render's
 * copies live in fields, so renders on one instance must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using SkiaSharp;

namespace Companion.Platform.Space;

/// <summary>
/// The software renderer behind <see cref="Camera3D"/>: gathers the visible faces of every box,
/// shades them, sorts them far to near and fills them with SkiaSharp. Keeps its buffers between
/// renders, so a render allocates nothing once the sizes have settled.
/// </summary>
internal sealed class BoxRaster : IDisposable
{
    /// <summary>
    /// One quad ready to fill: four corners in picture pixels, a packed colour and the depth it
    /// sorts by. Equality covers every field, because Render takes equal lists of faces to mean an
    /// equal picture.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Face : IEquatable<Face>
    {
        public float Depth;
        public float X0, Y0, X1, Y1, X2, Y2, X3, Y3;
        public uint Fill;

        public readonly bool Equals(Face o) =>
            Depth == o.Depth && Fill == o.Fill && X0 == o.X0 && Y0 == o.Y0 && X1 == o.X1 && Y1 == o.Y1
            && X2 == o.X2 && Y2 == o.Y2 && X3 == o.X3 && Y3 == o.Y3;

        public override readonly bool Equals(object? obj) => obj is Face f && Equals(f);
        /// <summary>
        /// Hashes only some of the fields, which still gives equal faces equal hashes.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(Depth, X0, Y0, Fill);
    }

    // Corners of the unit cube and the four corners of each face, wound the same way seen from outside.
    private static readonly Vector3[] Corners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Four indices into Corners per face, so face f starts at f * 4: face 1 reads 4, 5, 6, 7.
    /// Neighbours in a row must share an edge, since AddFace crosses two edges for the normal and
    /// Raster joins the corners in this order.
    /// </summary>
    private static readonly int[] FaceCorners =
    {
        0, 3, 2, 1, // back (-z)
        4, 5, 6, 7, // front (+z)
        0, 4, 7, 3, // left (-x)
        1, 2, 6, 5, // right (+x)
        0, 1, 5, 4, // bottom (-y)
        3, 7, 6, 2, // top (+y)
    };

    private static readonly Comparison<Face> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly List<BoxRenderer> _boxes = new();
    /// <summary>
    /// Scratch for one box: its eight corners in camera space, overwritten by Gather for each box
    /// and read by AddFace.
    /// </summary>
    private readonly Vector3[] _view = new Vector3[8];
    private Face[] _faces = new Face[64];
    private Face[] _previous = Array.Empty<Face>();
    private int _count;
    private int _previousCount = -1;
    private Texture2D? _lastTarget;
    /// <summary>
    /// Read after Apply, so this renderer's own write does not count as a change to the texture.
    /// </summary>
    private int _lastVersion;
    private uint _lastBackground;

    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private readonly SKPathBuilder _path = new();
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Returns true when the target was redrawn and false when it already holds this picture.
    /// </summary>
    public bool Render(Camera3D camera, Texture2D target)
    {
        int width = target.Width, height = target.Height;
        _boxes.Clear();
        if (camera.Root is not null) Collect(camera.Root);
        else if (camera.Node.Scene is not null)
            foreach (var root in camera.Node.Scene.Roots) Collect(root);
        else Collect(camera.Node);

        // Nothing the faces are made from moved: the picture stands, without working the faces out.
        WriteInputs(camera, width, height);
        if (ReferenceEquals(target, _lastTarget) && target.Version == _lastVersion && InputsUnchanged()) return false;
        // Kept even if the face comparison below ends the render, so a change that alters no face
        // costs one Gather and not one every frame.
        KeepInputs();

        Gather(camera, width, height);
        uint background = Pack(camera.BackgroundColor, 1f);
        // Catches inputs that moved without changing a face, such as a box shifting behind the
        // camera. The counts are compared before the spans, which keeps the slice of _previous
        // within its length.
        if (ReferenceEquals(target, _lastTarget) && target.Version == _lastVersion && background == _lastBackground
            && _count == _previousCount && _faces.AsSpan(0, _count).SequenceEqual(_previous.AsSpan(0, _count)))
            return false;

        Raster(camera, width, height);
        CopyOut(target, camera.BackgroundColor.A >= 1f);
        target.Apply();

        if (_previous.Length < _count) _previous = new Face[_faces.Length];
        _faces.AsSpan(0, _count).CopyTo(_previous);
        _previousCount = _count;
        _lastTarget = target;
        _lastVersion = target.Version;
        _lastBackground = background;
        return true;
    }

    /// <summary>Faces of the boxes <see cref="Render"/> collected.</summary>
    private void Gather(Camera3D camera, int width, int height)
    {
        var view = camera.ViewMatrix();
        // LightDirection is the way the light travels, so it is negated to point at the light. It
        // is already in camera space, like the normals it meets in AddFace.
        var toLight = -Vector3.Normalize(camera.LightDirection);
        float ambient = Math.Clamp(camera.Ambient, 0f, 1f);
        _count = 0;
        foreach (var box in _boxes)
        {
            // Vectors are rows here, so the leftmost matrix applies first: unit cube to node, node
            // to world, world to camera.
            var toView = box.BoxMatrix * box.Node.LocalToWorld * view;
            for (int i = 0; i < 8; i++) _view[i] = Vector3.Transform(Corners[i], toView);
            var centre = Vector3.Transform(Vector3.Zero, toView);
            var colour = (box.Material ?? camera.DefaultMaterial).Color;
            for (int f = 0; f < 6; f++) AddFace(camera, f, centre, colour, toLight, ambient, width, height);
        }
        _faces.AsSpan(0, _count).Sort(FarFirst);
    }

    // Everything the faces are made from, as numbers, for this render and the last one: the camera's
    // settings and place, and each box's fields, colour and the places of its node and the node's parents.
    private float[] _inputs = new float[256];
    private float[] _lastInputs = Array.Empty<float>();
    /// <summary>
    /// No count equals -1, so the first render cannot pass for unchanged.
    /// </summary>
    private int _inputCount, _lastInputCount = -1;
    private readonly List<BoxRenderer> _lastBoxes = new();

    /// <summary>
    /// Whatever can alter a face has to be written here or show in the list of boxes, as
    /// camera.Root and Visible do; otherwise a change to it leaves the old picture standing.
    /// </summary>
    private void WriteInputs(Camera3D camera, int width, int height)
    {
        _inputCount = 0;
        Put(width); Put(height);
        Put(camera.FieldOfView); Put(camera.Orthographic ? 1 : 0); Put(camera.OrthographicSize); Put(camera.NearClip);
        Put(camera.BackgroundColor); Put(camera.LightDirection); Put(camera.Ambient); Put(camera.DefaultMaterial.Color);
        PutPlaces(camera.Node);
        Node? placed = null;
        foreach (var box in _boxes)
        {
            Put(box.Center); Put(box.Size);
            Put(box.Rotation.X); Put(box.Rotation.Y); Put(box.Rotation.Z); Put(box.Rotation.W);
            Put((box.Material ?? camera.DefaultMaterial).Color);
            // A node's boxes come one after another; its places are written once for them.
            if (box.Node != placed) PutPlaces(placed = box.Node);
        }
    }

    /// <summary>
    /// A node's place in the world depends on its ancestors, so the walk goes up to the root, ten
    /// numbers a node: a node with two ancestors writes 30.
    /// </summary>
    private void PutPlaces(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            Put(n.LocalPosition); Put(n.LocalScale);
            Put(n.LocalRotation.X); Put(n.LocalRotation.Y); Put(n.LocalRotation.Z); Put(n.LocalRotation.W);
        }
    }

    private void Put(Vector3 v) { Put(v.X); Put(v.Y); Put(v.Z); }

    private void Put(Color c) { Put(c.R); Put(c.G); Put(c.B); Put(c.A); }

    private void Put(float value)
    {
        if (_inputCount == _inputs.Length) Array.Resize(ref _inputs, _inputs.Length * 2);
        _inputs[_inputCount++] = value;
    }

    private bool InputsUnchanged()
    {
        if (_inputCount != _lastInputCount || _boxes.Count != _lastBoxes.Count) return false;
        // Compares the boxes by identity as well as by their numbers, so swapping, adding or
        // hiding a box counts as a change.
        for (int i = 0; i < _boxes.Count; i++)
            if (!ReferenceEquals(_boxes[i], _lastBoxes[i])) return false;
        return _inputs.AsSpan(0, _inputCount).SequenceEqual(_lastInputs.AsSpan(0, _lastInputCount));
    }

    private void KeepInputs()
    {
        if (_lastInputs.Length < _inputCount) _lastInputs = new float[_inputs.Length];
        _inputs.AsSpan(0, _inputCount).CopyTo(_lastInputs);
        _lastInputCount = _inputCount;
        _lastBoxes.Clear();
        _lastBoxes.AddRange(_boxes);
    }

    /// <summary>
    /// Walks depth first; an inactive or destroyed node hides its whole subtree. A node's boxes are
    /// added in one run, which WriteInputs relies on to write its places once.
    /// </summary>
    private void Collect(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // Indexed, so the walk every frame allocates no enumerators.
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is BoxRenderer box && box.Visible && !box.IsDestroyed) _boxes.Add(box);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void AddFace(Camera3D camera, int face, Vector3 boxCentre, Color colour, Vector3 toLight, float ambient, int width, int height)
    {
        int k = face * 4;
        Vector3 a = _view[FaceCorners[k]], b = _view[FaceCorners[k + 1]], c = _view[FaceCorners[k + 2]], d = _view[FaceCorners[k + 3]];
        var centroid = (a + b + c + d) * 0.25f;
        var normal = Vector3.Cross(b - a, d - a);
        float length = normal.Length();
        // The length is the area spanned by the two edges. With Size.Z at 0 the four sides have no
        // area and stop here, while front and back go on.
        if (length < 1e-12f || !float.IsFinite(length)) return; // a flat or broken box
        normal /= length;
        if (Vector3.Dot(normal, centroid - boxCentre) < 0f) normal = -normal; // outward, whatever the scale's sign

        // Parallel rays run along +z, so the sign of normal.Z decides. In perspective the eye is
        // at the origin and the centroid gives the line of sight: a face at (2, 0, 5) with normal
        // (-1, 0, 0) gives -2 and is seen, though parallel rays would miss it.
        bool facing = camera.Orthographic ? normal.Z < 0f : Vector3.Dot(normal, centroid) < 0f;
        if (!facing) return;
        var pa = camera.Project(a, width, height);
        var pb = camera.Project(b, width, height);
        var pc = camera.Project(c, width, height);
        var pd = camera.Project(d, width, height);
        // One corner nearer than NearClip drops the whole face; it is not cut at the plane.
        if (pa is null || pb is null || pc is null || pd is null) return;

        // Ambient 0.45 with a dot product of 0.5 gives 0.45 + 0.55 * 0.5 = 0.725; a face turned
        // from the light stays at 0.45.
        float light = ambient + (1f - ambient) * MathF.Max(0f, Vector3.Dot(normal, toLight));
        if (_count == _faces.Length) Array.Resize(ref _faces, _faces.Length * 2);
        _faces[_count++] = new Face
        {
            Depth = centroid.Z,
            X0 = pa.Value.X, Y0 = pa.Value.Y, X1 = pb.Value.X, Y1 = pb.Value.Y,
            X2 = pc.Value.X, Y2 = pc.Value.Y, X3 = pd.Value.X, Y3 = pd.Value.Y,
            Fill = Pack(colour, light),
        };
    }

    private void Raster(Camera3D camera, int width, int height)
    {
        if (_bitmap is null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _canvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(ImageCodec.Info(width, height, SKAlphaType.Premul, ImageCodec.Srgb));
            _canvas = new SKCanvas(_bitmap);
        }
        var canvas = _canvas!;
        canvas.Clear(ToSk(Pack(camera.BackgroundColor, 1f)));
        // Gather left the faces far to near, so each fill covers what lies behind it.
        for (int i = 0; i < _count; i++)
        {
            ref readonly var f = ref _faces[i];
            _path.Reset();
            _path.MoveTo(f.X0, f.Y0);
            _path.LineTo(f.X1, f.Y1);
            _path.LineTo(f.X2, f.Y2);
            _path.LineTo(f.X3, f.Y3);
            _path.Close();
            using var path = _path.Detach();
            _fill.Color = ToSk(f.Fill);
            canvas.DrawPath(path, _fill);
        }
        canvas.Flush();
    }

    private void CopyOut(Texture2D target, bool opaque)
    {
        var bitmap = _bitmap!;
        if (opaque)
        {
            // Premultiplied and unpremultiplied pixels agree where every pixel is opaque.
            bitmap.GetPixelSpan().CopyTo(target.Pixels);
            return;
        }
        // A see-through background leaves premultiplied colours in the bitmap, so ReadPixels
        // converts them while copying. The array is pinned because native code writes to its
        // address.
        var info = ImageCodec.Info(target.Width, target.Height, SKAlphaType.Unpremul, ImageCodec.Srgb);
        var handle = GCHandle.Alloc(target.Pixels, GCHandleType.Pinned);
        try { bitmap.PeekPixels().ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0); }
        finally { handle.Free(); }
    }

    // RGBA packed as 0xAARRGGBB, the colour times the light, alpha kept.
    private static uint Pack(Color c, float light)
    {
        // Light scales the colour but not the alpha. Bytes a 255, r 16, g 32, b 48 pack to
        // 0xFF102030.
        uint r = Color.ToByte(c.R * light), g = Color.ToByte(c.G * light), b = Color.ToByte(c.B * light), a = Color.ToByte(c.A);
        return (a << 24) | (r << 16) | (g << 8) | b;
    }

    private static SKColor ToSk(uint argb) => new(argb);

    /// <summary>
    /// The canvas goes before the bitmap it draws on. The path builder and paint are not made
    /// again, so the instance cannot render afterwards.
    /// </summary>
    public void Dispose()
    {
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _path.Dispose();
        _fill.Dispose();
        _canvas = null;
        _bitmap = null;
    }
}
