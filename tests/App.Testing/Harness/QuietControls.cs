using System.Text.RegularExpressions;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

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
        In("Settings, device tab, connected", "UserSettingCanvas/DeviceButton", ShownTab),
        In("Settings, tutorials", "UserSettingCanvas/TutorialVideoButton", ShownTab),
        In("Settings, USB mode", "UserSettingCanvas/USBModeButton", ShownTab),
        In("Settings, languages", "UserSettingCanvas/LanguageButton", ShownTab),
        In("Settings, voice commands", "UserSettingCanvas/VoiceCommandButton", ShownTab),
        In("Settings, voice commands", "VoiceCommandPlane/X5_Btn", ShownTab),
        In("Settings, voice programming guidance", "UserSettingCanvas/VoiceCommandButton", ShownTab),
        In("Settings, help with an answer open", "UserSettingCanvas/HelpAndFeedbackButton", ShownTab),
        In("Settings, contact", "UserSettingCanvas/ContactButton", ShownTab),
        In("Settings, about", "UserSettingCanvas/AboutButton", ShownTab),
        In("Action library, robot actions", "ActionTabs/RobotActionButton", ShownTab),
        In("Action library, manual actions", "ActionTabs/ManualActionBtn", ShownTab),
        In("Action library, visual actions", "ActionTabs/VisualActionBtn", ShownTab),
        In("Own zone, fans and suggested users", "UperDetailsCanvas/FollowersButton", ShownTab),
        In("Upload form, action picker", "SelectActionPlanePanel/ManualActionBtn", ShownTab),
        In("Search on a hot tag", "TagBtnsRectContent/TagBtn", "the tag whose videos show already"),
        In("Settings, device tab, connected", "WalkSpeedRow/WalkSlowButton", "the speed chosen already"),
        In("Posing lesson in a practice", "AcShowRect/Content/ManualActionRect([1-9]|1[0-5])", "an empty slot after the first to fill waits its turn"),
        In("Posing lesson in its second practice", "AcShowRect/Content/ManualActionRect([4-9]|1[0-5])", "an empty slot after the first to fill waits its turn"),
        In("Posing challenge, result and ranking", "RTCRuningBtnPlane/RTCReadRobotDataBtn", "a pose is read in a run, which Start begins"),
        In("Posing challenge, before Start", "RTCRuningBtnPlane/RTCReadRobotDataBtn", "a pose is read in a run, which Start begins, as the hint says"),
        In("Posing lesson in a practice, before Start", "(RTCRuningBtnPlane/RTCReadRobotDataBtn|AcShowRect/Content/ManualActionRect([0-9]|1[0-5]))", "a pose is read and checked once Start has begun the practice, as the hint says"),
        In("Community feed, replies", "VideoReplyPlane/VideoReplyPlaneSendButton", "an empty reply sends nothing"),
        In("Upload form with a video, tags and an action", "UpLoadVideoPlane/TagConfirmButton", "an empty tag adds nothing and the field keeps what it holds"),
        In("Remote control, a move playing and the camera starting", "ControlCanvas/(BigGun|SmallGun)Button", "one move at a time: another is held"),
        In("Profile, date picker", "ViewToolsCanvas/DateTimeSelecterPlane", "its wheels turn by a drag: a tap on their middle keeps the date"),
        In("Settings, a tutorial playing", "OneVideoPlayPlanePanel/OneVideoPlayPlaneReplayBtn", "replay plays a video that stopped, and this one plays"),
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
    public sealed record Allowance(string Why, Func<string?, string, Node, bool> Covers);

    /// <summary>One control in one state, by the end of its key (a pattern); in any state when none is named.</summary>
    private static Allowance In(string state, string control, string why) =>
        new(why, (s, key, _) => (s is null || s == state) && Regex.IsMatch(key, "(^|/)" + control + "$"));

    /// <summary>Controls of a kind, wherever they are.</summary>
    private static Allowance Any(string why, Func<Node, bool> kind) => new(why, (_, _, node) => kind(node));

    /// <summary>
    /// Whether a tap on <paramref name="control"/> (its key: its path, the n-th after the first numbered)
    /// may rightly go unnoticed in the named state; with no state named (a walk knows none), in any state
    /// where the same control may.
    /// </summary>
    public static bool Allows(string? state, string key, Node control) => Array.Exists(Allowed, a => a.Covers(state, key, control));
}
