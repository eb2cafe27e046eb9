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
    /// <summary>Whether its pixels were read, and so it was decoded (or found not to decode).</summary>
    public bool Unpacked { get; private set; }

    public void Fill(Texture2D texture)
    {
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
