/*
 * Drives the video recording pop-up from the screens that open it, checking its layout, its
 * caption, the life of a take and what closing or pausing does. OpenFrom brings a harness to a
 * screen, taps its record button and returns the harness with the open pop-up; the test then owns
 * the harness and disposes it. Film records one take and returns its path, and the list of fake
 * writers shows where that take was written. Plane is looked up afresh at each use, so a null
 * there means that the pop-up has closed. Camera and gallery work finishes over later frames,
 * which is why many steps wait with RunUntil before they assert.
 */
using Companion.Actions;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Simulators.Robot;
using static Companion.App.Tests.Actions.ActionVideoSteps;

namespace Companion.App.Tests.Actions;

/// <summary>
/// The action video pop-up, opened with the record button of each screen that offers it (see
/// <see cref="ActionVideoSteps"/>); takes are filmed with the camera, into fake writers.
/// </summary>
public class ActionVideoPlaneTests
{
    [Fact]
    public void Robot_actions_list_in_one_column_and_closing_during_a_play_stops_it_once()
    {
        // Action C is given 100 seconds so that it is still playing when the pop-up is closed; a
        // play already over would leave nothing to stop.
        var (h, plane) = OpenFrom(RobotActions, [], h => h.Robot.ActionSeconds["C"] = 100, "A", "B", "C", "D", "E");
        using (h)
        {
            h.RunUntil(() => plane.RobotActionInRecordList.Count == 5, 1, "five items");
            h.Frame();
            // Items are 240 apart with the first centred at -120, so item i stands at -(120 + 240
            // × i) and five of them need a content height of 1200.
            Assert.Equal([-120f, -360f, -600f, -840f, -1080f], plane.RobotActionInRecordList.Select(i => i.Node.Rect.LocalPosition.Y));
            Assert.All(plane.RobotActionInRecordList, i => Assert.Equal(180f, i.Node.Rect.LocalPosition.X));
            Assert.Equal(1200f, plane.RobotActionRect!.Content!.SizeDelta.Y);
            Assert.Contains(h.LogLines, l => l.Contains("创建个数:5"));
            Assert.False(h.IsShown("EditorActionShowPlane"));

            Assert.True(UiQuery.TryTap(plane.RobotActionInRecordList[2].Node, out var why), why);
            h.Advance(0.2);
            // The robot is sent the action's name as bytes. Index 2 is C, so this also shows that
            // the items keep the robot's order.
            Assert.Equal("C"u8.ToArray(), h.Robot.ReceivedOf(RobotWire.InstructMoves).Last().Payload);
            Assert.Same(plane.RobotActionInRecordList[2], RobotActionBtnRect.LastClick);

            h.Tap("RecordReturnButton");
            h.Advance(0.2);
            Assert.Null(Plane);
            // Exactly one stop may go out, and the static LastClick must be cleared with it, or it
            // would still point at an item of the closed pop-up.
            Assert.Equal(1, h.Robot.CountOf(RobotWire.StopMove));
            Assert.Null(RobotActionBtnRect.LastClick);
        }
    }

    /// <summary>
    /// A caption starting with "=" is the literal text expected, such as "=wave" for an action
    /// opened from wave.mad. The course's name is looked up when the test runs, and other captions
    /// are keys of translated texts. An empty caption goes with the screens that show no editor
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(NewPosing, "ManualProgramming", true)]
    [InlineData(SavedPosing, "=wave", true)]
    [InlineData(NewBlocks, "VisualProgramming", true)]
    [InlineData(SavedBlocks, "=Patrol", true)]
    [InlineData(PosingLesson, "the course's name", true)]
    [InlineData(VoiceLesson, "", false)]
    [InlineData(UploadForm, "", false)]
    public void The_caption_is_the_files_name_the_kinds_text_or_the_lesson_name(string screen, string caption, bool editor)
    {
        var (h, plane) = OpenFrom(screen, []);
        using (h)
        {
            Assert.Equal(editor, h.IsShown("EditorActionShowPlane"));
            Assert.False(h.IsShown("RobotActionRect"));
            if (!editor) return;
            string? expected = caption switch
            {
                "the course's name" => PosingSteps.Screen.CurrentCourse!.course_name,
                _ when caption.StartsWith('=') => caption[1..],
                _ => I18nTextDatas.GetTextStr(caption),
            };
            // Guards the comparison below: a missing translation or course name would otherwise
            // match an equally empty caption.
            Assert.False(string.IsNullOrEmpty(expected));
            Assert.Equal(expected, plane.EditorNameText!.Value);
        }
    }

    /// <summary>
    /// The pop-up is as wide as what it shows: with a list or an editor panel at the left the preview
    /// stands at the right; with neither (the voice lesson's homework, the upload form) the panel holds
    /// the preview and its margins only, the preview and the record button in its middle.
    /// </summary>
    [Theory]
    [InlineData(VoiceLesson, false)]
    [InlineData(UploadForm, false)]
    [InlineData(NewPosing, true)]
    [InlineData(RobotActions, true)]
    public void The_pop_up_is_laid_out_for_what_it_shows(string screen, bool leftPanel)
    {
        // The robot action is used only by the library screen, whose left side then has an item to
        // list; the other screens ignore it.
        var (h, plane) = OpenFrom(screen, [], robotActions: "wave");
        using (h)
        {
            // The record button is hidden until the camera runs, so its place can be measured only
            // after this wait.
            h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
            h.Frame();
            var panel = plane.Node.Find("RecordActionVideoPlanePanel")!.Rect;
            // Screen size per layout unit, which lets the limits below be given in the panel's own
            // units. A panel 1000 units wide drawn 500 wide gives 0.5, and the 100 units asked for
            // below become 50 on screen.
            float scale = panel.ScreenRect.Width / panel.SizeDelta.X;
            var frame = plane.Node.FindDeep("ShowRecordFrame")!.Rect.ScreenRect;
            var record = plane.Node.FindDeep("RecordButton")!.Rect.ScreenRect;
            Assert.Equal(frame.Center.X, record.Center.X, 1);
            if (leftPanel) Assert.True(frame.Center.X > panel.ScreenRect.Center.X + 100 * scale, "the preview stands beside the left panel");
            else
            {
                Assert.Equal(panel.ScreenRect.Center.X, frame.Center.X, 1);
                // With the preview centred, its left margin stands for both sides: 16 to 48 units
                // means that the panel is no wider than the preview needs.
                Assert.InRange((frame.XMin - panel.ScreenRect.XMin) / scale, 16, 48);
            }
            Assert.Empty(LayoutCheck.Faults(plane.Node));
        }
    }

    [Fact]
    public void Without_a_camera_record_does_nothing_and_return_closes()
    {
        // The devices are cleared before the screen is reached, so the pop-up never finds a
        // camera.
        var (h, plane) = OpenFrom(NewPosing, [], h => h.Camera.Devices.Clear());
        using (h)
        {
            h.Advance(0.5);
            Assert.False(plane.CameraRunning);
            Assert.False(h.IsShown("RecordButton"));
            // The reason matters as much as the refusal: the button must be hidden, not shown and
            // dead.
            Assert.StartsWith("hidden", UiQuery.WhyNotTappable("RecordButton"));
            Assert.False(plane.inRecording);
            h.Tap("RecordReturnButton");
            h.Frame();
            Assert.Null(Plane);
        }
    }

    /// <summary>
    /// A take discarded while the camera cannot be had again: its keep and discard buttons go with it
    /// (nothing is left lit that does nothing), the way back stays, and record shows once the camera runs.
    /// </summary>
    [Fact]
    public void A_take_discarded_takes_its_keep_and_discard_buttons_with_it_while_the_camera_opens_again()
    {
        var writers = new List<FakeMp4Writer>();
        var (h, plane) = OpenFrom(NewPosing, writers);
        using (h)
        {
            Film(h, plane, writers);
            // The camera has to go after the take is filmed and before it is discarded, so that
            // only the reopening fails.
            h.Camera.Devices.Clear();
            h.Tap("RecordCancelButton");
            h.Advance(1);
            Assert.False(plane.CameraRunning);
            // The record button stays away too, since it depends on a running camera; the return
            // button is then the way out.
            Assert.False(h.IsShown("RecordCancelButton") || h.IsShown("RecordConfirmButton") || h.IsShown("RecordButton"));
            Assert.True(h.IsShown("RecordReturnButton"));
            h.Tap("RecordReturnButton");
            h.Frame();
            Assert.Null(Plane);
        }
    }

    /// <summary>
    /// Keeping leads to the done panel from an editor, but straight to the form when the form
    /// itself asked for the video. Discarding stays in the pop-up.
    /// </summary>
    [Theory]
    [InlineData(NewPosing, "keep")]
    [InlineData(NewPosing, "discard")]
    [InlineData(UploadForm, "keep")]
    public void A_take_is_kept_for_the_done_panel_discarded_for_a_new_one_or_handed_to_the_upload_form(string screen, string choice)
    {
        var writers = new List<FakeMp4Writer>();
        var (h, plane) = OpenFrom(screen, writers);
        using (h)
        {
            string take = Film(h, plane, writers);
            string inAlbum = h.Gallery.PathOf("Halvex", Path.GetFileName(take))!;
            Assert.True(h.IsShown("RecordConfirmButton") && h.IsShown("RecordCancelButton") && h.IsShown("RecordReturnButton"));
            Assert.False(h.IsShown("RecordButton"));
            // The copy to the gallery is made without any choice by the user and may arrive some
            // frames after the take is offered.
            h.RunUntil(() => File.Exists(inAlbum), 1, "the take in the gallery");

            if (choice == "discard")
            {
                // Discarding empties the pop-up's path and starts the camera again, but the copy
                // already in the gallery stays.
                h.Tap("RecordCancelButton");
                Assert.Equal("", plane.RecordVideoPath);
                h.RunUntil(() => plane.CameraRunning, 2, "the camera running again for a new take");
                Assert.True(File.Exists(inAlbum));
                return;
            }
            h.Tap("RecordConfirmButton");
            if (screen == UploadForm)
            {
                Assert.Null(Plane);
                Assert.Equal(take, UpLoadVideoCanvasScript.Instance!.VideoPath);
                Assert.True(FormShown(h));
            }
            else
            {
                Assert.True(h.IsShown("RecordDoneTipPlane"));
                // The form must not open yet: from an editor it takes a further tap on the done
                // panel.
                Assert.False(FormShown(h));
            }
        }
    }

    /// <summary>
    /// Both buttons close the pop-up; they differ only in whether the upload form opens with the
    /// take's path.
    /// </summary>
    [Theory]
    [InlineData("ToUploadVantrelHubButton", true)]
    [InlineData("RecordDoneConfirmButton", false)]
    public void Only_the_done_panels_upload_button_hands_the_take_to_the_upload_form(string button, bool handed)
    {
        var writers = new List<FakeMp4Writer>();
        var (h, plane) = OpenFrom(NewBlocks, writers);
        using (h)
        {
            string take = Film(h, plane, writers);
            h.Tap("RecordConfirmButton");
            h.Tap(button);
            h.Frame();
            Assert.Null(Plane);
            Assert.Equal(handed, FormShown(h));
            if (handed) Assert.Equal(take, UpLoadVideoCanvasScript.Instance!.VideoPath);
        }
    }

    [Fact]
    public void The_library_hands_a_robot_action_take_to_the_upload_form()
    {
        var writers = new List<FakeMp4Writer>();
        // No robot actions are given, so the list is empty: filming and handing over a take do not
        // need an action to have been played.
        var (h, plane) = OpenFrom(RobotActions, writers);
        using (h)
        {
            string take = Film(h, plane, writers);
            h.Tap("RecordConfirmButton");
            h.Tap("ToUploadVantrelHubButton");
            Assert.Equal(take, UpLoadVideoCanvasScript.Instance!.VideoPath);
            Assert.True(FormShown(h));
        }
    }

    [Fact]
    public void A_finished_take_whose_file_is_gone_is_offered_but_not_saved_to_the_gallery()
    {
        var writers = new List<FakeMp4Writer>();
        // This callback runs after the ordinary fake writers are installed, so the holding ones
        // take their place. They keep a take from completing until Release is called.
        var (h, plane) = OpenFrom(NewPosing, writers, h => FakeMp4Writer.Holding(h, writers));
        using (h)
        {
            h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
            // The take is filmed by hand here because Film waits for the take to be offered, which
            // cannot happen while its writer is held.
            h.Tap("RecordButton");
            h.Advance(1);
            h.Tap("RecordButton");
            h.RunUntil(() => writers[^1].Finished, 1, "the take handed to its finish");
            string take = writers[^1].Path!;
            // The file must go between the writer's finish and its release: the pop-up then
            // receives the path of a take that no longer exists.
            File.Delete(take);
            writers[^1].Release();
            h.RunUntil(() => plane.RecordVideoPath.Length > 0, 1, "the take offered");
            // Leaves time for a gallery copy to appear, so that its absence below means something.
            h.Advance(0.2);
            Assert.Equal(take, plane.RecordVideoPath);
            // File.Exists answers false for null as well, so the check holds whether the gallery
            // has no such entry or only a path without a file.
            Assert.False(File.Exists(h.Gallery.PathOf("Halvex", Path.GetFileName(take))));
        }
    }

    [Theory]
    [InlineData(NewPosing, true)]
    [InlineData(NewBlocks, true)]
    [InlineData(PosingLesson, true)]
    // A voice action's pop-up shows no editor panel, so no play button: the voice lesson gives it nothing to run.
    [InlineData(VoiceLesson, false)]
    public void The_play_button_plays_the_screens_work_and_closing_stops_it(string screen, bool plays)
    {
        // The steps of OpenFrom are taken apart here because the work to play has to be in the
        // editor before the pop-up covers it. The posing lesson needs nothing added, as its course
        // is opened with saved work.
        using var h = ToScreen(screen, []);
        GiveItAPlay(h, screen);
        OpenPopUp(h, screen);
        if (!plays)
        {
            Assert.StartsWith("hidden", UiQuery.WhyNotTappable("PlayEditorButton"));
            return;
        }
        h.Tap("PlayEditorButton");
        Assert.True(Running(screen), "the screen's work plays");
        h.Tap("RecordReturnButton");
        h.Frame();
        Assert.Null(Plane);
        // The play belongs to the screen underneath and would outlive the pop-up if closing did
        // not stop it.
        Assert.False(Running(screen), "closing the pop-up stops the play");
    }

    [Fact]
    public void Pausing_the_app_abandons_the_take_and_resuming_prepares_a_new_one()
    {
        var (h, plane) = OpenFrom(NewPosing, []);
        using (h)
        {
            h.RunUntil(() => plane.CameraRunning, 2, "the camera running");
            h.Tap("RecordButton");
            // Pausing in the middle of a recording must end it at once, without waiting for
            // another frame or a tap on the record button.
            h.Loop.SetPause(true);
            Assert.False(plane.inRecording);
            Assert.Contains(h.LogLines, l => l.Contains("进入后台"));
            h.Loop.SetPause(false);
            Assert.Contains(h.LogLines, l => l.Contains("进入前台"));
            // Checked directly after resuming: the broken-off take is not offered, and the camera
            // is not running yet but comes back over the next frames.
            Assert.Equal(("", false), (plane.RecordVideoPath, plane.CameraRunning));
            h.RunUntil(() => plane.CameraRunning, 2, "the camera running again");
            // The ring had begun to fill for the abandoned take, so it must be back at zero for
            // the new one.
            Assert.Equal(0f, plane.PressedImg!.FillAmount);
        }
    }
}
