using System.Collections;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A marquee text: when the text is wider than its frame (by more than <see cref="rang"/>), it moves
/// <see cref="speed"/> units to the left every <see cref="waitTime"/> seconds and starts again from its
/// first position once its right edge has passed the frame's left edge by <see cref="rang"/>.
/// </summary>
public class LoopTextRL : Behaviour, IUpdate
{
    /// <summary>Seconds between steps.</summary>
    public static float waitTime = 0.4f;

    /// <summary>Units per step.</summary>
    public static float speed = 20;

    /// <summary>Margin in units.</summary>
    public static float rang = 40;

    public Button? mBtn;
    public Text? mText;

    /// <summary>A marker at the frame's left edge.</summary>
    public RectTransform? mLD;

    /// <summary>A marker at the text's right edge, moving with the text.</summary>
    public RectTransform? tRU;

    /// <summary>The frame the text scrolls in.</summary>
    public RectTransform? baseRect;

    public Image? BgImg;
    public Texture2D? BgImgNormalSprite;
    public Texture2D? BgImgHeightLightSprite;

    public bool isWork = true;
    public bool isLoop;
    public bool isVisible = true;

    private Routine? scroll;

    protected override void Start() => scroll = StartRoutine(Scroll());

    public void Update() => isVisible = OnScreen();

    /// <summary>Sets the text, sizes it to its preferred width and decides whether it scrolls.</summary>
    public void SetText(string text)
    {
        if (mText is null) return;
        mText.Value = text ?? "";
        float width = mText.PreferredWidth;
        var rect = mText.Node.Rect;
        rect.SizeDelta = new Vector2(width - Stretched(rect), rect.SizeDelta.Y);
        float frame = baseRect?.Size.X ?? 0;
        if (width > frame + rang)
        {
            rect.LocalPosition = new Vector2(width * 0.5f, 0);
            isLoop = true;
        }
        else
        {
            rect.LocalPosition = Vector2.Zero;
            isLoop = false;
        }
    }

    public void SetBgNormal()
    {
        if (BgImg is not null) BgImg.Sprite = BgImgNormalSprite;
    }

    public void SetBgHL()
    {
        if (BgImg is not null) BgImg.Sprite = BgImgHeightLightSprite;
    }

    /// <summary>Adds a tap action to the widget's button, when it has one.</summary>
    public void AddBtnClickListen(Action action) => mBtn?.OnClick.AddListener(action);

    private IEnumerator Scroll()
    {
        while (isWork)
        {
            yield return Wait.Seconds(waitTime);
            if (!isVisible || !isLoop || mText is null) continue;
            var rect = mText.Node.Rect;
            rect.LocalPosition -= new Vector2(speed, 0);
            if (tRU is null || mLD is null) continue;
            float right = Node.Rect.InverseTransformPoint(tRU.Position).X;
            float left = Node.Rect.InverseTransformPoint(mLD.Position).X;
            if (right < left - rang) rect.LocalPosition = new Vector2(mText.PreferredWidth * 0.5f, 0);
        }
    }

    /// <summary>Shown and overlapping the screen.</summary>
    private bool OnScreen() =>
        UiQuery.IsShown(Node) && Node.Rect.ScreenRect.Overlaps(new Platform.Ui.Rect(0, 0, Screen.Width, Screen.Height));

    /// <summary>Width the text gets from horizontally stretched anchors, which the size delta adds to.</summary>
    private static float Stretched(RectTransform rect) =>
        rect.AnchorMin.X == rect.AnchorMax.X || rect.Parent is null ? 0 : (rect.AnchorMax.X - rect.AnchorMin.X) * rect.Parent.Size.X;

    protected override void OnDestroy()
    {
        isWork = false;
        StopRoutine(scroll);
    }

    internal static void ResetStatics()
    {
        waitTime = 0.4f;
        speed = 20;
        rang = 40;
    }
}
