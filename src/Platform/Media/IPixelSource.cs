namespace Companion.Platform.Media;

/// <summary>
/// A picture a texture holds packed (a camera's JPEG) in place of its pixels, until they are read
/// (<see cref="Texture2D.TakePacked"/>): a picture nobody reads is never unpacked.
/// </summary>
public interface IPixelSource
{
    /// <summary>
    /// Brings the picture into the texture's pixels (<see cref="Texture2D.SwapPixels"/> or
    /// <see cref="Texture2D.SetPixels"/>), once, on the thread that reads them first. A source that
    /// cannot leaves them as they were.
    /// </summary>
    void Fill(Texture2D texture);
}
