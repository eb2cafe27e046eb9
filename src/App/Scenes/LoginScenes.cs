using Companion.Account;
using Companion.Foundation;
using Companion.Platform.Scene;

namespace Companion.Scenes;

/// <summary>
/// The two login scenes, one per service region. Their screens wake in this order, each laying itself
/// out: the localisation component, the logo, the first-run guide, the message screen, the tools
/// canvas, the sign-in screen (which hands the localisation its language drop-down), then the sign-up's
/// avatar chooser; the safe-area manager fits the marked panels.
/// </summary>
public static class LoginScenes
{
    public static void BuildChinese(SceneInstance scene) => Build(ServicesType.Chinese);

    public static void BuildMulti(SceneInstance scene) => Build(ServicesType.English);

    private static void Build(ServicesType region)
    {
        var localisation = new Node("InternationalizationControl").AddComponent<InternationalizationControl>();
        localisation.NowServices = region;
        // Until the user picks one, the region's own language is the one the first screens speak.
        if (region == ServicesType.Chinese) localisation.NormalLaName = InternationalizationControl.SimplifiedChineseName;

        new Node("SafeAreaManager").AddComponent<SafeAreaManager>();
        new Node("LogoCanvas").AddComponent<LogoControlScript>();
        new Node("GuideCanvas").AddComponent<GuideCanvasScript>();
        new Node("ShowMsgCanvas").AddComponent<ShowMsgCanvasScript>().Layout();
        PopUpPlanes.AddToolsCanvas(null);
        new Node("LoginCanvas").AddComponent<LoginCanvasMainScript>();
        // The avatar chooser of the sign-up's profile fill, over the sign-in screen.
        new Node("SetNewIconCanvas").AddComponent<SetNewIconPlaneScript>();
    }
}
