/*
 * Checks the dictation client, from the signed address to the text it returns, against the
 * simulated cloud's dictation socket. Most tests go through Dictate, which starts
 * WebSocket.Tasker, runs the app until InProgress falls, and returns the text together with the
 * session the service recorded. Replies are queued, and settings or the service's clock spoiled,
 * before the dictation starts. Only one dictation can run at a time, so a test must let one end
 * before it starts another.
 */
using System.Text;
using System.Text.Json.Nodes;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

/// <summary>The dictation client against the simulated service's dictation socket.</summary>
public class DictationTests
{
    [Fact]
    public void The_address_is_signed_with_the_secret_and_only_the_date_is_escaped()
    {
        const string secret = "0123456789abcdef0123456789abcdef", key = "fedcba9876543210fedcba9876543210";
        const string date = "Tue, 17 Dec 2024 15:57:09 GMT";
        // The signed text is three lines, host, date and request line, joined by line feeds with
        // none at the end. Any change in order or spacing gives another signature, so it is
        // compared whole before the hash is.
        string signed = WebSocket.SignedText("iat.example.com", date, "/v2/iat");
        Assert.Equal("host: iat.example.com\ndate: Tue, 17 Dec 2024 15:57:09 GMT\nGET /v2/iat HTTP/1.1", signed);
        Assert.Equal("KkJ4fi8pwYgega2XJvPVaao1yAABGYDVvOGKb3K4W1E=", WebSocket.HMACsha256(secret, signed));

        string url = WebSocket.GetAuthUrl("https://iat.example.com/v2/iat", key, secret, date);
        // The authorization value is the Base64 of this parameter list and goes into the address
        // as it is. Only the date is escaped: its comma, spaces and colons become %2C, %20 and
        // %3A.
        string authorization = Convert.ToBase64String(Encoding.UTF8.GetBytes(
            $"api_key=\"{key}\", algorithm=\"hmac-sha256\", headers=\"host date request-line\", signature=\"KkJ4fi8pwYgega2XJvPVaao1yAABGYDVvOGKb3K4W1E=\""));
        Assert.Equal("https://iat.example.com/v2/iat?authorization=" + authorization
                     + "&date=Tue%2C%2017%20Dec%202024%2015%3A57%3A09%20GMT&host=iat.example.com", url);
        // A local service keeps its scheme and its port, in the address and in what is signed.
        Assert.StartsWith("http://127.0.0.1:5080/v2/iat?", WebSocket.GetAuthUrl("http://127.0.0.1:5080/v2/iat", key, secret, date));
        // The port belongs to the host value, and its colon stays unescaped, unlike those in the
        // date.
        Assert.EndsWith("&host=127.0.0.1:5080", WebSocket.GetAuthUrl("http://127.0.0.1:5080/v2/iat", key, secret, date));
    }

    /// <summary>
    /// The lengths sit on the edges of the chunking: no audio sends the closing frame alone, 7808
    /// bytes fill one chunk with no empty one after it, and one byte more makes a second chunk.
    /// 320044 bytes make 40 full chunks and one of 7724; null stands for this case, where only the
    /// count of 41 is checked.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(7808, new[] { 7808 })]
    [InlineData(7809, new[] { 7808, 1 })]
    [InlineData(320044, null)]
    public void The_audio_goes_in_chunks_of_7808_bytes_then_the_closing_frame(int length, int[]? chunks)
    {
        using var h = StartWithFiles();
        // The pattern repeats every 256 bytes, and 7808 is not a multiple of that, so neighbouring
        // chunks start with different bytes (0, then 128). Chunks sent in the wrong order would
        // show when the audio is compared.
        var audio = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        h.Cloud.Dictation.AnswerNext("前进");
        var (result, session) = Dictate(h, audio);

        Assert.True("前进" == result, h.LastLog(20));
        var frames = session.Frames.Select(f => JsonNode.Parse(f)!.AsObject()).ToList();
        var statuses = frames.Select(f => (int)f["data"]!["status"]!).ToArray();
        int audioFrames = chunks?.Length ?? 41;
        Assert.Equal(audioFrames + 1, frames.Count);
        // Status 0 marks the first audio frame, 1 those after it and 2 the closing frame. With no
        // audio the list is just 2.
        Assert.Equal(Enumerable.Range(0, audioFrames).Select(i => i == 0 ? 0 : 1).Append(2), statuses);
        if (chunks is not null)
            Assert.Equal(chunks, frames.SkipLast(1).Select(f => Convert.FromBase64String((string)f["data"]!["audio"]!).Length));
        Assert.Equal(audio, session.Audio);
        Assert.All(session.Frames, f => Assert.Contains("\n", f)); // indented
        Assert.Equal(["data"], frames[^1].Select(p => p.Key));
        Assert.Equal(["status"], frames[^1]["data"]!.AsObject().Select(p => p.Key));
        // Without audio the first frame is the closing one, which has no common or business part
        // to check.
        if (length == 0) return;
        // The first frame: common, business, data, each in its own key order.
        Assert.Equal(["common", "business", "data"], frames[0].Select(p => p.Key));
        Assert.Equal(h.Cloud.Dictation.AppId, (string)frames[0]["common"]!["app_id"]!);
        Assert.Equal(["language", "domain", "accent"], frames[0]["business"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["status", "format", "audio", "encoding"], frames[0]["data"]!.AsObject().Select(p => p.Key));
        if (length == 320044)
        {
            // 7808 bytes are 2602 groups of three and two bytes over, so Base64 needs 2603 groups
            // of four characters: 10412.
            Assert.Equal(10412, ((string)frames[0]["data"]!["audio"]!).Length);
            Assert.Equal(["data"], frames[1].Select(p => p.Key));
        }
    }

    [Fact]
    public void Only_the_first_candidate_of_each_slot_counts_and_a_long_reply_is_read_whole()
    {
        using var h = StartWithFiles();
        // Two word slots, the first with two candidates. The text takes 前 from the first slot and
        // 进 from the second, and 钱 must not appear.
        h.Cloud.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[{"cw":[{"sc":9,"w":"前"},{"sc":1,"w":"钱"}]},{"cw":[{"sc":0,"w":"进"}]}]}}}""");
        Assert.Equal("前进", Dictate(h, new byte[100]).Result);

        string text = string.Concat(Enumerable.Repeat("前进挥手", 90)); // a reply of about 13 KB
        h.Cloud.Dictation.AnswerNext(text);
        var (result, session) = Dictate(h, new byte[100]);
        // This guards the test itself: if the service's reply were short, the comparison below
        // would prove nothing about long ones.
        Assert.True(Encoding.UTF8.GetByteCount(session.Reply!) > 3000);
        Assert.Equal(text, result);
    }

    /// <summary>
    /// Each case pairs a name with the step that spoils the dictation: a reply of the wrong shape,
    /// settings the service does not accept, or an address where the service does not answer. For
    /// the old date it is the service's clock that moves six minutes ahead, so the client's own
    /// date looks late.
    /// </summary>
    public static TheoryData<string, Action<SimulatedCloud>> Failures => new()
    {
        { "not JSON", c => c.Dictation.ReplyNext("<html>busy</html>") },
        { "no ws", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{}}}""") },
        { "an empty cw", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[{"cw":[]}]}}}""") },
        { "a word slot that is a number", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[1]}}}""") },
        { "a word slot that is a list", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[[{"w":"前"}]]}}}""") },
        { "data that is text", c => c.Dictation.ReplyNext("""{"code":0,"data":"result"}""") },
        { "a cut reply", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[{"cw":[{"sc":0,"w":"前""") },
        { "a repeated key", c => c.Dictation.ReplyNext("""{"code":0,"data":{"status":2,"result":{"ws":[{"cw":[{"w":"前"}]}]}},"data":5}""") },
        { "a wrong secret", c => AppSettings.Current.DictationApiSecret = "0123456789abcdef0123456789abcdef" },
        { "a wrong key", c => AppSettings.Current.DictationApiKey = "fedcba9876543210fedcba9876543210" },
        { "a date six minutes old", c => c.Dictation.Clock = () => DateTimeOffset.UtcNow.AddMinutes(6) },
        { "a wrong app id", c => AppSettings.Current.DictationAppId = "00000000" },
        { "no service", c => AppSettings.Current.DictationHostUrl = "http://127.0.0.1:9/v2/iat" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_closes_the_panel_calls_nothing_and_says_so_without_logging_secrets(string what, Action<SimulatedCloud> spoil)
    {
        using var h = StartWithFiles();
        // Spoiled after the app has started and before the dictation, so that Tasker meets the
        // changed settings or the queued reply.
        spoil(h.Cloud);
        // Some of these cases can end before the service records a session, so none is demanded.
        var (result, _) = Dictate(h, new byte[20000], expectSession: false);

        Assert.Null(result);
        Assert.False(h.IsShown("WaitingPlane"), what);
        Assert.Equal(I18nTextDatas.GetTextStr("DictationFailed"), Toast);
        Assert.Contains(h.LogLines, l => l.Contains("Dictation failed", StringComparison.Ordinal));
        // Read after the spoiling, so the values searched for in the log are the ones this
        // dictation used.
        var s = AppSettings.Current;
        Assert.DoesNotContain(h.LogLines, l => l.Contains(s.DictationApiSecret, StringComparison.Ordinal)
                                               || l.Contains(s.DictationApiKey, StringComparison.Ordinal)
                                               || l.Contains("authorization=", StringComparison.Ordinal));
        Assert.False(WebSocket.InProgress);
    }

    [Fact]
    public void A_signature_check_refuses_a_missing_field_or_another_host()
    {
        using var h = StartWithFiles();
        var service = h.Cloud.Dictation;
        string host = $"127.0.0.1:{h.Cloud.Port}";
        string date = DeviceServices.UtcNowRfc1123();
        string query = WebSocket.GetAuthUrl(h.Cloud.Url("v2/iat"), service.ApiKey, service.ApiSecret, date).Split('?')[1];
        // Null means accepted; otherwise the answer is the reason for the refusal. The untouched
        // query must pass first, or the refusals below could have another cause.
        Assert.Null(DictationEndpoints.CheckSignature(query, host, "/v2/iat", service));
        foreach (var field in new[] { "authorization", "date", "host" })
        {
            // Drops one field and keeps the others unchanged and in order, so the refusal can only
            // come from the missing one.
            string without = string.Join('&', query.Split('&').Where(p => !p.StartsWith(field + "=", StringComparison.Ordinal)));
            Assert.Equal($"no {field} in the address", DictationEndpoints.CheckSignature(without, host, "/v2/iat", service));
        }
        Assert.Equal("the signed host is not the one reached", DictationEndpoints.CheckSignature(query, "localhost:1", "/v2/iat", service));
    }

    [Fact]
    public void A_service_that_takes_the_connection_and_stops_reading_ends_the_dictation_15_s_after_it_opened()
    {
        using var h = StartWithFiles();
        h.Cloud.Dictation.StopReading();
        string? result = null;
        // Far more than the buffers between the two ends hold, so the sends stall before the closing frame.
        WebSocket.Tasker(new byte[24 << 20], t => result = t);
        // The limit counts from the opening of the connection, so the clock is read only once the
        // service holds it.
        h.RunUntil(() => h.Cloud.Dictation.HeldReplies == 1, 5, "the connection taken");
        double opened = h.Loop.Time;
        // Half a second before the limit the app must still be waiting; one second later, half a
        // second past it, the dictation must be over.
        h.Advance(WebSocket.ReplySeconds - 0.5);
        Assert.True(h.IsShown("WaitingPlane"));
        h.Advance(1);

        Assert.False(WebSocket.InProgress);
        Assert.False(h.IsShown("WaitingPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("DictationFailed"), Toast);
        Assert.Null(result);
        Assert.InRange(h.Loop.Time - opened, WebSocket.ReplySeconds - 0.5, WebSocket.ReplySeconds + 0.6);
        Assert.Contains(h.LogLines, l => l.Contains("Dictation failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_dictation_does_not_start_while_one_runs()
    {
        using var h = StartWithFiles();
        var results = new List<string>();
        WebSocket.Tasker(new byte[100], results.Add);
        // The second call comes while the first still runs. It is dropped, not queued: the service
        // sees one session, and only one result arrives.
        WebSocket.Tasker(new byte[100], results.Add);
        h.RunUntil(() => !WebSocket.InProgress, 10, "the dictation done");
        Assert.Single(h.Cloud.Dictation.Sessions);
        Assert.Equal(["开始编程"], results); // the service's script, for audio it does not know
    }

    /// <summary>One dictation of the bytes to its end; the text it gave (null: none) and what the service saw.</summary>
    private static (string? Result, DictationSession Session) Dictate(AppHarness h, byte[] audio, bool expectSession = true)
    {
        string? result = null;
        // The count before the start is the index this dictation's session will get, which matters
        // where a test dictates more than once.
        int before = h.Cloud.Dictation.Sessions.Count;
        WebSocket.Tasker(audio, t => result = t);
        h.RunUntil(() => !WebSocket.InProgress, 10, "the dictation done");
        h.Frame();
        var sessions = h.Cloud.Dictation.Sessions;
        // Where no session is demanded and none was added, an empty one is returned, so the caller
        // does not fail on the index.
        return (result, expectSession ? sessions[before] : sessions.Count > before ? sessions[before] : new DictationSession());
    }
}
