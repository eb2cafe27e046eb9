using System.Buffers.Binary;
using System.Globalization;

namespace Companion.Platform.Media;

/// <summary>
/// Reads the play length of an MP4 (ISO base media) file from its movie header: the "mvhd" box
/// inside the top-level "moov" box gives a time scale and a duration in its units. Only box headers
/// are read; media data ("mdat") is skipped by seeking, so a long video costs a few small reads.
/// Nothing here throws on bad input: a broken or truncated file gives false and a reason.
/// </summary>
public static class Mp4Header
{
    /// <summary>The duration of the MP4 file at the path, in seconds.</summary>
    public static bool TryReadDuration(string path, out double seconds, out string error)
    {
        seconds = 0;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            return TryReadDuration(stream, out seconds, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot open the file ({e.GetType().Name})";
            return false;
        }
    }

    /// <summary>The duration of the MP4 held in the bytes, in seconds.</summary>
    public static bool TryReadDuration(byte[] data, out double seconds, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        return TryReadDuration(stream, out seconds, out error);
    }

    /// <summary>The duration of the MP4 in a seekable stream (read from its start), in seconds.</summary>
    public static bool TryReadDuration(Stream stream, out double seconds, out string error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        seconds = 0;
        if (!stream.CanSeek || !stream.CanRead)
        {
            error = "the stream cannot be read from its start";
            return false;
        }
        try
        {
            long end = stream.Length;
            long at = 0;
            while (at < end)
            {
                if (!TryReadBox(stream, at, end, out var box, out error)) return false;
                if (box.Type == "moov") return TryReadMovie(stream, box, out seconds, out error);
                at = box.End;
            }
            error = "no movie box (moov)";
            return false;
        }
        catch (IOException e)
        {
            error = $"read failed ({e.GetType().Name})";
            return false;
        }
    }

    /// <summary>The size, turn and length of the MP4 file at the path; false with a reason when it cannot be read.</summary>
    public static bool TryReadProperties(string path, out Mp4Properties properties, out string error)
    {
        properties = default;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            return TryReadProperties(stream, out properties, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot open the file ({e.GetType().Name})";
            return false;
        }
    }

    /// <summary>
    /// The movie's length in whole milliseconds (truncated) and the first video track's picture size and
    /// turn (0, 90, 180 or 270 degrees, from its matrix). A track counts as video by its handler ("vide");
    /// a file whose tracks carry no handler uses the first track with a picture size.
    /// </summary>
    public static bool TryReadProperties(Stream stream, out Mp4Properties properties, out string error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        properties = default;
        if (!TryReadDuration(stream, out double seconds, out error)) return false;
        try
        {
            long end = stream.Length, at = 0;
            Box moov = default;
            while (at < end)
            {
                if (!TryReadBox(stream, at, end, out var box, out error)) return false;
                if (box.Type == "moov") { moov = box; break; }
                at = box.End;
            }
            TrackHeader? video = null, sized = null;
            for (at = moov.Body; at < moov.End;)
            {
                if (!TryReadBox(stream, at, moov.End, out var box, out error)) return false;
                at = box.End;
                if (box.Type != "trak") continue;
                if (!TryReadTrack(stream, box, out var header, out string? handler, out error)) return false;
                if (header is null) continue;
                if (handler == "vide") { video = header; break; }
                if (handler is null && sized is null && header.Value.Width > 0 && header.Value.Height > 0) sized = header;
            }
            if ((video ?? sized) is not { } track)
            {
                error = "no video track";
                return false;
            }
            properties = new Mp4Properties(track.Width, track.Height, track.Rotation, (long)Math.Floor(seconds * 1000 + 1e-9));
            error = "";
            return true;
        }
        catch (IOException e)
        {
            error = $"read failed ({e.GetType().Name})";
            return false;
        }
    }

    private readonly record struct TrackHeader(int Width, int Height, int Rotation);

    private static bool TryReadTrack(Stream stream, Box trak, out TrackHeader? header, out string? handler, out string error)
    {
        header = null;
        handler = null;
        Span<byte> head = stackalloc byte[12];
        for (long at = trak.Body; at < trak.End;)
        {
            if (!TryReadBox(stream, at, trak.End, out var box, out error)) return false;
            at = box.End;
            if (box.Type == "tkhd")
            {
                if (!TryReadTrackHeader(stream, box, out var h, out error)) return false;
                header = h;
            }
            else if (box.Type == "mdia")
            {
                for (long m = box.Body; m < box.End;)
                {
                    if (!TryReadBox(stream, m, box.End, out var inner, out error)) return false;
                    m = inner.End;
                    if (inner.Type != "hdlr") continue;
                    if (inner.End - inner.Body < 12 || !ReadAt(stream, inner.Body, head))
                    {
                        error = "the handler box is truncated";
                        return false;
                    }
                    handler = TypeName(head[8..12]);
                }
            }
        }
        error = "";
        return true;
    }

    private static bool TryReadTrackHeader(Stream stream, Box tkhd, out TrackHeader header, out string error)
    {
        header = default;
        Span<byte> head = stackalloc byte[96];
        long available = tkhd.End - tkhd.Body;
        if (available < 4 || !ReadAt(stream, tkhd.Body, head[..4]))
        {
            error = "the track header is truncated";
            return false;
        }
        int version = head[0];
        if (version > 1)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"track header version {version} is not known");
            return false;
        }
        int matrix = version == 1 ? 52 : 40, needed = matrix + 44;
        if (available < needed || !ReadAt(stream, tkhd.Body, head[..needed]))
        {
            error = "the track header is truncated";
            return false;
        }
        int a = BinaryPrimitives.ReadInt32BigEndian(head[matrix..]), b = BinaryPrimitives.ReadInt32BigEndian(head[(matrix + 4)..]);
        int rotation = (a, b) switch
        {
            ( > 0, 0) => 0,
            (0, > 0) => 90,
            ( < 0, 0) => 180,
            (0, < 0) => 270,
            _ => (int)Math.Round(Math.Atan2(b, a) * 180 / Math.PI + 360) % 360,
        };
        int width = (int)(BinaryPrimitives.ReadUInt32BigEndian(head[(matrix + 36)..]) >> 16);
        int height = (int)(BinaryPrimitives.ReadUInt32BigEndian(head[(matrix + 40)..]) >> 16);
        header = new TrackHeader(width, height, rotation);
        error = "";
        return true;
    }

    /// <summary>
    /// A header-only MP4: a file-type box and a movie box whose movie header gives the play length and
    /// whose one video track header gives the picture size; no media data. Enough for the player here,
    /// which only reads the length. <paramref name="rotation"/> (0, 90, 180 or 270 degrees clockwise)
    /// goes into the track's display matrix, as a phone records a portrait video.
    /// </summary>
    public static byte[] WriteHeaderOnly(double seconds, int width, int height, int rotation = 0)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (rotation is not (0 or 90 or 180 or 270)) throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "Rotations are quarter turns.");
        const uint timescale = 1000;
        uint duration = (uint)Math.Round(seconds * timescale);
        var mvhd = new byte[100];
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(12), timescale);
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(16), duration);
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(20), 0x00010000); // rate 1.0
        BinaryPrimitives.WriteUInt16BigEndian(mvhd.AsSpan(24), 0x0100);     // volume 1.0
        WriteUnitMatrix(mvhd.AsSpan(36));
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(96), 2);          // next track id
        var tkhd = new byte[84];
        tkhd[3] = 3;                                                        // enabled, in movie
        BinaryPrimitives.WriteUInt32BigEndian(tkhd.AsSpan(12), 1);          // track id
        BinaryPrimitives.WriteUInt32BigEndian(tkhd.AsSpan(20), duration);
        WriteRotationMatrix(tkhd.AsSpan(40), rotation);
        BinaryPrimitives.WriteUInt32BigEndian(tkhd.AsSpan(76), (uint)Math.Max(0, width) << 16);
        BinaryPrimitives.WriteUInt32BigEndian(tkhd.AsSpan(80), (uint)Math.Max(0, height) << 16);
        var ftyp = new byte[16];
        "isom"u8.CopyTo(ftyp);
        BinaryPrimitives.WriteUInt32BigEndian(ftyp.AsSpan(4), 0x200);
        "isommp41"u8.CopyTo(ftyp.AsSpan(8));
        return BoxOf("ftyp", ftyp).Concat(BoxOf("moov", [.. BoxOf("mvhd", mvhd), .. BoxOf("trak", BoxOf("tkhd", tkhd))])).ToArray();
    }

    private static void WriteUnitMatrix(Span<byte> at)
    {
        BinaryPrimitives.WriteUInt32BigEndian(at, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(at[16..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(at[32..], 0x40000000);
    }

    // The display matrix { a b u / c d v / x y w } of a quarter turn: a = d = cos, b = sin, c = -sin (16.16), w = 1 (2.30).
    private static void WriteRotationMatrix(Span<byte> at, int rotation)
    {
        (int cos, int sin) = rotation switch { 90 => (0, 1), 180 => (-1, 0), 270 => (0, -1), _ => (1, 0) };
        BinaryPrimitives.WriteInt32BigEndian(at, cos << 16);
        BinaryPrimitives.WriteInt32BigEndian(at[4..], sin << 16);
        BinaryPrimitives.WriteInt32BigEndian(at[12..], -sin << 16);
        BinaryPrimitives.WriteInt32BigEndian(at[16..], cos << 16);
        BinaryPrimitives.WriteUInt32BigEndian(at[32..], 0x40000000);
    }

    private static byte[] BoxOf(string type, byte[] body)
    {
        var box = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        System.Text.Encoding.ASCII.GetBytes(type, box.AsSpan(4, 4));
        body.CopyTo(box, 8);
        return box;
    }

    private readonly record struct Box(string Type, long Body, long End);

    private static bool TryReadMovie(Stream stream, Box moov, out double seconds, out string error)
    {
        seconds = 0;
        long at = moov.Body;
        while (at < moov.End)
        {
            if (!TryReadBox(stream, at, moov.End, out var box, out error)) return false;
            if (box.Type == "mvhd") return TryReadMovieHeader(stream, box, out seconds, out error);
            at = box.End;
        }
        error = "the movie box holds no movie header (mvhd)";
        return false;
    }

    private static bool TryReadMovieHeader(Stream stream, Box mvhd, out double seconds, out string error)
    {
        seconds = 0;
        Span<byte> head = stackalloc byte[32];
        long available = mvhd.End - mvhd.Body;
        if (available < 4 || !ReadAt(stream, mvhd.Body, head[..4]))
        {
            error = "the movie header is truncated";
            return false;
        }
        int version = head[0];
        int needed = version == 1 ? 32 : 20;
        if (version > 1)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"movie header version {version} is not known");
            return false;
        }
        if (available < needed || !ReadAt(stream, mvhd.Body, head[..needed]))
        {
            error = "the movie header is truncated";
            return false;
        }
        uint timescale;
        ulong duration;
        if (version == 1)
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(head[24..]);
            if (duration == ulong.MaxValue) return Unknown(out error);
        }
        else
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(head[12..]);
            duration = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
            if (duration == uint.MaxValue) return Unknown(out error);
        }
        if (timescale == 0)
        {
            error = "the movie header's time scale is 0";
            return false;
        }
        seconds = (double)duration / timescale;
        error = "";
        return true;
    }

    private static bool Unknown(out string error)
    {
        error = "the movie header gives no duration";
        return false;
    }

    /// <summary>The box header at <paramref name="at"/>; the box must end within <paramref name="limit"/>.</summary>
    private static bool TryReadBox(Stream stream, long at, long limit, out Box box, out string error)
    {
        box = default;
        Span<byte> head = stackalloc byte[16];
        if (limit - at < 8 || !ReadAt(stream, at, head[..8]))
        {
            error = "a box header is truncated";
            return false;
        }
        ulong size = BinaryPrimitives.ReadUInt32BigEndian(head);
        string type = TypeName(head[4..8]);
        long body = at + 8;
        if (size == 1)
        {
            if (limit - at < 16 || !ReadAt(stream, at + 8, head[8..16]))
            {
                error = $"the large size of box '{type}' is truncated";
                return false;
            }
            size = BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
            body = at + 16;
            if (size < 16)
            {
                error = $"box '{type}' has a size below its header";
                return false;
            }
        }
        else if (size == 0)
        {
            size = (ulong)(limit - at); // the last box runs to the end
        }
        else if (size < 8)
        {
            error = $"box '{type}' has a size below its header";
            return false;
        }
        if (size > (ulong)(limit - at))
        {
            error = $"box '{type}' runs past its container";
            return false;
        }
        box = new Box(type, body, at + (long)size);
        error = "";
        return true;
    }

    private static bool ReadAt(Stream stream, long at, Span<byte> buffer)
    {
        stream.Position = at;
        int done = 0;
        while (done < buffer.Length)
        {
            int n = stream.Read(buffer[done..]);
            if (n <= 0) return false;
            done += n;
        }
        return true;
    }

    private static string TypeName(ReadOnlySpan<byte> code)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = code[i] is >= 0x20 and < 0x7F ? (char)code[i] : '?';
        return new string(chars);
    }
}

/// <summary>What the app reads of a video file: picture size, turn in degrees and length in whole milliseconds.</summary>
public readonly record struct Mp4Properties(int Width, int Height, int Rotation, long DurationMs);
