using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The load-next-page spinner at the end of a paged list: it turns once a second and raises
/// <see cref="ToLoadAction"/> once each time it rises into view (above <see cref="lowerLimit"/> in
/// the reference area's coordinates); it re-arms when it drops out of view again or a page came.
/// Once its list has ended or failed it stops and says so in its place (<see cref="ShowEnd"/>), so no
/// wait goes on for ever.
/// </summary>
public class ToLoadNextPageInfoListScript : Behaviour, IUpdate
{
    public const float Size = 48;

    /// <summary>
    /// The room a paged list keeps below its last row for the spinner, or the end's text in its place:
    /// the ring with a small gap above and below, so neither is ever drawn over a cell.
    /// </summary>
    public const float Room = Size + 2 * UiKit.SmallGap;

    public const float EndTextWidth = 1200;

    public event Action? ToLoadAction;
    public RectTransform? NormalRect;
    public float lowerLimit = -350;
    public bool isToLoad;

    /// <summary>The turning ring; hidden once the list has ended.</summary>
    public Image? Ring;

    /// <summary>What shows in the ring's place once the list has ended or failed.</summary>
    public Text? EndText;

    /// <summary>The list has ended or failed: the ring stands still and hidden, <see cref="EndText"/> says why.</summary>
    public bool IsEnded { get; private set; }

    public void Update()
    {
        if (!IsEnded) Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2 * MathF.PI * (float)Time.DeltaTime);
        if (NormalRect is null) return;
        var p = NormalRect.InverseTransformPoint(Node.Rect.Position);
        if (p.Y > lowerLimit)
        {
            if (isToLoad) return;
            isToLoad = true;
            ToLoadAction?.Invoke();
        }
        else isToLoad = false;
    }

    /// <summary>
    /// The list has ended or its page failed: the ring stops and hides and <paramref name="text"/>
    /// ("No more", "Nothing here yet", the failure's message; empty for none) shows in its place.
    /// The spinner still signals when it comes into view, so a failed page can be asked again.
    /// </summary>
    public void ShowEnd(string text)
    {
        IsEnded = true;
        Node.LocalRotation = Quaternion.Identity;
        if (Ring is not null) Ring.Enabled = false;
        if (EndText is null) return;
        EndText.Value = text;
        EndText.Node.SetActive(text.Length > 0);
    }

    /// <summary>
    /// A page came and more may: the ring turns, and signals anew while it shows, so a page that leaves
    /// it in view (a full page shorter than the view) is followed by the next.
    /// </summary>
    public void AwaitNext()
    {
        ShowTurning();
        isToLoad = false;
    }

    /// <summary>More may come: the ring turns again and the end text goes.</summary>
    public void ShowTurning()
    {
        IsEnded = false;
        if (Ring is not null) Ring.Enabled = true;
        EndText?.Node.SetActive(false);
    }

    /// <summary>
    /// The spinner in the middle of the <see cref="Room"/> at the foot of a list's <paramref name="content"/>
    /// (which the list keeps below its rows), measured in <paramref name="view"/>; <paramref name="ring"/> is its picture, which the caller owns.
    /// </summary>
    public static ToLoadNextPageInfoListScript Build(string name, Node content, RectTransform view, Texture2D ring)
    {
        var node = UiKit.Box(name, content, Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, Room / 2), new Vector2(Size, Size));
        var image = node.GetComponent<Image>()!;
        image.RaycastTarget = false;
        image.Sprite = ring;
        var spinner = node.AddComponent<ToLoadNextPageInfoListScript>();
        spinner.NormalRect = view;
        spinner.Ring = image;
        spinner.EndText = UiKit.PlacedLabel(name + "EndText", node, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(EndTextWidth, Size), Palette.TextSecondary);
        spinner.EndText.Node.SetActive(false);
        return spinner;
    }
}
