/*
 * Sends account requests through the app's client code to the simulated cloud and checks the
 * result codes that come back. Call runs one request to its end by ticking the session, and Reset
 * builds the password change on top of it. The tests arrange accounts, the clock and refused names
 * directly in the cloud's store, and read codes and user records back from there. Each test case
 * has its own session, made in the constructor and closed in Dispose.
 */
using Companion.Foundation;
using Companion.Net;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>The simulated service's verification codes and profile calls, through the app's own transport and bodies.</summary>
public sealed class AccountEndpointsTests : IDisposable
{
    private readonly NetSession _s;

    public AccountEndpointsTests()
    {
        _s = new NetSession();
        AppConfigInfo.NowServices = ServicesType.English;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Starts the request as a routine and ticks the session until its callback has run. The
    /// separate done flag is needed because a null result also ends the wait; such a result comes
    /// back as -1.
    /// </summary>
    private int Call(string url, byte[] body, Action<ResultInfo?>? take = null)
    {
        ResultInfo? result = null;
        bool done = false;
        _s.Owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r => { result = r; done = true; }));
        _s.TickUntil(() => done);
        take?.Invoke(result);
        return result?.code ?? -1;
    }

    /// <summary>
    /// The password is encrypted before it goes into the body, yet the store is later compared with
    /// the plain text, so these tests cover the decryption too.
    /// </summary>
    private int Reset(string account, string code, string password = "new-password-1") =>
        Call(NetUrls.ForgetPwdAndSetNewPwdUrl, TransmissionInfo.ForgetPwdAndSetNewPwdTransmissionInfo(account, RSATools.EncryptPassword(password)!, code));

    [Fact]
    public void Only_the_newest_unused_code_of_its_purpose_counts_and_each_is_announced()
    {
        const string account = "ada@example.com";
        _s.Cloud.Store.AddUser(account, "old-password-1");
        var announced = new List<SentCode>();
        // The list is locked here and where it is read because the event may be raised on another
        // thread than the test's.
        _s.Cloud.Store.CodeSent += c => { lock (announced) announced.Add(c); };

        Assert.Equal(100, Call(NetUrls.GetChangeCodeVCUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(account)));
        string first = _s.Cloud.Store.LastCode(account)!;
        Assert.Equal(100, Call(NetUrls.GetChangeCodeVCUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo(account)));
        string second = _s.Cloud.Store.LastCode(account)!;
        Assert.Matches("^[0-9]{6}$", second);

        // Two random codes can happen to be equal. The first would then be accepted and used up
        // here, and the later steps would fail, so the check is skipped.
        if (first != second) Assert.Equal(321, Reset(account, first)); // an older code no longer counts
        // A sign-up code of the same account is no reset code.
        _s.Cloud.Store.SendCode(CodePurpose.SignUp, account);
        // Checking a code does not use it up: the reset just below still succeeds with the same
        // one. It also shows that the sign-up code sent in between did not replace it.
        Assert.Equal(1000, Call(NetUrls.CheckForgetPwdCheckCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo(account, second)));
        Assert.Equal(205, Reset(account, second));
        Assert.Equal(321, Reset(account, second, "third-password")); // used
        // The refused third attempt must leave the password of the successful reset in place.
        Assert.Equal("new-password-1", _s.Cloud.Store.FindAccount(account)!.Password);
        Assert.Equal(313, Call(NetUrls.GetChangeCodeVCUrl, TransmissionInfo.GetVerifyCodeOrCheckEmailTransmissionInfo("nobody@example.com")));

        // Each announcement reached its listener before the frame that took the reply ended.
        lock (announced) Assert.Equal(3, announced.Count);
        lock (announced) Assert.Equal(["e-mail to ada@example.com"], announced.Select(c => c.Destination).Distinct());
    }

    [Fact]
    public void A_code_expires_after_ten_minutes_on_the_stores_clock()
    {
        var now = DateTimeOffset.UtcNow;
        // The lambda captures the variable, not its value, so adding to now below moves the
        // store's clock.
        _s.Cloud.Store.Clock = () => now;
        Call(NetUrls.GetRegisterCodeUsePhoneUrl, TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo("bo@example.com", "445550100"));
        var sent = _s.Cloud.Store.SentCodes.Single();
        Assert.Equal(("bo@example.com", "445550100", "text to 445550100"), (sent.Account, sent.Phone, sent.Destination));
        now += CloudStore.CodeLifetime;
        // The limit itself is still valid: at exactly CodeLifetime the code is accepted, and one
        // second later it is refused. The accepted check leaves the code in place, so the second
        // refusal is due to age.
        Assert.Equal(148, Call(NetUrls.CheckEnglishVerCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo("bo@example.com", sent.Code)));
        now += TimeSpan.FromSeconds(1);
        Assert.Equal(321, Call(NetUrls.CheckEnglishVerCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo("bo@example.com", sent.Code)));
    }

    [Theory]
    [InlineData(4, 148)]
    [InlineData(5, 321)]
    public void Five_wrong_guesses_use_a_code_up_and_a_new_one_must_be_asked_for(int wrong, int rightCodeThen)
    {
        const string account = "cy@example.com";
        Call(NetUrls.GetRegisterCodeUsePhoneUrl, TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo(account, "445550100"));
        string code = _s.Cloud.Store.LastCode(account)!;
        // The guess must differ from the real code, which could itself be 000000.
        string guess = code == "000000" ? "111111" : "000000";
        int Check(string c) => Call(NetUrls.CheckEnglishVerCodeUrl, TransmissionInfo.CheckEnglishCodeTransmissionInfo(account, c));
        for (int i = 0; i < wrong; i++) Assert.Equal(321, Check(guess));
        // After four wrong guesses the right code still gives 148; after five it gives 321 like a
        // wrong one.
        Assert.Equal(rightCodeThen, Check(code));

        Call(NetUrls.GetRegisterCodeUsePhoneUrl, TransmissionInfo.GetVerifyCodeUsePhoneAndEmailTransmissionInfo(account, "445550100"));
        // A new code starts with a fresh count of guesses, even when the last one was used up.
        Assert.Equal(148, Check(_s.Cloud.Store.LastCode(account)!));
    }

    [Theory]
    [InlineData("", 403)]
    [InlineData("   ", 403)]
    [InlineData("abcdefghijklmnopqrstu", 403)] // 21 characters
    [InlineData("Refused", 403)]
    [InlineData("taken", 811)]
    [InlineData("Nova", 1000)]
    public void Names_are_refused_when_blank_too_long_or_listed_and_taken_ones_are_told_apart(string name, int code)
    {
        var user = _s.Cloud.Store.AddUser("13900000001", "x", "Old");
        _s.Cloud.Store.AddUser("13900000002", "x", "Taken");
        // Listed in lower case while the test sends "Refused", and the other user is "Taken" while
        // the test sends "taken": both comparisons must ignore case.
        _s.Cloud.Store.RefusedNames.Add("refused");
        user.ReName = 1;
        Assert.Equal(code, Call(NetUrls.SetUserNameUrl, TransmissionInfo.SetNewUserNameTransmissionInfo(user.user_id, user.app_token, name)));
        // Only an accepted name changes the record, and it brings ReName from 1 down to 0; a
        // refused one leaves both the name and ReName alone.
        Assert.Equal(code == 1000 ? (name, 0) : ("Old", 1), (user.username, user.ReName));
        // The profile call applies the same name rules but reports success as 202. For "Nova" the
        // user already bears the name by now, so one's own name does not count as taken.
        Assert.Equal(code == 1000 ? 202 : code, Call(NetUrls.SetProfileUrl, TransmissionInfo.SetNewUserNameTransmissionInfo(user.user_id, user.app_token, name)));
        // A token that is not the user's gives 908, whatever the name case before it did.
        Assert.Equal(908, Call(NetUrls.SetProfileUrl, TransmissionInfo.SetNewSexTransmissionInfo(user.user_id, "stale-token", "1")));
    }

    [Theory]
    [InlineData("not base64!", 0)]
    [InlineData("iVBORw0KGgo=", 0)] // Base64, but a PNG
    public void The_avatar_upload_takes_only_a_base64_jpeg(string text, int code)
    {
        var user = _s.Cloud.Store.AddUser("13900000001", "x");
        Assert.Equal(code, Call(NetUrls.SetUserIconUrl, TransmissionInfo.SetNewIconTransmissionInfo(user.user_id, user.app_token, text)));
        Assert.Equal("", user.icon_url);
    }
}
