using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// An action stored on the robot, known by its name: its button, its look while it plays, its progress.
/// With the robot not linked no action of its can play, so its card shows switched off until it is back.
/// </summary>
public class RobotActionBtnRect : Behaviour, ILateUpdate
{
    /// <summary>The entry now playing on the robot, shared by the library and the action-video pop-up.</summary>
    public static RobotActionBtnRect? LastClick;

    public Image? BgRawImage;
    public Color BgNormalTexture = Palette.Surface;

    /// <summary>The playing card is lit: the resting cards all share the outlined look, so none of them reads as chosen.</summary>
    public Color BgHLTexture = Palette.Primary;
    public Button? mButton;
    public Text? ActionNameText;
    public Image? ProgressImage;

    public void SetValue(string name)
    {
        if (ActionNameText is not null) ActionNameText.Value = name ?? "";
    }

    public void AddClickListener(Action action) => mButton?.OnClick.AddListener(action);

    public void SetOnPlay() => Look(BgHLTexture);

    public void SetNormal() => Look(BgNormalTexture);

    public void SetProgress(float progress)
    {
        if (ProgressImage is not null) ProgressImage.FillAmount = progress;
    }

    public float Progress => ProgressImage?.FillAmount ?? 0;

    public bool IsPlaying => BgRawImage is not null && BgRawImage.Color == BgHLTexture;

    /// <summary>Whether the robot is linked, so that a tap on a card can play its action.</summary>
    public static bool CanPlay => Reach.Robot.IsConnected;

    /// <summary>After the frame's replies: the next tap finds the card as the link stands now.</summary>
    public void LateUpdate()
    {
        if (mButton is not null && mButton.Interactable != CanPlay) mButton.Interactable = CanPlay;
    }

    private void Look(Color background)
    {
        if (BgRawImage is not null) BgRawImage.Color = background;
        // The name reads on the lit fill in the dark text.
        if (ActionNameText is not null) ActionNameText.Color = background == BgHLTexture ? Palette.TextOnFill : Palette.Text;
        SetProgress(0);
    }

    protected override void OnDestroy()
    {
        if (LastClick == this) LastClick = null;
    }

    /// <summary>A 336 x 216 card with the name and a progress bar along its bottom, kept inactive.</summary>
    public static Node BuildTemplate(string name, Node parent)
    {
        var card = UiKit.Box(name, parent, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(336, 216));
        var entry = card.AddComponent<RobotActionBtnRect>();
        entry.BgRawImage = card.GetComponent<Image>();
        entry.mButton = card.AddComponent<Button>();
        entry.ActionNameText = UiKit.PlacedLabel("ActionNameText", card, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(312, 120));
        var track = UiKit.Box("ProgressTrack", card, Palette.Background, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(296, 12));
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fill = UiKit.Box("ProgressImage", track, Palette.Accent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(296, 12));
        entry.ProgressImage = fill.GetComponent<Image>()!;
        entry.ProgressImage.RaycastTarget = false;
        entry.ProgressImage.Type = ImageType.Filled;
        entry.ProgressImage.FillMethod = FillMethod.Horizontal;
        entry.ProgressImage.FillAmount = 0;
        card.SetActive(false);
        return card;
    }
}
