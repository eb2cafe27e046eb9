using System.Text;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>One request as the simulated service received it.</summary>
public sealed class CloudRequest
{
    private JsonObject? _json;
    private bool _parsed;
    private readonly object _parseGate = new();

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) Walk(v); break;
            case JsonArray a: foreach (var v in a) Walk(v); break;
        }
    }

    internal CloudRequest(string method, string rawPath, string contentType, byte[] body, IReadOnlyList<KeyValuePair<string, string>> headers, long? bodyLength = null)
    {
        Method = method;
        RawPath = rawPath;
        Path = SimulatedCloud.NormalizePath(rawPath);
        ContentType = contentType;
        Body = body;
        BodyLength = bodyLength ?? body.Length;
        Headers = headers;
    }

    /// <summary>The same request holding at most the first <paramref name="limit"/> bytes of its body, as the request log keeps it.</summary>
    internal CloudRequest Trimmed(int limit) =>
        Body.Length <= limit ? this : new CloudRequest(Method, RawPath, ContentType, Body[..limit], Headers, BodyLength);

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The path exactly as it arrived, leading slashes included ("//api_v2/NoticeDelete").</summary>
    public string RawPath { get; }

    /// <summary>The path without its leading slashes, as endpoints and scripts are keyed.</summary>
    public string Path { get; }

    /// <summary>The Content-Type header as sent, or "" when there was none.</summary>
    public string ContentType { get; }

    /// <summary>The body; in <see cref="SimulatedCloud.Requests"/> only its first <see cref="SimulatedCloud.RecordedBodyLimit"/> bytes.</summary>
    public byte[] Body { get; }

    /// <summary>The full length of the body as it arrived.</summary>
    public long BodyLength { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Request headers in arrival order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The body as a JSON object, or null when it is empty or not a JSON object.</summary>
    public JsonObject? Json
    {
        get
        {
            // The endpoint's thread and a test's may ask at once, and a parsed node builds its members on
            // first reading: the node is parsed and walked whole under a lock before anyone gets it.
            lock (_parseGate)
            {
                if (_parsed) return _json;
                _parsed = true;
                if (Body.Length == 0) return null;
                try { _json = JsonNode.Parse(Body) as JsonObject; }
                catch (System.Text.Json.JsonException) { _json = null; }
                Walk(_json);
                return _json;
            }
        }
    }

    /// <summary>A text member of the JSON body ("" when absent or not text).</summary>
    public string Str(string key) =>
        Json?[key] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public override string ToString() => $"{Method} /{Path}";
}
