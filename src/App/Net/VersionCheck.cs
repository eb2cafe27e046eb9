using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Net;

/// <summary>
/// The app-version query, started by a screen whose online features wait for it (the sign-in's first
/// entry, the home screen's buttons, the challenge's levels), its answer going to
/// <see cref="GetWebAPICurrentVersionResult"/>, which keeps its outcome in <see cref="AppConfigInfo"/>. A button that waits for the check only
/// starts it, and the user taps again once it has answered: while one is under way, such buttons show
/// switched off (<see cref="Running"/>), so the tap is answered on screen, and no second query starts
/// beside it.
/// </summary>
public static class VersionCheck
{
    private static Routine? _query;

    /// <summary>Whether a query is under way: neither answered nor given up, nor ended with the screen that asked.</summary>
    public static bool Running => _query is { IsDone: false };

    /// <summary>Starts the query, owned by <paramref name="owner"/>, unless one is under way.</summary>
    public static void Start(Behaviour owner)
    {
        if (Running) return;
        _query = owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetWebAPICurrentVersionUrl, null, GetWebAPICurrentVersionResult));
    }

    /// <summary>
    /// Result callback of the app-version check: no reply or another code shows its coded message and
    /// changes nothing (the next gated tap checks again); 207 marks the check done and, when the server's
    /// version asks for it, freezes the app and keeps the release text for the update dialog.
    /// </summary>
    public static void GetWebAPICurrentVersionResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        if (result.code != AppConfigInfo.VersionCheckSuccessCode)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        if (string.IsNullOrEmpty(result.version_code)) return;
        if (AppConfigInfo.CheckNeedUpdateApp(result.version_code))
        {
            AppConfigInfo.isFrozen = true;
            ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr("UpDateApp"));
            AppConfigInfo.version_content = result.version_content ?? "";
        }
    }

    internal static void ResetStatics() => _query = null;
}
