/*
 * Sends the official-action and star-record requests, built by TransmissionInfo, through
 * HalvexClientNetBase to the simulated service, and checks the answers to a bad and a good token.
 * Call makes a plain call out of the routine by running frames until its callback comes, and Ask
 * picks address and body for the row under test. The store is filled first, because the bodies
 * need the user's id and token and the video's id.
 */
using Companion.Net;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>The simulated service's official actions and star records, through the app's own transport and bodies.</summary>
public sealed class OfficialEndpointsTests : IDisposable
{
    private readonly NetSession _s;

    public OfficialEndpointsTests() => _s = new NetSession();

    public void Dispose() => _s.Dispose();

    private ResultInfo Call(string url, byte[] body)
    {
        ResultInfo? result = null;
        // Kept apart from result, because null is also a valid outcome (no reply) and waiting for
        // a non-null result would then run into the time limit.
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r => { result = r; done = true; }));
        _s.TickUntil(() => done);
        return result!;
    }

    [Theory]
    [InlineData("list")]
    [InlineData("download")]
    [InlineData("count")]
    [InlineData("stars")]
    public void Each_call_answers_1000_to_the_signed_in_user_and_908_to_a_bad_token(string call)
    {
        var user = _s.Cloud.Store.AddUser("amy@example.com", "password123", "Amy");
        var video = _s.Cloud.Store.Officials.Add(new OfficialVideo { action_type = "1", action_file_name = "Dance.mad", action_file = "http://x/files/Dance.mad", upload_time = "7" });
        // A second video of another type, so the list for type "1" has one entry only if the
        // service filters.
        _s.Cloud.Store.Officials.Add(new OfficialVideo { action_type = "2", action_file_name = "P.vad" });
        ResultInfo Ask(string token) => call switch
        {
            "list" => Call(NetUrls.GetActionFileVideoListURL, TransmissionInfo.GetActionFileVideoListTransmissionInfo(user.user_id, token, "1")),
            "download" => Call(NetUrls.GetActionFileURL, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(user.user_id, token, video.video_id)),
            "count" => Call(NetUrls.UpActionFileURL, TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(user.user_id, token, video.video_id)),
            _ => Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, token)),
        };

        // The bad token goes first, so the zero below proves that a refused "count" call adds
        // nothing, and the later count of exactly 1 comes from the good call alone.
        Assert.Equal(CloudCodes.TokenInvalid, Ask("stale").code);
        Assert.Equal(0, _s.Cloud.Store.Officials.Counted(video.video_id));
        var r = Ask(user.app_token);
        Assert.Equal(CloudCodes.Success, r.code);
        switch (call)
        {
            case "list":
                var listed = Assert.Single(r.vod_list);
                Assert.Equal((video.video_id, "Dance.mad", "7"), (listed.video_id, listed.action_file_name, listed.upload_time));
                break;
            case "download": Assert.Equal(("Dance.mad", "http://x/files/Dance.mad"), (r.action_file_name, r.action_file)); break;
            case "count": Assert.Equal(1, _s.Cloud.Store.Officials.Counted(video.video_id)); break;
            // A new user has no stars: the sum is 0 and the list is empty, not null.
            default: Assert.Equal((0, 0), (r.game_str_sum, r.CostList.Count)); break;
        }
    }
}
