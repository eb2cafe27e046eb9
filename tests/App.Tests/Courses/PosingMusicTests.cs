/*
 * Checks the posing lesson's background music by tapping through the app in a harness, then
 * reading the panel's text, the screen's audio source and the work string that the lesson saves or
 * reports. Each test builds a pupil's course with PosingSteps.WithCourse, opens the lesson on it
 * and disposes the harness when done. A track is chosen either by calling BGMResult directly or
 * through the chooser's buttons. The lesson screen and the chooser are reached through shared
 * instances, which the tests read once the lesson is open.
 */
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's music: kept in the work by its key, and played by the lesson's one player after the quiz's sounds.</summary>
public class PosingMusicTests
{
    /// <summary>
    /// The two kinds of music travel differently in the work. A built-in track goes in as a key,
    /// from which ReadResource finds the same clip again; a recording goes in as its bytes in
    /// BgAudioData, and reading that work back leaves the audio source without a clip.
    /// </summary>
    [Fact]
    public void Built_in_music_round_trips_by_its_key_and_a_recording_does_not()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            var chooser = Companion.Actions.ChooseAudioCanvasScript.Instance!;
            var clip = chooser.NormalAudioClip[0];
            screen.BGMResult(clip, "", clip.Name);
            Assert.True(h.IsShown("ShowBgmPlane"));
            Assert.Equal(I18nTextDatas.GetTextStr(clip.Name), screen.BgmNameText!.Value);
            // CurrentWork describes the music chosen at the moment of the call, so this string has
            // to be taken before the recording replaces the track.
            string builtIn = screen.CurrentWork();

            string recording = Path.Combine(h.DataFolder, "mine.wav");
            File.WriteAllBytes(recording, [1, 2, 3, 4]);
            // The clip passed is the built-in one again, so it is the path and the name that set
            // this choice apart as a recording.
            screen.BGMResult(clip, recording, "mine");
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var recorded, out _));
            Assert.Equal([1, 2, 3, 4], recorded.BgAudioData);
            string withRecording = screen.CurrentWork();

            h.Tap("DeleteBgmButton");
            Assert.False(h.IsShown("ShowBgmPlane"));
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var none, out _));
            Assert.Equal("", none.BgAudioKey);

            // The panel was emptied just before, so the clip, the key and the panel seen next can
            // come only from this string.
            screen.ReadResource(builtIn);
            Assert.Same(clip, screen.mAudioSource!.Clip);
            Assert.Equal(clip.Name, screen.CurrentAudioFileKey);
            Assert.True(h.IsShown("ShowBgmPlane"));

            // The built-in track is removed first, so that a clip left over from it cannot be
            // taken for one loaded from the recording's work.
            h.Tap("DeleteBgmButton");
            screen.ReadResource(withRecording);
            Assert.Null(screen.mAudioSource.Clip);
            Assert.False(h.IsShown("ShowBgmPlane"));
        }
    }

    /// <summary>Chooses the chooser's second built-in track as a pupil does; returns its clip.</summary>
    private static Companion.Platform.Media.AudioClip ChooseMusic(Companion.App.Tests.Harness.AppHarness h)
    {
        h.Tap("ToGetBGMBtn");
        var chooser = ChooseAudioCanvasScript.Instance!;
        var music = chooser.NormalAudioClip[1];
        // The chooser's rows and its clips are paired by index, so row 1 must stand for clip 1 or
        // the returned clip is not the one chosen. A frame runs before AddButton confirms the
        // selection.
        Companion.Platform.Ui.UiQuery.Tap(chooser.NormalAudioRectList[1].MainBtn!.Node);
        h.Frame();
        h.Tap("AddButton");
        return music;
    }

    /// <summary>
    /// With false the pupil returns and stays before making a pose; with true, one second into the
    /// playback. Both cases must end in the same report, with the track's key and one saved pose
    /// for each target.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_chosen_then_return_and_stay_is_still_shown_played_and_reported(bool whilePlaying)
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var music = ChooseMusic(h);
            string name = I18nTextDatas.GetTextStr(music.Name);
            Assert.Equal(name, h.Text("BgmNameText"));
            void ReturnAndStay()
            {
                h.Tap(LessonScreenLayout.ReturnButtonName);
                Assert.True(h.IsShown("ReturnTipPlane"));
                h.Tap("ContinueCourseBtn");
                Assert.False(h.IsShown("ReturnTipPlane"));
                Assert.True(h.IsShown("ShowBgmPlane"));
                Assert.Equal(name, h.Text("BgmNameText"));
            }

            if (!whilePlaying) ReturnAndStay();
            for (int i = 0; i < stage.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, stage);
            h.Tap("ManualActionDoneButton");
            h.Advance(PosingSettings.PlayButtonDelaySeconds + 0.1);
            // The snapshot is taken just before the tap, so Since(before) leaves only what the tap
            // and the next 0.1 seconds brought about.
            var before = Noticed.Take(h);
            h.Tap(PosingSteps.PlayButton);
            h.Advance(0.1);
            Assert.Contains(Noticed.Take(h).Since(before), c => c.StartsWith("plays " + music.Name + " on ", StringComparison.Ordinal));
            if (whilePlaying)
            {
                h.Advance(1);
                ReturnAndStay();
                Assert.True(PosingSteps.Screen.IsRunning);
            }
            // What the speaker gets now is the music.
            Assert.Contains(Companion.Platform.Media.AudioOutput.MixBlock(), v => v != 0);

            // The first report has to be the playback's: one sent by a return made before the
            // poses would fail the pose count below.
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 30, "the playback's report");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(music.Name, work.BgAudioKey);
            Assert.Equal(stage.ActionPartDatas.Count, work.ManualSaveInfo.Count);
        }
    }

    /// <summary>
    /// One pose is matched before leaving, so the reported work must hold exactly one pose beside
    /// the music.
    /// </summary>
    [Fact]
    public void Music_chosen_then_return_and_leave_is_reported_with_the_work_and_comes_back_with_it()
    {
        var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            PosingSteps.MatchNextPose(h, stage);
            var music = ChooseMusic(h);
            h.Tap(LessonScreenLayout.ReturnButtonName);
            h.Tap("LeaveCourseButton");
            Assert.False(PosingSteps.Screen.IsOpen);
            // Leaving empties the key and the clip at once, yet the report read below still names
            // the track, so the work must be put together before the screen is cleared. It also
            // means that the music seen on reopening is no leftover.
            Assert.Equal("", PosingSteps.Screen.CurrentAudioFileKey);
            Assert.Null(PosingSteps.Screen.mAudioSource!.Clip);
            h.RunUntil(() => h.Cloud.RequestsTo(PosingSteps.ProgressPath).Count == 1, 5, "the leave's report");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(PosingSteps.ProgressPath)[0]);
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(music.Name, work.BgAudioKey);
            Assert.Single(work.ManualSaveInfo);

            // Opened again, the task's work comes back with its music.
            PosingSteps.Open(h, course);
            Assert.Equal(I18nTextDatas.GetTextStr(music.Name), h.Text("BgmNameText"));
            Assert.Same(music, PosingSteps.Screen.mAudioSource.Clip);
        }
    }

    /// <summary>
    /// The quiz and the background music share one audio source, so a question's sound displaces
    /// the music's clip. The test follows that clip from the choice, through the question's sound,
    /// to the playback.
    /// </summary>
    [Fact]
    public void After_the_quiz_has_played_its_audio_the_playback_plays_the_music_the_panel_names()
    {
        var (h, course) = PosingSteps.WithCourse(null, (1, 3, PosingSteps.Work(3)), (1, 2, PosingSteps.Work(5)));
        using (h)
        {
            // A quiz whose second question has a sound of its own.
            CourseSteps.PanelQuiz(h, course);
            CourseCanvasScript.Instance!.SaveCourseData(LessonTestScreen.Info(course), PosingSteps.Work(0));
            PosingSteps.Open(h, course, isDone: true);
            var screen = PosingSteps.Screen;
            var player = screen.mAudioSource!;
            h.Tap("ToGetBGMBtn");
            var chooser = ChooseAudioCanvasScript.Instance!;
            var music = chooser.NormalAudioClip[1];
            Companion.Platform.Ui.UiQuery.Tap(chooser.NormalAudioRectList[1].MainBtn!.Node);
            h.Frame();
            h.Tap("AddButton");
            Assert.Equal(I18nTextDatas.GetTextStr(music.Name), h.Text("BgmNameText"));

            // The second question's sound, played through the lesson's one player, and the quiz closed while it sounds.
            h.Tap("OpenTestPlaneBtn");
            h.RunUntil(() => h.IsShown("OptionButton2"), 5, "the first question's options");
            h.Tap("OptionButton2");
            h.Tap("SubmitOneTestButton");
            h.Tap("NextTestButton");
            // The waiting plane goes away once the second question is in; its sound button is
            // tapped only after that.
            h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the second question");
            h.Tap("TestContentAudioButton");
            h.RunUntil(() => player.IsPlaying, 5, "the question's sound");
            Assert.NotSame(music, player.Clip);
            // Closing the quiz must both stop the sound and put the music's clip back. Without the
            // second step the playback would sound the question while the panel still named the
            // track.
            h.Tap("CloseTestPlaneButton");
            Assert.False(player.IsPlaying);
            Assert.Same(music, player.Clip);

            h.Tap("RTCExeManualEditor");
            h.Advance(0.1);
            Assert.True(player.IsPlaying);
            Assert.Same(music, player.Clip);
            Assert.Equal(I18nTextDatas.GetTextStr(music.Name), h.Text("BgmNameText"));
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
        }
    }
}
