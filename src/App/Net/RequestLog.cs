using System.Text.Json.Nodes;
using Companion.Platform.Data;

namespace Companion.Net;

/// <summary>Request bodies as they may be logged: credentials, passwords and codes masked.</summary>
public static class RequestLog
{
    /// <summary>Body keys whose values never reach the log.</summary>
    public static readonly IReadOnlySet<string> SecretKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "user_id", "app_token", "password", "new_pwd", "pwd_token", "verify_code",
    };

    public const string Mask = "***";

    /// <summary>The body's JSON text (compact) with every secret value, at any depth, replaced by "***"; the body itself is not changed.</summary>
    public static string Masked(JsonNode body)
    {
        var copy = body.DeepClone();
        MaskIn(copy);
        return JsonRecords.NodeToText(copy, indented: false);
    }

    /// <summary>As <see cref="Masked(JsonNode)"/> for a body in bytes; a body that is not JSON is described by its length only.</summary>
    public static string Masked(byte[] body)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(body); }
        catch (System.Text.Json.JsonException) { node = null; }
        return node is null ? $"({body.Length} bytes, not JSON)" : Masked(node);
    }

    private static void MaskIn(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToArray())
                {
                    if (SecretKeys.Contains(key) && obj[key] is JsonValue v && !(v.TryGetValue(out string? s) && s.Length == 0))
                        obj[key] = Mask;
                    else MaskIn(obj[key]);
                }
                break;
            case JsonArray array:
                foreach (var item in array) MaskIn(item);
                break;
        }
    }
}
