using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Foundation;

namespace Companion.Robot;

/// <summary>
/// The activity banner: a strip of pages that follows the finger and, on release, snaps to the page
/// whose zone holds the strip's position, with one indicator toggle per page. Nothing in the app
/// opens it yet; <see cref="Open"/> shows it and <see cref="Close"/> (its close button) hides it.
/// </summary>
public class ActivityScript : Behaviour, IUpdate
{
    public const float MOVE_SPEED = 1.0f;
    public const float SMOOTH_TIME = 0.2f;
    public const int PageCount = 3;

    public Scrollbar? m_Scrollbar;
    public ScrollRect? m_ScrollRect;
    public Node? activityObj;
    public Button? closeBtn;
    public float mTargetValue;
    public bool mNeedMove;
    public float mMoveSpeed;
    public List<RectData> ActivityRectObjs = new();
    public Toggle? currentToggle;

    protected override void Awake()
    {
        if (activityObj is null) Layout();
    }

    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        activityObj?.SetActive(false);
    }

    public void Open()
    {
        activityObj?.SetActive(true);
        InitActivityRect();
    }

    /// <summary>Back to the first page, hidden.</summary>
    public void Close()
    {
        mNeedMove = true;
        mTargetValue = 0;
        activityObj?.SetActive(false);
    }

    /// <summary>Page i of n sits at i / (n - 1) and snaps up to 0.14 past it; the last page sits at 1 and takes the rest.</summary>
    public void InitActivityRect()
    {
        int n = ActivityRectObjs.Count;
        for (int i = 0; i < n - 1; i++)
        {
            ActivityRectObjs[i].pos = (float)i / (n - 1);
            ActivityRectObjs[i].interval = ActivityRectObjs[i].pos + 0.14f;
        }
        if (n > 0)
        {
            ActivityRectObjs[n - 1].pos = 1;
            ActivityRectObjs[n - 1].interval = 1;
        }
    }

    /// <summary>A press on the strip: it follows the finger.</summary>
    public void OnPointerDown() => mNeedMove = false;

    /// <summary>The release: the first page whose zone reaches the strip's position becomes the target and its indicator lights.</summary>
    public void OnPointerUp()
    {
        float value = m_Scrollbar?.Value ?? 0;
        foreach (var page in ActivityRectObjs)
        {
            if (page.interval < value) continue;
            mTargetValue = page.pos;
            if (page.toggle is not null && page.toggle != currentToggle)
            {
                currentToggle?.SetIsOnWithoutNotify(false);
                currentToggle = page.toggle;
                currentToggle.SetIsOnWithoutNotify(true);
            }
            break;
        }
        mNeedMove = true;
        mMoveSpeed = 0;
    }

    public void Update()
    {
        if (!mNeedMove || m_Scrollbar is null) return;
        float value = m_Scrollbar.Value;
        if (MathF.Abs(value - mTargetValue) < 0.01f)
        {
            m_Scrollbar.Value = mTargetValue;
            mNeedMove = false;
            return;
        }
        m_Scrollbar.Value = SmoothDamp(value, mTargetValue, ref mMoveSpeed, SMOOTH_TIME, (float)Time.DeltaTime);
    }

    /// <summary>Critically damped approach of a target (the phone engines' smooth damp), without a speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>Builds the banner's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        UiKit.CanvasNode(root, (int)DrawLayer.Activity);
        activityObj = UiKit.Layer("ActivityPlane", root, Palette.Dim);
        var panel = UiKit.Box("ActivityPanel", activityObj, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 800));

        var strip = UiKit.HorizontalList("ActivityStrip", panel, Placement.At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1104, 600)), 1104 * PageCount, Palette.Raised, "ActivityContent");
        m_ScrollRect = strip.Scroll;
        var content = strip.Content;
        // The press and the release are the strip's own, beside its dragging, so a release after a drag reaches them.
        var finger = strip.Scroll.Node.AddComponent<PointerBinding>();
        finger.OnDown.AddListener(OnPointerDown);
        finger.OnUp.AddListener(OnPointerUp);

        var bar = UiKit.Box("ActivityScrollbar", panel, Palette.Raised, new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(1104, 12));
        var handle = new Node("ActivityScrollbarHandle", bar);
        handle.Rect.AnchorMin = Vector2.Zero;
        handle.Rect.AnchorMax = Vector2.One;
        handle.Rect.SizeDelta = Vector2.Zero;
        handle.AddComponent<Image>().Color = Palette.Primary;
        m_Scrollbar = bar.AddComponent<Scrollbar>();
        m_Scrollbar.HandleRect = handle.Rect;
        m_Scrollbar.Size = 1f / PageCount;
        m_ScrollRect.HorizontalScrollbar = m_Scrollbar;

        var group = panel.AddComponent<ToggleGroup>();
        ActivityRectObjs = new List<RectData>();
        for (int i = 0; i < PageCount; i++)
        {
            var page = UiKit.Box($"ActivityPage{i}", content, Palette.Surface, new Vector2(0, 0.5f), new Vector2(1104 * i + 552, 0), new Vector2(1056, 576));
            page.GetComponent<Image>()!.RaycastTarget = true;
            var dot = UiKit.Box($"ActivityToggle{i}", panel, Palette.Raised, new Vector2(0.5f, 0), new Vector2((i - (PageCount - 1) / 2f) * 40, 36), new Vector2(24, 24));
            var toggle = dot.AddComponent<Toggle>();
            var on = UiKit.Box($"ActivityToggle{i}On", dot, Palette.Primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
            on.GetComponent<Image>()!.RaycastTarget = false;
            toggle.Graphic = on.GetComponent<Image>();
            toggle.Interactable = false;
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            ActivityRectObjs.Add(new RectData { preObj = page, toggle = toggle });
        }
        currentToggle = ActivityRectObjs[0].toggle;

        closeBtn = UiKit.CornerButton("ActivityCloseBtn", panel, Icons.Close, Vector2.One, UiKit.Gap);
        InitActivityRect();
    }
}
