/*
 * Tests the profile screen in the running app against a simulated cloud: opening it from home,
 * renaming, changing the password, signing out, sex, birthday and avatar. StartSignedIn prepares a
 * cloud user and the session in AppConfigInfo.UserInfo before the main scene starts, and
 * OpenProfile or ProfileOn then brings up the screen. Tests act through taps and typing, wait for
 * the cloud's answer, and compare the screen, the session and the requests received. The session
 * and the cloud user are separate records, so a state both sides must know, such as a due rename,
 * is set on each.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Robot;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Account.AccountSteps;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

public class ProfileTests
{
    private const string OldPassword = "password1"; // the signed-in test user's

    /// <summary>
    /// Looked up at each use, so it follows the current Instance when a test changes scenes.
    /// </summary>
    private static UserInfoCanvasScript Profile => UserInfoCanvasScript.Instance!;

    /// <summary>The main scene with a signed-in user, the version checked.</summary>
    private static AppHarness StartSignedIn(out CloudUser user, ServicesType region = ServicesType.Chinese, Action<AppHarness, CloudUser>? before = null)
    {
        // A lambda can't assign an out parameter, so the user is held here and handed out after
        // the start.
        CloudUser? made = null;
        var h = AppHarness.Start(SceneNames.Main, before: h =>
        {
            // The region is set before the sign-in, and the test's own before action runs last, so
            // it can override anything set here while still coming ahead of the scene's start.
            AppConfigInfo.NowServices = region;
            made = HomeSteps.SignIn(h);
            AppConfigInfo.UserInfo.account = made.account;
            AppConfigInfo.UserInfo.AgreePolicy = true;
            AppConfigInfo.isCheckUseWebAPIVersion = true;
            before?.Invoke(h, made);
        });
        // Home is still busy when Start returns; tests that tap or count requests need it settled
        // first.
        RunReal(h, () => !Waiting(h), "home started");
        user = made!;
        return h;
    }

    private static void OpenProfile(AppHarness h)
    {
        h.Tap("ToUserInfoButton");
        Assert.True(Profile.IsOpen);
    }

    [Fact]
    public void The_home_screen_opens_the_profile_filled_from_the_session()
    {
        using var h = StartSignedIn(out var user, before: (_, _) =>
        {
            // "7" matches none of the choices 0, 1 and 2, so the row must show the "not set" text,
            // as the birthday row does with no birthday stored.
            AppConfigInfo.UserInfo.sex = "7";
            AppConfigInfo.UserInfo.auth_level = 1;
        });
        OpenProfile(h);
        Assert.Equal(user.account, h.Text("AccountRowValue"));
        Assert.Equal(user.username, h.Text("UserNameInput"));
        Assert.Equal(I18nTextDatas.GetTextStr("NoSet"), h.Text("SexPlaneValue"));
        Assert.Equal(I18nTextDatas.GetTextStr("NoSet"), h.Text("BirthdayPlaneValue"));
        Assert.True(h.IsShown("UserRankImg"));
        h.Tap("UserInfoCanvasReturnButton");
        Assert.False(Profile.IsOpen);
    }

    [Fact]
    public void A_due_rename_opens_the_profile_refuses_to_close_and_ends_with_an_accepted_name()
    {
        using var h = StartSignedIn(out var user, before: (h, u) =>
        {
            // The rename is due on the cloud user and in the session alike, and a second user
            // already owns "Taken" so that the service has a name to refuse.
            u.ReName = 1;
            AppConfigInfo.UserInfo.ReName = 1;
            h.Cloud.Store.AddUser("13800000009", "x", "Taken");
        });
        Assert.True(Profile.IsOpen);
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        h.Tap("WindowTipBtn");
        // While a rename is due the return button doesn't close the profile but brings the tip
        // back.
        h.Tap("UserInfoCanvasReturnButton");
        Assert.True(Profile.IsOpen && h.IsShown("ShowWindowTipPlane"));
        h.Tap("WindowTipBtn");

        // Three ways to fail, with the name still due after each: a name in use, a call that gets
        // no answer, and an answer that isn't JSON. The script runs just before the name is typed,
        // so it meets that name's request.
        foreach (var (name, script) in new[] { ("Taken", (Action?)null), ("  Nova  ", () => h.Cloud.Script(ProfileEndpoints.ChangeNamePath).FailNext(3, status: 0)), ("Nova", () => h.Cloud.Script(ProfileEndpoints.ChangeNamePath).NotJson()) })
        {
            script?.Invoke();
            Retype(h, "UserNameInput", name);
            RunReal(h, () => !Waiting(h), "rename " + name);
            // Drops whatever is left of the scripted failures so that they can't reach the next
            // name.
            h.Cloud.ClearScripts();
            if (h.IsShown("ShowWindowTipPlane")) h.Tap("WindowTipBtn");
            // Any outcome but success puts the service's name back, in the field and on the home screen.
            Assert.Equal(user.username, h.Text("UserNameInput"));
            Assert.Equal(user.username, MainCanvasScript.Instance!.UserName!.Value);
            Assert.Equal(1, AppConfigInfo.UserInfo.ReName);
        }
        // Index 0 is the request for "Taken", so index 1 is the first one for "  Nova  " and shows
        // that the spaces were trimmed before sending.
        Assert.Equal("Nova", h.Cloud.RequestsTo(ProfileEndpoints.ChangeNamePath)[1].Str("username"));

        Retype(h, "UserNameInput", "  Nova ");
        RunReal(h, () => !Waiting(h), "rename accepted");
        // An accepted name has to reach every place that holds it: session, saved file, home
        // screen and cloud user. ReName back at 0 is what lets the profile close again.
        Assert.Equal(("Nova", 0), (AppConfigInfo.UserInfo.username, AppConfigInfo.UserInfo.ReName));
        Assert.Equal("Nova", SessionFile(h)!.username);
        Assert.Equal("Nova", MainCanvasScript.Instance!.UserName!.Value);
        Assert.Equal(0, user.ReName);
        h.Tap("UserInfoCanvasReturnButton");
        Assert.False(Profile.IsOpen);
    }

    /// <summary>A name of the 20 characters the service takes, in wide characters, shown on home and in the own zone on their one line, ending in "…"; a short one whole.</summary>
    [Theory]
    [InlineData("机器人跳舞机器人跳舞机器人跳舞机器人跳舞", true)]
    [InlineData("Nova", false)]
    public void The_name_given_in_the_profile_shows_on_homes_and_the_zones_one_line(string name, bool cut)
    {
        using var h = StartSignedIn(out _);
        OpenProfile(h);
        Retype(h, "UserNameInput", name);
        h.Advance(1);
        string shown = h.Text("ToUserInfoButton/UserName");
        // Comparing with cut tests both ways: the long name must end in "…" and the short one must
        // not.
        Assert.True(cut == shown.EndsWith('…'), $"home shows \"{shown}\"");
        // How many characters fit depends on the label's width, so for the cut name only the first
        // five, a quarter of its 20, are compared.
        Assert.StartsWith(cut ? name[..5] : name, shown);
        OnOneLine(Companion.Robot.MainCanvasScript.Instance!.UserName!);

        h.Tap("UserInfoCanvasReturnButton");
        h.Tap("ToMailButton");
        h.Advance(1);
        Assert.True(cut == h.Text("UperUserNameText").EndsWith('…'), $"the zone shows \"{h.Text("UperUserNameText")}\"");
        OnOneLine(Companion.Community.UperDetailsCanvasScript.Instance!.UserNameText!);
    }

    /// <summary>An account longer than its row (an address typed at sign-up) shows on the row's one line, its start kept and ending in "…".</summary>
    [Fact]
    public void A_long_account_shows_on_its_rows_one_line()
    {
        string account = new string('a', 300) + "@example.com";
        // Set after StartSignedIn has copied the cloud user's account, so the row gets this text
        // of 312 characters.
        using var h = StartSignedIn(out _, before: (_, _) => AppConfigInfo.UserInfo.account = account);
        OpenProfile(h);
        string shown = h.Text("AccountRowValue");
        Assert.StartsWith("aaaa", shown);
        Assert.EndsWith("…", shown);
        OnOneLine(Profile.AccountText!);
    }

    /// <summary>
    /// Compares the width the label wants for its text with the width of its node; the failure
    /// message gives both numbers.
    /// </summary>
    private static void OnOneLine(Companion.Platform.Ui.Text label)
    {
        Assert.True(label.PreferredWidth <= label.Node.Rect.Size.X, $"{label.Node.Name} takes {label.PreferredWidth} of {label.Node.Rect.Size.X}");
    }

    [Fact]
    public void Renaming_offline_or_to_blank_sends_nothing()
    {
        using var h = StartSignedIn(out var user);
        OpenProfile(h);
        Retype(h, "UserNameInput", "   ");
        // A blank name is dropped at once and the field goes back to the current name, with no
        // wait because no request is made.
        Assert.Equal(user.username, h.Text("UserNameInput"));
        AppConfigInfo.OnLine = false;
        Retype(h, "UserNameInput", "Offline");
        Assert.Equal(user.username, MainCanvasScript.Instance!.UserName!.Value);
        // Covers both attempts above, the blank one and the offline one.
        Assert.Empty(h.Cloud.RequestsTo(ProfileEndpoints.ChangeNamePath));
    }

    /// <summary>
    /// Step one sends the old password and gets a pwd_token; step two sends that token with the new
    /// password. Both use the same button and the same path, so each request is picked up before
    /// the next is made, and its keys tell which step it was.
    /// </summary>
    [Fact]
    public void A_password_change_in_two_steps_keeps_its_token_on_a_refusal_and_the_new_password_signs_in()
    {
        using var h = StartSignedIn(out var user);
        OpenProfile(h);
        h.Tap("ChangePWDPlane");
        Assert.True(h.IsShown("OldPwdInput") && !h.IsShown("NewPwdInput"));
        h.Type("OldPwdInput", "12345678");
        h.Tap("SetNewPwdPlaneSureButton");
        // "12345678" is turned down with the password-format message, whereas "wrong-password"
        // gets as far as the service and brings back its code 320. Neither may leave a token
        // behind.
        Assert.Equal(I18nTextDatas.GetTextStr("PwdError"), Toast(h));
        Retype(h, "OldPwdInput", "wrong-password");
        TapAndWait(h, "SetNewPwdPlaneSureButton");
        Assert.Equal(I18nTextDatas.GetTextStr("320"), Toast(h));
        Assert.False(Profile.HoldsPwdToken);

        Retype(h, "OldPwdInput", OldPassword);
        TapAndWait(h, "SetNewPwdPlaneSureButton");
        Assert.True(Profile.HoldsPwdToken && h.IsShown("NewPwdInput"));
        var step1 = h.Cloud.LastRequest(ProfileEndpoints.ChangePwdPath)!;
        Assert.Equal(["user_id", "app_token", "password"], step1.Json!.Select(p => p.Key));

        h.Type("NewPwdInput", "spin-and-wave");
        // Step two gets no answer. The token and the new-password input must survive, so that
        // tapping the button again is enough and the old password needn't be typed a second time.
        h.Cloud.Script(ProfileEndpoints.ChangePwdPath).FailNext(3, status: 0);
        TapAndWait(h, "SetNewPwdPlaneSureButton");
        h.Cloud.ClearScripts();
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast(h));
        Assert.True(Profile.HoldsPwdToken && h.IsShown("NewPwdInput"));

        TapAndWait(h, "SetNewPwdPlaneSureButton");
        var step2 = h.Cloud.LastRequest(ProfileEndpoints.ChangePwdPath)!;
        Assert.Equal(["user_id", "app_token", "pwd_token", "new_pwd"], step2.Json!.Select(p => p.Key));
        Assert.False(h.IsShown("SetNewPwdePlaneObj"));
        Assert.False(Profile.HoldsPwdToken);
        Assert.Equal("spin-and-wave", user.Password);
        Assert.True(AppConfigInfo.OnLine);
        // No log line may hold the old or new password, the password value as sent in step one, or
        // the app token.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(step1.Str("password")) || l.Contains(OldPassword) || l.Contains("spin-and-wave") || l.Contains(user.app_token));

        // Signed out, the new password signs in.
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        // The scene's name changes before its form can be used, so the wait also asks for the
        // login button and for the logo video to be gone.
        RunReal(h, () => h.ActiveSceneName == SceneNames.ChineseLogin && h.IsShown("LoginBtn") && !h.IsShown("LogoVideo"), "login scene");
        Consent(h);
        h.Type("AccountInput", user.account);
        h.Type("AccountPwdInput", "spin-and-wave");
        h.Tap("LoginBtn");
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "signed in again");
    }

    [Theory]
    [InlineData(ServicesType.English, SceneNames.MultiLogin)]
    [InlineData(ServicesType.Chinese, SceneNames.ChineseLogin)]
    public void Signing_out_clears_the_session_and_loads_the_regions_login_scene(ServicesType region, string scene)
    {
        using var h = StartSignedIn(out _, region);
        OpenProfile(h);
        h.Tap("SignOutBtn");
        // Closing the confirmation must leave the user signed in, which the second tap on the
        // sign-out button relies on.
        h.Tap("SignOutCloseButton");
        Assert.False(h.IsShown("SureSignOutPlane"));
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        h.RunUntil(() => h.ActiveSceneName == scene, 2, scene);
        Assert.False(AppConfigInfo.OnLine);
        // The token goes from the session in memory, while the saved file stays and is only no
        // longer marked as remembered.
        Assert.Equal(("", false), (AppConfigInfo.UserInfo.app_token, SessionFile(h)!.isRemember));
    }

    /// <summary>The user agreed to the policy to sign in: the form after signing out shows it agreed, and the next sign-in needs only the account and password.</summary>
    [Theory]
    [InlineData(ServicesType.English, SceneNames.MultiLogin)]
    [InlineData(ServicesType.Chinese, SceneNames.ChineseLogin)]
    public void After_signing_out_the_form_shows_the_consent_given_and_signs_in_again_without_asking(ServicesType region, string scene)
    {
        using var h = StartSignedIn(out var user, region);
        OpenProfile(h);
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        RunReal(h, () => h.ActiveSceneName == scene && h.IsShown("LoginBtn") && !h.IsShown("LogoVideo"), "login scene");
        Assert.True(Login(h).PrivacyToggle!.IsOn);
        // IsOn is the toggle's state; this checks that the screen also draws it switched on.
        Assert.Contains(Companion.Platform.Ui.UiSnapshot.Take().Elements, e => e.Visible && e.Name == "PrivacyToggleOn" && e.Icon == "switch-on");

        h.Type("AccountInput", user.account);
        h.Type("AccountPwdInput", OldPassword);
        h.Tap("LoginBtn");
        // Checked right after the tap, since a missing consent would bring up the tip window
        // instead of signing in.
        Assert.False(h.IsShown("ShowWindowTipPlane"));
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "signed in again");
    }

    [Fact]
    public void A_user_due_a_rename_who_signs_out_and_skips_is_not_forced()
    {
        using var h = StartSignedIn(out _, ServicesType.English, (_, u) =>
        {
            // Marks the rename as due on both sides, so the profile opens by itself at the start.
            // After the sign-out that mark must not force it open again for a user who skips the
            // login.
            u.ReName = 1;
            AppConfigInfo.UserInfo.ReName = 1;
        });
        Assert.True(Profile.IsOpen);
        h.Tap("WindowTipBtn");
        // Skip shows only without internet.
        Companion.Platform.Device.DeviceServices.InternetReachable = false;
        h.Tap("SignOutBtn");
        h.Tap("SignOutSureButton");
        RunReal(h, () => h.ActiveSceneName == SceneNames.MultiLogin && h.IsShown("SkipLoginBtn") && !h.IsShown("LogoVideo"), "login scene");
        h.Tap("SkipLoginBtn");
        h.RunUntil(() => h.ActiveSceneName == SceneNames.Main, 3, "main scene");
        h.Frame();
        Assert.False(Profile.IsOpen);
        Assert.False(h.IsShown("ShowWindowTipPlane"));
    }

    [Fact]
    public void Sex_and_birthday_come_from_the_pickers_and_stay_when_refused()
    {
        using var h = StartSignedIn(out var user);
        OpenProfile(h);
        h.Tap("SexPlane");
        h.Tap("MaleToggle");
        h.Tap("FemaleToggle");
        var picker = Companion.Platform.Ui.UiQuery.Find("SelectSexPlane")!.GetComponent<SelectSexScript>()!;
        Assert.Equal((false, true, false), (picker.MaleToggle!.IsOn, picker.FemaleToggle!.IsOn, picker.SecrecyToggle!.IsOn));
        TapAndWait(h, "SetSexConfirmButton");
        Assert.Equal(I18nTextDatas.GetTextStr("Female"), h.Text("SexPlaneValue"));
        // The cloud user's own record is checked here, so the choice was really sent and stored,
        // as number 2 for female.
        Assert.Equal("2", user.sex);

        // The service refuses the birthday, yet the row and the session keep it and only the
        // message tells of the refusal.
        h.Cloud.Script(ProfileEndpoints.ProfilePath).Code(908);
        h.Tap("BirthdayPlane");
        TapAndWait(h, "DateSureBtn");
        // This test doesn't set the clock and no birthday is stored, so the picker offers the real
        // current date.
        string today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(today, h.Text("BirthdayPlaneValue"));
        Assert.Equal(today, AppConfigInfo.UserInfo.birthday);
        Assert.Equal(I18nTextDatas.GetTextStr("908"), Toast(h));
        // A change sends only the field that changed besides the user's id and token; the sex set
        // earlier isn't sent again.
        Assert.Equal(["user_id", "app_token", "birthday"], h.Cloud.LastRequest(ProfileEndpoints.ProfilePath)!.Json!.Select(p => p.Key));
    }

    private static readonly DateTimeOffset Today = new(2024, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The profile on a signed-in user whose session holds this sex and birthday, on 10 March 2024.</summary>
    private static AppHarness ProfileOn(string sex, string birthday)
    {
        var h = StartSignedIn(out _, before: (h, _) =>
        {
            // Session, time zone and clock are all set before the scene starts. With the zone at
            // UTC, Today falls on 10 March on any machine.
            AppConfigInfo.UserInfo.sex = sex;
            AppConfigInfo.UserInfo.birthday = birthday;
            Companion.Platform.Device.DeviceServices.TimeZone = TimeZoneInfo.Utc;
            h.UseClockDates(Today);
        });
        OpenProfile(h);
        return h;
    }

    /// <summary>
    /// The five slots as shown, zeros kept: slot 2 is the chosen value, and a slot with no date to
    /// offer is blank.
    /// </summary>
    private static string[] Wheel(AppHarness h, string wheel) => [.. Enumerable.Range(0, 5).Select(i => h.Text($"{wheel}Value{i}"))];

    /// <summary>A finger on the wheel moved up (positive) or down by <paramref name="dy"/>.</summary>
    private static void DragWheel(AppHarness h, string wheel, float dy)
    {
        var at = h.CenterOf(wheel);
        // Callers pass 60 or -60: enough for one step of 50 but not for two, so each call turns
        // the wheel by at most one.
        h.Drag(at, at + new System.Numerics.Vector2(0, dy), steps: 1);
    }

    [Theory]
    [InlineData("0", "SecrecyToggle")]
    [InlineData("1", "MaleToggle")]
    [InlineData("2", "FemaleToggle")]
    public void The_sex_picker_shows_the_stored_choice_and_a_plain_confirm_keeps_it(string sex, string toggle)
    {
        using var h = ProfileOn(sex, "");
        h.Tap("SexPlane");
        var picker = Companion.Platform.Ui.UiQuery.Find("SelectSexPlane")!.GetComponent<SelectSexScript>()!;
        // Lists the names of the toggles that are on, so it fails both when the wrong one is on
        // and when more than one is.
        Assert.Equal([toggle], new[] { picker.SecrecyToggle!, picker.MaleToggle!, picker.FemaleToggle! }.Where(t => t.IsOn).Select(t => t.Node.Name));
        TapAndWait(h, "SetSexConfirmButton");
        Assert.Equal(sex, AppConfigInfo.UserInfo.sex);
    }

    /// <summary>
    /// Only a date that can be read and isn't after today is taken over. None, one in the future
    /// (2031) and one that is no date ("soon") all open on the test's today, 10 March 2024.
    /// </summary>
    [Theory]
    [InlineData("2001-07-15", "2001", "07", "15")]
    [InlineData("", "2024", "03", "10")]
    [InlineData("2031-01-01", "2024", "03", "10")]
    [InlineData("soon", "2024", "03", "10")]
    public void The_date_picker_opens_on_the_stored_birthday_else_today(string birthday, string year, string month, string day)
    {
        using var h = ProfileOn("0", birthday);
        h.Tap("BirthdayPlane");
        Assert.Equal((year, month, day), (h.Text("YEARValue2"), h.Text("MONTHValue2"), h.Text("DAYValue2")));
        TapAndWait(h, "DateSureBtn");
        Assert.Equal($"{year}-{month}-{day}", AppConfigInfo.UserInfo.birthday);
    }

    [Fact]
    public void The_date_picker_offers_no_date_after_today()
    {
        using var h = ProfileOn("0", "2024-02-20");
        h.Tap("BirthdayPlane");
        Assert.Equal(["2022", "2023", "2024", "", ""], Wheel(h, "YEAR"));
        Assert.Equal(["", "01", "02", "03", ""], Wheel(h, "MONTH")); // the wheel wraps within the year: December 2024 is to come

        // Into this month: the day comes back to today's; no wheel turns past today.
        DragWheel(h, "MONTH", 60);
        // From 20 February a step up gives 20 March, which is still to come, so the day drops to
        // 10.
        Assert.Equal(["01", "02", "03", "", ""], Wheel(h, "MONTH"));
        Assert.Equal(["08", "09", "10", "", ""], Wheel(h, "DAY"));
        foreach (var wheel in new[] { "DAY", "MONTH", "YEAR" }) DragWheel(h, wheel, 60);
        Assert.Equal(("2024", "03", "10"), (h.Text("YEARValue2"), h.Text("MONTHValue2"), h.Text("DAYValue2")));

        // Back a year, a month up to April, then the year up again: today at the latest.
        DragWheel(h, "YEAR", -60);
        DragWheel(h, "MONTH", 60);
        Assert.Equal(("2023", "04"), (h.Text("YEARValue2"), h.Text("MONTHValue2")));
        // April 2023 with the year turned up would be 10 April 2024. That is after today, so the
        // month comes back to March.
        DragWheel(h, "YEAR", 60);
        TapAndWait(h, "DateSureBtn");
        Assert.Equal("2024-03-10", AppConfigInfo.UserInfo.birthday);
    }

    /// <summary>
    /// The flag says whether a.png is fetched, not whether anything is: "not a picture" points at
    /// b.png, which the count at the end of the test leaves out.
    /// </summary>
    public static TheoryData<string, bool> Avatars => new()
    {
        { "cached", false },
        { "served", true },
        { "not a picture", false },
        { "not http", false },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_avatar_shows_cached_bytes_or_a_served_picture_and_keeps_only_pictures(string kind, bool downloads)
    {
        var picture = new Texture2D(8, 8);
        byte[] png = ImageCodec.EncodePng(picture);
        using var h = StartSignedIn(out _, before: (h, _) =>
        {
            // The files and the session's icon_url must be in place before the scene starts,
            // because the avatar loads then, without the profile being opened.
            string folder = HomeSteps.FilesFolder(h);
            File.WriteAllBytes(Path.Combine(folder, "a.png"), png);
            File.WriteAllText(Path.Combine(folder, "b.png"), "not a picture");
            var s = AppConfigInfo.UserInfo;
            switch (kind)
            {
                // With bytes in the session the picture comes from them, and a.png must not be
                // requested although its address is set.
                case "cached": s.headImgbytes = png; s.icon_url = h.Cloud.FileUrl("a.png"); break;
                case "served": s.icon_url = h.Cloud.FileUrl("a.png"); break;
                case "not a picture": s.icon_url = h.Cloud.FileUrl("b.png"); break;
                default: s.icon_url = "file:///etc/passwd"; break;
            }
        });
        // Waits until no web request is under way, then gives the screens a frame to take up the
        // result.
        RunReal(h, () => WebRequestsDone(), "avatar");
        h.Frame();
        // The source picture is 8 wide, so this width shows it was decoded. Text from b.png and
        // the file address must leave neither a texture nor stored bytes.
        Assert.Equal(downloads || kind == "cached", Profile.currentTexture is { Width: 8 });
        Assert.Equal(downloads || kind == "cached", AppConfigInfo.UserInfo.headImgbytes is { Length: > 0 });
        int fetched = h.Cloud.RequestsTo("files/a.png").Count;
        Assert.Equal(downloads ? 2 : 0, fetched); // the home screen fetches it too
    }

    /// <summary>
    /// True as well when nothing was ever requested, as in the cached case, so the wait above ends
    /// there too.
    /// </summary>
    private static bool WebRequestsDone() => Companion.Platform.Web.WebRequest.InFlight == 0;
}
