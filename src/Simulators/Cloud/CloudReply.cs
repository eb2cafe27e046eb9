using System.Text;
using System.Text.Json.Nodes;
using Companion.Platform.Data;

namespace Companion.Simulators.Cloud;

/// <summary>What the simulated service answers: an HTTP status, a content type and a body.</summary>
public sealed class CloudReply
{
    public const string JsonType = "application/json";

    public CloudReply(int status, string contentType, byte[] body, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        Status = status;
        ContentType = contentType;
        Body = body;
        Headers = headers ?? [];
    }

    public int Status { get; }
    public string ContentType { get; }
    public byte[] Body { get; }

    /// <summary>Further response headers, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>A JSON reply with status 200, written compactly as UTF-8.</summary>
    public static CloudReply Json(JsonNode body, int status = 200) =>
        new(status, JsonType, JsonRecords.NodeToBytes(body, indented: false));

    /// <summary>JSON text sent as it stands (it need not be valid JSON).</summary>
    public static CloudReply JsonText(string text, int status = 200) =>
        new(status, JsonType, Encoding.UTF8.GetBytes(text));

    /// <summary>The service's usual reply shape: a result code and a message, plus any further members.</summary>
    public static CloudReply Code(int code, string msg = "", JsonObject? more = null)
    {
        var body = new JsonObject { ["code"] = code, ["msg"] = msg };
        if (more is not null)
            foreach (var (key, value) in more.ToArray())
            {
                more.Remove(key);
                body[key] = value;
            }
        return Json(body);
    }

    public static CloudReply Text(string text, string contentType = "text/plain", int status = 200) =>
        new(status, contentType, Encoding.UTF8.GetBytes(text));

    public static CloudReply Bytes(byte[] body, string contentType = "application/octet-stream", int status = 200) =>
        new(status, contentType, body);

    /// <summary>
    /// A web page for a browser: nothing in it runs, loads (but, with <paramref name="media"/>, a video
    /// of the service's own address) or is sent on, and it is never framed.
    /// </summary>
    public static CloudReply Page(string html, bool media = false) =>
        new(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html),
        [
            new("Content-Security-Policy", $"default-src 'none'; {(media ? "media-src 'self'; " : "")}style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'"),
            new("X-Content-Type-Options", "nosniff"),
            new("Referrer-Policy", "no-referrer"),
            new("Cache-Control", "no-store"),
        ]);

    public static CloudReply NotFound() => new(404, "text/plain", "not found"u8.ToArray());
}
