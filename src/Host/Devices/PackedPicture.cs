using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// A page's picture left packed in the camera's texture while nothing reads its pixels: decoded into
/// a buffer of the decoder's only when they are read, on the reading thread, and swapped in, the
/// texture's buffer going back for reuse. One that does not decode leaves the picture before, the
/// fault said.
/// </summary>
internal sealed class PackedPicture(CameraPicture picture, CameraDecoder decoder) : IPixelSource
{
    public CameraPicture Picture => picture;

    /// <summary>Whether its pixels were read, and so it was decoded (or found not to decode).</summary>
    public bool Read { get; private set; }

    public void Fill(Texture2D texture)
    {
        Read = true;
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
