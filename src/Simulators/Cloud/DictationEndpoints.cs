/*
 * Plays the server side of speech dictation, with one Serve call per WebSocket connection. Serve
 * lets CheckSignature judge the query before accepting, then reads messages with ReceiveTextAsync
 * and hands each to TakeFrame, which gathers audio in the connection's DictationSession until the
 * closing frame. The answer is a queued raw reply or the JSON built by Words, and
 * ReplyAndCloseAsync sends it. Credentials, clock, phrases and holds live in the DictationService
 * shared by all connections, so changing them there steers what Serve does.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Companion.Platform.Data;

namespace Companion.Simulators.Cloud;

/// <summary>
/// "v2/iat": the speech-dictation WebSocket. The upgrade carries a signed query (authorization, date,
/// host); a wrong signature, key or host, a missing field or a date too far from the service's clock
/// gets 401. Then the frames are checked as they come: the first audio frame with the app id and
/// the business part, further audio frames, the closing frame; after it, one reply with one word
/// slot per character of the text, and the connection closes.
/// </summary>
public sealed partial class DictationEndpoints : ICloudEndpoints
{
    public const string Path = "v2/iat";
    public const string AudioFormat = "audio/L16;rate=16000";

    /// <summary>The error code of a reply to a frame the service cannot take.</summary>
    public const int BadFrame = 10160;

    /// <summary>
    /// Limits one whole message, summed over its fragments, to 1,048,576 bytes; a longer one is
    /// treated like a client that left, without an error reply.
    /// </summary>
    private const int MaxFrameBytes = 1 << 20;

    public void Register(CloudRouter router) => router.MapSocket(Path, Serve);

    private static async Task Serve(CloudSocketRequest request, SimulatedCloud cloud)
    {
        var service = cloud.Dictation;
        // Must come before AcceptAsync: once the upgrade is done, a 401 can no longer be sent.
        string? refusal = CheckSignature(request.RawQuery, request.Header("Host") ?? "", "/" + request.Path, service);
        if (refusal is not null)
        {
            service.Refused(refusal);
            await request.RefuseAsync(401, "HMAC signature cannot be verified: " + refusal).ConfigureAwait(false);
            return;
        }
        using var socket = await request.AcceptAsync().ConfigureAwait(false);
        var session = service.NewSession();
        var token = request.Aborted;
        if (service.ReadingHold() is { } stalled)
        {
            service.Holding(+1);
            // WhenAny does not throw when the delay is cancelled, so a release and an aborted
            // request both end here; the return then disposes the socket without a reply.
            try { await Task.WhenAny(stalled, Task.Delay(Timeout.Infinite, token)).ConfigureAwait(false); }
            finally { service.Holding(-1); }
            return;
        }
        int index = 0;
        while (true)
        {
            string? frame = await ReceiveTextAsync(socket, token).ConfigureAwait(false);
            if (frame is null) return;
            // Kept before it is checked, so a session also shows the frame that was refused.
            session.Frames.Add(frame);
            string? fault;
            bool last;
            // JSON of the wrong kind, such as a number for app_id, makes the node accessors throw
            // InvalidOperationException; the catch turns that into an ordinary fault reply.
            try { fault = TakeFrame(frame, index++, session, service, out last); }
            catch (InvalidOperationException) { (fault, last) = ("a frame's fields are not of their kinds", false); }
            if (fault is not null)
            {
                await ReplyAndCloseAsync(socket, session, Error(fault, service), token).ConfigureAwait(false);
                return;
            }
            if (last) break;
        }
        if (service.ReplyHold() is { } hold)
        {
            service.Holding(+1);
            try
            {
                // Listening on: a client that goes away while the reply is held gets none.
                var gone = ReceiveTextAsync(socket, token);
                // Any further message from the client also completes this receive, and so ends the
                // dictation without a reply.
                if (await Task.WhenAny(hold, gone).ConfigureAwait(false) == gone) return;
            }
            finally { service.Holding(-1); }
        }
        // A raw reply goes first, and WordsFor is then not called, so queued texts and the script
        // keep their place for the next dictation.
        string reply = service.TakeRawReply() ?? Words(service.WordsFor(session.Audio.ToArray()), service);
        await ReplyAndCloseAsync(socket, session, reply, token).ConfigureAwait(false);
    }

    /// <summary>Why the signed query does not pass, or null when it does.</summary>
    public static string? CheckSignature(string rawQuery, string hostHeader, string path, DictationService service)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            // Splits at the first equals sign only, so Base64 padding stays in the value. A
            // repeated name keeps its last value, and values remain percent-encoded here.
            if (eq > 0) fields[pair[..eq]] = pair[(eq + 1)..];
        }
        foreach (var name in new[] { "authorization", "date", "host" })
            if (!fields.ContainsKey(name)) return $"no {name} in the address";
        string host = fields["host"];
        // Compared exactly, port and letter case included: "localhost:8080" does not match
        // "localhost".
        if (!string.Equals(host, hostHeader, StringComparison.Ordinal)) return "the signed host is not the one reached";
        string date = Uri.UnescapeDataString(fields["date"]);
        if (!DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            return "the date is not an RFC 1123 date";
        // Counts in both directions, and the limit itself passes: with the default of 300, a date
        // 300 seconds off is accepted and 301 is refused.
        if (Math.Abs((service.Clock() - when).TotalSeconds) > service.MaxSkewSeconds) return "the date is too far from the service's clock";
        string authorization;
        try { authorization = Encoding.UTF8.GetString(Convert.FromBase64String(fields["authorization"])); }
        catch (FormatException) { return "the authorization is not Base64"; }
        var m = AuthorizationPattern().Match(authorization);
        if (!m.Success) return "the authorization is not in its form";
        if (m.Groups["key"].Value != service.ApiKey) return "unknown api_key";
        if (m.Groups["alg"].Value != "hmac-sha256" || m.Groups["headers"].Value != "host date request-line")
            return "unsupported algorithm or headers";
        // The client must have signed this text byte for byte: line feeds alone, none at the end,
        // the date unescaped and the path with its leading slash, as in "GET /v2/iat HTTP/1.1".
        string signed = "host: " + host + "\ndate: " + date + "\nGET " + path + " HTTP/1.1";
        // The key is the secret's text as UTF-8, not the bytes its hex digits spell: 32 characters
        // give a 32-byte key.
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(service.ApiSecret), Encoding.UTF8.GetBytes(signed));
        byte[] given;
        try { given = Convert.FromBase64String(m.Groups["sig"].Value); }
        catch (FormatException) { return "the signature is not Base64"; }
        // A signature of another length compares as false and does not throw.
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : "wrong signature";
    }

    [GeneratedRegex("^api_key=\"(?<key>[^\"]*)\", algorithm=\"(?<alg>[^\"]*)\", headers=\"(?<headers>[^\"]*)\", signature=\"(?<sig>[^\"]*)\"$")]
    private static partial Regex AuthorizationPattern();

    /// <summary>Checks one frame and keeps its audio; the fault, or null. <paramref name="last"/>: it was the closing frame.</summary>
    private static string? TakeFrame(string text, int index, DictationSession session, DictationService service, out bool last)
    {
        last = false;
        JsonObject? frame;
        // Valid JSON that is not an object becomes null here and is reported below as having no
        // data.
        try { frame = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return "a frame is not JSON"; }
        if (frame?["data"] is not JsonObject data) return "a frame has no data";
        if (data["status"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || !sv.TryGetValue(out int status))
            return "a frame's status is not an integer";
        // Tested before the order rule, so the closing frame may come at any index, even first;
        // audio in it is ignored.
        if (status == 2)
        {
            last = true;
            return null;
        }
        // Index 0 needs status 0 and later frames need 1; a second frame with status 0 gives
        // "frame 1 has status 0".
        if (status != (index == 0 ? 0 : 1)) return $"frame {index} has status {status}";
        if (index == 0)
        {
            if (frame["common"]?["app_id"]?.GetValue<string>() != service.AppId) return "unknown app_id";
            if (frame["business"] is not JsonObject business || business["language"]?.ToString() != "zh_cn"
                || business["domain"]?.ToString() != "iat" || business["accent"]?.ToString() != "mandarin")
                return "the business part is missing or wrong";
        }
        if (data["format"]?.ToString() != AudioFormat || data["encoding"]?.ToString() != "raw") return "unsupported audio format";
        // Each frame's audio is decoded by itself, so it must be complete Base64; missing audio
        // adds nothing.
        try { session.Audio.AddRange(Convert.FromBase64String(data["audio"]?.ToString() ?? "")); }
        catch (FormatException) { return "the audio is not Base64"; }
        return null;
    }

    private static string Words(string text, DictationService service)
    {
        var slots = new JsonArray();
        // Walks text elements rather than chars, so a surrogate pair stays in one slot; "前进" gives
        // two slots, and an empty text gives an empty list.
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            slots.Add(new JsonObject { ["cw"] = new JsonArray(new JsonObject { ["sc"] = 0, ["w"] = e.GetTextElement() }) });
        var reply = new JsonObject
        {
            ["code"] = 0,
            ["message"] = "success",
            ["sid"] = service.NextSid(),
            ["data"] = new JsonObject { ["status"] = 2, ["result"] = new JsonObject { ["ws"] = slots } },
        };
        return JsonRecords.NodeToText(reply, indented: false);
    }

    private static string Error(string fault, DictationService service) =>
        JsonRecords.NodeToText(new JsonObject { ["code"] = BadFrame, ["message"] = fault, ["sid"] = service.NextSid() }, indented: false);

    private static async Task ReplyAndCloseAsync(System.Net.WebSockets.WebSocket socket, DictationSession session, string reply, CancellationToken token)
    {
        // Set before sending, so whoever has received the reply already finds it in the session.
        session.Reply = reply;
        await socket.SendAsync(Encoding.UTF8.GetBytes(reply), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        // A client that never answers the close would otherwise keep this connection open; after 5
        // seconds the socket is aborted.
        wait.CancelAfter(TimeSpan.FromSeconds(5));
        try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", wait.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { socket.Abort(); }
        catch (WebSocketException) { }
    }

    /// <summary>One whole text message, or null when the client closed or went away.</summary>
    private static async Task<string?> ReceiveTextAsync(System.Net.WebSockets.WebSocket socket, CancellationToken token)
    {
        var buffer = new byte[16384];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try { result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false); }
            catch (WebSocketException) { return null; }
            if (result.MessageType == WebSocketMessageType.Close) return null;
            if (message.Length + result.Count > MaxFrameBytes) return null;
            message.Write(buffer, 0, result.Count);
            // Decoded only once complete, since a character's bytes may be split between two
            // receives. GetBuffer can be longer than the message, hence the explicit length.
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }
}
