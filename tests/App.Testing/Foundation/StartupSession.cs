using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Foundation;

/// <summary>
/// Helpers for driving the app's first minutes through the harness: a stored session as an earlier
/// run of the app would have left it, real-time waits for replies a script holds back, the session file.
/// </summary>
internal static class StartupSession
{
    /// <summary>The logo video shipped with the app lasts this long.</summary>
    public const double LogoSeconds = 2.0;

    public static string LoginScene(ServicesType region) =>
        region == ServicesType.Chinese ? SceneNames.ChineseLogin : SceneNames.MultiLogin;

    /// <summary>
    /// Leaves "/setting.sav" (and the secret store) as a signed-in earlier run would, then forgets the
    /// in-memory state, as a new process starts.
    /// </summary>
    public static void StoreSession(AppHarness h, ServicesType region, CloudUser? user, bool remember = true, bool agreed = true)
    {
        AppConfigInfo.NowServices = region;
        AppConfigInfo.UserInfo = new UserOnLineInfo
        {
            user_id = user?.user_id ?? "",
            app_token = user?.app_token ?? "",
            account = user?.account ?? "",
            username = user?.username ?? "",
            isRemember = remember,
            AgreePolicy = agreed,
        };
        AppConfigInfo.InfoInFile();
        AppConfigInfo.ResetStatics();
        RememberedAccounts.ResetStatics();
        PersistentData.Path = h.DataFolder;
    }

    /// <summary>
    /// Runs frames until the condition holds, within that many seconds of the clock (held replies wait
    /// for their release); <paramref name="realSeconds"/> keeps its name from when it ran on real time.
    /// </summary>
    public static void RunReal(AppHarness h, Func<bool> condition, string what, double realSeconds = 10) => h.RunUntil(condition, realSeconds, what);

    /// <summary>The stored session record as the file holds it.</summary>
    public static UserOnLineInfo? SessionFile(AppHarness h) =>
        JsonRecords.FromBytes<UserOnLineInfo>(File.ReadAllBytes(h.DataFolder + AppConfigInfo.SaveFileName));

    /// <summary>Whether the waiting panel shows.</summary>
    public static bool Waiting(AppHarness h) => h.IsShown("WaitingPlane");

    /// <summary>The toast's text while it shows, else null.</summary>
    public static string? Toast(AppHarness h) => h.IsShown("ShortTipPlane") ? h.Text("ShortTipPlaneText") : null;

    public static void ResetScreen() => Screen.Reset();
}
