using Companion.Host.Link;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// A capture device the page's browser lends the app (its camera, its microphone): told of pages
/// coming and going, and handed the page's binary messages of its kind.
/// </summary>
public interface IPageCapture
{
    /// <summary>The kind byte of the binary messages it takes (<see cref="PageBinary"/>).</summary>
    byte Kind { get; }

    /// <summary>A message of its kind from a page, on that page's socket thread; valid during the call.</summary>
    void Take(PageDevice.Page page, ReadOnlySpan<byte> message);

    /// <summary>A page connected; on its socket thread.</summary>
    void PageCame(PageDevice.Page page);

    /// <summary>A page went (closed, reloaded, cut off); on its socket thread. Nothing more is sent to it.</summary>
    void PageWent(PageDevice.Page page);

    /// <summary>The user began working in this page, having worked in another; on its socket thread.</summary>
    void PageUsed(PageDevice.Page page);

    /// <summary>Whether the page draws the filmed texture from its own device (the camera it films with for it); on the loop's thread.</summary>
    bool DrawsItself(PageDevice.Page page, Texture2D texture) => false;

    /// <summary>The texture's picture as the JPEG the page sent, while the texture shows that one; null otherwise (on the loop's thread).</summary>
    byte[]? PackedPicture(Texture2D texture) => null;
}
