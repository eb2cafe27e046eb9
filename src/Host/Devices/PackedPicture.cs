using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The page's picture that the camera's texture shows while its pixels do not hold it (no lease is
/// held on the camera's picture): its JPEG, decoded only when the pixels must hold it, into a buffer
/// of the decoder's swapped in, the texture's going back for reuse. One that does not decode leaves
/// the picture before, the fault said. The camera keeps one, holding each new picture in place of the
/// one before, so that a picture costs the loop no allocation. Used from the loop's thread.
/// </summary>
internal sealed class PackedPicture(CameraDecoder decoder)
{
    private CameraPicture? _picture;

    /// <summary>Holds <paramref name="picture"/> in place of the one before, not yet in the pixels.</summary>
    public void Hold(CameraPicture picture) => _picture = picture;

    /// <summary>The pixels hold another picture now (a decoded one, the fallback's): none waits.</summary>
    public void Drop() => _picture = null;

    /// <summary>The picture held into the texture's pixels, once; true when it went in.</summary>
    public bool Unpack(Texture2D texture)
    {
        if (_picture is not { } picture) return false;
        _picture = null;
        var pixels = decoder.Rent();
        if (!decoder.TryDecode(picture, pixels))
        {
            decoder.Return(pixels);
            return false;
        }
        decoder.Return(texture.SwapPixels(pixels));
        decoder.Counted();
        return true;
    }
}
