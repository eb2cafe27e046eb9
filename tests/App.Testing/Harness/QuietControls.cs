using System.Text.RegularExpressions;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Harness;

/// <summary>
/// The controls that rightly do nothing a user notices where they are tapped, each with why: the one
/// list the check of every control of every screen state and the explorer's walks both go by.
/// </summary>
public static class QuietControls
{
    private const string ShownTab = "the tab shown already: tapped again it does nothing";

    /// <summary>Controls that rightly do nothing a user notices where they are tapped, each with why.</summary>
    public static readonly Allowance[] Allowed =
    [
        Any(ShownTab, node => Companion.Account.UserSettingCanvasScript.Instance is { IsOpen: true, LeftBtnHLSprite: { } lit }
            && node.GetComponent<Image>() is { } tab && tab.Sprite == lit),
        Any(ShownTab, node => Companion.Account.UserSettingCanvasScript.Instance is { IsOpen: true } settings
            && (settings.X5BtnImg?.Node.Parent == node && settings.X5BtnImg.Color == Companion.Platform.Media.Color.White)),
        Any(ShownTab, node => Companion.Actions.ActionCanvasScript.Instance is { IsOpen: true } library
            && new[] { library.raBtnImg, library.mPBtnImg, library.gPBtnImg }.Any(tab => tab?.Node == node && tab.Color.A >= 1)),
        Any("the tag whose videos show already", node => node.GetComponent<Companion.Community.OneSelectTagRectScript>() is { mVideoTagInfo: { } tag } row
            && Companion.Community.OneSelectTagRectScript.CurrentTouch == row && Companion.Community.AllVideoCanvasScript.Instance?.CurrentSelectVideoKey == "#" + tag.tag_name),
        In(["Posing lesson in a practice", "Posing lesson in its second practice", "Posing lesson's stages, the courses in Chinese", "Posing lesson's stages, the courses in English"],
            "AcShowRect/Content/ManualActionRect([0-9]|1[0-5])",
            "an empty slot after the first to fill waits its turn", node => LessonSlot(node) is var (lesson, slot)
            && !slot.IsHaveData && lesson.ManualActionRectScript.FirstOrDefault(s => !s.IsHaveData) != slot),
        In(["Posing lesson in a practice, before Start", "Posing lesson's stages, the courses in Chinese", "Posing lesson's stages, the courses in English"], "(RTCRuningBtnPlane/RTCReadRobotDataBtn|AcShowRect/Content/ManualActionRect([0-9]|1[0-5]))",
            "a pose is read and checked once Start has begun the practice, as the hint says", node =>
            Companion.Courses.ManualCourseModeCanvasScript.Instance is { IsOpen: true, StartBtnObj.ActiveSelf: true } lesson && UiTree.IsDescendantOrSelf(node, lesson.Node)),
        In(["Posing challenge, result and ranking", "Posing challenge, before Start"], "RTCRuningBtnPlane/RTCReadRobotDataBtn",
            "a pose is read in a run, which Start begins, as the hint says", node => Companion.Courses.ManualGameModleCanvasScript.Instance is { IsOpen: true } game
            && UiTree.IsDescendantOrSelf(node, game.Node) && (game.StartBtnObj is { ActiveSelf: true } || game.TotalPlane is { ActiveSelf: true })),
        In(["Community feed, replies"], "VideoReplyPlane/VideoReplyPlaneSendButton", "an empty reply sends nothing", node =>
            Companion.Community.WorldCanvasScripts.Instance?.VideoReplyInput is { } reply && reply.Text.Trim().Length == 0),
        In(["Upload form with a video, tags and an action"], "UpLoadVideoPlane/TagConfirmButton", "an empty tag adds nothing and the field keeps what it holds", node =>
            Companion.Community.UpLoadVideoCanvasScript.Instance?.VideoTagInput is { } tag && tag.Text.Trim().Length == 0),
        In(["Remote control, a move playing and the camera starting"], "ControlCanvas/(BigGun|SmallGun|FireGren)Button", "one move at a time: another is held", node =>
            Companion.RobotLink.RegularMoves.RegularChoose is { IsDestroyed: false } held && held.Node != node),
        In(["Music chooser", "Manual editor, music chooser"], "VoiceEffectPlane/VoiceEffectBGBtn",
            "the changed copy is made already and shows so, its option lit and its play at hand: nothing is asked again", node =>
            Companion.Actions.ChooseAudioCanvasScript.Instance is { } chooser && Companion.Platform.Data.FileStore.Exists(chooser.ChangedCopyPath)
            && chooser.OneVoiceEffectBG is { Color.A: >= 1 } && chooser.OneVoiceEffectPlay is { Node.ActiveSelf: true }),
        In(["Profile, date picker", "Sign-up's profile, date picker"], "ViewToolsCanvas/DateTimeSelecterPlane", "its wheels turn by a drag: a tap on their middle keeps the date", UiQuery.IsShown),
        In(["Settings, a tutorial playing"], "OneVideoPlayPlanePanel/OneVideoPlayPlaneReplayBtn", "replay plays a video that stopped, and this one plays", node =>
            node.GetComponentInParent<Companion.Community.OneVideoPlayPlaneScript>()?.mShowVideoScript?.mMediaPlayer?.IsPlaying == true),
        Any("the speed chosen already", node => Companion.Account.UserSettingCanvasScript.Instance is { RobotWalkHLSprite: { } lit } settings
            && node.GetComponent<Image>() is { } image && (image == settings.ToQuickBtnImg || image == settings.ToSlowBtnImg) && image.Sprite == lit),
        Any("the language marked is the one in use", node => node.GetComponent<Companion.Foundation.OneLanguageRect>() is { ChooseIcon.ActiveSelf: true }),
        Any("the stick's middle is its rest: a tap there drives nowhere", node => node.Name == "JoystickPlane"),
        Any("a tap on a slider's middle sets the value it holds there", node => node.GetComponent<Slider>() is { } slider && AtItsMiddle(slider)),
        Any("a palette's block is dragged onto the workspace: a tap alone makes none", node =>
            node.Components.OfType<Companion.Blocks.IPaletteTemplate>().Any() && node.GetComponent<Companion.Blocks.TempSpecialUI>() is not { IsLocked: true }),
        Any("a locked level shows its lock and opens nothing", node => node.GetComponent<Companion.Courses.OneCheckPointScript>()?.IsLock() == true),
        Any("a locked stage shows its mask and ignores presses", node => node.GetComponent<Companion.Courses.OneCourseTaskRectScript>()?.IsLocked == true),
        Any("a practice stage shows its reference only once the lesson is finished", node =>
            node.GetComponent<Companion.Courses.OneCourseTaskRectScript>() is { MType: Companion.Courses.StageType.Editor } stage
            && Companion.Courses.LessonLookup.Of(stage.MProgrammingType) is { CourseIsDone: false }),
        // The block editor's lit tab is the palette shown.
        Any(ShownTab, node => node.GetComponent<Companion.Foundation.BtnLongLight>() is { } tab && Companion.Foundation.BtnLongLight.currentBtn == tab),
        Any(ShownTab, node => Companion.Community.UperDetailsCanvasScript.Instance is { } zone
            && zone.BtnImgList.Exists(i => (i.Node == node || i.Node.Parent == node) && i.Color.A > 0)),
        Any(ShownTab, node => node.GetComponentInParent<Companion.Actions.SelectActionPlaneScript>() is { } picker
            && (node == picker.ManualBtn?.Node || node == picker.VisualBtn?.Node) && node.GetComponent<Image>()?.Color == Companion.Platform.Media.Color.White),
        Any("the sort chosen already: the list is in that order", node => Companion.Actions.DownloadActionFileCanvasScript.Instance is { } downloads
            && new[] { downloads.ManualTimeSortBtnImg, downloads.ManualHotSortBtnImg, downloads.VisualTimeSortBtnImg, downloads.VisualHotSortBtnImg }.Any(i => i?.Node.Parent == node && i.Color.A > 0)),
        Any("the track chosen already", node => node.Name == "MainBtn" && node.Parent?.GetComponent<Companion.Actions.OneAudioRectScript>() is { } row
            && Companion.Actions.ChooseAudioCanvasScript.Instance?.LastOARS == row),
        Any("the avatar chosen already", node => node.GetComponentInParent<Companion.Account.SetNewIconPlaneScript>() is { currentIcon: { } current }
            && node.Find("SelectImage") is { ActiveSelf: true } && current.Texture is { } shown && ReferenceEquals(shown, node.GetComponent<Image>()?.Sprite)),
        Any("the block selected already: tapped again it stays selected", node => node.GetComponent<Companion.Blocks.BlockUIBase>() is { } block
            && Companion.Blocks.BlockUIBase.lastDownUI == block),
        Any("a field that holds the focus keeps it", node => node.GetComponent<InputField>() is { } field && UiQuery.FocusedInputField == field),
        Any("a pose slot waits while the robot's answer is awaited or the poses play, which the hint and the playing tip say", node =>
            Companion.Actions.ManualCanvasMainScripts.Instance is { } editor && (editor.isInEditorBegin || editor.IsRunning)
            && editor.ManualActionRectList.Exists(slot => slot.Node == node)),
        Any("one robot action at a time: the playing one shows it, another waits", node => node.GetComponent<Companion.Actions.RobotActionBtnRect>() is { } entry
            && Companion.Actions.RobotActionBtnRect.LastClick is { IsDestroyed: false } playing && playing != entry),
    ];

    private static bool AtItsMiddle(Slider slider) =>
        Math.Abs(slider.Value - (slider.Min + slider.Max) / 2) <= (slider.WholeNumbers ? 0.5f : (slider.Max - slider.Min) / 1000);

    /// <summary>A control that does nothing a user notices, and rightly so: by state, the control's key (its path, the n-th after the first numbered) and the control.</summary>
    public sealed record Allowance(string Why, Func<string, string, Node, bool> Covers)
    {
        /// <summary>The states a row names; empty for a row of controls of a kind, wherever they are.</summary>
        public string[] States { get; init; } = [];
    }

    /// <summary>
    /// One control in the named states (<see cref="ScreenStates"/>), by the end of its key (a pattern),
    /// while what the state is about holds for it (a move held, a field empty, a slot the lesson's).
    /// </summary>
    private static Allowance In(string[] states, string control, string why, Func<Node, bool> holds) =>
        new(why, (s, key, node) => states.Contains(s) && Regex.IsMatch(key, "(^|/)" + control + "$") && holds(node)) { States = states };

    /// <summary>Controls of a kind, wherever they are: the kind tests the app as it is.</summary>
    private static Allowance Any(string why, Func<Node, bool> kind) => new(why, (_, _, node) => kind(node));

    /// <summary>A slot of the posing lesson's grid, with its lesson; null for any other node (the posing editor's slots too).</summary>
    private static (Companion.Courses.ManualCourseModeCanvasScript Lesson, Companion.Actions.OneManualActionRectScript Slot)? LessonSlot(Node node) =>
        Companion.Courses.ManualCourseModeCanvasScript.Instance is { IsOpen: true } lesson
        && node.GetComponent<Companion.Actions.OneManualActionRectScript>() is { } slot && lesson.ManualActionRectList.Contains(slot)
            ? (lesson, slot) : null;

    /// <summary>
    /// Whether a tap on <paramref name="control"/> (its key: its path, the n-th after the first numbered)
    /// may rightly go unnoticed in <paramref name="state"/>, the state the app shows as
    /// <see cref="ScreenStates.Of"/> names it.
    /// </summary>
    public static bool Allows(string state, string key, Node control) => Why(state, key, control) is not null;

    /// <summary>Why a tap on <paramref name="control"/> may rightly go unnoticed in <paramref name="state"/> (as <see cref="Allows"/>); null when it may not.</summary>
    public static string? Why(string state, string key, Node control) => Array.Find(Allowed, a => a.Covers(state, key, control))?.Why;
}
