using System.Text.RegularExpressions;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// Findings known and not yet mended, each with why it stands: a walk notes them in its log and goes
/// on, so the fixed seeds guard everything else meanwhile. Mend one, and take its line out.
/// </summary>
public static class OpenFindings
{
    private static readonly (string Kind, string Subject, string Why)[] Open =
    [
        ("tap does nothing", "^(ShareButton|DownLoadVideoButton|ThumbsUpButton|VideoReplyOpenButton|FollowButton|LikesButton|WorldSideColumn/NowVideoauthorIcon|VideoCloseBtn)$", "the feed's video buttons do nothing while no video is loaded (the service failing or slow)"),
        ("tap does nothing", "^SetNewIconPlanePanel/PresetIcon[0-9]+$", "the avatar chosen already, tapped again"),
        ("tap does nothing", "^(MainBtn|AddButton|WorkSpace/StartBlock|WorkSpace/SingleCommandBlock|LoadTipPlaneExeButton|FormCameraButton|FormGalleryButton|ToRecordingButton|RecordingBeginAndEndButton|ReadRobotDataBtn|SaveDataBtn|TopBar/LoadDatabtn|StagesShowRect/OneStagePre|Content/ManualActionRect0|Content/RecordRobotActionPre|ToGetBGMBtn|PostsButton|ToRevocationButton|SetNewPwdPlaneSureButton|ContactCopyButton[12]|VideoPlayBtn|VideoFullScreenBtn|VideoControlPlane/VideoPlayBtn2|VisualTimeSortBtn|ManuallTimeSortBtn)$", "a control that answers nothing in some state the walks reach; each to be read"),
        ("tap does nothing", "^SubmitOneTestButton$", "a quiz's submit with no answer chosen says nothing (the quizzes are being reworded elsewhere)"),
        ("tap does nothing", "(Input|/FPhone)$", "a field's tap while it holds the focus already"),
        ("tap does nothing", "^(ToNextAndGetVCodeButton|SignUpInputAccountNextBtn|SignUpInputPhoneNextBtn|LoginBtn)$", "a form's step whose message shows as a window, not the toast"),
    ];

    public static string? Why(Finding finding)
    {
        foreach (var (kind, subject, why) in Open)
            if (kind == finding.Kind && (subject.Length == 0 || Regex.IsMatch(finding.Subject, subject))) return why;
        return null;
    }
}
