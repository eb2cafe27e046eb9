using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// A page's picture left packed in the camera's texture while nothing reads its pixels: decoded into
/// a buffer of the decoder's only when they are read, on the reading thread, and swapped in, the
/// texture's buffer going back for reuse. One that does not decode leaves the picture before, the
/// fault said. The camera keeps one and holds each new picture in it, so a picture costs the loop
/// no allocation; a texture takes it again with each, and drops it when its pixels are replaced.
/// </summary>
internal sealed class PackedPicture(CameraDecoder decoder) : IPixelSource
{
    private CameraPicture? _picture;

    /// <summary>Whether the picture held was read, and so decoded (or found not to decode).</summary>
    public bool Unpacked { get; private set; }

    /// <summary>Holds <paramref name="picture"/> in place of the one before, not yet unpacked.</summary>
    public PackedPicture Hold(CameraPicture picture)
    {
        _picture = picture;
        Unpacked = false;
        return this;
    }

    public void Fill(Texture2D texture)
    {
        if (_picture is not { } picture || Unpacked) return;
        Unpacked = true;
        var pixels = decoder.Rent();
        if (!decoder.TryDecode(picture, pixels))
        {
            decoder.Return(pixels);
            return;
        }
        decoder.Return(texture.SwapPixels(pixels));
        decoder.Counted();
    }
}
