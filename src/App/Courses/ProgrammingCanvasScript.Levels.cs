/*
 * Builds the challenge's level map and runs it. LayoutLevelMap makes the class chooser and three
 * scrolling class views and fills AllManualCheckPoint, which ChainLevels must find filled when it
 * links the levels and wires their clicks. Navigation only switches planes on and off, and a level
 * click passes the checks in CheckPointClick before the challenge opens. Unlock animations are
 * coroutines that take turns through inShowing, while _sliding and _slidingFrom remember the
 * moving level so that it can be put back when a new star fetch stops them.
 */
using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Color = Companion.Platform.Media.Color;

namespace Companion.Courses;

/// <summary>The level map of the posing challenge: the class chooser, three class views, the click gate and the unlock animation.</summary>
public partial class ProgrammingCanvasScript
{
    public const int UnlockSlideFrames = 25;
    public const double UnlockPauseSeconds = 0.6;
    public const double UnlockEffectOffSeconds = 0.2;

    public Node? ManualCheckPointPlane;
    public Node? ChooseClassPlane;
    public ScrollRect? Class1PlaneRect;
    public ScrollRect? Class2PlaneRect;
    public ScrollRect? Class3PlaneRect;
    /// <summary>
    /// Kept in play order, so level number n sits at index n - 1. Chaining, GetNextLevel and the
    /// star records' counts rely on that order.
    /// </summary>
    public List<OneCheckPointScript> AllManualCheckPoint = new();
    public List<OneCheckPointScript> ShowUnLockAnimList = new();
    /// <summary>
    /// The turn flag of the animations. A stopped coroutine never reaches the line that clears it,
    /// so GetUserStarSaves clears it after stopping them.
    /// </summary>
    private bool inShowing;
    /// <summary>
    /// Held outside the coroutine, because its locals are out of reach once it is stopped; null
    /// while no level is moving.
    /// </summary>
    private OneCheckPointScript? _sliding;
    private Vector2 _slidingFrom;

    /// <summary>Whether an unlock animation is running.</summary>
    public bool InShowing => inShowing;

    /// <summary>
    /// Builds a new array at each read; index k is class k + 1, and entries are null until the
    /// layout has run.
    /// </summary>
    private ScrollRect?[] ClassViews => [Class1PlaneRect, Class2PlaneRect, Class3PlaneRect];

    /// <summary>Chains the levels in play order and wires each to the click gate.</summary>
    private void ChainLevels()
    {
        for (int i = 0; i < AllManualCheckPoint.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own level.
            var level = AllManualCheckPoint[i];
            level.UpCheckPoint = i > 0 ? AllManualCheckPoint[i - 1] : null;
            level.NextCheckPoint = i + 1 < AllManualCheckPoint.Count ? AllManualCheckPoint[i + 1] : null;
            level.AddClickListener(() => CheckPointClick(level));
        }
    }

    private void ShowLevelMap()
    {
        ChooseProgrammingPlane?.SetActive(false);
        ManualChoosePlane?.SetActive(false);
        ManualCheckPointPlane?.SetActive(true);
        ChooseClassPlane?.SetActive(true);
        // Closing the hub leaves the class views as they were, so one left showing would otherwise
        // lie under the chooser.
        foreach (var view in ClassViews) ShowClassView(view, false);
        ShowTitle();
    }

    /// <summary>
    /// Takes 1 to 3; any other number fails on the array index below. ShowClass(2) shows index 1
    /// and hides 0 and 2.
    /// </summary>
    private void ShowClass(int number)
    {
        ChooseClassPlane?.SetActive(false);
        var views = ClassViews;
        for (int k = 0; k < views.Length; k++) ShowClassView(views[k], k == number - 1);
        // Scrolls back to the first level; only X is reset.
        if (views[number - 1]?.Content is { } content) content.AnchoredPosition = new Vector2(0, content.AnchoredPosition.Y);
    }

    private static void ShowClassView(ScrollRect? view, bool shown)
    {
        if (view is null) return;
        view.Node.SetActive(shown);
        view.Content?.Node.SetActive(shown);
    }

    /// <summary>One step back: chooser → closed, sub-menu → chooser, class chooser → sub-menu, class view → class chooser.</summary>
    private void ReturnStep()
    {
        // The order of the tests matters: ShowPlane hides the level map but not the class chooser
        // inside it, whose ActiveSelf can stay true while another plane is showing.
        if (ChooseProgrammingPlane is { ActiveSelf: true }) Close();
        else if (ManualChoosePlane is { ActiveSelf: true }) ShowPlane(ChooseProgrammingPlane);
        else if (ChooseClassPlane is { ActiveSelf: true }) ShowPlane(ManualChoosePlane);
        else
        {
            ChooseClassPlane?.SetActive(true);
            foreach (var view in ClassViews) ShowClassView(view, false);
        }
    }

    /// <summary>The level after <paramref name="current"/>; none for the last level or one not on the map.</summary>
    public OneCheckPointScript? GetNextLevel(OneCheckPointScript? current)
    {
        if (current is null) return null;
        int i = AllManualCheckPoint.IndexOf(current);
        return i >= 0 && i + 1 < AllManualCheckPoint.Count ? AllManualCheckPoint[i + 1] : null;
    }

    /// <summary>
    /// The checks run in order and the first that fails ends the click: lock, poses, version check,
    /// frozen app, sign-in. While the version is unchecked, the click only starts that check.
    /// </summary>
    public void CheckPointClick(OneCheckPointScript sender)
    {
        if (sender.IsLock())
        {
            Log.Info("当前关卡未解锁");
            return;
        }
        if (sender.NormalDatas.Count == 0)
        {
            Log.Warning($"Level {sender.MNameKey} has no poses; it does not open.");
            return;
        }
        if (!AppConfigInfo.isCheckUseWebAPIVersion)
        {
            VersionCheck.Start(this);
            return;
        }
        if (AppConfigInfo.isFrozen)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("UpDateApp");
            return;
        }
        if (AppConfigInfo.OnLine)
        {
            if (ManualGameModleCanvasScript.Instance is { } game) game.Open(sender);
            else Log.Warning("Programming hub: no posing challenge in the scene.");
        }
        else ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("ForcedToLogin", () => Reach.Home.LoadLoginScene());
    }

    /// <summary>Starts one unlock animation per queued level; the queue stays until the next star fetch.</summary>
    public void ShowUnLockAnim()
    {
        // Loops over a copy, so a change to the queue while routines start cannot break the
        // enumeration.
        foreach (var level in ShowUnLockAnimList.ToList()) StartRoutine(UnLockAnimWaitBegin(level));
    }

    public IEnumerator UnLockAnimWaitBegin(OneCheckPointScript level)
    {
        // A destroyed level also ends this wait, which might otherwise never finish; the test
        // after the waits then drops it.
        yield return Wait.Until(() => level.IsDestroyed || (IsOpen && level.Node.Parent is { ActiveInHierarchy: true }));
        // Waits resolved in the same frame resume one after another: the flag is looked at again on resuming.
        do yield return Wait.Until(() => !inShowing);
        while (inShowing);
        // The level may have been destroyed or unlocked during the waits. Leaving before the flag
        // is set keeps the turn free for the next one.
        if (level.IsDestroyed || !level.IsLock()) yield break;
        inShowing = true;
        var parent = level.Node.Parent!;
        var rect = level.Node.Rect;
        level.Node.SetAsLastSibling();
        var oldPos = rect.LocalPosition;
        (_sliding, _slidingFrom) = (level, oldPos);
        // The hub's position in the parent's coordinates, so the target holds however far the
        // class view is scrolled.
        var showPoint = parent.Rect.InverseTransformPoint(Node.Rect.Position);
        // A NaN would spread to each position of the slide; falling back makes the distance 0 and
        // the level animates in place.
        if (float.IsNaN(showPoint.X)) showPoint = oldPos;
        float rang = showPoint.X - oldPos.X;
        level.mAnimator?.SetBool("UnLock", true);
        // From X 200 to 700 the distance is 500: step 0 gives 200, step 24 gives 680, and the
        // assignment after the loop lands on 700. Y changes only there.
        for (int i = 0; i < UnlockSlideFrames; i++)
        {
            rect.LocalPosition = new Vector2(oldPos.X + rang * i / UnlockSlideFrames, oldPos.Y);
            yield return null;
        }
        rect.LocalPosition = showPoint;
        yield return Wait.Seconds(UnlockPauseSeconds);
        level.mAnimator?.SetBool("UnLock", false);
        yield return Wait.Seconds(UnlockEffectOffSeconds);
        // Unlocks at the midpoint, so an animation stopped earlier has not opened the level.
        level.UnLock();
        for (int i = 0; i < UnlockSlideFrames; i++)
        {
            rect.LocalPosition = new Vector2(showPoint.X - rang * i / UnlockSlideFrames, showPoint.Y);
            yield return null;
        }
        // The last step stops one short of the start and still at the target's Y; this restores
        // both exactly.
        rect.LocalPosition = oldPos;
        _sliding = null;
        inShowing = false;
    }

    /// <summary>A stopped animation leaves its level where it started, its effect off.</summary>
    private void RestoreAnimatedLevels()
    {
        // Call it after the routines are stopped, or a running slide would move the level again.
        if (_sliding is not { IsDestroyed: false } level) return;
        level.Node.Rect.LocalPosition = _slidingFrom;
        level.mAnimator?.SetBool("UnLock", false);
        _sliding = null;
    }

    // ---- Layout ----

    private const float LevelSize = 320;
    /// <summary>
    /// Centre to centre: 400 less the level's 320 leaves a gap of 80.
    /// </summary>
    private const float LevelPitch = 400;

    /// <summary>
    /// Layout must have built the sub-menu with its editor button and assigned Buttons and Texts,
    /// since this moves the one and adds to the others.
    /// </summary>
    private void LayoutLevelMap(Node root, Node manualMenu)
    {
        var game = UiKit.Button("ToManualGame", manualMenu, "ToManualGameText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(210, 0), new Vector2(360, 240));
        manualMenu.Find("ToManualEditor")!.Rect.AnchoredPosition = new Vector2(-210, 0);
        Buttons.Add(game);
        Texts.Add(game.Caption);

        ManualCheckPointPlane = Plane("ManualCheckPointPlane", root);
        ChooseClassPlane = new Node("ChooseClassPlane", ManualCheckPointPlane);
        UiKit.Stretch(ChooseClassPlane);
        for (int k = 1; k <= 3; k++)
        {
            // Classes 1, 2 and 3 land at X -420, 0 and 420. MBtnClick matches these node names, so
            // the two must change together.
            var button = UiKit.Button("Class" + k + "Button", ChooseClassPlane, "Class" + k + "ButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2((k - 2) * 420, 0), new Vector2(360, 240));
            Buttons.Add(button);
            Texts.Add(button.Caption);
        }
        var views = new ScrollRect[3];
        for (int k = 0; k < 3; k++)
        {
            const float width = 1920 - 2 * UiKit.Margin;
            var strip = UiKit.HorizontalList("Class" + (k + 1) + "PlaneRect", ManualCheckPointPlane, Placement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, LevelSize + 120)),
                Math.Max(width, ChallengeLevels.PerClass * LevelPitch), contentName: "Class" + (k + 1) + "Content");
            var (view, content) = (strip.View, strip.Content);
            views[k] = strip.Scroll;
            // Centres the row in the content. With 5 levels in 2400 units, (2400 - 2000) / 2 + 200
            // puts the first centre at 400 and the last at 2000.
            float first = (content.Rect.SizeDelta.X - ChallengeLevels.PerClass * LevelPitch) / 2 + LevelPitch / 2;
            for (int i = 0; i < ChallengeLevels.PerClass; i++)
                AllManualCheckPoint.Add(BuildLevel(content, k * ChallengeLevels.PerClass + i + 1, new Vector2(first + i * LevelPitch, 0)));
            view.SetActive(false);
        }
        (Class1PlaneRect, Class2PlaneRect, Class3PlaneRect) = (views[0], views[1], views[2]);
        ManualCheckPointPlane.SetActive(false);
    }

    private static OneCheckPointScript BuildLevel(Node content, int number, Vector2 at)
    {
        var node = UiKit.Box("CheckPoint" + number + "Button", content, Palette.Surface, new Vector2(0, 0.5f), at, new Vector2(LevelSize, LevelSize));
        var level = node.AddComponent<OneCheckPointScript>();
        level.mButton = node.AddComponent<Button>();
        level.MNumber = number;
        level.MNameKey = ChallengeLevels.Key(number);
        level.needCheckStar = !ChallengeLevels.IsFree(number);
        level.mTextAsset = AppContent.ReadText(ChallengeLevels.ContentPath(number));
        level.NumText = UiKit.PlacedLabel("CheckPointNum", node, 72, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(160, 120));
        // Between the number and the stars, room for a name of two lines.
        level.NameText = UiKit.PlacedLabel("CheckPointName", node, 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(LevelSize - 24, 90));
        var stars = StarPlaces.Build(node, "StarIcon", new Vector2(0.5f, 0), new Vector2(0, 70), 48, 64);
        (level.StarIcon1, level.StarIcon2, level.StarIcon3) = (stars[0], stars[1], stars[2]);
        // A posed figure across from the lock: a level is a pose to strike.
        UiKit.IconBox("CheckPointPicture", node, Icons.Figure, new Vector2(0, 1), new Vector2(52, -52), new Vector2(72, 72), Palette.Primary).GetComponent<Image>()!.RaycastTarget = false;
        // The lock: a badge in the corner, clear of the number and the name.
        level.LockIcon = UiKit.IconBox("LockIcon", node, Icons.Lock, new Vector2(1, 1), new Vector2(-44, -44), new Vector2(64, 64), Palette.TextSecondary);
        // Lets a press on the badge through to the level's button, so that a locked level still
        // reaches the click gate.
        level.LockIcon.GetComponent<Image>()!.RaycastTarget = false;
        level.mAnimator = node.AddComponent<Animator>();
        level.mAnimator.AddBool("UnLock");
        return level;
    }
}
