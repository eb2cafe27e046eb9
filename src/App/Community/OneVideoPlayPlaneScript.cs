using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Community;

/// <summary>The single-video plane: plays one address on its video view; its close button clears the view and destroys the plane.</summary>
public class OneVideoPlayPlaneScript : Behaviour
{
    public const string CloseButtonName = "OneVideoPlayPlaneCloseBtn";

    public ShowVideoScript? VideoView;
    public Button? CloseBtn;

    protected override void Awake()
    {
        if (VideoView is null) Layout();
    }

    protected override void Start() => CloseBtn?.OnClick.AddListener(CloseBtnClick);

    /// <summary>Starts playing the address at once.</summary>
    public void Open(string url) => VideoView?.SetPlayVideoUrl(url, true);

    public void CloseBtnClick()
    {
        VideoView?.ClearView();
        MainScript.RestartClickSound();
        Node.Destroy(Node);
    }

    /// <summary>A dimmed layer with a centred panel holding the video and the close button.</summary>
    public void Layout()
    {
        UiKit.Stretch(Node);
        var panel = UiKit.Panel("OneVideoPlayPlane", Node, new Vector2(1200, 800), out _);
        var holder = new Node("OneVideoView", panel);
        UiKit.Place(holder, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1104, 621));
        VideoView = holder.AddComponent<ShowVideoScript>();
        CloseBtn = UiKit.Button(CloseButtonName, panel, "OneVideoPlayPlaneCloseBtnText", primary: true,
            new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(320, 88));
        CloseBtn.Node.Find("OneVideoPlayPlaneCloseBtnText")!.GetComponent<Text>()!.Value = I18nTextDatas.GetTextStr("OneVideoPlayPlaneCloseBtnText");
    }
}
