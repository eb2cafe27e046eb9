using System.Buffers.Binary;

namespace Companion.Host.Page;

/// <summary>
/// Host to page, a filmed texture's picture (<see cref="FilmedPictures"/>): kind, 3 bytes 0, the
/// texture's id (4 bytes), its version (4 bytes), its width and height (4 bytes each), then the
/// picture as a JPEG of that size.
/// </summary>
public static class PictureMessages
{
    public const byte Kind = 4;

    /// <summary>Bytes before the JPEG of a picture message.</summary>
    public const int Header = 20;

    /// <summary>The head of a picture message for a texture's pixels, written into <paramref name="message"/>, which the pixels then follow.</summary>
    public static void WriteHead(Span<byte> message, int texture, int version, int width, int height)
    {
        message[..Header].Clear();
        message[0] = Kind;
        BinaryPrimitives.WriteInt32LittleEndian(message[4..], texture);
        BinaryPrimitives.WriteInt32LittleEndian(message[8..], version);
        BinaryPrimitives.WriteInt32LittleEndian(message[12..], width);
        BinaryPrimitives.WriteInt32LittleEndian(message[16..], height);
    }
}
