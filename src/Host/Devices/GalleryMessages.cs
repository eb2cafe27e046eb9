using System.Text.Json;
using Companion.Host.Link;

namespace Companion.Host.Devices;

/// <summary>
/// The messages of the gallery's picker (<see cref="PageGallery"/>). Host to page:
/// {"type":"gallery","pick":1,"open":true,"kind":"video","kinds":[".mp4",...],"most":209715200,
/// "items":[{"name":"a.mp4","album":"Halvex","date":"2026-12-19T05:02:17Z","length":12500},...]}
/// (each item the page fetches as "/gallery/1/0", by its place), and {"type":"gallery","pick":1,"open":false}
/// to close it. Page to host, the picker's answer: {"type":"galleryPick","pick":1,"item":0} or
/// {"type":"galleryPick","pick":1,"cancel":true}.
/// </summary>
public static class GalleryMessages
{
    public const string Type = "gallery";
    public const string PickType = "galleryPick";

    /// <summary>
    /// The picker's answer: the pick it answers and the item's place chosen, or none for its Cancel;
    /// null with <paramref name="error"/> when it is dropped, either already (<see cref="PageRead.Error"/>)
    /// or now (its content never echoed).
    /// </summary>
    public static GalleryAnswer? ReadPick(PageRead message, out string error)
    {
        error = message.Error;
        if (error.Length > 0) return null;
        if (message.Type != PickType)
        {
            error = "not a message of the gallery's picker";
            return null;
        }
        var m = message.Message;
        if (!m.TryGetProperty("pick", out var pick) || pick.ValueKind != JsonValueKind.Number || !pick.TryGetUInt32(out uint number))
        {
            error = "galleryPick without the pick's number";
            return null;
        }
        // One or the other: an item's place, or cancel true.
        bool hasCancel = m.TryGetProperty("cancel", out var cancel);
        bool hasItem = m.TryGetProperty("item", out _);
        if (hasCancel && !hasItem && cancel.ValueKind == JsonValueKind.True) return new GalleryAnswer(number, null);
        if (hasItem && !hasCancel && PageText.WholeNumber(m, "item", out int item) && item >= 0) return new GalleryAnswer(number, item);
        error = "galleryPick without either an item's place or cancel true";
        return null;
    }

    /// <summary>An item a picker offers: its name, album, when it was written and, for a video, its length in milliseconds.</summary>
    public readonly record struct Offer(string Name, string Album, DateTime WrittenUtc, long? LengthMs);

    /// <summary>
    /// Show the gallery's picker for the pick: the extensions and the most bytes a file sent from the
    /// computer may have, and its items, newest first, each fetched by its place.
    /// </summary>
    public static byte[] Open(uint pick, bool videos, IEnumerable<string> kinds, long mostBytes, IEnumerable<Offer> items)
    {
        var m = new PageWriting(Type);
        m.Json.WriteNumber("pick", pick);
        m.Json.WriteBoolean("open", true);
        m.Json.WriteString("kind", videos ? "video" : "image");
        m.Json.WriteStartArray("kinds");
        foreach (var kind in kinds) m.Json.WriteStringValue(kind);
        m.Json.WriteEndArray();
        m.Json.WriteNumber("most", mostBytes);
        m.Json.WriteStartArray("items");
        foreach (var item in items)
        {
            m.Json.WriteStartObject();
            m.Json.WriteString("name", item.Name);
            m.Json.WriteString("album", item.Album);
            m.Json.WriteString("date", item.WrittenUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
            if (item.LengthMs is { } ms) m.Json.WriteNumber("length", ms);
            m.Json.WriteEndObject();
        }
        m.Json.WriteEndArray();
        return m.Done();
    }

    /// <summary>Close the gallery's picker of the pick.</summary>
    public static byte[] Closed(uint pick)
    {
        var m = new PageWriting(Type);
        m.Json.WriteNumber("pick", pick);
        m.Json.WriteBoolean("open", false);
        return m.Done();
    }
}
