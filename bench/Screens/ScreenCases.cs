/*
 * Holds the frame table's rows as data: building the list opens no screen, and a row's steps run
 * only when its Reach is called with a harness. Reach brings the app to the point before the
 * screen and returns the last step, whose frames count as the opening. Connected, Lesson,
 * ToPosingHub and OpenProgram are the shared ways there. Steps that depend on the robot, the cloud
 * or loading wait for a condition with a limit, so a row goes on when the app is ready and not
 * after a guessed time.
 */
using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Community;
using Companion.Courses;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Bench.Screens;

/// <summary>
/// The screens of the frame table. To add a screen, add one entry: its name, how a user reaches it
/// from a fresh harness with its content (returning the last step, the opening), and its busy frames.
/// </summary>
internal static class ScreenCases
{
    /// <summary>
    /// Filled once, when the class is first used: the spreads run the three methods then, but the
    /// lambdas inside the cases stay unrun.
    /// </summary>
    public static readonly ScreenCase[] All =
    [
        .. Listed(),
        .. SettingsTabs(),
        .. AlbumCopies.Cases(),
    ];

    /// <summary>
    /// In each entry the place of the return matters: what stands before it is preparation, what
    /// stands in the returned action is the opening. Moving a step across changes what the row
    /// measures.
    /// </summary>
    private static ScreenCase[] Listed() =>
    [
        new("Remote control", h =>
        {
            Connected(h);
            return () => h.OpenScreen<ControlCanvasScript>(() => h.Tap("ToBTControlButton"));
        }, Busy.Drag("joystick held and moved", "JoystickPlane", new Vector2(0, 160))),

        new("Action library, 120 posed actions", h =>
        {
            Connected(h);
            return () =>
            {
                h.Tap("ToActionButton");
                h.Tap("ManualActionBtn");
                h.Advance(0.2);
            };
        }, Busy.Drag("the actions scrolled", "ActionScrollRect", new Vector2(0, 600))),

        new("Downloads, 60 official actions", h =>
        {
            // The cloud is filled before Connected, because that call already runs past home's
            // first requests. Each action has its own id, name and upload second, from 1700000000
            // to 1700000059.
            for (int i = 0; i < 60; i++)
                h.Cloud.Store.Officials.Add(new Simulators.Cloud.OfficialVideo { action_type = "1", video_id = "o" + i, video_name = $"Official {i + 1}", action_file_name = $"Official {i + 1}.mad", upload_time = (1700000000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), download_count = i * 7 });
            Foundation.AppConfigInfo.isCheckUseWebAPIVersion = true;
            Connected(h);
            return () =>
            {
                h.Tap("ToDownloadActionFileBtn");
                h.Advance(0.2);
                h.Tap("ManualActionBtn");
                h.Advance(0.2);
            };
        }, Busy.Drag("the actions scrolled", h => UiQuery.ScreenCenter(DownloadActionFileCanvasScript.Instance!.ManualActionVideoRect!.Node), new Vector2(0, 600))),

        new("Manual editor, 16 poses", h =>
        {
            Connected(h);
            h.Tap("ToProgrammingButton");
            h.Tap("ToManualProgrammingButton");
            return () =>
            {
                h.Tap("ToManualEditor");
                // The wait is inside the returned action, so the handshake with the robot is part
                // of this opening.
                h.RunUntil(() => !ManualEditorSteps.Editor.isInEditorBegin, 5, "the editor-mode answer");
            };
        }, Busy.Run("the poses played on the robot", h =>
        {
            var editor = ManualEditorSteps.Editor;
            for (int i = 0; i < 16; i++)
            {
                // Each pose has one value that is not zero, 10 + i at index i: slot 0 holds 10 at
                // index 0, slot 15 holds 25 at index 15. No two neighbours are alike, so every
                // step of the run is a change.
                var pose = new int[24];
                pose[i % 16] = 10 + i;
                editor.ManualActionRectList[i].SetValueData(new Texture2D(8, 8), pose);
            }
            // Starts the run once; the busy frames then post no input of their own, and their cost
            // is that of the playing.
            editor.NormalExeCurrentActionBtnClick();
        }, _ => ManualEditorSteps.Editor.StopRunning())),

        new("Action video pop-up, from the manual editor", h =>
        {
            Connected(h);
            h.Tap("ToProgrammingButton");
            h.Tap("ToManualProgrammingButton");
            h.Tap("ToManualEditor");
            // Here the handshake is waited for before the return, unlike in the row above, so the
            // opening holds the pop-up alone.
            h.RunUntil(() => !ManualEditorSteps.Editor.isInEditorBegin, 5, "the editor-mode answer");
            return () =>
            {
                h.Tap("ToRecordingButton");
                h.Advance(0.2);
            };
        }, new Busy("the camera's picture shown, 60 frames a second", _ => _ => { }), RealTime: true),

        new("Toast over the manual editor's 2,000 poses", h =>
        {
            // The large action alone in the store, so its entry is the library's first.
            ManualEditorSteps.StoreLargeAction(h, "Many poses.mad", ScreenContent.LargeActionPoses);
            var entry = ManualEditorSteps.LibraryEntryOfTheOnlyAction(h);
            // A tap that does not land throws with its reason, so the row cannot go on to measure
            // a screen without the large action.
            if (!UiQuery.TryTap(entry.MainButton!.Node, out var why)) throw new InvalidOperationException(why);
            var editor = ManualEditorSteps.Editor;
            // The editor's 16 slots come on top of the loaded poses, so 2,000 poses are all in
            // when the list counts 2,016.
            h.RunUntil(() => editor.ManualActionRectList.Count == ScreenContent.LargeActionPoses + 16, 120, "every pose in its slot");
            // The load tip is closed and half a second goes by before the return, which keeps the
            // loading out of the message's opening.
            h.Tap("LoadTipPlaneCloseButton");
            h.Advance(0.5);
            // The robot's link drops: its message shows over the slots.
            return () =>
            {
                h.Robot.DropLink();
                h.RunUntil(() => h.IsShown("ShortTipPlane"), 2, "the link's message");
            };
        }, Busy.Drag("the poses dragged under it", h => UiQuery.ScreenCenter(ManualEditorSteps.Editor.Grid.AcShowRect!.Node), new Vector2(0, 600)),
            Idle: _ => Foundation.ShowMsgCanvasScript.ShowErrorOrMsg("DisconnectedTip")),

        new("Voice actions, 12 phrases", h =>
        {
            Connected(h);
            h.Tap("ToProgrammingButton");
            return () =>
            {
                h.OpenScreen<VioceCanvasMainScripts>(() => h.Tap("ToVoicelProgrammingButton"));
                h.Advance(0.5);
            };
        }, Busy.Run("the program run on the robot", h =>
        {
            // The three phrases repeated four times in the same order make the 12 of the row's
            // name.
            VoiceSteps.Program(h, [.. Enumerable.Repeat(new[] { "前进", "挥手", "后退" }, 4).SelectMany(p => p)]);
            // Passes the StartRunning phrase in as a voice result, so the program starts without
            // any sound. The row's end does not stop it but waits until it has run out.
            VoiceSteps.Voice.GetAudioResult(VioceCanvasMainScripts.StartRunning);
        }, h => h.RunUntil(() => !VoiceSteps.Voice.isRuning, 30, "the end of the voice program"))),

        new("Block editor, 300 blocks", OpenProgram, Busy.Run("the program run on the robot", _ => VisualEditorCanvasControl.Instance!.LoadTipPlaneExeBtnClick(),
            _ => VisualEditorCanvasControl.Instance!.StopRunning())),

        new("Block editor, 300 blocks panned", OpenProgram, Busy.Drag("the workspace panned", h =>
        {
            // OpenProgram leaves the load tip open. The row above presses its run button; this one
            // closes it and lets a frame pass before the finger goes down.
            VisualEditorCanvasControl.Instance!.LoadTipPlaneCloseBtnClick();
            h.Frame();
            // The drag is centred on this point: with a way of (-300, 200) the finger goes down at
            // (1650, 300), moves to (1350, 500) and comes back.
            return new Vector2(1500, 400); // right of the program's column, clear of its blocks
        }, new Vector2(-300, 200))),

        new("Course catalogue", h =>
        {
            CourseSteps.Pupil(h);
            return () => CourseSteps.OpenCatalogue(h);
        }, Busy.Drag("the courses swiped", "CoursePlaneRect", new Vector2(-600, 0))),

        new("Posing lesson", h => Lesson(h, "2", () =>
        {
            // Read here and not before the tap, as Lesson calls this only after the card has been
            // tapped. The handshake and the task reply may come in either order, so both must be
            // done.
            var lesson = ManualCourseModeCanvasScript.Instance!;
            h.RunUntil(() => !lesson.isInEditorBegin && !Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the handshake and the task reply");
        }), Busy.Run("its opening video playing", _ => { })),

        new("Voice lesson", h => Lesson(h, "1", () =>
            h.RunUntil(() => VoiceCourseModeCanvasScript.Instance!.Lesson!.StageRectViewList.Count > 0, 5, "the stages")),
            Busy.Run("its opening video playing", _ => { })),

        new("Block lesson", h => Lesson(h, "3", () =>
        {
            var editor = VisualEditorCanvasControl.Instance!;
            // Three things end this opening: the handshake, the block palettes and the lesson's
            // stages. Any one alone could leave the others' work to the idle frames.
            h.RunUntil(() => !editor.isInEditorBegin && editor.PalettesBuilt && editor.Lesson!.StageRectViewList.Count > 0, 5, "the block lesson");
        }), Busy.Run("its opening video playing", _ => { })),

        new("Level map", h =>
        {
            ToPosingHub(h);
            return () =>
            {
                h.Tap("ToManualGame");
                h.RunUntil(() => h.Screen<ProgrammingCanvasScript>().IsGetSaves, 5, "the star record");
                // One more frame after the record has come, so that its first showing counts in
                // the opening.
                h.Frame();
            };
        }, Busy.None),

        new("Posing game, first level", h =>
        {
            ToPosingHub(h);
            // The same steps as in the level map's row, but before the return: the map is only the
            // way here, and the opening is the level itself.
            h.Tap("ToManualGame");
            h.RunUntil(() => h.Screen<ProgrammingCanvasScript>().IsGetSaves, 5, "the star record");
            h.Frame();
            return () => ChallengeSteps.OpenLevel(h, 1);
        }, Busy.Run("its poses played and scored", h =>
        {
            var game = h.Screen<ManualGameModleCanvasScript>();
            ChallengeSteps.MakeAllPoses(h, game);
            // Waits out the play button's delay with 0.1 s to spare before tapping it. The row
            // then ends when the score panel shows, not at a fixed time.
            h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
            h.Tap("RTCExeManualEditor");
        }, h => h.RunUntil(() => h.IsShown("TotalPlane"), 30, "the run scored"))),

        new("Feed, 500 videos", h =>
        {
            ScreenContent.Community(h);
            return () => FeedSteps.OpenFromHome(h);
        }, Busy.Drag("the videos swiped", h => FeedSteps.PlaneCenter, new Vector2(0, 400))),

        new("Own zone, 100 messages", h =>
        {
            ScreenContent.Community(h);
            return () => ZoneSteps.OpenMail(h);
        }, Busy.Drag("the messages scrolled", "UperInfosScrollRect", new Vector2(0, 600))),

        new("Own zone, videos", h =>
        {
            ScreenContent.Community(h);
            // The zone is already open on its messages, so the opening is only the change to the
            // posts tab.
            ZoneSteps.OpenMail(h);
            return () =>
            {
                h.Tap("PostsButton");
                ZoneSteps.Settle(h);
            };
        }, Busy.Drag("the videos scrolled", "UperInfosScrollRect", new Vector2(0, 600))),

        new("Search, a hot tag's videos", h =>
        {
            ScreenContent.Community(h);
            FeedSteps.OpenFromHome(h);
            return () =>
            {
                h.Tap("ToSelectVideosButton");
                ZoneSteps.Settle(h);
            };
        }, Busy.Drag("a finger dragged down on its first page of 12 videos", h => UiQuery.ScreenCenter(AllVideoCanvasScript.Instance!.HotTagVideoRect!.Node), new Vector2(0, 600))),

        new("Upload form", h =>
        {
            ScreenContent.Community(h);
            FeedSteps.OpenFromHome(h);
            return () =>
            {
                h.Tap("ToUploadVideoButton");
                h.Advance(0.2);
            };
        }, Busy.None),

        new("Profile", h =>
        {
            h.SignIn();
            ScreenContent.Store(h);
            // No robot is connected in this row, so it starts the main scene itself instead of
            // going through Connected.
            h.StartMain();
            h.Advance(0.6);
            return () => h.Tap("ToUserInfoButton");
        }, Busy.None),
    ];

    /// <summary>The settings from home's button (connected, so the device tab has its robot), then each tab.</summary>
    private static IEnumerable<ScreenCase> SettingsTabs()
    {
        // The device tab's opening is that of the whole settings screen. The rows after it open
        // the settings first and measure only the tap on their own tab.
        yield return new("Settings, device tab", h =>
        {
            Connected(h);
            return () => h.OpenScreen<Companion.Account.UserSettingCanvasScript>(() => h.Tap("ToSettingButton"));
        }, Busy.None);
        foreach (var (tab, button) in new[]
        {
            ("tutorials", "TutorialVideoButton"), ("USB mode", "USBModeButton"), ("languages", "LanguageButton"),
            ("voice commands", "VoiceCommandButton"), ("help and feedback", "HelpAndFeedbackButton"), ("contact", "ContactButton"), ("about", "AboutButton"),
        })
        {
            // The loop makes a new tab and button for each round, so every lambda keeps its own
            // pair though it runs long after the loop has ended.
            yield return new("Settings, " + tab, h =>
            {
                // The about tab is the English region's; the contact tab the other region's.
                if (tab == "about") Foundation.AppConfigInfo.NowServices = Foundation.ServicesType.English;
                // Comes after the choice of region, so home and the settings are reached with that
                // region in place.
                Connected(h);
                h.OpenScreen<Companion.Account.UserSettingCanvasScript>(() => h.Tap("ToSettingButton"));
                return () =>
                {
                    h.Tap(button);
                    h.RunUntil(() => !h.IsShown("WaitingPlane"), 10, "the waiting panel gone");
                    h.Advance(0.2);
                };
            }, Busy.None);
        }
    }

    /// <summary>The store filled, signed in, connected, and past the home screen's first requests.</summary>
    private static void Connected(AppHarness h)
    {
        // The store must be full before time runs: the 0.6 s below lets home's first requests go
        // by, and they should find the content.
        ScreenContent.Store(h);
        h.SignIn();
        h.ConnectRobot();
        h.Advance(0.6);
    }

    /// <summary>
    /// A pupil in class with the sample courses, the store filled, the robot connected and the catalogue
    /// open; the opening is the tap on the card of the kind, until <paramref name="opened"/> has waited for the lesson.
    /// </summary>
    private static Action Lesson(AppHarness h, string kind, Action opened)
    {
        ScreenContent.Store(h);
        // With seed: false the pupil comes without courses, and the next line gives the sample
        // ones to that same user before the catalogue is opened.
        var user = CourseSteps.Pupil(h, seed: false);
        CourseSteps.SeedCourses(h, user);
        h.ConnectRobot();
        h.Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        return () =>
        {
            // Looks the card up by its programming_type ("1" voice, "2" posing, "3" block) and not
            // by its place, so the order of the courses does not matter. A card without course
            // info is passed over; if no card matches, First throws.
            int card = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == kind);
            CourseSteps.TapNode(h, catalogue.CourseRectList[card]);
            opened();
            h.Frame();
        };
    }

    /// <summary>Signed in with the robot at rest and connected, then home → programming → posing: the hub's game entry shown.</summary>
    private static void ToPosingHub(AppHarness h)
    {
        // Sets a fixed date before anything connects or asks the cloud, so the game meets the same
        // day on every run.
        h.UseClockDates(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
        ChallengeSteps.RobotAtRest(h);
        Connected(h);
        h.Tap("ToProgrammingButton");
        h.Tap("ToManualProgrammingButton");
    }

    /// <summary>Connected, then the 300-block program opened from the store: the editor, its handshake, its blocks laid out.</summary>
    private static Action OpenProgram(AppHarness h)
    {
        Connected(h);
        return () =>
        {
            var editor = VisualEditorCanvasControl.Instance!;
            editor.OpenAndLoad(ScreenContent.ProgramPath(h));
            // The handshake and the palettes finish independently, so both are waited for; the
            // second after them gives the blocks time to be laid out before they are counted.
            h.RunUntil(() => !editor.isInEditorBegin && editor.PalettesBuilt, 5, "the editor-mode handshake and the palettes");
            h.Advance(1);
            // AllBlockUI holds one entry more than the program has blocks: 301 entries mean 300
            // blocks. A different count throws, since a program opened in part would give frame
            // times that look better than they are.
            int blocks = BlockManager.Instance!.AllBlockUI.Count - 1;
            if (blocks != ScreenContent.ProgramBlocks) throw new InvalidOperationException($"{blocks} blocks opened, not {ScreenContent.ProgramBlocks}.");
        };
    }
}
