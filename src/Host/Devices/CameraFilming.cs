using Companion.Host.Link;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The page camera's texture and the picture it shows, as the app and the pages see them. While a
/// page's pictures go into it the texture is filmed (<see cref="Texture2D.Filmed"/>): the page that
/// films draws its own camera's picture wherever the screen shows the texture, so the host neither
/// decodes a picture for the screen nor sends one back (<see cref="DrawsItself"/>), and the pages that
/// do not film are sent the page's JPEG as it came (<see cref="PackedPicture"/>). A picture goes in
/// decoded (its buffer swapped in, nothing copied on the loop) or, while nothing reads the pixels, left
/// packed as its JPEG (<see cref="Devices.PackedPicture"/>), decoded only should the pixels come to be
/// needed: at a lease's taking, or once the texture is no longer filmed and shows its pixels. While no
/// page films, the fallback's frames are copied in. Used from the loop's thread.
/// </summary>
internal sealed class CameraFilming : IPageFilming
{
    private readonly CameraDecoder _decoder;
    private readonly PackedPicture _packed;
    private readonly Func<bool> _fromPage;
    private readonly Func<PageConnection?> _asked;
    private readonly Action _shownElsewhere;
    // The version the texture had when the picture shown went in; the fallback's frame copied last.
    private int _shownVersion;
    private int _generatedVersion;

    /// <param name="fromPage">Whether the camera films a page's pictures now (not while it asks for the first, nor while the fallback films).</param>
    /// <param name="asked">The page asked now; null with none.</param>
    /// <param name="shownElsewhere">Another page shows the texture: its pictures are used.</param>
    public CameraFilming(CameraDecoder decoder, Func<bool> fromPage, Func<PageConnection?> asked, Action shownElsewhere)
    {
        _decoder = decoder;
        _packed = new PackedPicture(decoder);
        _fromPage = fromPage;
        _asked = asked;
        _shownElsewhere = shownElsewhere;
    }

    /// <summary>The texture the camera films into; null while stopped.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The page's picture the texture shows; null before the first, and while the fallback's shows.</summary>
    public CameraPicture? Shown { get; private set; }

    /// <summary>The pictures the texture has taken from the page since it was made.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>A new texture, shown by none yet: the page is told its id before its first picture.</summary>
    public Texture2D Begin(int width, int height)
    {
        PicturesShown = 0;
        return Texture = new Texture2D(width, height, "Camera");
    }

    /// <summary>The camera stopped: the texture stays with whoever holds it, showing the last picture.</summary>
    public void End()
    {
        if (Texture is not null) ShowPixels();
        Texture = null;
        Shown = null;
        _packed.Drop();
    }

    /// <summary>A decoded picture into the texture, the buffer it had going back to the decoder.</summary>
    public void Show(DecodedPicture decoded)
    {
        _decoder.Return(Texture!.SwapPixels(decoded.Pixels));
        _packed.Drop();
        Took(decoded.Picture);
    }

    /// <summary>A new picture the texture shows before its pixels hold it: they hold it once needed.</summary>
    public void Hold(CameraPicture picture)
    {
        _packed.Hold(picture);
        Texture!.Apply();
        Took(picture);
    }

    /// <summary>The pixels are read from now on: a picture left packed goes into them.</summary>
    public void Unpack()
    {
        if (Texture is { } texture && _packed.Unpack(texture)) _shownVersion = texture.Version;
    }

    /// <summary>The texture is no longer filmed and shows its pixels: a picture left packed goes into them first.</summary>
    public void ShowPixels()
    {
        Unpack();
        Texture!.Filmed = false;
    }

    /// <summary>The fallback films into this texture from now on: what was left packed is dropped, and its next frame goes in.</summary>
    public void BeginFallback()
    {
        _packed.Drop();
        _generatedVersion = int.MinValue;
    }

    /// <summary>The fallback's newest frame into the texture, copied (its own texture keeps its array).</summary>
    public void TakeFallback(Texture2D? generated)
    {
        if (generated is null || generated.Version == _generatedVersion || Texture is not { } texture) return;
        _generatedVersion = generated.Version;
        texture.SetPixels(generated.Pixels);
        texture.Filmed = true;
    }

    /// <summary>The texture's picture for a lease, captured at <paramref name="capturedAt"/>.</summary>
    public LeasedPicture Picture(double capturedAt) => LeasedPicture.Of(Texture, capturedAt);

    /// <summary>The picture is the texture's now: a page films it, and the pages draw it from that page's camera.</summary>
    private void Took(CameraPicture picture)
    {
        Shown = picture;
        PicturesShown++;
        Texture!.Filmed = true;
        _shownVersion = Texture.Version;
    }

    /// <summary>
    /// The page that films draws the picture itself where the screen shows the texture: the pictures it
    /// sends go into this texture, and it has each before the app does.
    /// </summary>
    public bool DrawsItself(PageConnection page, Texture2D texture) =>
        _fromPage() && texture == Texture && texture.Filmed && _asked() == page;

    /// <summary>The pages that do not film are sent the page's own JPEG of the picture shown, neither decoded nor encoded again.</summary>
    public byte[]? PackedPicture(Texture2D texture) =>
        _fromPage() && texture == Texture && texture.Filmed && Shown is { } shown && texture.Version == _shownVersion ? shown.Jpeg : null;

    /// <summary>Another page shows the texture: the page that films sends it pictures for a while.</summary>
    public void ShownElsewhere(Texture2D texture)
    {
        if (texture == Texture) _shownElsewhere();
    }
}
