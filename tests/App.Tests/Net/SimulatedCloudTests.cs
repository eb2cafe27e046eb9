/*
 * Runs the app's own client code against the simulated service and checks both ends: the
 * ResultInfo the app gets back and the request the service recorded. A test prepares accounts,
 * notices, events or scripted replies on the session's Cloud, builds an address with NetUrls and a
 * body with TransmissionInfo, and passes them to Call, which drives the app's loop until the
 * answer arrives. Region, platform and settings are shared static state, so a test sets them
 * before it builds the address and body that depend on them. The last tests cover the NetSession
 * harness itself.
 */
using System.Net;
using System.Net.Http;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>The simulated service's endpoints, reached through the app's own transport, bodies and addresses.</summary>
public sealed class SimulatedCloudTests : IDisposable
{
    private readonly NetSession _s;

    public SimulatedCloudTests() => _s = new NetSession();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Starts the request as a routine on the session's owner and ticks the loop until the callback
    /// has run, so tests can read the answer as a plain return value. A null body makes the request
    /// a GET.
    /// </summary>
    private ResultInfo? Call(string url, byte[]? body)
    {
        ResultInfo? result = null;
        // A separate flag is needed because the callback may deliver null, which could not be told
        // from an answer still on its way.
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r => { result = r; done = true; }));
        _s.TickUntil(() => done);
        return result;
    }

    /// <summary>
    /// The rows cover a right password in each region, a password with one wrong digit, and an
    /// account that is not registered. The password with umlauts and Chinese characters has to come
    /// through encryption and decryption unchanged.
    /// </summary>
    [Theory]
    [InlineData(ServicesType.Chinese, "13900001111", "password123", "password123", HalvexClientNetBase.URLResultSUCCESS)]
    [InlineData(ServicesType.English, "amy@example.com", "pässwörd 中文", "pässwörd 中文", HalvexClientNetBase.URLResultSUCCESS)]
    [InlineData(ServicesType.Chinese, "13900001111", "password123", "password124", HalvexClientNetBase.LOGINPwdError)]
    [InlineData(ServicesType.English, "nobody@example.com", "password123", "password123", HalvexClientNetBase.LOGINUnRegister)]
    public void Sign_in_decrypts_the_password_form_and_answers_with_the_account(ServicesType region, string account, string stored, string typed, int code)
    {
        // The region must be set before the body is built, because it decides whether the account
        // is sent as phone or as email.
        AppConfigInfo.NowServices = region;
        // For the unregistered row the store gets a different account, so the lookup fails in a
        // store that is not empty.
        var user = _s.Cloud.Store.AddUser(account == "nobody@example.com" ? "someone@example.com" : account, stored, "Amy");
        // Read before signing in, as a password sign-in has to issue a new token.
        string oldToken = user.app_token;

        var r = Call(NetUrls.LOGINUrl, TransmissionInfo.LoginTransmissionInfo(account, RSATools.EncryptPassword(typed)!))!;

        Assert.Equal(code, r.code);
        if (code != HalvexClientNetBase.URLResultSUCCESS) return;
        Assert.Equal(user.user_id, r.user_id);
        Assert.Equal("Amy", r.username);
        Assert.Equal(account, r.account);
        Assert.Equal(1, r.course_open);
        Assert.NotEqual(oldToken, r.app_token);
        // The service log holds the body as it was sent, so finding the typed password in it would
        // mean it had travelled unencrypted.
        Assert.DoesNotContain(typed, _s.Cloud.LastRequest(SignInEndpoints.LoginPath)!.BodyText);
    }

    [Fact]
    public void Background_sign_in_holds_with_the_current_token_and_fails_with_an_old_one()
    {
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        // This is the token the account was created with. The password sign-in on the next line
        // replaces it, which makes it the old one for the last call.
        string stale = user.app_token;
        var signedIn = Call(NetUrls.LOGINUrl, TransmissionInfo.LoginTransmissionInfo("13900001111", RSATools.EncryptPassword("password123")!))!;

        var again = Call(NetUrls.LOGINUrl, TransmissionInfo.BackLoginTransmissionInfo(user.user_id, signedIn.app_token!))!;
        var old = Call(NetUrls.LOGINUrl, TransmissionInfo.BackLoginTransmissionInfo(user.user_id, stale))!;

        Assert.Equal(HalvexClientNetBase.URLResultSUCCESS, again.code);
        // A background sign-in confirms the token and hands the same one back, unlike a password
        // sign-in, which changes it.
        Assert.Equal(signedIn.app_token, again.app_token);
        Assert.Equal(HalvexClientNetBase.LOGINDATAOUT, old.code);
    }

    [Fact]
    public void A_password_form_of_another_key_does_not_sign_in()
    {
        _s.Cloud.Store.AddUser("13900001111", "password123");
        using var other = System.Security.Cryptography.RSA.Create(1024);
        // The app now encrypts with a public key whose private half the service does not hold.
        // ToXmlString(false) exports the public part only. The password typed is the right one, so
        // the error code can come only from the key.
        AppSettings.Current.RsaPublicKeyXml = other.ToXmlString(false);

        var r = Call(NetUrls.LOGINUrl, TransmissionInfo.LoginTransmissionInfo("13900001111", RSATools.EncryptPassword("password123")!))!;

        Assert.Equal(HalvexClientNetBase.LOGINError, r.code);
    }

    [Fact]
    public void A_star_purchase_needs_the_token_and_comes_back_with_the_star_records()
    {
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        user.GameStarSum = 4;

        // The forged call differs from the next one only in its token, so 908 is the answer to the
        // token and not to the purchase.
        var forged = Call(NetUrls.StarCostURL, TransmissionInfo.StarCostTransmissionInfo(user.user_id, "guess", "Squat", 1))!;
        var bought = Call(NetUrls.StarCostURL, TransmissionInfo.StarCostTransmissionInfo(user.user_id, user.app_token, "Squat", 1))!;
        var records = Call(NetUrls.GameStarRecordURL, TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token))!;

        Assert.Equal(908, forged.code);
        Assert.Equal(1000, bought.code);
        Assert.Equal(1000, records.code);
        // The sum is still 4 after one star was spent: the purchase is reported in CostList and
        // not taken off game_str_sum.
        Assert.Equal(4, records.game_str_sum);
        // Exactly one entry also shows that the forged purchase was not recorded.
        var cost = Assert.Single(records.CostList);
        Assert.Equal("Squat", cost.action_name);
        Assert.Equal(1, cost.cost_number);
        Assert.False(string.IsNullOrEmpty(cost.create_time));
    }

    [Fact]
    public void Notices_come_newest_first_for_the_signed_in_user_only()
    {
        var user = _s.Cloud.Store.AddUser("13900001111", "password123");
        _s.Cloud.Store.AddNotice(user, "first", "a");
        // Added last, so it has to come first in the reply; its video id is checked there as well.
        var newest = _s.Cloud.Store.AddNotice(user, "second", "b", videoId: "v7");

        var mine = Call(NetUrls.GetUserMsgsUrl, TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token))!;
        var forged = Call(NetUrls.GetUserMsgsUrl, TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, "guess"))!;

        Assert.Equal(HalvexClientNetBase.GetUserMsgSUCCESS, mine.code);
        // The second id is read from the reply itself, so this line fixes which notice comes first
        // and that there are two.
        Assert.Equal(new[] { newest.notice_id, mine.NoticeList[1].notice_id }, mine.NoticeList.Select(n => n.notice_id));
        Assert.Equal("v7", mine.NoticeList[0].video_id);
        Assert.Equal(UrlResultCode.NeedRefresh_apptoken, forged.code);
        // A reply to a wrong token carries the refresh code and must not give away any of the
        // user's notices.
        Assert.Empty(forged.NoticeList);
    }

    [Fact]
    public void The_event_list_is_a_get_answered_with_its_content()
    {
        _s.Cloud.Store.AddEvent("Robot day", _s.Cloud.FileUrl("e1.png"), _s.Cloud.FileUrl("e1.mp4"));

        var r = Call(NetUrls.GetCelebrationURL, null)!;

        Assert.Equal(HalvexClientNetBase.GetCelebrationSUCCESS, r.code);
        Assert.Equal("Robot day", r.content.Single().event_name);
        Assert.EndsWith("files/e1.png", r.content[0].event_image);
        Assert.Equal("GET", _s.Cloud.LastRequest("web_admin/event/GetEvents")!.Method);
    }

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.IPhone)]
    [InlineData(PlatformKind.Desktop)]
    public void The_version_check_answers_on_every_platform_path(PlatformKind platform)
    {
        // Set before the address is read below, so that the request goes to the path of this
        // platform.
        DeviceServices.Platform = platform;
        _s.Cloud.Store.VersionCode = "2.4.0";
        _s.Cloud.Store.VersionContent = "新版本";

        var r = Call(NetUrls.GetWebAPICurrentVersionUrl, null)!;

        Assert.Equal(HalvexClientNetBase.GetWebAPIVersionSUCCESS, r.code);
        Assert.Equal("2.4.0", r.version_code);
        Assert.Equal("新版本", r.version_content);
    }

    [Fact]
    public void A_script_answers_in_place_of_the_endpoint_until_it_steps_aside()
    {
        // The script is given its path with a leading slash and the next script test without one;
        // both forms match.
        var script = _s.Cloud.Script("/web/AndroidVersion").Code(500123);
        Assert.Equal(500123, Call(NetUrls.GetWebAPICurrentVersionUrl, null)!.code);

        script.UseEndpoint();
        Assert.Equal(207, Call(NetUrls.GetWebAPICurrentVersionUrl, null)!.code);
        // The script counts the request it answered and also the one it passed on to the endpoint,
        // hence 2.
        Assert.Equal(2, script.Hits);
    }

    [Fact]
    public void The_double_slash_address_reaches_its_path_and_is_recorded_as_sent()
    {
        _s.Cloud.Script("api_v2/NoticeDelete").Code(920);

        Assert.Equal(920, Call(NetUrls.DeleteUserMsg, TransmissionInfo.SendDeleteMsgInfo("u", "t", "n1"))!.code);
        // The script is found under the plain path although the app sends two slashes; RawPath
        // keeps the address as it came over the wire.
        Assert.Equal("//api_v2/NoticeDelete", _s.Cloud.LastRequest("api_v2/NoticeDelete")!.RawPath);
    }

    /// <summary>
    /// The slashes are escaped as %2F so that the client does not resolve the dots before sending.
    /// From the served folder the first row leads to secret.txt one level up, the second reaches
    /// the same file by way of sub, and the third names an absolute path.
    /// </summary>
    [Theory]
    [InlineData("files/..%2Fsecret.txt")]
    [InlineData("files/sub/..%2F..%2Fsecret.txt")]
    [InlineData("files/%2Fetc%2Fpasswd")]
    [InlineData("files/missing.png")]
    public void Files_outside_the_folder_or_missing_are_not_found(string path)
    {
        using var root = new TempDir();
        string served = Path.Combine(root.Path, "served");
        Directory.CreateDirectory(Path.Combine(served, "sub"));
        // The secret really exists just outside the served folder, so a 404 means the path was
        // refused and not merely that nothing was there.
        File.WriteAllText(Path.Combine(root.Path, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(served, "ok.txt"), "fine");
        _s.Cloud.FilesFolder = served;

        // Raw addresses, sent as they stand: the app's own requests never climb out of the folder.
        using var http = _s.Cloud.NewClient();
        // A file inside the folder is fetched first, to show that serving works and that the 404
        // belongs to the path under test.
        using var ok = http.Send(new HttpRequestMessage(HttpMethod.Get, _s.Cloud.FileUrl("ok.txt")));
        using var bad = http.Send(new HttpRequestMessage(HttpMethod.Get, _s.Cloud.BaseAddress + path));

        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, bad.StatusCode);
        Assert.DoesNotContain("secret", new StreamReader(bad.Content.ReadAsStream()).ReadToEnd());
    }

    [Fact]
    public void The_harnesses_of_one_test_class_share_its_service_reset_for_each()
    {
        var first = _s.Cloud;
        // A user and a logged request are left behind on purpose, so that the reset has something
        // to clear.
        _s.Cloud.Store.AddUser("13900001111", "password123");
        Call(NetUrls.GetCelebrationURL, null);
        // The class's own Dispose runs again after the test, so a NetSession has to bear being
        // disposed twice.
        _s.Dispose();

        using var next = new NetSession();

        Assert.Same(first, next.Cloud);
        Assert.Empty(next.Cloud.Requests);
        Assert.Empty(next.Cloud.Store.Users);
        // The reused service must also be the one the app's settings point to after the reset.
        Assert.Equal(next.Cloud.BaseAddress, AppSettings.Current.ChineseBaseUrl);
    }

    [Fact]
    public void The_harnesses_service_answers_the_app_in_its_process_and_nobody_on_its_port()
    {
        var r = Call(NetUrls.GetCelebrationURL, null);

        Assert.NotNull(r);
        Assert.NotNull(_s.Cloud.LastRequest("web_admin/event/GetEvents"));
        // The port is held, not listened on: a request that went round the web layer's seam is refused.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        var refused = Assert.Throws<System.Net.Sockets.SocketException>(() => socket.Connect(IPAddress.Loopback, _s.Cloud.Port));
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
