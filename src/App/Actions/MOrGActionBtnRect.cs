using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The list entry of one stored action file: the file's name, its open and more buttons, the new badge,
/// and for a posed action the picture of its first pose, read off the loop once the entry is set.
/// </summary>
public class MOrGActionBtnRect : Behaviour, IUpdate
{
    public Button? MainButton;
    public Button? MoreButton;
    public Text? ActionNameText;
    public Node? NewActionTipIcon;
    public RawImage? FirstPoseImg;
    public string ActionPath = "";

    /// <summary>The action's whole name, from its file; the card may show it cut to one line.</summary>
    public string ActionName => ActionFileNames.NameOf(ActionPath);

    private Task<byte[]?>? _reading;
    private Texture2D? _firstPose;

    public void SetValue(string path)
    {
        ActionPath = path ?? "";
        if (ActionNameText is not null) UiKit.OneLine(ActionNameText, ActionName);
        ReleaseFirstPose();
        string read = ActionPath;
        _reading = FirstPoseImg is not null && read.EndsWith(ActionCanvasScript.manualExtension, StringComparison.OrdinalIgnoreCase)
            ? StoreWork.Run(() => FirstPose.Read(read))
            : null;
    }

    /// <summary>The first pose's picture once it is read: shown, and the entry's to release.</summary>
    public void Update()
    {
        if (_reading is not { IsCompleted: true } reading) return;
        _reading = null;
        if (!reading.IsCompletedSuccessfully || reading.Result is not { Length: > 0 } png) return;
        if (OneManualActionRectScript.PrepareThumbnail(png).Picture is not { } picture) return;
        _firstPose = picture;
        if (FirstPoseImg is null) return;
        FirstPoseImg.Texture = picture;
        FirstPoseImg.Node.SetActive(true);
    }

    private void ReleaseFirstPose()
    {
        // A read still under way is forgotten: it holds bytes only.
        _reading = null;
        _firstPose?.Destroy();
        _firstPose = null;
        if (FirstPoseImg is null) return;
        FirstPoseImg.Texture = null;
        FirstPoseImg.Node.SetActive(false);
    }

    protected override void OnDestroy() => ReleaseFirstPose();

    public void AddMainListener(Action action) => MainButton?.OnClick.AddListener(action);

    public void AddMoreListener(Action action) => MoreButton?.OnClick.AddListener(action);

    public void SetNewAction() => NewActionTipIcon?.SetActive(true);

    public void SetUsedAction() => NewActionTipIcon?.SetActive(false);

    public void CloseMoreBtn() => MoreButton?.Node.SetActive(false);

    /// <summary>True while the new badge shows.</summary>
    public bool IsNew => NewActionTipIcon is { ActiveSelf: true };

    /// <summary>An entry template: a 360 x 240 card with the name, a more button at its top right and the badge at its top left, kept inactive.</summary>
    public static Node BuildTemplate(string name, Node parent, Color tone)
    {
        var card = UiKit.Box(name, parent, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(336, 216));
        var entry = card.AddComponent<MOrGActionBtnRect>();
        entry.MainButton = card.AddComponent<Button>();
        UiKit.Box(name + "Tone", card, tone, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(320, 8)).GetComponent<Image>()!.RaycastTarget = false;
        // The first pose's picture over the name, for a posed action once it is read.
        var firstPose = new Node("FirstPoseImg", card);
        UiKit.Place(firstPose, new Vector2(0.5f, 1), new Vector2(0, -16 - 44), new Vector2(88, 88));
        entry.FirstPoseImg = firstPose.AddComponent<RawImage>();
        entry.FirstPoseImg.RaycastTarget = false;
        firstPose.SetActive(false);
        // A name may take two lines.
        entry.ActionNameText = UiKit.PlacedLabel("ActionNameText", card, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(312, 100));
        entry.MoreButton = UiKit.CornerButton("MoreButton", card, Icons.More, Vector2.One, 8);
        entry.NewActionTipIcon = UiKit.IconBox("NewActionTipIcon", card, Icons.Dot, new Vector2(0, 1), new Vector2(32, -32), new Vector2(32, 32), Palette.Accent);
        entry.NewActionTipIcon.GetComponent<Image>()!.RaycastTarget = false;
        entry.NewActionTipIcon.SetActive(false);
        card.SetActive(false);
        return card;
    }
}
