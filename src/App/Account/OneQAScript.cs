/*
 * Folds and unfolds a question with its answer and keeps the item's height in step with its texts.
 * BuildTemplate makes the node that is cloned, and Awake finds a clone's frames again through its
 * texts. SetQAText then measures both texts and leaves the item collapsed. A tap resizes the item
 * and calls UiUpDate on the panel given through SetMControl; until that panel is set, taps do
 * nothing.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>One FAQ item: the question, and the answer shown below it while expanded.</summary>
public class OneQAScript : Behaviour
{
    public RectTransform? MRect;
    public Text? QText;
    public Text? AText;
    public RectTransform? QRect;
    public RectTransform? ARect;
    public Button? mButton;
    public Image? mBtnImg;
    public Texture2D? mBtnNormalSprite;
    public Texture2D? mBtnCloseSprite;
    public QAControl? mQAControl;

    /// <summary>
    /// The answer node's active state is the only record of being expanded; without an answer text
    /// the item counts as collapsed.
    /// </summary>
    public bool IsExpanded => AText?.Node.ActiveSelf ?? false;

    public float Height => MRect?.SizeDelta.Y ?? 0;

    // A clone of the template keeps its texts but not rectangle references; take the frames from the texts.
    protected override void Awake()
    {
        MRect = Node.Rect;
        if (QText?.Node.Parent is { } q) QRect = q.Rect;
        if (AText?.Node.Parent is { } a) ARect = a.Rect;
    }

    protected override void Start()
    {
        mButton?.OnClick.AddListener(MBtnClick);
        // An item already expanded before Start keeps its close mark.
        if (mBtnImg is not null && !IsExpanded) mBtnImg.Sprite = mBtnNormalSprite;
    }

    public void SetMControl(QAControl control) => mQAControl = control;

    /// <summary>
    /// The 20 added to each height matches the -20 in the template's text sizes: a text 80 high
    /// gets a frame of 100, which leaves it its 80. Filling the item does not call UiUpDate.
    /// </summary>
    public void SetQAText(string QStr, string AStr)
    {
        if (QText is null || AText is null || QRect is null || ARect is null) return;
        QText.Value = QStr;
        AText.Value = AStr;
        QRect.SizeDelta = QRect.SizeDelta with { Y = QText.PreferredHeight + 20 };
        ARect.SizeDelta = ARect.SizeDelta with { Y = AText.PreferredHeight + 20 };
        SetNormalPlane();
    }

    public void SetNormalPlane()
    {
        if (mBtnImg is not null) mBtnImg.Sprite = mBtnNormalSprite;
        AText?.Node.SetActive(false);
        if (MRect is not null && QRect is not null)
        {
            // A question frame of 100 gives an item of 120, with the frame centred and 10 free
            // above and below.
            MRect.SizeDelta = MRect.SizeDelta with { Y = QRect.SizeDelta.Y + 20 };
            QRect.AnchoredPosition = QRect.AnchoredPosition with { Y = 0 };
        }
    }

    public void MBtnClick()
    {
        if (mQAControl is null || MRect is null || QRect is null || ARect is null) return;
        if (!IsExpanded)
        {
            if (mBtnImg is not null) mBtnImg.Sprite = mBtnCloseSprite;
            AText?.Node.SetActive(true);
            // Positions count from the item's middle. With frames of 100 and 200 the height is
            // 320, the question sits at 110 and the answer at -60, so they touch the top and
            // bottom edges with 20 between them.
            float height = QRect.SizeDelta.Y + ARect.SizeDelta.Y + 20;
            MRect.SizeDelta = MRect.SizeDelta with { Y = height };
            QRect.AnchoredPosition = QRect.AnchoredPosition with { Y = height / 2 - QRect.SizeDelta.Y / 2 };
            ARect.AnchoredPosition = ARect.AnchoredPosition with { Y = ARect.SizeDelta.Y / 2 - height / 2 };
        }
        else SetNormalPlane();
        mQAControl.UiUpDate();
    }

    /// <summary>
    /// The item template: the question row with the expand button at its right, the answer below it.
    /// Both texts stretch across the item; the item itself is sized by the panel.
    /// </summary>
    public static Node BuildTemplate(Node parent, Texture2D normal, Texture2D close)
    {
        var node = new Node("OneQARect", parent);
        UiKit.Place(node, new Vector2(0, 1), Vector2.Zero, new Vector2(800, QAControl.ItemHeight));
        node.AddComponent<Image>().Color = Palette.Surface;
        var item = node.AddComponent<OneQAScript>();
        item.MRect = node.Rect;
        item.mBtnNormalSprite = normal;
        item.mBtnCloseSprite = close;

        var q = new Node("QRect", node);
        q.Rect.AnchorMin = new Vector2(0, 0.5f);
        q.Rect.AnchorMax = new Vector2(1, 0.5f);
        q.Rect.SizeDelta = new Vector2(0, 100);
        item.QRect = q.Rect;
        // The whole question row is the expand button; the mark at its right shows the state.
        item.QText = UiKit.Label("QText", q, 36, TextAnchor.MiddleLeft);
        // In an item 800 wide the text is 688 wide and shifted 32 left, so it runs from 24 to 712;
        // the mark covers 736 to 776.
        item.QText.Node.Rect.SizeDelta = new Vector2(-24 - 24 - 40 - 24, -20);
        item.QText.Node.Rect.AnchoredPosition = new Vector2(-(40 + 24) / 2f, 0);
        item.QText.RaycastTarget = false;
        // The clear image gives the button its tap area, as the text and the mark take no
        // raycasts.
        q.AddComponent<Image>().Color = Color.Clear;
        item.mButton = q.AddComponent<Button>();
        var mark = new Node("QAExpandMark", q);
        UiKit.Place(mark, new Vector2(1, 0.5f), new Vector2(-24 - 20, 0), new Vector2(40, 40));
        item.mBtnImg = mark.AddComponent<Image>();
        item.mBtnImg.RaycastTarget = false;
        item.mBtnImg.Sprite = normal;

        var a = new Node("ARect", node);
        a.Rect.AnchorMin = new Vector2(0, 0.5f);
        a.Rect.AnchorMax = new Vector2(1, 0.5f);
        a.Rect.SizeDelta = new Vector2(0, 100);
        item.ARect = a.Rect;
        item.AText = UiKit.Label("AText", a, 24, TextAnchor.UpperLeft, Palette.TextSecondary);
        item.AText.Node.Rect.SizeDelta = new Vector2(-48, -20);
        item.AText.RaycastTarget = false;
        // Hidden from the start, so the template counts as collapsed.
        item.AText.Node.SetActive(false);
        return node;
    }
}
