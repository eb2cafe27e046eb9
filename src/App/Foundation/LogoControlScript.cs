using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The logo component of a login scene: starts loading the main scene in the background with its
/// activation held (<see cref="AsynScene"/>), and on the first entry of the process plays the logo
/// video once. At the video's end it enters the main scene when a user is signed in and the guide is
/// not showing; otherwise it hides the logo to uncover the form or the guide.
/// </summary>
public class LogoControlScript : ScreenBehaviour<LogoControlScript>
{
    protected override DrawLayer Layer => DrawLayer.Logo;

    /// <summary>Seconds after the video starts at which the app counts as opened.</summary>
    public const float OpeningDelay = 0.4f;

    public const string LogoVideoContent = "Video/Logo.mp4";

    public VideoPlayer? mVideoPlayer;

    /// <summary>The video's display surface.</summary>
    public RawImage? mDisplay;

    /// <summary>The held background load of the main scene; cleared when this component goes.</summary>
    public SceneLoadOperation? AsynScene { get; private set; }

    /// <summary>
    /// True once the logo has been dealt with: the video has ended (or could not play) and the end
    /// routine has decided, or this entry shows no logo at all. From then on a late background sign-in
    /// enters the app itself.
    /// </summary>
    public bool LogoVideoEnded { get; private set; }

    /// <summary>The logo plays before the main scene is there.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    protected override void OnStart()
    {
        var scenes = Node.Scene?.Loop.Scenes ?? AppLoop.Current.Scenes;
        AsynScene = scenes.LoadAsync(AppConfigInfo.MainScene, LoadMode.Single);
        AsynScene.AllowActivation = false;

        if (AppConfigInfo.appIsOpening)
        {
            mVideoPlayer?.Stop();
            LogoVideoEnded = true;
            return;
        }
        Open();
        if (AppConfigInfo.IsPad && mVideoPlayer is not null) mVideoPlayer.ScaleMode = VideoScaleMode.ScaleToFit;
        StartRoutine(LogoRoutine());
    }

    protected override void OnDestroyed() => AsynScene = null;

    /// <summary>Releases the held main scene; nothing without a held load (false).</summary>
    public bool ToMianScene()
    {
        if (AsynScene is null) return false;
        AsynScene.AllowActivation = true;
        return true;
    }

    private IEnumerator LogoRoutine()
    {
        var player = mVideoPlayer;
        OpenLogoVideo(player);
        player?.Play();
        yield return Wait.Seconds(OpeningDelay);
        iPhoneSpeaker.ForceToSpeaker();
        AppConfigInfo.appIsOpening = true;

        // A video that cannot play reports its end at once, so a remembered user still gets in.
        while (player is not null && !player.IsFinished) yield return Wait.EndOfFrame;

        LogoVideoEnded = true;
        var guide = GuideCanvasScript.Instance;
        if (!AppConfigInfo.OnLine || guide is { IsOpen: true })
        {
            player?.Stop();
            Close();
        }
        else
        {
            ToMianScene();
        }
    }

    private static void OpenLogoVideo(VideoPlayer? player)
    {
        if (player is null) return;
        var bytes = AppContent.ReadBytes(LogoVideoContent);
        if (bytes is null) player.Close();
        else player.Open(LogoVideoContent, bytes);
    }

    /// <summary>Builds the logo canvas: the video's surface over the whole screen and its player.</summary>
    public void Layout()
    {
        var surface = UiKit.Holder("LogoVideo", Node);
        mDisplay = surface.AddComponent<RawImage>();
        mDisplay.Color = Palette.Background;
        mVideoPlayer = surface.AddComponent<VideoPlayer>();
        mVideoPlayer.ScaleMode = VideoScaleMode.ScaleAndCrop;
        mVideoPlayer.TargetImage = mDisplay;
    }
}
