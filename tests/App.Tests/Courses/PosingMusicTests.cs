using Companion.Actions;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's music: kept in the work by its key, and played by the lesson's one player after the quiz's sounds.</summary>
public class PosingMusicTests
{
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
            string builtIn = screen.CurrentWork();

            string recording = Path.Combine(h.DataFolder, "mine.wav");
            File.WriteAllBytes(recording, [1, 2, 3, 4]);
            screen.BGMResult(clip, recording, "mine");
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var recorded, out _));
            Assert.Equal([1, 2, 3, 4], recorded.BgAudioData);
            string withRecording = screen.CurrentWork();

            h.Tap("DeleteBgmButton");
            Assert.False(h.IsShown("ShowBgmPlane"));
            Assert.True(ManulDataInfo.TryRead(screen.CurrentWork(), out var none, out _));
            Assert.Equal("", none.BgAudioKey);

            screen.ReadResource(builtIn);
            Assert.Same(clip, screen.mAudioSource!.Clip);
            Assert.Equal(clip.Name, screen.CurrentAudioFileKey);
            Assert.True(h.IsShown("ShowBgmPlane"));

            h.Tap("DeleteBgmButton");
            screen.ReadResource(withRecording);
            Assert.Null(screen.mAudioSource.Clip);
            Assert.False(h.IsShown("ShowBgmPlane"));
        }
    }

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
            h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the second question");
            h.Tap("TestContentAudioButton");
            h.RunUntil(() => player.IsPlaying, 5, "the question's sound");
            Assert.NotSame(music, player.Clip);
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
