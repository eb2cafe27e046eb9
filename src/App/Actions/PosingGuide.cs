using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// What a posing screen shows of where the user is: the line under the model that names the next
/// step, the joints' state in Start's place once Start has gone, and the empty slot a read pose goes
/// into, lit. Each screen names its own steps (the manual editor: the robot's answer awaited, Start,
/// bend and read, the lit slot; the lesson and the challenge take a start pose first).
/// </summary>
public sealed class PosingGuide
{
    public const string HintName = "ManualStepHintText";
    public const string MarkName = "JointsStateMark";

    public Text? Hint;
    public Node? JointsMark;
    public Text? JointsText;
    public Image? JointsIcon;
    private Texture2D? _free;
    private Texture2D? _held;

    /// <summary>The slot lit for the pose last read, until a slot is tapped or playing starts.</summary>
    public OneManualActionRectScript? LitSlot { get; private set; }

    /// <summary>
    /// The hint along the foot of the model's view (above its editing bar, below the model's feet),
    /// and the joints' mark at Start's place and size.
    /// </summary>
    public static PosingGuide Build(Node model, Node root, Vector2 startAt, Vector2 startSize)
    {
        var guide = new PosingGuide
        {
            Hint = UiKit.PlacedLabel(HintName, model, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(PosingBench.ModelSize - 32, 40), Palette.TextSecondary),
        };
        // Start's parent holds the mark, anchored as Start is (its top left), so the two go together.
        var mark = new Node(MarkName, root);
        UiKit.Place(mark, new Vector2(0, 1), startAt, startSize);
        guide._free = Icons.Tick.ToTexture(name: "JointsFreeIcon");
        guide._held = Icons.Lock.ToTexture(name: "JointsHeldIcon");
        var icon = UiKit.Box("JointsStateIcon", mark, Palette.Accent, new Vector2(0, 0.5f), new Vector2(8 + 20, 0), new Vector2(40, 40)).GetComponent<Image>()!;
        icon.RaycastTarget = false;
        icon.Sprite = guide._free;
        guide.JointsIcon = icon;
        // A narrower place (the challenge's row of five controls) takes a smaller text, so every language's fits.
        guide.JointsText = UiKit.PlacedLabel("JointsStateText", mark, startSize.X >= 240 ? 30 : 26, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(56 + (startSize.X - 56) / 2, 0), new Vector2(startSize.X - 56, startSize.Y), Palette.Accent);
        guide.JointsMark = mark;
        mark.SetActive(false);
        return guide;
    }

    /// <summary>Lights the first empty slot that is not locked: where tapping keeps the pose just read.</summary>
    public void Light(IEnumerable<OneManualActionRectScript> slots)
    {
        Unlight();
        LitSlot = slots.FirstOrDefault(s => !s.IsDestroyed && !s.IsHaveData && !s.IsLock);
        LitSlot?.SetHLAndRunAnim();
    }

    public void Unlight()
    {
        if (LitSlot is { IsDestroyed: false } slot) slot.CloseHLAnim();
        LitSlot = null;
    }

    /// <summary>
    /// The manual editor's step: while playing the joints are held and the hint gives way to the playing tip;
    /// otherwise the screen waits for the robot's answer (its buttons do nothing meanwhile), a lit slot
    /// asks to be tapped, Start asks to be tapped, or the robot waits to be bent. The loop buttons, and
    /// the leg hold where it is <paramref name="legsShown"/>, wait for Start too, so its hint names them.
    /// </summary>
    public void Show(bool startShown, bool running, bool waiting, bool legsShown = false) =>
        Show(running ? null : waiting ? "ManualHintWaiting" : LitSlot is not null ? "ManualHintKeep"
            : startShown ? (legsShown ? "ManualHintStartLegs" : "ManualHintStart") : "ManualHintBend",
            startShown, jointsFree: !running);

    /// <summary>
    /// Shows a step: the hint's text (no key hides it), and while Start is hidden its place says whether
    /// the robot's joints are free to bend or held.
    /// </summary>
    public void Show(string? hintKey, bool startShown, bool jointsFree)
    {
        if (JointsMark is not null)
        {
            JointsMark.SetActive(!startShown);
            if (JointsText is not null)
            {
                JointsText.Value = I18nTextDatas.GetTextStr(jointsFree ? "JointsFreeText" : "JointsHeldText");
                JointsText.Color = jointsFree ? Palette.Accent : Palette.TextSecondary;
            }
            if (JointsIcon is not null)
            {
                JointsIcon.Sprite = jointsFree ? _free : _held;
                JointsIcon.Color = jointsFree ? Palette.Accent : Palette.TextSecondary;
            }
        }
        if (Hint is null) return;
        Hint.Node.SetActive(hintKey is not null);
        if (hintKey is not null) Hint.Value = I18nTextDatas.GetTextStr(hintKey);
    }
}
