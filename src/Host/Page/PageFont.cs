using System.Buffers.Binary;
using Companion.Platform.Loop;
using Companion.Platform.Ui;
using Microsoft.AspNetCore.Http;

namespace Companion.Host.Page;

/// <summary>
/// The font the app measures texts with, as a web font for the page, so the browser draws with the
/// very glyphs the app measured. A collection file (.ttc) is served as its first face alone, the one
/// the app measures, since browsers take no collections. Null when the app measures by estimate.
/// </summary>
internal static class PageFont
{
    private sealed record Served(string? File, byte[]? Bytes);

    private static Served? _served;

    /// <summary>"/font": the font of the app's measure now; 404 while it measures by estimate.</summary>
    public static Task ServeAsync(HttpContext context)
    {
        var response = context.Response;
        if (Get() is not { } font)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        response.ContentType = "font/ttf";
        response.ContentLength = font.Length;
        return response.Body.WriteAsync(font, context.RequestAborted).AsTask();
    }

    /// <summary>The font of the app's measure now, read once per font file.</summary>
    public static byte[]? Get()
    {
        var file = TextMeasure.Current.FontFile;
        var served = Volatile.Read(ref _served);
        if (served is null || served.File != file)
        {
            served = new Served(file, Read(file));
            Volatile.Write(ref _served, served);
        }
        return served.Bytes;
    }

    public static byte[]? Read(string? file)
    {
        if (file is null) return null;
        try
        {
            var data = File.ReadAllBytes(file);
            return FirstFace(data) ?? data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host: cannot read the font {file} for the page ({e.Message}); the page draws with its own fonts.");
            return null;
        }
    }

    /// <summary>A collection's first face as a font file of its own; null when the data is no collection (or a broken one).</summary>
    public static byte[]? FirstFace(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !data[..4].SequenceEqual("ttcf"u8)) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) return null;
        long face = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        if (face + 12 > data.Length) return null;
        var header = data.Slice((int)face, 12);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        int directory = 12 + 16 * tables;
        if (face + directory > data.Length) return null;

        // The tables are copied after a new directory, each at a four-byte boundary.
        long size = directory;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice((int)face + 12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return null;
            size += (length + 3) & ~3L;
        }
        if (size > int.MaxValue) return null;
        var font = new byte[size];
        header.CopyTo(font);
        int at = directory;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice((int)face + 12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var copied = font.AsSpan(12 + 16 * i, 16);
            record.CopyTo(copied);
            BinaryPrimitives.WriteUInt32BigEndian(copied[8..], (uint)at);
            data.Slice(offset, length).CopyTo(font.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return font;
    }
}
