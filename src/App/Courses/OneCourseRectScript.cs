using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>One course card of the catalogue: cover, title, state, lock, restart; a press opens the course's lesson.</summary>
public class OneCourseRectScript : Behaviour
{
    /// <summary>"正在开课" in the palette's success colour.</summary>
    public static readonly string OnCourseCaption = UiKit.Coloured("正在开课", Palette.Accent);
    public const string DoneCourseCaption = "已结课";
    public const string LockedCourseTip = "请完成前一课时才能自动解锁";
    public const string TitleFormat = "第{0}课时\n{1}";

    public Button? MButton;
    public RawImage? Cover;
    public Text? TitleText;
    public Text? StateText;
    public Node? LockPlane;
    public Texture2D? mTexture2D;

    public static readonly Vector2 CoverSize = new(360, 240);

    private Routine? _coverRoutine;
    public Button? RestartBtn;

    public OneCourseInfo? MCourseInfo { get; private set; }

    /// <summary>Open and not finished; handed to the lesson negated, as its "finished" flag.</summary>
    public bool OnClass;

    public bool IsLock => LockPlane is { ActiveSelf: true };

    protected override void Start()
    {
        MButton?.OnClick.AddListener(MBtnOnClick);
        RestartBtn?.OnClick.AddListener(ReStartTipClick);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        mTexture2D?.Destroy();
        mTexture2D = null;
    }

    public void SetValue(OneCourseInfo obj, int index)
    {
        MCourseInfo = obj ?? throw new ArgumentNullException(nameof(obj));
        // The card comes from a template built once: its lock and restart speak the language chosen since.
        I18nTextDatas.LocaliseByName(Node);
        if (TitleText is not null) TitleText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, TitleFormat, index, obj.course_name);
        switch (obj.unlock_status)
        {
            case 0: SetLockCourse(); break;
            case 1: SetOnCourse(); break;
            case 2: SetDoneCourse(); break;
        }
        StopRoutine(_coverRoutine);
        _coverRoutine = null;
        if (!string.IsNullOrEmpty(obj.cover_url))
            _coverRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(obj.cover_url, null, resultDHAction: GetCoverResult));
    }

    public void SetLockCourse() => SetState(locked: true, "", onClass: false, restart: false);

    public void SetOnCourse() => SetState(locked: false, OnCourseCaption, onClass: true, restart: false);

    public void SetDoneCourse() => SetState(locked: false, DoneCourseCaption, onClass: false, restart: true);

    private void SetState(bool locked, string caption, bool onClass, bool restart)
    {
        LockPlane?.SetActive(locked);
        if (StateText is not null) StateText.Value = caption;
        OnClass = onClass;
        RestartBtn?.Node.SetActive(restart);
    }

    public void MBtnOnClick()
    {
        var course = MCourseInfo;
        if (course is null) return;
        if (AppConfigInfo.UserInfo.course_open == 0)
        {
            CourseCanvasScript.Instance?.ShowUnLockTip();
            return;
        }
        if (IsLock)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip(LockedCourseTip, true);
            return;
        }
        bool needsRobot = true;
        var voice = CourseCanvasScript.Instance?.VoiceCoursList;
        if (course.programming_type == "1" && voice is { Count: > 0 }
            && (voice[0].course_id == course.course_id || (voice.Count > 1 && voice[1].course_id == course.course_id)))
        {
            Reach.Robot.DisconnectOnPurpose("LessonNeedsNoRobotTip");
            needsRobot = false;
        }
        if (needsRobot && !Reach.Robot.IsConnected)
        {
            // Once the robot is connected the press goes on into the lesson.
            Reach.Robot.OpenForRobot(() =>
            {
                if (!IsDestroyed) MBtnOnClick();
            });
            return;
        }
        bool isDone = !OnClass;
        switch (course.programming_type)
        {
            case "1": VoiceCourseModeCanvasScript.Instance?.Open(course, isDone); break;
            case "2": ManualCourseModeCanvasScript.Instance?.Open(course, isDone); break;
            case "3": BlockLessons.Editor.OpenAndCourse(course, isDone); break;
        }
    }

    public void ReStartTipClick() => ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("RestartTip", RestartBtnClick);

    public void RestartBtnClick()
    {
        if (MCourseInfo is null) return;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.TaskProgressResetUrl,
            TransmissionInfo.GetCourseOrTestOrResetTransmissionInfo(MCourseInfo.course_id ?? ""), CourseResetResult)));
    }

    public void CourseResetResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code == HalvexClientNetBase.URLResultSUCCESS)
        {
            MCourseInfo!.unlock_status = 1;
            SetOnCourse();
        }
        else
        {
            Log.Info("课程重置失败");
        }
    }

    public void GetCoverResult(RawReply? reply)
    {
        _coverRoutine = null;
        if (reply is null) return;
        PictureDecode.Show(this, ref _coverRoutine, reply.data, CoverSize, "CourseCover", $"OneCourseRectScript: the cover of {MCourseInfo?.course_id}", texture =>
        {
            mTexture2D?.Destroy();
            mTexture2D = texture;
            if (Cover is null) return;
            Cover.Texture = texture;
            Cover.Color = new Color(1, 1, 1, 1);
        });
    }

    /// <summary>The card's size: the cover on top, then the title and, in a row of their own, the state and the restart button.</summary>
    public static readonly Vector2 CardSize = new(360, 448);

    /// <summary>The room the card's texts and its restart button keep from its sides, clear of its rounded outline.</summary>
    public const float Inset = 16;

    /// <summary>The card template: the cover on top, the title and the state row below, the lock over the cover, kept inactive.</summary>
    public static Node BuildTemplate(string name, Node parent)
    {
        var card = UiKit.Box(name, parent, Palette.Surface, new Vector2(0, 0.5f), Vector2.Zero, CardSize);
        var script = card.AddComponent<OneCourseRectScript>();
        script.MButton = card.AddComponent<Button>();
        var cover = new Node("CourseCover", card);
        UiKit.Place(cover, new Vector2(0.5f, 1), new Vector2(0, -120), CoverSize);
        script.Cover = cover.AddComponent<RawImage>();
        script.Cover.Color = Palette.Raised;
        script.Cover.RaycastTarget = false;
        // From the foot up: the state row (the state, the restart button at its right), then the title under the cover.
        var restartSize = new Vector2(136, UiKit.TouchTarget);
        float rowY = Inset + restartSize.Y / 2;
        float stateWidth = CardSize.X - 3 * Inset - restartSize.X;
        script.TitleText = UiKit.PlacedLabel("CourseTitleText", card, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), new Vector2(0, rowY + restartSize.Y / 2 + 8 + UiKit.TouchTarget / 2), new Vector2(CardSize.X - 2 * Inset, UiKit.TouchTarget));
        script.StateText = UiKit.PlacedLabel("CourseStateText", card, 24, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(Inset + stateWidth / 2, rowY), new Vector2(stateWidth, 56));
        script.StateText.RichText = true;
        var restart = UiKit.Button("CourseRestartBtn", card, "CourseRestartBtnText", primary: false, new Vector2(1, 0), new Vector2(-Inset - restartSize.X / 2, rowY), restartSize);
        restart.Caption.Value = I18nTextDatas.GetTextStr("CourseRestartBtnText");
        script.RestartBtn = restart;
        restart.Node.SetActive(false);
        var lockPlane = UiKit.Box("CourseLockPlane", card, Palette.Dim, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(360, 240));
        lockPlane.GetComponent<Image>()!.RaycastTarget = false;
        // At the cover's top left: a card half in view at the strip's edge says it is locked, not only dark.
        var mark = UiKit.IconBox("CourseLockMark", lockPlane, Icons.Lock, new Vector2(0, 1), new Vector2(Inset + 24, -Inset - 24), new Vector2(48, 48), Palette.Text);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.PlacedLabel("CourseLockText", lockPlane, 30, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(Inset + 80, -Inset - 48 - 8 - 24), new Vector2(160, 48)).Value = I18nTextDatas.GetTextStr("CourseLockText");
        script.LockPlane = lockPlane;
        lockPlane.SetActive(false);
        return card;
    }
}
