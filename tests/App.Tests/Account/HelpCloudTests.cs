/*
 * Checks the simulated service itself, without any app screens: request bodies are built by the
 * app's own code, sent through its transport, and the parsed replies and the cloud's store are
 * compared. xUnit creates the class anew for each case, so a case gets its own session and user
 * and disposes them at the end. Call turns the app's routine-based request into a plain blocking
 * one.
 */
using Companion.App.Tests.Net;
using Companion.Net;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Account;

/// <summary>The simulated service's tutorial, guidance, feedback and questionnaire endpoints, through the app's transport and bodies.</summary>
public sealed class HelpCloudTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the cloud is there when the user is
    /// added.
    /// </summary>
    private readonly NetSession _s = new();
    private readonly CloudUser _user;

    public HelpCloudTests() => _user = _s.Cloud.Store.AddUser("pupil@example.com", "password1", "Pupil");

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Starts the request as a routine and ticks the session until the callback has run. The
    /// separate flag ends the wait even when the callback brings null, which then fails as \"no
    /// reply\" and not as a timeout.
    /// </summary>
    private ResultInfo Call(string url, byte[]? body)
    {
        ResultInfo? result = null;
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r => { result = r; done = true; }));
        _s.TickUntil(() => done);
        return result ?? throw new Xunit.Sdk.XunitException("no reply");
    }

    /// <summary>
    /// Level 0 and an unknown language such as \"9\" are not errors: both calls still answer 216,
    /// with an empty list where nothing applies.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 2, 0)]
    [InlineData(1, "2", 2, 1)]
    [InlineData(1, "9", 0, 0)]
    public void Tutorials_come_by_language_and_the_paid_ones_only_above_vip_level_zero(int vip, string language, int free, int paid)
    {
        _user.vip_level = vip;
        var body = TransmissionInfo.TeachVideoTransmissionInfo(_user.user_id, _user.app_token, language);
        var first = Call(NetUrls.GetTechVideosUrl, body);
        var extra = Call(NetUrls.GetTeachVideoListPayUrl, body);
        Assert.Equal((216, 216), (first.code, extra.code));
        Assert.Equal(free, first.teach_vod_list.Count);
        Assert.Equal(paid, extra.teach_vod_list.Count);
        Assert.All(first.teach_vod_list, v => Assert.StartsWith(_s.Cloud.BaseAddress, v.cover_url));
    }

    [Fact]
    public void A_token_that_does_not_fit_the_id_is_908_and_the_guidance_answers_anyone()
    {
        var bad = TransmissionInfo.TeachVideoTransmissionInfo(_user.user_id, "wrong", "1");
        Assert.Equal(908, Call(NetUrls.GetTechVideosUrl, bad).code);
        Assert.Equal(908, Call(NetUrls.GetTeachVideoListPayUrl, bad).code);
        // A refused feedback must also leave no trace in the store, which the next line checks.
        Assert.Equal(908, Call(NetUrls.SendFeedBackUrl, TransmissionInfo.SendFeedBackTransmissionInfo(_user.user_id, "wrong", "", "", "some words here", "")).code);
        Assert.Empty(_s.Cloud.Store.Help.Feedback);

        // Empty id and token are enough for the guidance video.
        var guidance = Call(NetUrls.GetSpeechProgrammingURL, TransmissionInfo.GetGeneralTransmissionInfo("", ""));
        Assert.Equal(1000, guidance.code);
        Assert.Equal(_s.Cloud.Url(HelpEndpoints.GuidanceVideoPath), guidance.vod_info!.video_url);
    }

    [Fact]
    public void Feedback_and_answers_are_stored_and_anonymous_feedback_has_no_user()
    {
        Assert.Equal(211, Call(NetUrls.SendFeedBackUrl, TransmissionInfo.SendFeedBackTransmissionInfo("", "", "", "", "anonymous words", "")).code);
        Assert.Equal(211, Call(NetUrls.SendFeedBackUrl, TransmissionInfo.SendFeedBackTransmissionInfo(_user.user_id, _user.app_token, "", "", "signed words", "")).code);
        Assert.Equal(1000, Call(NetUrls.SetGatheringInfoURL, TransmissionInfo.GatheringTransmissionInfo(_user.user_id, "0", "1", "2", "3")).code);
        // Compared in order of sending; the anonymous entry is kept with an empty user id.
        Assert.Equal([("", "anonymous words"), (_user.user_id, "signed words")], _s.Cloud.Store.Help.Feedback.Select(f => (f.UserId, f.Content)));
        Assert.Equal(new CloudGathering(_user.user_id, "0", "1", "2", "3"), _s.Cloud.Store.Help.Gatherings.Single());
    }
}
