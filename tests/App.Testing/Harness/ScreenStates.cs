/*
 * Turns what the app shows at the moment into one readable state name for tests. Of collects the
 * names of the visible elements from a UI snapshot and the type names of the open screens, then
 * hands both to Named, which picks a case by the last screen in the list and narrows it by the
 * elements shown. Where elements alone do not decide, Named also reads live state, such as the
 * sign-in, the robot link, a playing move or a button's sprite. Nothing is kept between calls, so
 * a name holds only for the moment it was asked for.
 */
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Which screen state the app shows now, named as the layout check names the states it opens (the
/// screen opened last, then what shows on it: a tab lit, a panel up, a move held), so that a walk can
/// say where each step was and an excuse can test the state it names. A state of a screen the layout
/// check does not open by that name gets a name of its own, after its screen ("Settings, device tab"
/// with no robot, say): <see cref="Of"/> always names something.
/// </summary>
public static class ScreenStates
{
    /// <summary>The state shown now.</summary>
    public static string Of()
    {
        // List rows can repeat a name and the set folds them together, so a later test says only
        // that at least one such element is visible, not how many or under which parent.
        var shown = new HashSet<string>(StringComparer.Ordinal);
        // Keeps the last segment of the path: "Home/Tips/WaitingPlane" gives "WaitingPlane".
        // Without a slash LastIndexOf returns -1, so the slice starts at 0 and keeps the whole
        // path.
        foreach (var e in UiSnapshot.Take().Elements)
            if (e.Visible) shown.Add(e.Path[(e.Path.LastIndexOf('/') + 1)..]);
        // The cases in Named match these runtime type names as plain strings, so renaming a screen
        // class sends it to the default case without a compile error. ViewToolsCanvasScript is
        // dropped because it would otherwise count as the top screen when it comes last. The order
        // must survive the query, since the last entry is taken as the top.
        var open = OpenScreens.All.Where(s => s is not ViewToolsCanvasScript).Select(s => s.GetType().Name).ToList();
        // With no screen open, "none" matches no case and comes back unchanged through the
        // default.
        return Named(open.Count == 0 ? "none" : open[^1], open, shown.Contains);
    }

    /// <summary>
    /// The first match in a case wins, so panels and passing moments are tested before the plainer
    /// names, and the closing return stands for none of the markers being shown. Moving a line
    /// changes the answer wherever two markers show together.
    /// </summary>
    private static string Named(string top, List<string> open, Func<string, bool> has)
    {
        bool online = AppConfigInfo.OnLine;
        // Without a MainScript instance the left side is null, and null == true is false, so a
        // missing robot script counts as not connected.
        bool linked = Companion.Robot.MainScript.Instance?.IsConnected == true;
        switch (top)
        {
            case "GuideCanvasScript" or "LoginCanvasMainScript":
                if (has("ShowWindowTipPlane")) return "Message window";
                if (has("PermissionListPlane")) return "Consent on a first start in the Chinese region";
                if (has("GuideTapHint")) return "Guide on a first start";
                // The two picker planes are also tested under UserInfoCanvasScript, where they
                // name the profile page; the top screen decides which name applies.
                if (has("DateTimeSelecterPlane")) return "Sign-up's profile, date picker";
                if (has("SelectSexPlane")) return "Sign-up's profile, sex picker";
                if (has("SUAccountInput") || has("SUPhoneInput")) return "Sign-up, first step";
                if (has("SignUpTitleText")) return "Sign-up, a later step";
                if (has("FPhone")) return "Password reset, first step";
                if (has("ForgetPwdTitleText")) return "Password reset, a later step";
                // Reached only when no sign-up or reset marker shows. The phone tip button tells
                // the Chinese region's form from the other.
                if (has("LoginBtn")) return has("PhoneNumTipBtn") ? "Sign-in form in the Chinese region" : "Sign-in form";
                return "Sign-in screen, no form";
            case "MainCanvasScript":
                if (has("WaitingPlane")) return "Waiting panel over home";
                if (has("RovotLowPowerWoringPlane")) return "Low-battery warning";
                // The marker says only that a toast is up, so its text is compared with the
                // translated "ErrorInLoad" entry to single out the library's note. The comparison
                // follows the current language because both sides are shown text.
                if (has("ShortTipPlaneText"))
                    return ShowMsgCanvasScript.Instance?.ShortTipPlane?.GetComponentInChildren<Text>()?.Value == I18nTextDatas.GetTextStr("ErrorInLoad")
                        ? "Toast over home, the library's note on voice programs" : "Toast over home";
                // Comes after the toast, so a toast and a window together are named as the toast.
                if (has("ShowWindowTipPlane") || has("ShowWindowSpecialTipPlane")) return "Home, a window over it";
                if (linked) return online ? "Home, signed in and connected" : "Home, signed out and connected";
                return online ? "Home, signed in" : "Home, signed out";
            case "ConnectCanvasScript": return "Connect screen";
            case "CelebrationCanvasScript": return "Event pop-up";
            case "ControlCanvasScript":
                // Tested before RecordDoneTip so that the name for after "Use it" wins when both
                // elements show.
                if (has("RecordDoneToHubTipText")) return "Remote control, the take's done panel after Use it";
                if (has("RecordDoneTip")) return "Remote control, the take's done panel";
                if (has("TransformTurning")) return "Remote control, transforming after the stick was let go";
                if (has("RecordTimePlane")) return "Remote control, walking while a take runs";
                // A playing move is read from the two places that hold one, not from an element.
                // It comes before the link test, so a move still set while the link is down is
                // named as playing.
                if (Companion.RobotLink.RegularMoves.RegularChoose is not null || Companion.Robot.ControlCanvasScript.Instance?.PlayingMove is not null)
                    return "Remote control, a move playing and the camera starting";
                if (!linked) return "Remote control, the link lost";
                // The vehicle form is recognised by the button carrying the very same sprite
                // object as TranBtnCarSprite; an equal picture in another object would not match.
                // The pattern on face also rules out null, because ReferenceEquals(null, null) is
                // true and would report a vehicle when neither sprite is set.
                return Companion.Robot.ControlCanvasScript.Instance is { } control && control.TranBtnImg?.Sprite is { } face && ReferenceEquals(face, control.TranBtnCarSprite)
                    ? "Remote control, a vehicle after the transform" : "Remote control";
            case "ProgrammingCanvasScript":
                if (has("Class1Button")) return "Level map's class chooser";
                if (has("Class2PlaneRect")) return "Level map, second class";
                if (has("Class3PlaneRect")) return "Level map, third class";
                // One star icon is enough to choose the longer name; the stars themselves are not
                // counted.
                if (has("CheckPoint1Button")) return has("StarIcon1") ? "Level map, first class at three, two and one stars" : "Level map, first class";
                if (has("ToManualEditor")) return "Programming hub, posing entries";
                return "Programming hub";
            case "ManualGameModleCanvasScript":
                if (has("TotalPlane")) return "Posing challenge, result and ranking";
                if (has("RTCTipPlane")) return "Posing challenge, conditions and preview";
                if (has("StartButton")) return "Posing challenge, before Start";
                if (has("HLIconObj")) return "Posing challenge, posing";
                // No marker is left here, so the button's state decides: present but not
                // interactable means the last pose was just taken, while an interactable or
                // missing button gives the other name.
                return Companion.Courses.ManualGameModleCanvasScript.Instance?.DoneAndPlayBtnObj?.GetComponent<Button>() is { Interactable: false }
                    ? "Posing challenge, the last pose just taken" : "Posing challenge, every pose taken";
            case "ChooseAudioCanvasScript":
                if (has("VoicRecordingPlane")) return "Music chooser, recorder";
                // Looks through all open screens, not just the top one, to learn whether the
                // chooser was opened with the manual editor open.
                return open.Contains("ManualCanvasMainScripts") ? "Manual editor, music chooser" : "Music chooser";
            case "ManualCanvasMainScripts":
                if (has("LoadTipPlane")) return "Manual editor with a track and the load tip";
                if (has("JointsStateText")) return "Manual editor with its joints free and a pose read";
                return "Manual editor";
            case "VisualEditorCanvasControl":
                // A block lesson has the editor on top with the course screen also open, so the
                // lesson is told from free editing by the rest of the list.
                if (open.Contains("CourseCanvasScript"))
                {
                    // ChineseStages takes a fresh snapshot because has knows names and not texts.
                    // One visible stage name with a character from U+4E00 to U+9FFF is enough;
                    // with none, the courses count as English.
                    if (has("StagesPlane")) return ChineseStages() ? "Block lesson's stages, the courses in Chinese" : "Block lesson's stages, the courses in English";
                    return has("ActionDoneTipPlane") ? "Block lesson's stage-done panel" : "Block lesson in a practice";
                }
                // The question and the hint below stand before the palette lights, so either wins
                // over a lit palette.
                if (has("UseUpStarTipPlane")) return "Block editor's action palette, a locked action's unlock question";
                // The element's name comes from LandingShadow itself, so changing that constant
                // needs no change here.
                if (has(Companion.Blocks.LandingShadow.HintName)) return "Block editor, a move held near a repeat the first time";
                if (has("ShowBgmPlane")) return "Block editor with a track";
                if (has("CommandButtonLight")) return "Block editor's command palette";
                if (has("MotionButtonLight")) return "Block editor's motion palette";
                if (has("ActionButtonLight")) return "Block editor's action palette";
                return "Block editor";
            case "CourseCanvasScript":
                if (has("CourseTipPlane")) return "Course access tip";
                return has("CourseRestartBtn") ? "Course catalogue with a finished course" : "Course catalogue";
            case "ManualCourseModeCanvasScript":
                if (has("ActionDoneTipPlane")) return "Posing lesson's stage-done panel";
                if (has("StagesPlane")) return ChineseStages() ? "Posing lesson's stages, the courses in Chinese" : "Posing lesson's stages, the courses in English";
                if (has("PlayVideoObj")) return "Posing lesson's video, its controls shown";
                if (has("LessonTaskNoteText")) return "Posing lesson in its second practice";
                // StartButton is only looked at once the done panel, stage list, video controls
                // and second practice are ruled out.
                return has("StartButton") ? "Posing lesson in a practice, before Start" : "Posing lesson in a practice";
            case "VoiceCourseModeCanvasScript":
                if (has("TestResultText")) return "Lesson quiz, its result";
                if (has("NextTestButton")) return "Lesson quiz, the first question answered";
                if (has("CourseDoneTipPlane")) return "Voice lesson's course-done panel";
                return "Voice lesson";
            case "VioceCanvasMainScripts":
                if (has("VoicePlayingTip")) return "Voice programming running its program";
                return has("VioceBlock0") ? "Voice programming with a category open and a program" : "Voice programming";
            case "UperDetailsCanvasScript":
                if (has("ChangeFollowTypePlane")) return "Own zone, unfollow question";
                if (has("MessagesButtonImg")) return "Own zone, messages";
                if (has("FollowersButtonImg")) return "Own zone, fans and suggested users";
                if (has("PostsButtonImg")) return "Own zone, videos";
                return "Own zone";
            case "OtherUperDetailsCanvasScript": return "Other user's zone";
            case "AllVideoCanvasScript": return "Search on a hot tag";
            case "ActionCanvasScript":
                if (has("GetInputStringPlane")) return "Action library, rename";
                if (has("RecordDoneTipPlane")) return "Action video pop-up, a take kept: share or not now";
                if (has("RecordActionVideoPlane")) return "Action video pop-up, robot actions";
                if (has("ActionReSetPlane")) return "Action library, more panel";
                if (has("VisualActionAddNewBtn")) return "Action library, visual actions";
                if (has("ManualActionAddNewBtn")) return "Action library, manual actions";
                // The robot tab has no marker of its own here: it is what remains when neither the
                // visual nor the manual add button shows.
                return "Action library, robot actions";
            case "DownloadActionFileCanvasScript":
                return has("DownloadDoneTipPlane") ? "Action downloads, done tip" : "Action downloads, manual tab";
            case "UpLoadVideoCanvasScript":
                if (has("SelectActionPlane")) return "Upload form, action picker";
                if (has("ChangeTagBtn")) return "Upload form, recommended tags";
                if (has("ChooseVideoPlane")) return "Upload form, video choice";
                return "Upload form with a video, tags and an action";
            case "WorldCanvasScripts":
                if (has("VideoReplyPlane")) return "Community feed, replies";
                if (has("VideoControlPlane")) return "Community feed, a video's controls shown";
                return "Community feed";
            case "UserSettingCanvasScript":
                if (has("UserPolicyPlane")) return "Policy plane";
                if (has("OneVideoPlayPlane")) return "Settings, a tutorial playing";
                if (has("USBModePlane")) return "Settings, USB mode";
                if (has("LanguagePlane")) return "Settings, languages";
                if (has("SpeechProgrammingGuidancePlane")) return "Settings, voice programming guidance";
                if (has("VoiceCommandPlane")) return "Settings, voice commands";
                if (has("HelpAndFeedbackPlane")) return has("AText") ? "Settings, help with an answer open" : "Settings, help";
                if (has("ContactPlane")) return "Settings, contact";
                if (has("AboutPlane")) return "Settings, about";
                // The same plane gets two names by the live link, so losing the robot changes the
                // state without any change of tab.
                if (has("DevicePlane")) return linked ? "Settings, device tab, connected" : "Settings, device tab";
                return "Settings, tutorials";
            case "PIPCanvasScript":
                return has("QuestionDoneButton") ? "Questionnaire questions" : "Questionnaire notice";
            case "UserInfoCanvasScript":
                if (has("DateTimeSelecterPlane")) return "Profile, date picker";
                if (has("SelectSexPlane")) return "Profile, sex picker";
                if (has("SureSignOutPlane")) return "Profile, sign-out question";
                return "Profile";
            case "SetNewIconPlaneScript": return has("CutImgPlane") ? "Profile, avatar cropper with a photo" : "Profile, avatar choice";
            // A screen without a case is named by its type, so a newly added screen still gets a
            // usable name.
            default: return top;
        }
    }

    /// <summary>Whether a lesson's stage list shows its stages' names in Chinese (the courses served in Chinese).</summary>
    private static bool ChineseStages() =>
        UiSnapshot.Take().Elements.Any(e => e.Visible && e.Path.EndsWith("/StageNameText", StringComparison.Ordinal) && e.Text is { } t && t.Any(c => c >= 0x4E00 && c <= 0x9FFF));
}
