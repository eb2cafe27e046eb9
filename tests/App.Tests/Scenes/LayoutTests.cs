/*
 * Opens the app's screens through the test harness and fails with a list of what LayoutCheck finds
 * wrong on them. The Screens table is the centre: an entry drives a fresh harness to one screen
 * and returns the node to judge, and the theories on layout and pop-ups and the completeness test
 * run over it. The private helpers hold the longer walks and build on one another. The Fixtures
 * theory turns the check on small hand-built scenes whose outcome is known. Walks store language,
 * session and cloud data before the step that reads them, and the screen size is shared state that
 * has to be put back.
 */
using System.Numerics;
using Companion.Account;
using Companion.App.Tests.Foundation;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Scenes;

namespace Companion.App.Tests.Scenes;

/// <summary>Every built screen, opened as a user reaches it, at two screen shapes: no text covered, none outgrowing its box.</summary>
public class LayoutTests
{
    /// <summary>
    /// The screens the layout check opens. To add a screen, add one line: its name, and how a user
    /// reaches it from a fresh harness (sign in, connect, tap), returning the screen's node, whose
    /// texts are checked against everything drawn over them.
    /// </summary>
    public static readonly Dictionary<string, Func<AppHarness, Node>> Screens = new()
    {
        ["Guide on a first start"] = h => FirstStart(h, SceneNames.MultiLogin).Screen<GuideCanvasScript>().Node,
        ["Consent on a first start in the Chinese region"] = h => Find(FirstStart(h, SceneNames.ChineseLogin), PermissionListPlaneScript.AgreeButton).GetComponentInParent<PermissionListPlaneScript>()!.Node,
        ["Message window"] = h => { FirstStart(h, SceneNames.ChineseLogin).Tap(PermissionListPlaneScript.AgreeButton); return Find(h, "ShowWindowTipPlane"); },
        ["Sign-in form"] = h => SignInForm(h, ServicesType.English),
        ["Sign-in form in the Chinese region"] = h => SignInForm(h, ServicesType.Chinese),
        ["Home, signed out"] = h => h.StartMain().Screen<MainCanvasScript>().Node,
        ["Home, signed in and connected"] = h => { h.SignIn(); return h.ConnectRobot().Screen<MainCanvasScript>().Node; },
        ["Connect screen"] = h => h.StartMain().OpenScreen<ConnectCanvasScript>(() => h.Tap("ToConnectButton")).Node,
        ["Remote control"] = h => { h.ConnectRobot().Advance(0.6); return h.OpenScreen<ControlCanvasScript>(() => h.Tap("ToBTControlButton")).Node; },
        ["Remote control, a move playing and the camera starting"] = h => RemoteControl(h, n => { h.Press(h.CenterOf("FireGrenButton"), pointer: 7); h.Tap("OpenRecordButton"); h.Advance(0.3); }),
        ["Remote control, walking while a take runs"] = h => RemoteControl(h, n =>
        {
            // Starting the camera and starting the take are two taps. RecordButton shows only some
            // time after the first, and the harness refuses to tap a hidden element, hence the
            // wait between them.
            h.Tap("OpenRecordButton");
            h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
            h.Tap("RecordButton");
            var pad = Find(h, "JoystickPlane");
            // The finger lands off the pad's centre by 0.6 of half its height on both axes. On a
            // pad 300 high that is 90 to the side and 90 up or down, about 127 from the centre and
            // so still within a circle of radius 150. The walk does not lift the finger, so the
            // stick is held while the screen is judged.
            h.Press(UiQuery.ScreenCenter(pad) + new Vector2(-0.6f, 0.6f) * pad.Rect.ScreenRect.Height / 2, pointer: 3);
            h.Advance(1.5);
        }),
        ["Remote control, transforming after the stick was let go"] = h => RemoteControl(h, n => { h.Robot.TransformSeconds = 1e6; h.Tap("TransformButton"); h.Advance(0.5); }),
        ["Remote control, a vehicle after the transform"] = h => RemoteControl(h, n => { h.Tap("TransformButton"); h.RunUntil(() => !n.GetComponent<ControlCanvasScript>()!.inTransform, 10, "the transform"); h.Frame(); }),
        ["Remote control, the take's done panel"] = h =>
        {
            // The node that RemoteControl returns is dropped on purpose: this entry judges the
            // done panel alone, and Find fails the walk if filming did not bring it up.
            RemoteControl(h, n => new Community.RemoteControlRecording(h).FilmATake());
            return Find(h, "RecordDoneTip");
        },
        ["Remote control, the take's done panel after Use it"] = h =>
        {
            RemoteControl(h, n =>
            {
                new Community.RemoteControlRecording(h).FilmATake();
                // Confirming does not end the panel but changes what it shows, so this entry
                // judges the same node as the one before in its second state. Find below fails if
                // the tap closed it.
                h.Tap("RecordConfirmButton");
            });
            return Find(h, "RecordDoneTip");
        },
        ["Event pop-up"] = h => EventPopUp(h),
        ["Programming hub, posing entries"] = h => { ToManualEditor(h); return h.Screen<Companion.Courses.ProgrammingCanvasScript>().Node; },
        ["Manual editor with a track and the load tip"] = h => ManualEditor(h),
        ["Manual editor with its joints free and a pose read"] = h => ManualEditorPoseRead(h),
        ["Block editor"] = h => h.OpenBlockEditor().Node,
        ["Block editor with a track"] = h => BlockEditorWithTrack(h),
        ["Block editor, a move held near a repeat the first time"] = BlockHeldNearRepeat,
        ["Block editor's motion palette"] = h => { var e = h.OpenBlockEditor(); h.Tap("MotionButton"); h.Advance(2); return e.Node; },
        ["Block editor's action palette"] = h => { var e = h.OpenBlockEditor(); h.Tap("ActionButton"); h.Advance(1); return e.Node; },
        ["Block editor's action palette, a locked action's unlock question"] = h => UnlockQuestion(h),
        ["Block editor's command palette"] = h => { var e = h.OpenBlockEditor(); h.Tap("CommandButton"); h.Advance(0.5); return e.Node; },
        ["Course catalogue"] = h => { Companion.App.Tests.Courses.CourseSteps.Pupil(h); return Companion.App.Tests.Courses.CourseSteps.OpenCatalogue(h).Node; },
        ["Course catalogue with a finished course"] = h => FinishedCourseCard(h),
        ["Course access tip"] = h => { Companion.App.Tests.Courses.CourseSteps.Pupil(h, courseOpen: 0); var s = Companion.App.Tests.Courses.CourseSteps.OpenCatalogue(h); Companion.App.Tests.Courses.CourseSteps.TapNode(h, s.CourseRectList[0]); return s.TipPlane!; },
        ["Voice programming with a category open and a program"] = h => VoiceWithProgram(h),
        ["Voice programming running its program"] = h => { var n = VoiceWithProgram(h); Companion.App.Tests.Actions.VoiceSteps.Say(h, Companion.Actions.VioceCanvasMainScripts.StartRunning); Assert.True(h.Screen<Companion.Actions.VioceCanvasMainScripts>().isRuning); return n; },
        ["Own zone, messages"] = h => Community.ZoneSteps.OpenMail(Community.FeedSteps.Start(before: null, into: h)).Node,
        ["Own zone, fans and suggested users"] = h => Community.ZoneSteps.OpenTab(Community.FeedSteps.Start(before: null, into: h), "FollowersButton").Node,
        ["Own zone, videos"] = h => Community.ZoneSteps.OpenTab(Community.FeedSteps.Start(before: null, into: h), "PostsButton").Node,
        ["Own zone, unfollow question"] = h => UnfollowQuestion(h),
        ["Other user's zone"] = h => OtherZone(h),
        ["Search on a hot tag"] = h => SearchScreen(h),
        ["Action library, robot actions"] = h => Library(h, null, more: false),
        ["Action library, manual actions"] = h => Library(h, "ManualActionBtn", more: false),
        ["Action library, more panel"] = h => Library(h, "ManualActionBtn", more: true),
        ["Action downloads, manual tab"] = h => Downloads(h, tip: false),
        ["Action downloads, done tip"] = h => Downloads(h, tip: true),
        ["Action video pop-up, robot actions"] = h => RecordPlane(h),
        ["Action video pop-up, a take kept: share or not now"] = h =>
        {
            // RecordPlane hands back a node, and the script on it is needed here to read
            // RecordVideoPath, the sign that a take exists.
            var plane = RecordPlane(h).GetComponent<Companion.Actions.RecordActionVideoPlaneScript>()!;
            // The same button starts and stops the take, so the second tap a second later ends it.
            // The remote control has a "RecordButton" too, which is why the taps go through TapIn.
            TapIn(h, plane.Node, "RecordButton");
            h.Advance(1);
            TapIn(h, plane.Node, "RecordButton");
            // The path stays empty until the take has been kept, and the confirm button is tapped
            // only after that. The wait gives up after 2 seconds.
            h.RunUntil(() => plane.RecordVideoPath.Length > 0, 2, "the take offered");
            TapIn(h, plane.Node, "RecordConfirmButton");
            return Find(h, "RecordDoneTipPlane");
        },
        ["Upload form with a video, tags and an action"] = h => UploadForm(h, "form"),
        ["Upload form, video choice"] = h => UploadForm(h, "choice"),
        ["Upload form, recommended tags"] = h => UploadForm(h, "tags"),
        ["Level map's class chooser"] = h => Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h).Node,
        ["Level map, first class"] = h => LevelClass(h, 1),
        ["Level map, second class"] = h => LevelClass(h, 2),
        ["Level map, third class"] = h => LevelClass(h, 3),
        ["Level map, first class at three, two and one stars"] = LevelsWithStars,
        ["Posing challenge, before Start"] = h => { Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h); var g = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1); Assert.True(h.IsShown("ManualStepHintText")); return g.Node; },
        ["Posing challenge, posing"] = h => { Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h); var g = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1); h.Tap("StartButton"); h.Advance(3); return g.Node; },
        ["Posing challenge, conditions and preview"] = h => { Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h); var g = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1); h.Tap("ToTipPlaneButton"); h.Tap("ToSwapShowTypeBtn"); h.Advance(0.5); return g.Node; },
        ["Posing challenge, every pose taken"] = h => { Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h); var g = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1); Companion.App.Tests.Courses.ChallengeSteps.MakeAllPoses(h, g); h.Advance(4.1); return g.Node; },
        ["Posing challenge, the last pose just taken"] = h => { Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h); var g = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1); Companion.App.Tests.Courses.ChallengeSteps.MakeAllPoses(h, g); h.Frame(); return g.Node; },
        ["Posing challenge, result and ranking"] = h => ChallengeResult(h),
        ["Settings, device tab, connected"] = h => { h.ConnectRobot().Advance(0.6); return h.OpenScreen<UserSettingCanvasScript>(() => h.Tap("ToSettingButton")).Node; },
        ["Settings, tutorials"] = h => SettingsTab(h, "TutorialVideoButton"),
        ["Settings, a tutorial playing"] = h => { SettingsTab(h, "TutorialVideoButton"); UiQuery.TryTap(h.Screen<UserSettingCanvasScript>().TutorialVideoObjList[0].Node, out _); h.Advance(0.5); return ViewToolsCanvasScript.Instance!.Node; },
        ["Settings, USB mode"] = h => SettingsTab(h, "USBModeButton"),
        ["Settings, languages"] = h => SettingsTab(h, "LanguageButton"),
        ["Settings, voice commands"] = h => SettingsTab(h, "VoiceCommandButton"),
        ["Settings, voice programming guidance"] = h => { var n = SettingsTab(h, "VoiceCommandButton"); h.Tap("SpeechProgrammingGuidanceBtn"); h.Advance(1); return n; },
        ["Settings, help with an answer open"] = h => { var n = SettingsTab(h, "HelpAndFeedbackButton"); UiQuery.TryTap(h.Screen<QAControl>().qaRectList[0].mButton!.Node, out _); h.Frame(); return n; },
        ["Settings, contact"] = h => { AppConfigInfo.NowServices = ServicesType.Chinese; return SettingsTab(h, "ContactButton"); },
        ["Settings, about"] = h => { AppConfigInfo.NowServices = ServicesType.English; return SettingsTab(h, "AboutButton"); },
        ["Policy plane"] = h => { SettingsTab(h, "HelpAndFeedbackButton"); h.Tap("UserPolicyButton"); return UiQuery.Find("UserPolicyPlane")!; },
        ["Questionnaire notice"] = h => { SettingsTab(h, "HelpAndFeedbackButton"); h.Tap("QuestionnaireButton"); return h.Screen<PIPCanvasScript>().Node; },
        ["Questionnaire questions"] = h => { SettingsTab(h, "HelpAndFeedbackButton"); h.Tap("QuestionnaireButton"); h.Tap("AgreeButton"); return h.Screen<PIPCanvasScript>().Node; },
        ["Profile"] = h => Profile(h, question: false),
        ["Profile, sign-out question"] = h => Profile(h, question: true),
        ["Toast over home"] = h => { h.StartMain(); ShowMsgCanvasScript.Instance!.ShowMsg(I18nTextDatas.GetTextStr("SaveDone")); h.Frame(); return ShowMsgCanvasScript.Instance.ShortTipPlane!; },
        ["Toast over home, the library's note on voice programs"] = h => { h.StartMain(); ShowMsgCanvasScript.ShowErrorOrMsg("ErrorInLoad"); h.Frame(); return ShowMsgCanvasScript.Instance!.ShortTipPlane!; },
        ["Waiting panel over home"] = h => { h.StartMain(); ShowMsgCanvasScript.Instance!.ShowWaiting(); h.Frame(); return ShowMsgCanvasScript.Instance.WaitingPlane!; },
        ["Low-battery warning"] = h => { h.StartMain(); ShowMsgCanvasScript.Instance!.ShowPowerWoring(); h.Frame(); return ShowMsgCanvasScript.Instance.RovotLowPowerWoringPlane!; },
        ["Profile, sex picker"] = h => { Profile(h, question: false); h.Tap("SexPlane"); h.Advance(0.3); return ViewToolsCanvasScript.Instance!.Node; },
        ["Profile, date picker"] = h => { Profile(h, question: false); h.Tap("BirthdayPlane"); h.Advance(0.3); return ViewToolsCanvasScript.Instance!.Node; },
        ["Profile, avatar choice"] = h => { Profile(h, question: false); h.Tap("UserIconImage"); h.Advance(0.5); return h.Screen<SetNewIconPlaneScript>().Node; },
        ["Profile, avatar cropper with a photo"] = h =>
        {
            Profile(h, question: false);
            h.Tap("UserIconImage");
            h.Tap("UploadButton");
            // The picture is an empty 400 x 300 texture encoded as PNG, wider than high, so the
            // cropper gets a photo that is not square. It lies in the harness's own data folder.
            string photo = System.IO.Path.Combine(h.DataFolder, "photo.png");
            System.IO.File.WriteAllBytes(photo, ImageCodec.EncodePng(new Texture2D(400, 300)));
            // Has to be set before FormGalleryButton is tapped, because that tap is what asks the
            // gallery for a picture.
            h.Gallery.PickedImage = photo;
            h.Tap("FormGalleryButton");
            h.Frame();
            return Find(h, "CutImgPlane");
        },
        ["Sign-up, first step"] = h => { SignInForm(h, ServicesType.English); h.Tap("ToSignUpBtn"); h.Advance(0.3); return Find(h, "SignUpPlane"); },
        ["Password reset, first step"] = h => { SignInForm(h, ServicesType.Chinese); h.Tap("ForgotpwdBtn"); h.Advance(0.3); return Find(h, "ForgetPwdPlane"); },
        ["Community feed"] = h => Community.FeedSteps.OpenFromHome(Community.FeedSteps.Start(into: h)).Node,
        ["Community feed, a video's controls shown"] = h => FeedControls(h),
        ["Community feed, replies"] = h => { var feed = Community.FeedSteps.OpenFromHome(Community.FeedSteps.Start(into: h)); h.Tap("VideoReplyOpenButton"); h.RunUntil(() => feed.GetVideoReplyInfoCoroutine is null && feed.AllReplyRectList.Count > 0, 5, "the replies"); return Find(h, "VideoReplyPlane"); },
        ["Upload form, action picker"] = h => { UploadForm(h, "form"); h.Tap("ChooseActionButton"); h.Advance(0.5); return ViewToolsCanvasScript.Instance!.Node; },
        ["Manual editor, music chooser"] = h => { ToManualEditor(h); h.Tap("ToManualEditor"); h.Advance(0.5); h.Tap("ToGetBGMBtn"); h.Advance(0.5); return h.Screen<Companion.Actions.ChooseAudioCanvasScript>().Node; },
        ["Programming hub"] = h => { h.ConnectRobot().Advance(0.6); h.Tap("ToProgrammingButton"); h.Advance(0.5); return h.Screen<Companion.Courses.ProgrammingCanvasScript>().Node; },
        ["Action library, visual actions"] = h => Library(h, "VisualActionBtn", more: false),
        ["Action library, rename"] = h => { Library(h, "ManualActionBtn", more: true); h.Tap("RenameButton"); h.Advance(0.3); return ViewToolsCanvasScript.Instance!.Node; },
        ["Music chooser, recorder"] = h => { ToManualEditor(h); h.Tap("ToManualEditor"); h.Advance(0.5); h.Tap("ToGetBGMBtn"); h.Advance(0.5); var chooser = h.Screen<Companion.Actions.ChooseAudioCanvasScript>().Node; TapIn(h, chooser, "ToRecordingButton"); h.Advance(0.5); return chooser; },
        ["Posing lesson's video, its controls shown"] = Companion.App.Tests.Courses.LessonLayouts.PosingVideoControls,
        ["Posing lesson in a practice"] = Companion.App.Tests.Courses.LessonLayouts.PosingPractice,
        ["Posing lesson in a practice, before Start"] = Companion.App.Tests.Courses.LessonLayouts.PosingBeforeStart,
        ["Posing lesson in its second practice"] = Companion.App.Tests.Courses.LessonLayouts.PosingSecondPractice,
        ["Posing lesson's stage-done panel"] = Companion.App.Tests.Courses.LessonLayouts.PosingStageDone,
        ["Voice lesson's course-done panel"] = Companion.App.Tests.Courses.LessonLayouts.VoiceDone,
        ["Block lesson in a practice"] = Companion.App.Tests.Courses.LessonLayouts.BlockPractice,
        ["Block lesson's stage-done panel"] = Companion.App.Tests.Courses.LessonLayouts.BlockStageDone,
        ["Posing lesson's stages, the courses in Chinese"] = h => Companion.App.Tests.Courses.LessonLayouts.StageList(h, "2", Companion.Simulators.SampleLanguage.Chinese),
        ["Block lesson's stages, the courses in Chinese"] = h => Companion.App.Tests.Courses.LessonLayouts.StageList(h, "3", Companion.Simulators.SampleLanguage.Chinese),
        ["Posing lesson's stages, the courses in English"] = h => Companion.App.Tests.Courses.LessonLayouts.StageList(h, "2", Companion.Simulators.SampleLanguage.English),
        ["Block lesson's stages, the courses in English"] = h => Companion.App.Tests.Courses.LessonLayouts.StageList(h, "3", Companion.Simulators.SampleLanguage.English),
        ["Lesson quiz, the first question answered"] = h => Companion.App.Tests.Courses.LessonLayouts.Quiz(h, toTheEnd: false),
        ["Lesson quiz, its result"] = h => Companion.App.Tests.Courses.LessonLayouts.Quiz(h, toTheEnd: true),
    };

    /// <summary>The screens of the app the layout check does not open, each with the reason.</summary>
    public static readonly Dictionary<Type, string> Excused = new()
    {
        [typeof(LogoControlScript)] = "the logo video over the whole screen, with no text of its own",
    };

    /// <summary>Signed in with stars, the block editor's action palette, and a tap on the locked entry.</summary>
    private static Node UnlockQuestion(AppHarness h)
    {
        // SignIn returns the cloud user, whose stars are set before the editor opens. The total
        // has to leave at least one action locked, or First below throws.
        h.SignIn().GameStarSum = 12;
        var editor = h.OpenBlockEditor();
        h.Tap("ActionButton");
        h.Advance(0.5);
        var locked = editor.AllCreatActionsBtnList.First(n => n.GetComponent<Companion.Blocks.TempSpecialUI>()!.IsLocked);
        // The locked entry is picked by its state and not by its name, so the tap goes to its
        // place on the screen.
        h.TapAt(UiQuery.ScreenCenter(locked));
        return Find(h, "UseUpStarTipPlane");
    }

    /// <summary>Signed in, the profile from home's avatar; with the question, after "Sign out".</summary>
    private static Node Profile(AppHarness h, bool question)
    {
        h.SignIn();
        // Static app state, set before the main scene starts. The walks to the downloads and to
        // the upload form set it as well.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.StartMain();
        h.Tap("ToUserInfoButton");
        // While the waiting panel is up it lies over the profile, and a tap on SignOutBtn would be
        // refused as covered. The wait allows 10 seconds.
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 10, "the waiting panel gone");
        // Without the question the whole profile is judged; with it, only the plane that asks. The
        // picker and avatar entries call this with false and go on from the open profile.
        if (!question) return h.Screen<UserInfoCanvasScript>().Node;
        h.Tap("SignOutBtn");
        return Find(h, "SureSignOutPlane");
    }

    /// <summary>The catalogue after the first course was finished: its card finished, with its restart button.</summary>
    private static Node FinishedCourseCard(AppHarness h)
    {
        // The pupil comes without courses, and these are seeded in a separate call because
        // SeedCourses returns the list. Its first course id is needed below.
        var user = Companion.App.Tests.Courses.CourseSteps.Pupil(h, seed: false);
        var courses = Companion.App.Tests.Courses.CourseSteps.SeedCourses(h, user);
        // Set before the catalogue opens, so that the card is built from it. Status 2 is the value
        // that brings up the restart button, as the assertion below confirms.
        h.Cloud.Store.Courses.SetUnlockStatus(user, courses[0].course_id, 2);
        var screen = Companion.App.Tests.Courses.CourseSteps.OpenCatalogue(h);
        // Keeps this entry apart from the plain catalogue: if the card did not count as finished,
        // the layout check would pass on a screen already covered elsewhere.
        Assert.True(Companion.App.Tests.Courses.CourseSteps.Card(screen, 0).RestartBtn!.Node.ActiveSelf);
        return screen.Node;
    }

    /// <summary>The level map from the hub, a class chosen: its levels' names in their cards.</summary>
    private static Node LevelClass(AppHarness h, int number)
    {
        // The number goes straight into the button's name, so 2 taps "Class2Button". The table
        // uses 1 to 3, and a number without a button fails in Tap.
        var hub = Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h);
        h.Tap($"Class{number}Button");
        return hub.Node;
    }

    /// <summary>
    /// Gives the first three levels 3, 2 and 1 stars, so one view of the map shows three different
    /// counts side by side. The stars belong to a user made here, who is therefore passed on to
    /// OpenLevelMap instead of leaving the choice of user to it.
    /// </summary>
    private static Node LevelsWithStars(AppHarness h)
    {
        var user = h.Cloud.Store.AddUser("13800000002", "password1", "Star");
        (user.LevelStars["CheckPoint1"], user.LevelStars["CheckPoint2"], user.LevelStars["CheckPoint3"]) = (3, 2, 1);
        var hub = Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h, user);
        h.Tap("Class1Button");
        return hub.Node;
    }

    /// <summary>
    /// Plays a level to its end against a ranking that already holds another player. That score is
    /// recorded before the level opens, and its long name puts the row's width to the test. The
    /// poses have to be made before Play, and the ranking comes some time after the result, so the
    /// walk waits up to 5 seconds for its first row.
    /// </summary>
    private static Node ChallengeResult(AppHarness h)
    {
        h.Cloud.Store.Games.Record("CheckPoint1", "sample1", "A player with a rather long name", "", 41_250);
        Companion.App.Tests.Courses.ChallengeSteps.OpenLevelMap(h);
        var game = Companion.App.Tests.Courses.ChallengeSteps.OpenLevel(h, 1);
        Companion.App.Tests.Courses.ChallengeSteps.MakeAllPoses(h, game);
        Companion.App.Tests.Courses.ChallengeSteps.Play(h, game);
        h.RunUntil(() => h.IsShown("RankingRow1"), 5, "the ranking");
        return game.Node;
    }

    /// <summary>Signed in, the settings from home's button, then a tab tapped and its lists loaded.</summary>
    private static Node SettingsTab(AppHarness h, string tab)
    {
        // Entries that depend on the region, such as contact and about, set
        // AppConfigInfo.NowServices before they call this, so the value is in place when the main
        // scene starts.
        h.SignIn();
        var settings = h.StartMain().OpenScreen<UserSettingCanvasScript>(() => h.Tap("ToSettingButton"));
        h.Tap(tab);
        // Tabs that load lists put the waiting panel up. Judging or tapping before it is gone
        // would meet that panel and not the tab.
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 10, "the waiting panel gone");
        h.Advance(0.2);
        return settings.Node;
    }

    /// <summary>
    /// Opens voice programming, enters three commands and then opens a category, so that the
    /// program and the category are on show together. The commands are Chinese text whatever
    /// language the case has stored. The entry for the running program calls this first and then
    /// says the start command.
    /// </summary>
    private static Node VoiceWithProgram(AppHarness h)
    {
        Companion.App.Tests.Actions.VoiceSteps.OpenVoice(h);
        Companion.App.Tests.Actions.VoiceSteps.Program(h, "前进", "挥手", "跳下一个");
        h.Tap("FunnyButton");
        return h.Screen<Companion.Actions.VioceCanvasMainScripts>().Node;
    }

    /// <summary>
    /// Both shapes have the same height and differ in width: 1920 x 1080 is 16:9 and 2400 x 1080 is
    /// 20:9. A fault found in only one of them therefore points to how the layout uses the width.
    /// </summary>
    public static readonly (int Width, int Height)[] Shapes = [(1920, 1080), (2400, 1080)];

    /// <summary>The four languages, by the names their tables carry.</summary>
    public static readonly string[] Languages = ["English", "简体中文", "日本語", "繁體中文"];

    /// <summary>The four languages as a test's cases.</summary>
    public static TheoryData<string> LanguageCases() => new(Languages);

    /// <summary>
    /// Crosses the table with the four languages, so one new line in Screens adds four cases. The
    /// cases carry the screen's name and not its delegate; the test looks the walk up again by that
    /// key. LanguageWalkTests refers to some of these names too, so renaming an entry means
    /// changing it there as well.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Screens.Keys)
            foreach (var language in Languages) data.Add(name, language);
        return data;
    }

    /// <summary>
    /// One walk per screen and language (the language stored as a user's choice before the app starts),
    /// looked at in every screen shape: the layout follows the screen's size from one frame to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_reads_well_in_every_language_and_shape(string screen, string language)
    {
        var faults = new List<string>();
        try
        {
            // The harness lives inside the try block, so it is disposed before the finally block
            // restores the screen size, also when the walk throws. The size is static, and a
            // changed one left behind would reach the next test.
            using var h = new AppHarness();
            // Comes between creating the harness, which provides the data folder, and the walk,
            // which boots the app and reads the choice.
            StoreLanguage(h, language);
            var node = Screens[screen](h);
            foreach (var (width, height) in Shapes)
            {
                Screen.SetResolution(width, height);
                // The new size reaches the layout in the next frame; without this frame the faults
                // would be those of the previous shape.
                h.Frame();
                // Checked per shape, because a screen may close by itself between two frames. A
                // hidden node could come back without faults and let the case pass for nothing.
                Assert.True(UiQuery.IsShown(node), $"{screen} is not shown.");
                faults.AddRange(LayoutCheck.Faults(node).Select(f => $"{width} x {height}: {f}"));
            }
        }
        finally { Screen.Reset(); }
        // The messages start with their shape, so Distinct merges a fault repeated within one
        // shape, while the same fault at 1920 x 1080 and at 2400 x 1080 stays as two lines.
        faults = faults.Distinct().ToList();
        Assert.True(faults.Count == 0, $"{screen} in {language}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// One case per screen and no language, since the pop-up test below is about what is drawn over
    /// what and runs in English.
    /// </summary>
    public static TheoryData<string> ScreenNames() => new(Screens.Keys);

    /// <summary>
    /// On every screen the layout check opens, each pop-up it holds that could open there (hidden, no
    /// other pop-up up) opens over all of it: nothing of the screen drawn after it cuts its panel or
    /// stays live beside it, the lesson's task and stage list, a top bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_pop_up_of_a_screen_opens_over_all_of_it(string screen)
    {
        using var h = new AppHarness();
        StoreLanguage(h, "English");
        var node = Screens[screen](h);
        h.Frame();
        var faults = new List<string>();
        foreach (var popUp in LayoutCheck.HiddenPopUps(node))
        {
            // The pop-up is switched on directly and not through the taps that would open it. It
            // is judged after one frame, once its layout has run, and hidden again before the next
            // one, so that two pop-ups are not up together.
            popUp.SetActive(true);
            h.Frame();
            faults.AddRange(LayoutCheck.TopFaults(popUp));
            popUp.SetActive(false);
        }
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// Every screen of the app is one the layout check opens (a line of <see cref="Screens"/> reaches a
    /// node of it) or is excused with its reason, so a new screen left out of the list fails here; and on
    /// each screen reached, every screen of the scenes is among the open screens exactly while it shows.
    /// </summary>
    [Fact]
    public void Every_screen_is_opened_by_the_layout_check_or_excused_and_listed_open_while_it_shows()
    {
        // Finds the screens by reflection in the assembly that declares IScreen, taking concrete
        // classes only. A new screen class is picked up here without being registered anywhere,
        // which is what makes a forgotten entry fail.
        var screens = typeof(IScreen).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IScreen).IsAssignableFrom(t)).ToList();
        // Keeps the excuses up to date: a type that no longer is a screen of the app has to leave
        // the list, or the test stops here.
        Assert.True(Excused.Keys.All(screens.Contains), "Excused, but no screen: " + string.Join(", ", Excused.Keys.Except(screens).Select(t => t.Name)));
        var missing = screens.Except(Excused.Keys).ToHashSet();
        var unlisted = new List<string>();
        try
        {
            foreach (var (name, reach) in Screens)
            {
                // Walks end as soon as the last missing type has been reached. The order of the
                // entries in Screens thus decides how many are opened, and the comparison with the
                // open list covers those walks.
                if (missing.Count == 0) break;
                using var h = new AppHarness();
                // An entry may return just a panel inside a screen, so the screen that owns the
                // node is looked up through its parents. An entry without such an owner strikes
                // nothing off.
                if (reach(h).GetComponentInParent<IScreen>() is { } screen) missing.Remove(screen.GetType());
                // Takes the open list as a set, then compares it with the screens in the loaded
                // scenes, inactive ones included. Hidden screens matter as much as visible ones:
                // one that is closed but still listed is a fault, and so is one that shows without
                // being listed.
                var listed = OpenScreens.All.ToHashSet();
                foreach (var scene in h.Loop.Scenes.Loaded)
                    foreach (var root in scene.Roots)
                        foreach (var each in root.GetComponentsInChildren<IScreen>(includeInactive: true))
                            if (each.IsOpen != listed.Contains(each))
                                unlisted.Add($"{name}: {each.GetType().Name} {(each.IsOpen ? "shows but is not listed open" : "is listed open but hidden")}");
            }
        }
        finally { Screen.Reset(); }
        // Full names in sorted order keep the message the same from run to run and tell apart
        // screens with equal short names.
        Assert.True(missing.Count == 0, "Screens the layout check never opens; add a line to LayoutTests.Screens or excuse them with the reason: "
            + string.Join(", ", missing.Select(t => t.FullName).Order()));
        Assert.True(unlisted.Count == 0, string.Join("\n", unlisted));
    }

    /// <summary>The language a user chose earlier, as the app stores it.</summary>
    internal static void StoreLanguage(AppHarness h, string language)
    {
        // The harness has to exist already, as it provides the folder, and the app must not have
        // booted yet, or the choice would come too late. The file holds the table's own name, such
        // as 日本語, and not a language code. UTF8Encoding(true) writes a byte order mark in front of
        // it.
        string folder = System.IO.Path.Combine(h.DataFolder, "Language");
        System.IO.Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, I18nTextDatas.LanguageFileName), language, new System.Text.UTF8Encoding(true));
    }

    /// <summary>A screen with a title and what lies on it; the check must name the title and what covers it.</summary>
    public static TheoryData<string, Action<Node, Node>, string?> Fixtures => new()
    {
        { "a box over the title", (root, bar) => UiKit.Box("Badge", bar, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(120, 88)), "'Fixture/Bar/FixtureTitle' (\"Remote control\") is covered by 'Fixture/Bar/Badge'" },
        { "a slider on the title's edge", (root, bar) => UiKit.Slider("Level", bar, new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(120, 88), 0, 100, handle: false), "is covered by 'Fixture/Bar/Level'" },
        { "a clear hit area over the title", (root, bar) => UiKit.Button("Hit", bar, "HitText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 88)).Node.GetComponent<Image>()!.Color = Color.Clear, "is covered by 'Fixture/Bar/Hit'" },
        { "a box beside the title", (root, bar) => UiKit.Box("Badge", bar, Palette.Raised, new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(120, 88)), null },
        { "a box under the title", (root, bar) => bar.GetComponent<Image>()!.Color = Palette.Raised, null },
        { "a caption on its own button", (root, bar) => UiKit.Button("Go", root, "GoText", primary: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 88)).Node.Find("GoText")!.GetComponent<Text>()!.Value = "Go", null },
        { "a line too long for its box", (root, bar) => { var t = UiKit.PlacedLabel("Long", root, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 88)); t.Wrap = false; t.Value = "A line much longer than its box"; }, "'Fixture/Long' (\"A line much longer than its box\") is " },
        { "wrapped lines too many for their box", (root, bar) => UiKit.PlacedLabel("Long", root, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40)).Value = "A line much longer than its box", "'Fixture/Long' (\"A line much longer than its box\") wraps" },
        { "a label wrapping in a box laid out for one line", (root, bar) => UiKit.PlacedLabel("Power", root, 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 88)).Value = "Battery level", "'Fixture/Power' (\"Battery level\") wraps to 2 lines in a box 100 x 88 laid out for one line" },
        { "two lines in a box laid out for two", (root, bar) => UiKit.PlacedLabel("Power", root, 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 120)).Value = "Battery level", null },
        { "a word wider than its wrapped box", (root, bar) => UiKit.PlacedLabel("Short", root, 30, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 88)).Value = "Speed", "'Fixture/Short' (\"Speed\") breaks the word \"Speed\" across lines" },
        { "a caption up to its button's sides", (root, bar) => UiKit.Button("Record", root, "RecordText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 88)).Node.Find("RecordText")!.GetComponent<Text>()!.Value = "My recordings", "'Fixture/Record/RecordText' (\"My recordings\") comes within " },
        { "primary text on the raised surface", (root, bar) => Caption(root, 30, Palette.Primary, Palette.Raised), "'Fixture/Plate/Caption' (\"Speed\") has contrast 3.88:1 (#2F8CFF on #283244), below 4.5:1" },
        { "the same text at heading size", (root, bar) => Caption(root, 36, Palette.Primary, Palette.Raised), null },
        { "the text colour on the primary fill", (root, bar) => Caption(root, 30, Palette.Text, Palette.Primary), "has contrast 3.04:1 (#F2F5FA on #2F8CFF)" },
        { "text on a dimming layer over a light box", (root, bar) => { Caption(root, 30, Palette.TextSecondary, Color.White); UiKit.Layer("Dim", root.Find("Plate")!, Palette.Dim).SetAsFirstSibling(); }, "(#9AA6B8 on #808080)" },
        { "text faded by its canvas group", (root, bar) => Caption(root, 30, Palette.Text, Palette.Surface).Node.AddComponent<CanvasGroup>().Alpha = 0.3f, "below 4.5:1 for 30 px text" },
        { "a disabled button's dimmed caption", (root, bar) => { Button b = UiKit.Button("Go", root, "GoText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 88)); b.Interactable = false; b.Node.Find("GoText")!.GetComponent<Text>()!.Value = "Go"; }, null },
        { "a button close to its panel's side", (root, bar) => { var panel = UiKit.Box("AskPanel", root, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 480)); UiKit.Button("Sure", panel, "SureText", primary: true, new Vector2(0.5f, 0), new Vector2(256, 96), new Vector2(480, 96)); }, "'Fixture/AskPanel/Sure' lies 4 from the side of 'Fixture/AskPanel'" },
        { "a button flush with its panel's side", (root, bar) => { var panel = UiKit.Box("AskPanel", root, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 480)); UiKit.Button("Sure", panel, "SureText", primary: true, new Vector2(0.5f, 0), new Vector2(260, 48), new Vector2(480, 96)); }, null },
        { "a button flush with its card's side", (root, bar) => { var card = UiKit.Button("Card", root, "CardText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 400)); UiKit.Button("Again", card.Node, "AgainText", primary: false, new Vector2(1, 0), new Vector2(-76, 44), new Vector2(136, 88)); }, "'Fixture/Card/Again' lies 0 from the side of the card 'Fixture/Card'" },
        { "a segment along its card's side", (root, bar) => { var card = UiKit.Button("Card", root, "CardText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 88)); UiKit.Button("Sound", card.Node, "SoundText", primary: false, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(88, 88)); }, null },
        { "a button inside its card", (root, bar) => { var card = UiKit.Button("Card", root, "CardText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 400)); UiKit.Button("Again", card.Node, "AgainText", primary: false, new Vector2(1, 0), new Vector2(-84, 60), new Vector2(136, 88)); }, null },
        { "a box drawn after a pop-up, over its panel", (root, bar) => { bar.SetActive(false); var (dim, panel) = UiKit.Panel("Ask", root, new Vector2(1000, 480)); UiKit.Box("Task", root, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(480, 200), new Vector2(200, 200)); }, "'Fixture/Ask' is covered by 'Fixture/Task'" },
        { "a button drawn after a pop-up, beside its panel", (root, bar) => { bar.SetActive(false); var (dim, panel) = UiKit.Panel("Ask", root, new Vector2(1000, 480)); UiKit.Button("Stages", root, "StagesText", primary: false, new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 88)); }, "'Fixture/Ask' is covered by 'Fixture/Stages'" },
        { "a button on a pop-up's panel, and the pop-up over a box", (root, bar) => { bar.SetActive(false); UiKit.Box("Task", root, Palette.Raised, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 600)); var (dim, panel) = UiKit.Panel("Ask", root, new Vector2(1000, 480)); UiKit.Button("Sure", panel, "SureText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(480, 96)); }, null },
        { "a box drawn after a tip, over it", (root, bar) => { UiKit.Box("LoadTip", root, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200)); UiKit.Box("Badge", root, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(100, 100)); }, "'Fixture/LoadTip' is covered by 'Fixture/Badge'" },
        { "a button smaller than a finger", (root, bar) => UiKit.Button("Small", root, "SmallText", primary: false, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 60)), "'Fixture/Small' is a control of 120 x 60, under 88 x 88" },
        { "a level bar that takes no input", (root, bar) => UiKit.Slider("Battery", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 24), 0, 100, handle: false).Interactable = false, null },
        { "a tag coloured by content that does not read", (root, bar) => Rich(root, "Wave <color=\"#0000ff\">#robot </color>"), "has contrast 1.83:1 (#0000FF on #1C2330), below 4.5:1 for 30 px text" },
        { "a tag in the palette's primary", (root, bar) => Rich(root, "Wave <color=\"" + Palette.Primary.ToHex()[..7] + "\">#robot </color>"), null },
        { "a caption straight on a video's picture", (root, bar) => OnVideo(root, plate: false), "'Fixture/Video/Caption' (\"Speed\") lies on the picture of the video 'Fixture/Video'" },
        { "a caption on its own plate over a video's picture", (root, bar) => OnVideo(root, plate: true), null },
        { "a caption on a dimming plate over a video's picture", (root, bar) => OnVideo(root, plate: true, Palette.Dim), "(#F2F5FA on #808080 over a video's picture), below 4.5:1 for 30 px text" },
        { "a path of the data folder in a message", (root, bar) => Caption(root, 30, Palette.Text, Palette.Surface).Value = "Saved to " + System.IO.Path.Combine(PersistentData.Path, "Movie", "Wave.mp4"), "shows a path of the data folder" },
    };

    /// <summary>A plate of one colour in the middle of the screen with a caption of another on it.</summary>
    private static Text Caption(Node root, int size, Color color, Color plate)
    {
        // The plate is 1400 x 120, roomy for one short word, so size and colours decide the
        // outcome and not the box. The primary colour on the raised plate is a fault at size 30
        // with 3.88:1, yet passes at 36, because larger text has a lower limit. The text is
        // returned so that a fixture can go on to change it.
        var box = UiKit.Box("Plate", root, plate, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 120));
        var text = UiKit.Label("Caption", box, size, TextAnchor.MiddleCenter, color);
        text.Value = "Speed";
        return text;
    }

    /// <summary>A rich caption on a plate of the surface colour.</summary>
    private static void Rich(Node root, string value)
    {
        // The label's own colours pass, so a fault can come only from the colour tag inside the
        // value. Blue #0000FF on the surface #1C2330 has 1.83:1 and is named, while the palette's
        // primary in the same place passes.
        var text = Caption(root, 30, Palette.Text, Palette.Surface);
        text.RichText = true;
        text.Value = value;
    }

    /// <summary>A video's picture with a caption on it, straight or on a plate of its own.</summary>
    private static void OnVideo(Node root, bool plate, Color? plateColour = null)
    {
        var video = new Node("Video", root);
        UiKit.Place(video, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 600));
        var picture = video.AddComponent<RawImage>();
        // The colour set here does not decide the contrast over a video. Behind a dimming plate
        // the expected background is #808080, the same as for a dimming layer over a white box, so
        // the check reckons with a white picture. Against that, #F2F5FA reaches only about 3.6:1,
        // below 4.5:1.
        picture.Color = Palette.Surface;
        video.AddComponent<VideoPlayer>().TargetImage = picture;
        // Without a plate the caption hangs directly on the video, which gives the path
        // 'Fixture/Video/Caption' in the expected message. With a plate and no colour given, the
        // surface colour is used, and the caption is then judged against the plate.
        var holder = plate ? UiKit.Box("Plate", video, plateColour ?? Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120)) : video;
        UiKit.Label("Caption", holder, 30, TextAnchor.MiddleCenter).Value = "Speed";
    }

    /// <summary>
    /// A null fault means that the check must stay silent. Otherwise it has to report exactly one
    /// fault that contains the given text, so a second, unrelated fault fails the case too. A new
    /// fixture therefore has to be clean apart from the one thing it shows; those with the "Ask"
    /// pop-up, for instance, hide the title bar first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_check_names_each_fault_and_what_causes_it(string what, Action<Node, Node> add, string? fault)
    {
        using var h = new AppHarness();
        Node? screen = null;
        // The builder runs during Boot and sets the variable captured here, so the screen can be
        // read only after the boot below.
        h.Loop.Scenes.Register("Test/Fixture", scene =>
        {
            screen = new Node("Fixture");
            UiKit.CanvasNode(screen, 0);
            var (bar, _, title) = UiKit.Screen(screen, "FixtureReturn", "FixtureTitle");
            // The fixtures expect paths such as 'Fixture/Bar/FixtureTitle' ("Remote control"). The
            // node names and the title's text are part of those messages and have to change
            // together with them.
            bar.Name = "Bar";
            title.Value = "Remote control";
            add(screen, bar);
        });
        h.Boot("Test/Fixture");

        // The fixtures' distances follow from their numbers. A button 480 wide, 256 right of the
        // middle of a panel 1000 wide, ends at 256 + 240 = 496, which is 4 short of the side at
        // 500 and a fault. At 260 it ends exactly at 500 and passes as flush. On a card, by
        // contrast, a button 88 high with its centre 44 above the bottom lies 0 from that side and
        // is named, while a centre at 60 leaves 16 and passes.
        var faults = LayoutCheck.Faults(screen!);
        if (fault is null) Assert.True(faults.Count == 0, what + ":\n" + string.Join("\n", faults));
        else Assert.True(faults.Count == 1 && faults[0].Contains(fault), what + ":\n" + string.Join("\n", faults));
    }

    /// <summary>The feed from home, its video's controls shown by a tap on the picture (away from the play mark).</summary>
    private static Node FeedControls(AppHarness h)
    {
        var feed = Community.FeedSteps.OpenFromHome(Community.FeedSteps.Start(into: h));
        // The offset counts in screen pixels from the centre of the slot's picture. The slot
        // asserted below has to be the one tapped here.
        h.TapAt(UiQuery.ScreenCenter(Community.FeedSteps.Slot(1).Node) + new Vector2(-400, -200));
        h.Frame();
        // If the tap missed, the feed would look as it does in the plain "Community feed" entry
        // and the check would pass without having seen the controls.
        Assert.True(Community.FeedSteps.Slot(1).ControlAndMsgPlane!.ActiveSelf, "the controls shown");
        return feed.Node;
    }

    /// <summary>
    /// Opens the question that comes before unfollowing someone. It needs at least one followed
    /// user in the seeded data, since it takes the first row of the list. Just the question's plane
    /// is returned, and the caller's check that the node is shown fails if the tap did not open it.
    /// </summary>
    private static Node UnfollowQuestion(AppHarness h)
    {
        var zone = Community.ZoneSteps.OpenTab(Community.FeedSteps.Start(before: null, into: h), "FollowButton");
        UiQuery.Tap(zone.FollowRectList[0].GetComponent<Companion.Community.OtherUserInfoRectScript>()!.changeFollowBtn!.Node);
        // The tap above is sent without running a frame, so time has to pass before the plane can
        // show.
        h.Advance(0.1);
        return zone.ChangeFollowTypePlane!;
    }

    /// <summary>
    /// Goes from the first fan in the user's own zone to that person's zone. This is a different
    /// screen from the one OpenTab returned, so the node comes from its own singleton, read once
    /// the zone has settled.
    /// </summary>
    private static Node OtherZone(AppHarness h)
    {
        var zone = Community.ZoneSteps.OpenTab(Community.FeedSteps.Start(before: null, into: h), "FollowersButton");
        UiQuery.Tap(zone.FansRectList[0].GetComponent<Companion.Community.OtherUserInfoRectScript>()!.openUperZoneBtn!.Node);
        Community.ZoneSteps.Settle(h);
        return Companion.Community.OtherUperDetailsCanvasScript.Instance!.Node;
    }

    /// <summary>
    /// The way to the search screen leads through the feed, where its button is. The feed's node is
    /// dropped, and the search screen is taken from its singleton after the content has settled.
    /// </summary>
    private static Node SearchScreen(AppHarness h)
    {
        Community.FeedSteps.OpenFromHome(Community.FeedSteps.Start(before: null, into: h));
        h.Tap("ToSelectVideosButton");
        Community.ZoneSteps.Settle(h);
        return Companion.Community.AllVideoCanvasScript.Instance!.Node;
    }

    /// <summary>Taps the element of that name inside one screen (another screen has one of the same name).</summary>
    /// <summary>The remote control opened from home, connected, then what the user does there.</summary>
    private static Node RemoteControl(AppHarness h, Action<Node> then)
    {
        h.ConnectRobot().Advance(0.6);
        var node = h.OpenScreen<ControlCanvasScript>(() => h.Tap("ToBTControlButton")).Node;
        // The action gets the screen's node, for instance to wait on a flag of its script. The
        // screen is judged in the state the action leaves behind, so whatever is to be seen under
        // way, such as a running take or a held stick, must not be finished there.
        then(node);
        return node;
    }

    /// <summary>
    /// Taps a control by name below one given screen only, for names that occur on several screens.
    /// A missing name throws with the screen's path, and a refused tap fails with the reason TryTap
    /// gives. The frame at the end lets the tap take effect before the caller goes on.
    /// </summary>
    private static void TapIn(AppHarness h, Node screen, string name)
    {
        var node = screen.GetComponentsInChildren<Selectable>().Select(s => s.Node).FirstOrDefault(n => n.Name == name)
            ?? throw new Xunit.Sdk.XunitException($"No '{name}' in {screen.Path}.");
        Assert.True(UiQuery.TryTap(node, out var reason), reason);
        h.Frame();
    }

    /// <summary>
    /// UiQuery.Find also returns hidden elements, so visibility is asked first. A walk that went
    /// astray then stops here with the element's name, and not later with a puzzling layout result.
    /// </summary>
    private static Node Find(AppHarness h, string name) =>
        h.IsShown(name) ? UiQuery.Find(name)! : throw new Xunit.Sdk.XunitException($"'{name}' is not shown.");

    /// <summary>
    /// Boots a login scene and waits until the logo video, which fills the screen, is gone; until
    /// then it would cover whatever a walk wants to tap. No session is stored here, so the guide or
    /// the consent comes up unless the caller stored one. Returns the same harness so that calls
    /// can be chained.
    /// </summary>
    private static AppHarness FirstStart(AppHarness h, string scene)
    {
        h.Boot(scene);
        h.RunUntil(() => !h.IsShown("LogoVideo"), 3, "logo hidden");
        return h;
    }

    private static Node SignInForm(AppHarness h, ServicesType region)
    {
        // A stored session without a user has to be in place before the boot: it brings the app to
        // the sign-in form and not to what a first start shows. The region also chooses the login
        // scene, so both calls must get the same one.
        StartupSession.StoreSession(h, region, user: null, remember: false);
        FirstStart(h, StartupSession.LoginScene(region));
        return h.Screen<LoginCanvasMainScript>().Node;
    }

    /// <summary>Home, programming, posing: the hub's editor entry shown.</summary>
    private static void ToManualEditor(AppHarness h)
    {
        // Despite its name this stops at the programming hub, with the posing entries shown.
        // Callers that want the editor itself still have to tap "ToManualEditor", while the hub's
        // own entry in Screens judges the view as it is here.
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
    }

    /// <summary>
    /// Opens the action library with one long-named manual action on disk and three actions on the
    /// robot. A null tab keeps the one the library opens on. With more set, the result is the panel
    /// behind MoreButton and not the screen, and the rename entry goes on from that panel.
    /// </summary>
    private static Node Library(AppHarness h, string? tab, bool more)
    {
        string folder = System.IO.Path.Combine(h.DataFolder, "ManualAction");
        System.IO.Directory.CreateDirectory(folder);
        // Written before the library is opened, so that it is there when the list is read. The
        // long name is what strains the row; the content is just an empty JSON object.
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "A rather long action name.mad"), "{}");
        // Set before the robot is linked. The names mix a short one, a Chinese one and a long one,
        // so the rows are judged with different widths and scripts.
        h.Robot.UserActionNames = ["Dance", "挥手", "A long robot action name"];
        h.SignIn();
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        if (tab is not null) h.Tap(tab);
        if (!more) return h.Screen<Companion.Actions.ActionCanvasScript>().Node;
        h.Tap("MoreButton");
        return h.Screen<Companion.Actions.ActionCanvasScript>().ActionReSetPlane!;
    }

    private static Node Downloads(AppHarness h, bool tip)
    {
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        HomeSteps.FilesFolder(h);
        // The official content has to be in the cloud before the download screen is opened, or the
        // manual tab would have nothing to list.
        Companion.Simulators.Cloud.OfficialSeed.AddTo(h.Cloud);
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToDownloadActionFileBtn");
        h.Advance(0.3);
        h.Tap("ManualActionBtn");
        h.Advance(0.5);
        var screen = h.Screen<Companion.Actions.DownloadActionFileCanvasScript>();
        if (!tip) return screen.Node;
        // Shown directly, without a download having finished. This entry therefore judges how the
        // tip looks and says nothing about how a user gets to it.
        screen.DownloadDoneTipPlane!.SetActive(true);
        return screen.DownloadDoneTipPlane;
    }

    private static Node RecordPlane(AppHarness h)
    {
        h.SignIn();
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToActionButton");
        h.Tap("ToRecordBtn");
        h.Advance(0.5);
        // The pop-up hangs under the shared tools canvas and not under the library that opened it,
        // so searching the library's nodes would not find it.
        var plane = ViewToolsCanvasScript.Instance!.Node.GetComponentInChildren<Companion.Actions.RecordActionVideoPlaneScript>()!;
        // The half second before is not relied on for the camera: the walk waits for the script's
        // own flag, up to 2 seconds. Callers can then start a take at once.
        h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
        h.Frame();
        return plane.Node;
    }

    private static Node ManualEditor(AppHarness h)
    {
        ToManualEditor(h);
        h.Tap("ToManualEditor");
        var editor = h.Screen<Companion.Actions.ManualCanvasMainScripts>();
        h.Advance(0.5);
        // The file goes into the app's own folder for manual actions. Unlike Library, this walk
        // does not create the folder, so it counts on it being there once the editor is open.
        string path = System.IO.Path.Combine(Companion.Actions.ActionCanvasScript.manualPath, "Wave.mad");
        System.IO.File.WriteAllText(path, "{\"BgAudioKey\":\"StarWaltz\",\"CycleIndex\":3}");
        // Loads the action directly and not by way of the library. The file names a track and a
        // cycle index, and the track is what makes ShowBgmPlane appear.
        editor.OpenAndLoad(path);
        h.Advance(1);
        // Both have to be up at the same moment, so this fails if the pause above is too short for
        // one of them or so long that the tip has gone.
        Assert.True(h.IsShown("ShowBgmPlane") && h.IsShown("LoadTipPlane"));
        return editor.Node;
    }

    /// <summary>The block editor from the hub with a built-in track chosen: its name and remove button beside the run button.</summary>
    private static Node BlockEditorWithTrack(AppHarness h)
    {
        var editor = h.OpenBlockEditor();
        h.Tap("ToGetBGMBtn");
        // Takes the second of the built-in tracks, so the list needs at least two. Tapping the row
        // only selects it; AddButton then brings the choice back to the editor.
        UiQuery.Tap(Companion.Actions.ChooseAudioCanvasScript.Instance!.NormalAudioRectList[1].MainBtn!.Node);
        h.Frame();
        h.Tap("AddButton");
        Assert.True(h.IsShown("ShowBgmPlane"));
        return editor.Node;
    }

    /// <summary>The block editor with a repeat under the start block and a free move, the move held over the repeat's lower body.</summary>
    private static Node BlockHeldNearRepeat(AppHarness h)
    {
        var editor = h.OpenBlockEditor();
        var p = new Companion.App.Tests.Blocks.Prog();
        p.Loop("2");
        // Parent -1 leaves the command outside the repeat and the start block, which makes it the
        // free move that is dragged below.
        p.Command(Companion.Blocks.CommandType.左转, parent: -1);
        // Puts the free move well away from the repeat, so that the drag has a distance to cover
        // and the hint cannot come from where the move started.
        p.D.CommandBmSaveData[0].LocalPosX = 500;
        p.D.CommandBmSaveData[0].LocalPosY = -250;
        var manager = Companion.Blocks.BlockManager.Instance!;
        manager.ShowSaveDataOnView(p.D);
        // The blocks are built over several frames. Looking them up earlier could find none or
        // only some of them.
        h.RunUntil(() => !manager.IsRebuilding, 2, "the program built");
        h.Frame();
        var workspace = manager.WorkSpaceRect!;
        // Single holds only while the program has exactly one repeat and one plain command. Adding
        // a block of either kind above means choosing here by something else.
        var loop = manager.AllBlockUI.OfType<Companion.Blocks.LoopBlockUI>().Single();
        var move = manager.AllBlockUI.OfType<Companion.Blocks.SingleCommandBlockUI>().Single();
        // Block positions belong to the workspace and are turned into screen points for the
        // finger. The move is gripped 150 left of its position and carried to 40 above the
        // repeat's lower edge: for a height of 300 that is -150 + 40 = -110 from its position. The
        // finger is not lifted, since the hint belongs to a block still being held.
        h.DragAndHold(workspace.TransformPoint(move.Position + new Vector2(-150, 0)), workspace.TransformPoint(loop.Position + new Vector2(0, -loop.Height / 2 + 40)), steps: 8);
        Assert.True(h.IsShown(Companion.Blocks.LandingShadow.HintName));
        return UiQuery.Find(Companion.Blocks.LandingShadow.HintName)!;
    }

    /// <summary>The editor from the hub, Start tapped and a pose read: the joints' mark, the hint and the lit slot.</summary>
    private static Node ManualEditorPoseRead(AppHarness h)
    {
        ToManualEditor(h);
        h.Tap("ToManualEditor");
        h.Advance(0.5);
        // Start frees the joints, and reading a pose comes after it. The assertion below checks
        // both results, the joints' mark and the step hint, so a walk in which either tap did
        // nothing fails here.
        h.Tap("StartButton");
        h.Tap("ReadRobotDataBtn");
        h.Advance(0.3);
        Assert.True(h.IsShown("JointsStateMark") && h.IsShown("ManualStepHintText"));
        return h.Screen<Companion.Actions.ManualCanvasMainScripts>().Node;
    }

    /// <summary>The upload form from the feed's upload button, signed in, on one of its planes.</summary>
    private static Node UploadForm(AppHarness h, string plane)
    {
        var user = h.SignIn();
        // The signed-in user is handed to the seed, so SignIn comes first. The content is in the
        // cloud before the main scene starts and the feed is opened.
        Companion.Simulators.Cloud.CommunitySeed.AddTo(h.Cloud, HomeSteps.FilesFolder(h), 12, user);
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.StartMain();
        Companion.App.Tests.Community.FeedSteps.OpenFromHome(h);
        h.Tap("ToUploadVideoButton");
        var form = Companion.Community.UpLoadVideoCanvasScript.Instance!;
        // Only "choice" and "tags" have branches of their own. Any other value, such as the
        // table's "form", ends in the default branch and gives the filled-in form.
        switch (plane)
        {
            case "choice":
                h.Tap("OpenChooseVideoPlaneBtn");
                return form.ChooseVideoPlane!; // a pop-up over the form
            case "tags":
                h.Tap("ChooseTagButton");
                // The tags arrive after the plane has opened. Without the wait the form would be
                // judged with an empty list.
                h.RunUntil(() => form.VideoTagObjList.Count > 0, 5, "the recommended tags");
                break;
            default:
                string action = System.IO.Path.Combine(h.DataFolder, "A long action name for the row.mad");
                System.IO.File.WriteAllBytes(action, [1]);
                // Hands the form a path as if the action picker had returned it; the picker has an
                // entry of its own. The file exists but holds a single byte, because here only its
                // long name matters for the row.
                form.GetActionResult(action);
                h.Type("VideoTagInput", "dance");
                // Typing alone leaves the tag in the input; confirming it adds it to the form,
                // which is what the entry wants to see.
                h.Tap("TagConfirmButton");
                h.Type("VideoTitleInput", "My robot dances");
                break;
        }
        return form.Node;
    }

    /// <summary>
    /// The event is stored in the cloud before the main scene starts, because the pop-up greets the
    /// user there without a tap. Its picture is served by the test as well. The pop-up opens some
    /// time after the start, so the walk waits up to 5 seconds for IsOpen, and a start that shows
    /// no event fails here.
    /// </summary>
    private static Node EventPopUp(AppHarness h)
    {
        h.SignIn();
        h.Cloud.Store.AddEvent("Spring show", HomeSteps.ServePicture(h, "event.png", new Color(0.2f, 0.5f, 0.9f)), "");
        h.StartMain();
        var pop = h.Screen<CelebrationCanvasScript>();
        h.RunUntil(() => pop.IsOpen, 5, "the event pop-up");
        return pop.Node;
    }
}
