using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// Each excuse of <see cref="QuietControls"/> that names a state tests that state: it excuses its
/// control where the state holds (the tab lit, the move held, the field empty, the slot the lesson's
/// and not the first to fill) and not the same control, or one of the same pattern, where it does not,
/// judged as a walk judges it, by the state <see cref="ScreenStates"/> names.
/// </summary>
public class QuietControlsTests
{
    public static TheoryData<string, string, string, string?, bool> Cases() => new()
    {
        // row, state reached as the layout check reaches it, control (a path's end), text typed first, excused
        { "settings tab lit", "Settings, tutorials", "UserSettingCanvas/TutorialVideoButton", null, true },
        { "settings tab lit", "Settings, tutorials", "UserSettingCanvas/DeviceButton", null, false },
        { "voice commands' sub-tab lit", "Settings, voice commands", "VoiceCommandPlane/X5_Btn", null, true },
        { "voice commands' sub-tab lit", "Settings, voice programming guidance", "VoiceCommandPlane/X5_Btn", null, false },
        { "library tab lit", "Action library, manual actions", "ActionTabs/ManualActionBtn", null, true },
        { "library tab lit", "Action library, manual actions", "ActionTabs/RobotActionButton", null, false },
        { "lesson slot waiting its turn", "Posing lesson in a practice", "AcShowRect/Content/ManualActionRect5", null, true },
        { "lesson slot waiting its turn", "Posing lesson in a practice", "first empty lesson slot", null, false },
        { "lesson slot waiting its turn", "Manual editor with its joints free and a pose read", "AcShowRect/Content/ManualActionRect5", null, false },
        { "lesson before Start", "Posing lesson in a practice, before Start", "RTCRuningBtnPlane/RTCReadRobotDataBtn", null, true },
        { "lesson before Start", "Posing lesson in a practice", "RTCRuningBtnPlane/RTCReadRobotDataBtn", null, false },
        { "challenge outside a run", "Posing challenge, before Start", "RTCRuningBtnPlane/RTCReadRobotDataBtn", null, true },
        { "challenge outside a run", "Posing challenge, posing", "RTCRuningBtnPlane/RTCReadRobotDataBtn", null, false },
        { "empty reply", "Community feed, replies", "VideoReplyPlane/VideoReplyPlaneSendButton", null, true },
        { "empty reply", "Community feed, replies", "VideoReplyPlane/VideoReplyPlaneSendButton", "Nice moves", false },
        { "empty tag", "Upload form with a video, tags and an action", "UpLoadVideoPlane/TagConfirmButton", null, true },
        { "empty tag", "Upload form with a video, tags and an action", "UpLoadVideoPlane/TagConfirmButton", "robot", false },
        { "another move held", "Remote control, a move playing and the camera starting", "ControlCanvas/BigGunButton", null, true },
        { "another move held", "Remote control", "ControlCanvas/BigGunButton", null, false },
        { "date wheels", "Profile, date picker", "ViewToolsCanvas/DateTimeSelecterPlane", null, true },
        { "replay while playing", "Settings, a tutorial playing", "OneVideoPlayPlanePanel/OneVideoPlayPlaneReplayBtn", null, true },
        { "tag shown already", "Search on a hot tag", "the tag searched", null, true },
        { "tag shown already", "Search on a hot tag", "another tag", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_state_named_excuse_holds_only_where_its_state_does(string row, string state, string control, string? typed, bool excused)
    {
        try
        {
            using var h = new AppHarness();
            LayoutTests.Screens[state](h);
            h.Frame();
            var node = Find(h, control) ?? throw new Xunit.Sdk.XunitException($"{row}: no {control} in \"{state}\"");
            if (typed is not null)
            {
                var field = control.StartsWith("VideoReplyPlane/", StringComparison.Ordinal)
                    ? Companion.Community.WorldCanvasScripts.Instance!.VideoReplyInput!
                    : Companion.Community.UpLoadVideoCanvasScript.Instance!.VideoTagInput!;
                field.Text = typed;
                h.Frame();
            }
            Assert.True(excused == QuietControls.Allows(ScreenStates.Of(), node.Path, node),
                $"{row}: {control} in \"{ScreenStates.Of()}\" is {(excused ? "not " : "")}excused");
        }
        finally { Screen.Reset(); }
    }

    private static Node? Find(AppHarness h, string control)
    {
        var controls = h.ReachableControls();
        switch (control)
        {
            case "first empty lesson slot":
                var lesson = Companion.Courses.ManualCourseModeCanvasScript.Instance!;
                return lesson.ManualActionRectScript.First(s => !s.IsHaveData).Node;
            case "the tag searched":
                return Companion.Community.OneSelectTagRectScript.CurrentTouch?.Node;
            case "another tag":
                return controls.FirstOrDefault(c => c.GetComponent<Companion.Community.OneSelectTagRectScript>() is { } tag && tag != Companion.Community.OneSelectTagRectScript.CurrentTouch);
            default:
                // A control shown but switched off is judged too: an excuse must not hold for it where its state does not.
                return controls.FirstOrDefault(c => c.Path.EndsWith("/" + control, StringComparison.Ordinal)) ?? UiQuery.Find(control);
        }
    }
}
