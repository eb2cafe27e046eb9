using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Web;

namespace Companion.Actions;

/// <summary>
/// The speech-dictation client: one signed WebSocket connection per utterance, the WAV bytes streamed
/// in JSON frames, the service's first reply read into the recognised text. Everything runs on the
/// main thread through the platform's WebSocket client; one dictation at a time. The key, the secret
/// and the signed address never reach the log.
/// </summary>
public static class WebSocket
{
    public const int StatusFirstFrame = 0;
    public const int StatusContinueFrame = 1;
    public const int StatusLastFrame = 2;

    /// <summary>Audio bytes per frame: 10,412 Base64 characters.</summary>
    public const int ChunkBytes = 7808;

    public const string AudioFormat = "audio/L16;rate=16000";

    /// <summary>
    /// Clock time the service has, from the connection's opening, to take every frame and answer; then
    /// the dictation fails. It bounds each send too, so a service that stops reading cannot hold it.
    /// </summary>
    public const double ReplySeconds = 15;

    /// <summary>The connection of the dictation in progress, or of the last one (released).</summary>
    public static WebSocketClient? ws;

    public static string x_appid => AppSettings.Current.DictationAppId;
    public static string api_key => AppSettings.Current.DictationApiKey;
    public static string api_secret => AppSettings.Current.DictationApiSecret;
    public static string hostUrl => AppSettings.Current.DictationHostUrl;

    /// <summary>A dictation is under way, from <see cref="Tasker"/> to the release of its connection.</summary>
    public static bool InProgress { get; private set; }

    /// <summary>
    /// Starts a dictation of the WAV bytes and returns at once. The callback gets the recognised text
    /// on the main thread; on any failure it is not called, the waiting panel closes, the cause is
    /// logged and the user sees "DictationFailed". Refused (with a log line) while another runs.
    /// </summary>
    public static void Tasker(byte[] AudioData, Action<string> resultString)
    {
        ArgumentNullException.ThrowIfNull(AudioData);
        ArgumentNullException.ThrowIfNull(resultString);
        if (InProgress)
        {
            Log.Info("Dictation: one is already under way; this one is not started.");
            return;
        }
        InProgress = true;
        Log.Info("文件长度" + AudioData.Length.ToString(CultureInfo.InvariantCulture));
        new Dictation(AudioData, resultString, ShowMsgCanvasScript.Instance?.ShowWaiting()).Start();
    }

    /// <summary>The signed address of the service (the scheme of <see cref="hostUrl"/>, its host with any port).</summary>
    public static string GetAuthUrl() => GetAuthUrl(hostUrl, api_key, api_secret, DeviceServices.UtcNowRfc1123());

    public static string GetAuthUrl(string serviceUrl, string apiKey, string apiSecret, string date)
    {
        var uri = new Uri(serviceUrl);
        string host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        string path = uri.AbsolutePath;
        string signature = HMACsha256(apiSecret, SignedText(host, date, path));
        string authorization = string.Format(CultureInfo.InvariantCulture,
            "api_key=\"{0}\", algorithm=\"{1}\", headers=\"{2}\", signature=\"{3}\"",
            apiKey, "hmac-sha256", "host date request-line", signature);
        string escapedDate = date.Replace(" ", "%20").Replace(":", "%3A").Replace(",", "%2C");
        return uri.Scheme + "://" + host + path
               + "?authorization=" + Convert.ToBase64String(Encoding.UTF8.GetBytes(authorization))
               + "&date=" + escapedDate
               + "&host=" + host;
    }

    /// <summary>The three lines the signature covers, joined by line feeds with no final one.</summary>
    public static string SignedText(string host, string date, string path) =>
        "host: " + host + "\ndate: " + date + "\nGET " + path + " HTTP/1.1";

    /// <summary>Base64 of the HMAC-SHA256 of the text's UTF-8 bytes, keyed with the secret's UTF-8 bytes.</summary>
    public static string HMACsha256(string apiSecretIsKey, string buider) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(apiSecretIsKey), Encoding.UTF8.GetBytes(buider)));

    /// <summary>A copy of up to <paramref name="length"/> bytes from <paramref name="startIndex"/>; null for a negative or out-of-range start.</summary>
    public static byte[]? SubArray(byte[] source, int startIndex, int length)
    {
        if (startIndex < 0 || length < 0 || startIndex > source.Length) return null;
        return source.AsSpan(startIndex, Math.Min(length, source.Length - startIndex)).ToArray();
    }

    /// <summary>The first audio frame, a further one, or (null chunk) the closing frame, as indented JSON.</summary>
    public static string Frame(int status, byte[]? chunk)
    {
        var data = new JsonObject { ["status"] = status };
        if (chunk is not null)
        {
            data["format"] = AudioFormat;
            data["audio"] = Convert.ToBase64String(chunk);
            data["encoding"] = "raw";
        }
        var frame = new JsonObject();
        if (status == StatusFirstFrame)
        {
            frame["common"] = new JsonObject { ["app_id"] = x_appid };
            frame["business"] = new JsonObject { ["language"] = "zh_cn", ["domain"] = "iat", ["accent"] = "mandarin" };
        }
        frame["data"] = data;
        return JsonRecords.NodeToText(frame, indented: true);
    }

    /// <summary>The reply read down to its words; null with the reason when it does not hold them.</summary>
    public static ResponseData? GetResultData(string ReceviceStr, out string reason)
    {
        reason = "";
        if (JsonRecords.ParseNode(ReceviceStr) is not JsonObject root) return Refused(out reason, "the reply is not a JSON object");
        if (root["data"] is not JsonObject data) return Refused(out reason, "the reply has no \"data\"");
        if (data["result"] is not JsonObject result) return Refused(out reason, "the reply has no \"result\"");
        if (result["ws"] is not JsonArray slots) return Refused(out reason, "the reply has no \"ws\" list");
        var words = new List<Ws>();
        foreach (var slot in slots)
        {
            if (slot is not JsonObject slotObject) return Refused(out reason, "a word slot is not an object");
            if (slotObject["cw"] is not JsonArray candidates || candidates.Count == 0)
                return Refused(out reason, "a word slot has no candidate");
            var cws = new List<Cw>();
            foreach (var candidate in candidates)
            {
                if (candidate is not JsonObject c) return Refused(out reason, "a candidate is not an object");
                cws.Add(new Cw { sc = IntOf(c["sc"]), w = c["w"] is JsonValue w && w.TryGetValue(out string? text) ? text : "" });
            }
            words.Add(new Ws { cw = cws.ToArray() });
        }
        var reply = new ResponseData();
        reply.data.result.ws = words.ToArray();
        return reply;
    }

    private static ResponseData? Refused(out string reason, string why)
    {
        reason = why;
        return null;
    }

    private static int IntOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out int i) ? i
        : node is JsonValue d && d.TryGetValue(out double x) && x is >= int.MinValue and <= int.MaxValue ? (int)x
        : 0;

    /// <summary>The address for a log line: no query, so no signature, key or date.</summary>
    private static string WithoutQuery(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    internal static void ResetStatics()
    {
        ws?.Dispose();
        ws = null;
        InProgress = false;
    }

    /// <summary>One utterance: connect, send every frame in turn, take the first reply, release.</summary>
    private sealed class Dictation
    {
        private readonly byte[] _audio;
        private readonly Action<string> _callback;
        private readonly ShowMsgCanvasScript.Waiting? _waiting;
        private WebSocketClient? _client;
        private string _url = "";
        private string? _reply;
        private bool _allSent;
        private bool _ended;

        public Dictation(byte[] audio, Action<string> callback, ShowMsgCanvasScript.Waiting? waiting)
        {
            _audio = audio;
            _callback = callback;
            _waiting = waiting;
        }

        public void Start()
        {
            try
            {
                _url = GetAuthUrl().Replace("http://", "ws://").Replace("https://", "wss://");
            }
            catch (UriFormatException)
            {
                Fail("the dictation address setting is not an address");
                return;
            }
            ws?.Dispose();
            var client = _client = ws = new WebSocketClient();
            client.MessageReceived += OnMessage;
            client.Failed += error => Fail(error);
            client.Closed += () => { if (_reply is null) Fail("the service closed the connection without a reply"); };
            // The socket's receive is pending from the opening on; the reply is taken whenever it comes.
            client.Opened += () =>
            {
                AppLoop.CurrentOrNull?.Routines.Start(Deadline());
                SendFrom(0);
            };
            client.Connect(_url).Completed += op =>
            {
                if (op.IsError) Fail(op.Error!);
            };
        }

        private void SendFrom(int offset)
        {
            if (_ended || _client is null) return;
            if (offset < _audio.Length)
            {
                var chunk = SubArray(_audio, offset, ChunkBytes)!;
                int status = offset == 0 ? StatusFirstFrame : StatusContinueFrame;
                _client.Send(Frame(status, chunk)).Completed += op =>
                {
                    if (op.IsError) Fail(op.Error!);
                    else SendFrom(offset + chunk.Length);
                };
                return;
            }
            Log.Info("准备发送最后一段");
            _client.Send(Frame(StatusLastFrame, null)).Completed += op =>
            {
                if (op.IsError)
                {
                    Fail(op.Error!);
                    return;
                }
                Log.Info("发送最后一段结束");
                _allSent = true;
                if (_reply is not null) Finish();
            };
        }

        /// <summary>A service that stops reading or never answers must not leave the waiting panel up for good.</summary>
        private System.Collections.IEnumerator Deadline()
        {
            yield return Wait.Seconds(ReplySeconds);
            Fail(_allSent ? $"no reply within {ReplySeconds} s of the connection opening"
                          : $"the recording was not taken within {ReplySeconds} s of the connection opening");
        }

        private void OnMessage(string text)
        {
            // Only the first message counts; it is read once the whole recording is sent.
            if (_reply is not null || _ended) return;
            _reply = text;
            if (_allSent) Finish();
        }

        private void Finish()
        {
            if (_ended) return;
            string text;
            try
            {
                Log.Info(Log.Quote(_reply));
                var data = GetResultData(_reply!, out string reason);
                if (data is null)
                {
                    Fail(reason);
                    return;
                }
                text = data.GetResultText();
            }
            catch (Exception e)
            {
                // Whatever the reader did not foresee ends this dictation, never the next one.
                Fail($"the reply could not be read: {e.GetType().Name}: {e.Message}");
                return;
            }
            Log.Info("返回结果:" + Log.Quote(text));
            End();
            try { _callback(text); }
            catch (Exception e) { Log.Exception(e); }
        }

        private void Fail(string cause)
        {
            if (_ended) return;
            // A failure text may quote the address; the log gets it without its signed query.
            string safe = _url.Length > 0 ? cause.Replace(_url, WithoutQuery(_url)) : cause;
            Log.Warning("Dictation failed: " + Log.Quote(safe));
            End();
            ShowMsgCanvasScript.ShowErrorOrMsg("DictationFailed");
        }

        /// <summary>The dictation's end, whatever its outcome: the connection released, its waiting panel down.</summary>
        private void End()
        {
            _ended = true;
            _client?.Dispose();
            InProgress = false;
            _waiting?.Close();
        }
    }
}
