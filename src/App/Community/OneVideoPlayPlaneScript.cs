using System.Numerics;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>The one-shot video plane: plays one address on its view; its close button clears the view and destroys the plane.</summary>
public class OneVideoPlayPlaneScript : PlaneBehaviour, ILateUpdate
{
    public const string CloseButtonName = "OneVideoPlayPlaneCloseBtn";
    public const string ReplayButtonName = "OneVideoPlayPlaneReplayBtn";

    public ShowVideoScript? mShowVideoScript;

    protected override void Awake()
    {
        if (mShowVideoScript is null) Layout();
    }

    // Replay plays the view's video again: refused, as its play is, while there is none to play.
    private readonly RefusedButtons _refused = new();

    protected override void OnStart() => _refused.While(() => mShowVideoScript?.mMediaPlayer?.CanPlay != true, Buttons, ReplayButtonName);

    protected override void OnButton(Button button)
    {
        switch (button.Node.Name)
        {
            case ReplayButtonName: ReplayBtnClick(); break;
            case CloseButtonName: Close(); break;
        }
    }

    public void LateUpdate() => _refused.Show();

    /// <summary>Starts playing the address at once.</summary>
    public void Open(string url)
    {
        Localise();
        mShowVideoScript?.SetPlayVideoUrl(url, true);
    }

    public void ReplayBtnClick() => mShowVideoScript?.RePlayVideo();

    public void Close()
    {
        mShowVideoScript?.ClearView();
        Node.Destroy(Node);
    }

    /// <summary>A dimmed layer with a centred panel holding the video, the replay and the close button.</summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        var panel = UiKit.Panel("OneVideoPlayPlane", Node, new Vector2(1200, 800)).Panel;
        // The view fills its node's parent when it wakes: a frame of its own keeps it above the buttons.
        var frame = new Node("OneVideoFrame", panel);
        UiKit.Place(frame, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1104, 621));
        mShowVideoScript = new Node("OneVideoView", frame).AddComponent<ShowVideoScript>();
        var replay = UiKit.Button(ReplayButtonName, panel, "OneVideoPlayPlaneReplayBtnText", primary: false,
            new Vector2(0.5f, 0), new Vector2(-176, 72), new Vector2(320, UiKit.TouchTarget));
        var close = UiKit.Button(CloseButtonName, panel, "OneVideoPlayPlaneCloseBtnText", primary: true,
            new Vector2(0.5f, 0), new Vector2(176, 72), new Vector2(320, UiKit.TouchTarget));
        Buttons = [replay, close];
        Texts = [replay.Caption, close.Caption];
    }

    /// <summary>The plane's template, kept inactive under the tools canvas.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var node = new Node("OneVideoPlayPlaneRoot", parent);
        node.AddComponent<OneVideoPlayPlaneScript>().Layout();
        return node;
    }
}
