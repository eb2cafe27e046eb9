using Companion.Platform.Media;

namespace Companion.RobotLink;

/// <summary>
/// The render texture of the 3D model view: the model scene's camera draws into it, the screens
/// that show the model put it on a raw image, and pose thumbnails are cut from it.
/// </summary>
public static class RobotModelView
{
    /// <summary>Width and height of the model view's texture in pixels.</summary>
    public const int TextureSize = 512;

    private static Texture2D? _robotTexture;

    public static Texture2D RobotTexture =>
        _robotTexture is { IsDestroyed: false } t ? t : _robotTexture = new Texture2D(TextureSize, TextureSize, "RobotTexture");

    internal static void ResetStatics() => _robotTexture = null;
}
