using System.Buffers.Binary;
using System.Text;

namespace Companion.Platform.Tests.Media;

/// <summary>Hand-made MP4 box trees for the header reader's tests.</summary>
internal static class Mp4Boxes
{
    public static byte[] Box(string type, params byte[][] children)
    {
        int size = 8 + children.Sum(c => c.Length);
        var box = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)size);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4, 4));
        int at = 8;
        foreach (var c in children)
        {
            c.CopyTo(box, at);
            at += c.Length;
        }
        return box;
    }

    /// <summary>A box with a 64-bit size field.</summary>
    public static byte[] LargeBox(string type, byte[] body)
    {
        var box = new byte[16 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, 1);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4, 4));
        BinaryPrimitives.WriteUInt64BigEndian(box.AsSpan(8), (ulong)box.Length);
        body.CopyTo(box, 16);
        return box;
    }

    public static byte[] Ftyp() => Box("ftyp", "isom"u8.ToArray(), [0, 0, 2, 0], "isomiso2mp41"u8.ToArray());

    /// <summary>A movie header of version 0 (32-bit times) or 1 (64-bit times).</summary>
    public static byte[] Mvhd(uint timescale, ulong duration, int version = 0)
    {
        var body = new byte[version == 1 ? 32 : 20];
        body[0] = (byte)version;
        if (version == 1)
        {
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(20), timescale);
            BinaryPrimitives.WriteUInt64BigEndian(body.AsSpan(24), duration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(12), timescale);
            BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(16), (uint)duration);
        }
        // The rest of a real header (rate, volume, matrix, next track id) follows; readers skip it.
        return Box("mvhd", body, new byte[80]);
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>ftyp, a media-data box of the given size, then the movie box (the order a recorder writes).</summary>
    public static byte[] Movie(uint timescale, ulong duration, int version = 0, int mediaBytes = 64) =>
        Concat(Ftyp(), Box("mdat", new byte[mediaBytes]), Box("moov", Mvhd(timescale, duration, version)));
}
