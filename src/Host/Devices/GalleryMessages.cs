using System.Text.Json;
using Companion.Host.Link;

namespace Companion.Host.Devices;

/// <summary>
/// The messages of the gallery's picker (<see cref="PageGallery"/>). Host to page:
/// {"type":"gallery","pick":1,"open":true,"kind":"video","items":[{"name":"a.mp4","album":"Halvex","date":"2026-12-19T05:02:17Z"},...]}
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

    /// <summary>Show the gallery's picker for the pick: its items, newest first, each fetched by its place.</summary>
    public static byte[] Open(uint pick, bool videos, IEnumerable<(string Name, string Album, DateTime WrittenUtc)> items)
    {
        var m = new PageWriting(Type);
        m.Json.WriteNumber("pick", pick);
        m.Json.WriteBoolean("open", true);
        m.Json.WriteString("kind", videos ? "video" : "image");
        m.Json.WriteStartArray("items");
        foreach (var (name, album, written) in items)
        {
            m.Json.WriteStartObject();
            m.Json.WriteString("name", name);
            m.Json.WriteString("album", album);
            m.Json.WriteString("date", written.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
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
