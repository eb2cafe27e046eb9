using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Account;

/// <summary>Steps the settings tests share: the screen opened from home, tabs tapped, waits for the service.</summary>
internal static class SettingsSteps
{
    public static UserSettingCanvasScript Settings => UserSettingCanvasScript.Instance!;

    /// <summary>Home's settings button, on a main scene started (and the robot connected) when asked.</summary>
    public static UserSettingCanvasScript OpenSettings(AppHarness h, bool signIn = false, bool connect = false)
    {
        if (signIn) h.SignIn();
        if (connect) h.ConnectRobot().Advance(0.6);
        else h.StartMain();
        return h.OpenScreen<UserSettingCanvasScript>(() => h.Tap("ToSettingButton"));
    }

    public static void Settle(AppHarness h)
    {
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 10, "the waiting panel gone");
        h.Advance(0.2);
    }

    public static void TapNode(AppHarness h, Node node)
    {
        if (!UiQuery.TryTap(node, out var why)) throw new Xunit.Sdk.XunitException($"Cannot tap '{node.Name}': {why}.");
        h.Frame();
    }

    public static string Toast(AppHarness h) => h.IsShown("ShortTipPlane") ? h.Text("ShortTipPlaneText") : "";

    public static List<string> CommandTexts(UserSettingCanvasScript s) =>
        s.CommandList.Select(n => n.GetComponentInChildren<Text>(includeInactive: true)!.Value).ToList();

    /// <summary>The address the newest one-shot video plane plays, or null when none is open.</summary>
    public static string? PlayingUrl()
    {
        var plane = ViewToolsCanvasScript.Instance!.Node.Children
            .Where(c => !c.IsDestroyed).Select(c => c.GetComponent<OneVideoPlayPlaneScript>()).LastOrDefault(p => p is not null);
        return plane?.mShowVideoScript?.mMediaPlayer?.Url;
    }

    public static void UseLanguage(string name)
    {
        I18nTextDatas.SetCurrentLauguage(name);
    }
}
