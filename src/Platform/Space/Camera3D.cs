using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Platform.Space;

/// <summary>
/// A camera that renders the boxes of its scene into a texture. It looks along its node's forward
/// (+z) with its up (+y) at the top of the picture. Every visible face of every <see cref="BoxRenderer"/>
/// is shaded flat by one directional light and drawn far to near (painter's order).
/// </summary>
public sealed class Camera3D : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 30f;

    /// <summary>Draws with parallel rays (no perspective), <see cref="OrthographicSize"/> deciding the scale.</summary>
    public bool Orthographic;

    /// <summary>Half the picture's height in world units (orthographic).</summary>
    public float OrthographicSize = 1f;

    /// <summary>Faces with a corner nearer than this (perspective) are left out.</summary>
    public float NearClip = 0.1f;

    /// <summary>The colour behind every box.</summary>
    public Color BackgroundColor = Color.Black;

    /// <summary>
    /// The direction the light travels, in the camera's space. The default comes from the upper left
    /// and mostly from the front, so front, top, left and right faces each get their own shade.
    /// </summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.6f, 1f));

    /// <summary>The share of a colour that an unlit face still shows.</summary>
    public float Ambient = 0.45f;

    /// <summary>What a box without a material of its own is drawn with.</summary>
    public Material DefaultMaterial = new("Default", Color.Gray);

    /// <summary>Draw only this subtree; null draws every root of the camera's scene.</summary>
    public Node? Root;

    private BoxRaster? _raster;

    /// <summary>
    /// Renders into the texture. When neither the drawn faces nor the texture changed since this
    /// camera's last render into it, the raster is skipped and false is returned.
    /// </summary>
    public bool Render(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return false;
        _raster ??= new BoxRaster();
        return _raster.Render(this, target);
    }

    /// <summary>Renders into a new texture of the given size.</summary>
    public Texture2D RenderToTexture(int width, int height, string name = "")
    {
        var texture = new Texture2D(width, height, name);
        Render(texture);
        return texture;
    }

    /// <summary>Where a world point lands in a picture of the given size: pixels from the top-left, and depth; null behind the camera.</summary>
    public Vector3? WorldToPicture(Vector3 worldPoint, int width, int height)
    {
        var p = Vector3.Transform(worldPoint, ViewMatrix());
        return Project(p, width, height);
    }

    internal Matrix4x4 ViewMatrix()
    {
        var camera = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
        return Matrix4x4.Invert(camera, out var view) ? view : Matrix4x4.Identity;
    }

    internal Vector3? Project(Vector3 cameraPoint, int width, int height)
    {
        float half = height * 0.5f;
        if (Orthographic)
        {
            float s = PixelsPerUnit(half);
            return new Vector3(width * 0.5f + cameraPoint.X * s, half - cameraPoint.Y * s, cameraPoint.Z);
        }
        if (cameraPoint.Z < NearClip) return null;
        float f = FocalLength(half);
        return new Vector3(width * 0.5f + cameraPoint.X * f / cameraPoint.Z, half - cameraPoint.Y * f / cameraPoint.Z, cameraPoint.Z);
    }

    /// <summary>Picture pixels per world unit (orthographic), for a picture half this many pixels high.</summary>
    internal float PixelsPerUnit(float halfHeight) => halfHeight / MathF.Max(OrthographicSize, 1e-6f);

    /// <summary>The focal length in pixels (perspective), for a picture half this many pixels high.</summary>
    internal float FocalLength(float halfHeight) => halfHeight / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Camera3D)base.CloneFor(target);
        copy._raster = null;
        return copy;
    }

    internal override void DestroyNow()
    {
        _raster?.Dispose();
        _raster = null;
        base.DestroyNow();
    }
}
