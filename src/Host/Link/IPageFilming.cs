using Companion.Platform.Media;

namespace Companion.Host.Link;

/// <summary>
/// A part through which a page films textures of the app itself (the camera a page's browser lends):
/// the pictures of filmed textures sent to the pages ask it whom to spare and what to send.
/// </summary>
public interface IPageFilming
{
    /// <summary>Whether the page draws the filmed texture from its own device (the camera it films with for it); on the loop's thread.</summary>
    bool DrawsItself(PageConnection page, Texture2D texture);

    /// <summary>The texture's picture as the JPEG the page that films sent it, while the texture shows that one; null otherwise (on the loop's thread).</summary>
    byte[]? PackedPicture(Texture2D texture);

    /// <summary>A page that does not film the texture shows it (another tab): its pictures are used; on the loop's thread, at each frame's end while so.</summary>
    void ShownElsewhere(Texture2D texture);
}
