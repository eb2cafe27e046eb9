using Companion.Platform.Media;

namespace Companion.Platform.Ui;

/// <summary>A texture shown through a window of its UV space (0..1 each way, y up), such as a camera's picture.</summary>
public sealed class RawImage : Graphic, IVideoSurface
{
    /// <summary>The whole texture: UV (0, 0) to (1, 1).</summary>
    public static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>The texture shown; nothing is drawn without one.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>The window of the texture's UV space that is shown.</summary>
    public Rect UvRect { get; set; } = FullUv;

    /// <summary>The video player whose pictures this image shows (set through <see cref="VideoPlayer.TargetImage"/>).</summary>
    public VideoPlayer? Video { get; private set; }

    VideoPlayer? IVideoSurface.Video
    {
        get => Video;
        set => Video = value;
    }

    /// <summary>Sizes the rectangle to the texture's own pixels; nothing without a texture.</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        Node.Rect.SizeDelta = new System.Numerics.Vector2(Texture.Width, Texture.Height);
    }
}
