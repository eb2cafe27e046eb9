/*
 * Checks the lesson quiz on a LessonTestScreen: fetching questions and options, choosing and
 * submitting, the result, replay, pictures, audio and layout. Quiz builds the harness, the course
 * and the screen, OpenQuiz presses the button and waits for the replies, and Answer chooses,
 * submits and moves on. A test that changes the course or scripts the cloud before the quiz is
 * fetched passes open: false, makes its changes and then calls OpenQuiz. The right options of the
 * three questions are 1, 0 and 2, counted from zero, and the expected scores rest on that.
 */
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The lesson quiz on a test lesson screen, against a quiz of three questions that fills the panel.</summary>
public class QuizTests
{
    private const string OptionsPath = "api_v2/course/GetCourseTestOption";
    private const string CompletePath = "api_v2/course/UserCourseComplete";

    /// <summary>
    /// The pupil is created unseeded so that the courses can be seeded here and the matching one
    /// kept. What a test later changes in the returned course shows up in the cloud's replies. The
    /// video is cleared and hidden before the quiz button is pressed. The caller owns the harness
    /// and must dispose it.
    /// </summary>
    private static (AppHarness H, LessonTestScreen Screen, CloudCourse Course) Quiz(LessonKind kind, bool open = true)
    {
        var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == kind.ProgrammingType);
        CourseSteps.PanelQuiz(h, course);
        var screen = LessonTestScreen.Add(h, kind);
        screen.Open(h, course, isDone: true);
        screen.Lesson.MPlayControl!.mShowVideoScript!.ClearView();
        screen.Lesson.PlayVideoObj!.SetActive(false);
        if (open) OpenQuiz(h, screen);
        return (h, screen, course);
    }

    /// <summary>
    /// The waiting plane is up while the fetches run, so its disappearance marks their end, whether
    /// they succeeded or failed. One more frame lets the panel take up the result before a test
    /// reads it.
    /// </summary>
    private static void OpenQuiz(AppHarness h, LessonTestScreen screen)
    {
        h.Tap("OpenTestPlaneBtn");
        h.RunUntil(() => !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the quiz answered");
        h.Frame();
    }

    /// <summary>
    /// The option is counted from zero but the buttons from one, so option 1 presses OptionButton2.
    /// With next false the answered question stays on screen for its explanation and mark to be
    /// checked. The button to the next question is pressed only where it is shown, so the same call
    /// also serves the last question.
    /// </summary>
    private static void Answer(AppHarness h, int option, bool next = true)
    {
        h.RunUntil(() => h.IsShown("OptionButton" + (option + 1)), 5, "the options shown");
        h.Tap("OptionButton" + (option + 1));
        h.Tap("SubmitOneTestButton");
        if (next && h.IsShown("NextTestButton")) h.Tap("NextTestButton");
        h.RunUntil(() => !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the next question's options");
    }

    /// <summary>
    /// With the right answers 1, 0, 2 the three rows have 3, 2 and 1 right. Two of three is 66.67
    /// percent and must read 66, where rounding would give 67; one of three reads 33. In the last
    /// row it is the second question that is right.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 2 }, 100)]
    [InlineData(new[] { 1, 0, 0 }, 66)]
    [InlineData(new[] { 0, 0, 0 }, 33)]
    public void The_accuracy_after_the_last_answer_is_truncated(int[] answers, int accuracy)
    {
        var (h, screen, course) = Quiz(LessonKind.Posing);
        using (h)
        {
            Assert.Equal("第1题", h.Text("TestNumTipText"));
            foreach (int a in answers) Answer(h, a);
            Assert.Equal($"正确率:{accuracy}%", h.Text("AccuracyText"));
            Assert.True(h.IsShown("TestEndButton"));
            Assert.True(h.IsShown("RePlayTestButton"));
            // The wrong answers that belong to the three accuracies: none at 100, one at 66, two
            // at 33.
            Assert.Equal(accuracy == 100 ? 0 : accuracy == 66 ? 1 : 2, screen.Lesson.CurrentRecord!.test_false_number);
            Assert.True(screen.Lesson.CurrentRecord.IsEnd);
            // The completion goes out on its own after the last answer, so it is awaited before
            // its body is read; the body must carry the serial number of this course.
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the completion sent");
            Assert.Equal(course.serial_number, CourseSteps.Body(h.Cloud.LastRequest(CompletePath)!)["serial_number"]!.GetValue<int>());
            h.Tap("TestEndButton");
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(h.IsShown("CourseDoneTipPlane"));
            // The panel after the quiz says the quiz is done; the lesson's own congratulation came at its end.
            Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("QuizDoneTipText"), h.Text("CourseDoneTipText"));
            Assert.NotEqual(Companion.Foundation.I18nTextDatas.GetTextStr("CourseDoneTipText"), h.Text("CourseDoneTipText"));
        }
    }

    [Fact]
    public void Options_pictures_and_choices_follow_the_panel()
    {
        var (h, screen, course) = Quiz(LessonKind.Block, open: false);
        using (h)
        {
            // The first picture's address is added to the list once more before the quiz is
            // fetched. The two picture places must still show their own sizes, 320 x 180 and 240 x
            // 180, equal in height.
            var q = course.Tests[0];
            q.test_picture_list_url.Add(q.test_picture_list_url[0]);
            OpenQuiz(h, screen);
            var lesson = screen.Lesson;
            Assert.Equal(["user_id", "app_token", "course_id", "test_id"], CourseSteps.Keys(h.Cloud.LastRequest(OptionsPath)!));
            h.RunUntil(() => lesson.TestContentImgList.All(p => p.Node.ActiveSelf), 5, "both picture places shown");
            Assert.Equal(new System.Numerics.Vector2(320, 180), lesson.TestContentImgList[0].Node.Rect.SizeDelta);
            Assert.Equal(new System.Numerics.Vector2(240, 180), lesson.TestContentImgList[1].Node.Rect.SizeDelta);
            h.RunUntil(() => lesson.OptionButtonList[3].ContentImg!.Node.ActiveSelf, 5, "the option picture");
            // The 120 x 120 picture, made smaller to fit inside its option.
            Assert.Equal(OneOptionButtonScript.PictureSize, lesson.OptionButtonList[3].ContentImg!.Node.Rect.SizeDelta);
            Assert.False(lesson.OptionButtonList[0].ContentImg!.Node.ActiveSelf);

            // Submit with nothing chosen takes no press; a second press unchooses; single choice.
            Assert.StartsWith("not interactable", UiQuery.WhyNotTappable("SubmitOneTestButton"));
            Assert.True(h.IsShown("SubmitOneTestButton"));
            h.Tap("OptionButton1");
            h.Tap("OptionButton1");
            Assert.False(lesson.OptionButtonList[0].IsChooseed());
            h.Tap("OptionButton1");
            h.Tap("OptionButton2");
            // Pressing option 1 twice left it unchosen; pressed a third time it was chosen, and
            // option 2 then took its place. Only the second flag is set, and that is the right
            // answer, so the sum below becomes 1.
            Assert.Equal([false, true, false, false], lesson.OptionButtonList.Select(o => o.IsChooseed()));
            h.Tap("SubmitOneTestButton");
            Assert.Equal(1, lesson.TrueTestSum);
            Assert.Same(lesson.TrueImgTexture, lesson.True_or_False_Img!.Texture);
            Assert.Equal(q.problem_analysis, h.Text("AnalyzingText"));
            // Answered: the options take no more presses, and show it.
            Assert.StartsWith("not interactable", UiQuery.WhyNotTappable("OptionButton1"));
            Assert.False(lesson.OptionButtonList[0].IsChooseed());

            // Five options for four buttons: four shown.
            course.Tests[2].Options.Add(new CloudOption { option_id = "fifth", option_content = "走路" });
            h.Tap("NextTestButton");
            Answer(h, 0, next: false);
            h.Tap("NextTestButton");
            h.RunUntil(() => h.IsShown("OptionButton4"), 5, "the third question's options");
            Assert.Equal(["跳舞", "挥手", "站好", "鞠躬"], lesson.OptionButtonList.Select(o => o.ContentText!.Value));
            Assert.Equal("第3题", h.Text("TestNumTipText"));
            // One progress mark is lit up to the current question, so the third question shows
            // three, and the third of them carries the highlighted sprite.
            Assert.Equal(3, lesson.TestTipImgList.Count(m => m.Node.ActiveSelf));
            Assert.Same(lesson.TestTipImgHL, lesson.TestTipImgList[2].Sprite);
        }
    }

    /// <summary>A chosen option is lit whole: its audio area takes the chosen fill and its note the dark text, and goes back when unchosen.</summary>
    [Fact]
    public void A_chosen_options_audio_area_is_lit_with_it()
    {
        var (h, screen, course) = Quiz(LessonKind.Voice, open: false);
        using (h)
        {
            // Each option of the first question borrows the second question's clip, since an
            // option without one has no audio area to look at.
            foreach (var option in course.Tests[0].Options) (option.option_audio_name, option.option_audio_oss_url) = (course.Tests[1].test_audio_name, course.Tests[1].test_audio_oss_url);
            OpenQuiz(h, screen);
            h.RunUntil(() => h.IsShown("OptionButton1"), 5, "the options shown");
            Companion.Platform.Media.Color Area(int n) => UiQuery.Find<Image>("OptionButton" + n + "Audio")!.Color;
            Companion.Platform.Media.Color Note(int n) => UiQuery.Find<Image>("OptionButton" + n + "AudioMark")!.Color;
            // Option 2 is never pressed here, so its colours serve as the resting state: it must
            // keep them while option 1 is lit, and option 1 must return to them.
            var resting = (Area(2), Note(2));

            h.Tap("OptionButton1");
            Assert.True(screen.Lesson.OptionButtonList[0].IsChooseed());
            Assert.Equal((Palette.Primary, Palette.TextOnFill), (Area(1), Note(1)));
            Assert.Equal(resting, (Area(2), Note(2)));

            h.Tap("OptionButton1");
            Assert.False(screen.Lesson.OptionButtonList[0].IsChooseed());
            Assert.Equal(resting, (Area(1), Note(1)));
        }
    }

    /// <summary>
    /// Allows half a unit on each side for rounding: with the outer edge at 100, an inner edge at
    /// 99.6 passes and one at 99.4 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Null when the image has no texture or the texture no icon, which then fails the StartsWith
    /// checks.
    /// </summary>
    private static string? IconOf(RawImage image) => image.Texture?.Icon?.Name;

    [Fact]
    public void The_quiz_keeps_pictures_options_explanation_and_mark_apart_and_says_how_it_went()
    {
        var (h, screen, course) = Quiz(LessonKind.Posing);
        using (h)
        {
            var lesson = screen.Lesson;
            var panel = lesson.TestPlane!.Find("TestPlanePanel")!.Rect.ScreenRect;
            // Checks the seeded quiz itself: with more options than buttons, or none, the layout
            // checks below would not cover what they are meant to.
            Assert.All(course.Tests, t => Assert.InRange(t.Options.Count, 1, CourseLessonLayout.OptionButtons));
            // Pictures arrive after the question and take up room, so no rectangle is measured
            // until the question's pictures and the fourth option's are all showing.
            h.RunUntil(() => lesson.TestContentImgList.All(p => p.Node.ActiveSelf) && lesson.OptionButtonList[3].ContentImg!.Node.ActiveSelf, 5, "the pictures");
            h.Tap("OptionButton4"); // 四条, which has a picture: wrong
            h.Tap("SubmitOneTestButton");

            var options = lesson.OptionButtonList.Select(o => o.Node.Rect.ScreenRect).ToList();
            var explanation = lesson.AnalyzingText!.Node.Rect.ScreenRect;
            var mark = lesson.True_or_False_Img!.Node.Rect.ScreenRect;
            // Each picture must lie within the panel and clear of the options. The explanation and
            // the mark are measured after submitting, because they belong to an answered question.
            foreach (var place in lesson.TestContentImgList)
            {
                var picture = place.Node.Rect.ScreenRect;
                Assert.True(Inside(picture, panel), $"{place.Node.Name} {picture} lies outside the panel {panel}");
                Assert.All(options, o => Assert.False(picture.Overlaps(o), $"{place.Node.Name} {picture} lies over an option {o}"));
            }
            Assert.True(Inside(lesson.OptionButtonList[3].ContentImg!.Node.Rect.ScreenRect, options[3]), "the option's picture lies outside its option");
            Assert.All(options, o => Assert.False(explanation.Overlaps(o) || mark.Overlaps(o), $"the explanation {explanation} or the mark {mark} lies over an option {o}"));
            Assert.False(explanation.Overlaps(mark));
            Assert.Equal(course.Tests[0].problem_analysis, h.Text("AnalyzingText"));
            Assert.StartsWith("close", IconOf(lesson.True_or_False_Img));

            h.Tap("NextTestButton");
            Answer(h, 0, next: false); // right
            Assert.StartsWith("tick", IconOf(lesson.True_or_False_Img));
            h.Tap("NextTestButton");
            Answer(h, 2, next: false); // right
            Assert.Equal("正确率:66%", h.Text("AccuracyText"));
            // The first answer was wrong and the other two right, so the text is filled with 2 and
            // 3, next to an accuracy of 66.
            Assert.Equal(string.Format(I18nTextDatas.GetTextStr("QuizResultText"), 2, 3), h.Text("TestResultText"));

            // Opened again the panel shows that result as the last one, until the pupil tries again.
            h.Tap("TestEndButton");
            // The path names the button on the panel that follows the quiz, as the lesson has
            // another of the same name that OpenQuiz presses.
            h.Tap("CourseDoneTipPlanePanel/OpenTestPlaneBtn");
            Assert.Equal(string.Format(I18nTextDatas.GetTextStr("QuizLastResultText"), 2, 3), h.Text("TestResultText"));
            h.Tap("RePlayTestButton");
            Assert.False(h.IsShown("TestResultText"));
        }
    }

    [Fact]
    public void A_question_without_pictures_has_its_options_right_under_it_and_the_panel_no_empty_row()
    {
        var (h, screen, _) = Quiz(LessonKind.Posing);
        using (h)
        {
            var lesson = screen.Lesson;
            var panel = lesson.TestPlane!.Find("TestPlanePanel")!;
            // Screen units per panel unit. A panel 1200 units wide drawn 600 wide gives 0.5, so a
            // gap of 10 on screen counts as 20 in the panel's units and can be compared with
            // UiKit.Gap.
            float scale = panel.Rect.ScreenRect.Width / panel.Rect.SizeDelta.X;
            // Room between two rows, and under the buttons, in the panel's units.
            float Between(Node upper, Node lower) => (upper.Rect.ScreenRect.YMin - lower.Rect.ScreenRect.YMax) / scale;
            float Under(Node lowest) => (lowest.Rect.ScreenRect.YMin - panel.Rect.ScreenRect.YMin) / scale;
            h.RunUntil(() => lesson.TestContentImgList.All(p => p.Node.ActiveSelf), 5, "the first question's pictures");
            float withPictures = Under(lesson.SubmitButton!);
            Answer(h, 1); // on to the second question, which has none
            Assert.DoesNotContain(lesson.TestContentImgList, p => p.Node.ActiveSelf);
            Assert.InRange(Between(lesson.TestContent!.Node, lesson.OptionButtonList[0].Node), 0, UiKit.Gap);
            // The room under Submit is the same, to one decimal, with and without pictures. Had
            // the row been hidden but its height kept, the room would have grown or a gap would
            // show between question and options.
            Assert.Equal(withPictures, Under(lesson.SubmitButton!), 1);
            Assert.Empty(LayoutCheck.Faults(lesson.TestPlane));

            Answer(h, 0);
            // Replaying goes from a question without pictures to one with them, the opposite
            // change: the options have to move down again, which a gap of at least zero under each
            // picture proves.
            Answer(h, 2, next: false); // the last; then the first again, its options under its pictures
            CourseSteps.TapNode(h, lesson.RePlayTestButton!);
            h.RunUntil(() => lesson.TestContentImgList.All(p => p.Node.ActiveSelf) && h.IsShown("OptionButton1"), 5, "the first question again");
            Assert.All(lesson.TestContentImgList, p => Assert.True(Between(p.Node, lesson.OptionButtonList[0].Node) >= 0));
        }
    }

    /// <summary>
    /// In a voice lesson a second choice doesn't clear the first. Option 2, the right one, is
    /// pressed first and option 1 after it, yet the answer counts as wrong: the first chosen option
    /// in button order is submitted, not the first one pressed.
    /// </summary>
    [Fact]
    public void A_voice_lesson_keeps_other_choices_and_submits_the_first()
    {
        var (h, screen, _) = Quiz(LessonKind.Voice);
        using (h)
        {
            h.RunUntil(() => h.IsShown("OptionButton2"), 5, "the options shown");
            h.Tap("OptionButton2");
            h.Tap("OptionButton1");
            Assert.True(screen.Lesson.OptionButtonList[1].IsChooseed());
            h.Tap("SubmitOneTestButton");
            Assert.Equal(0, screen.Lesson.TrueTestSum);
            Assert.Equal(1, screen.Lesson.CurrentRecord!.test_false_number);
            // Closing the quiz is the lesson's return: a visit whose record has not ended asks first.
            h.Tap("CloseTestPlaneButton");
            Assert.True(h.IsShown("ReturnTipPlane"));
            Assert.DoesNotContain("close", screen.Calls);
            h.Tap("LeaveCourseButton");
            // Only now is the close passed on: the return panel came up first, and the call list
            // held no close until the pupil confirmed leaving.
            Assert.Equal("close", screen.Calls[^1]);
        }
    }

    /// <summary>
    /// The first round, 0, 1, 0, has all three wrong; the second, 0, 0, 2, only its first. The
    /// wrong answers add up over both rounds to 3 + 1 = 4, while the count of right ones starts
    /// again at 0, so the accuracy is that of the second round alone. Each round sends its own
    /// completion.
    /// </summary>
    [Fact]
    public void A_replayed_quiz_adds_its_wrong_answers_and_finishes_again()
    {
        var (h, screen, _) = Quiz(LessonKind.Posing);
        using (h)
        {
            foreach (int a in new[] { 0, 1, 0 }) Answer(h, a);
            Assert.Equal(3, screen.Lesson.CurrentRecord!.test_false_number);
            var firstEnd = screen.Lesson.CurrentRecord.EndTime;
            h.Tap("RePlayTestButton");
            Assert.Equal("第1题", h.Text("TestNumTipText"));
            Assert.Equal(0, screen.Lesson.TrueTestSum);
            foreach (int a in new[] { 0, 0, 2 }) Answer(h, a);
            Assert.Equal(4, screen.Lesson.CurrentRecord.test_false_number);
            Assert.Equal("正确率:66%", h.Text("AccuracyText"));
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 2, 5, "the second completion");
        }
    }

    [Fact]
    public void An_empty_quiz_passes_the_course_without_a_panel()
    {
        var (h, screen, course) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            h.Cloud.Script("api_v2/course/GetCourseTest").Reply(new JsonObject { ["code"] = 1000, ["msg"] = "ok", ["test_list"] = new JsonArray() });
            // The screen was opened as done, so the flag is put back to false; otherwise the check
            // that the empty quiz sets it would prove nothing. The saved text gives the lesson
            // something to write to the file looked for below.
            screen.Lesson.CourseIsDone = false;
            screen.SaveJson = "{}";
            OpenQuiz(h, screen);
            Assert.True(screen.Lesson.CourseIsDone);
            Assert.False(h.IsShown("TestPlane"));
            Assert.True(screen.Lesson.CurrentRecord!.IsEnd);
            Assert.True(File.Exists(CourseCanvasScript.Instance!.GetCurrentSaveDataPath(LessonTestScreen.Info(course))));
            h.RunUntil(() => h.Cloud.RequestsTo(CompletePath).Count == 1, 5, "the completion sent");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_question_without_options_is_left_out_and_the_quiz_goes_on(int empty)
    {
        var (h, screen, course) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            int[] right = [1, 0, 2];
            course.Tests[empty].Options.Clear();
            OpenQuiz(h, screen);
            // Holds the indexes of the questions that remain. With the second one empty it is 0
            // and 2: they are numbered 1 and 2 on screen, and the right answers for them are
            // options 1 and 2. The number shown follows the questions asked, not their place in
            // the course.
            var asked = Enumerable.Range(0, 3).Where(q => q != empty).ToList();
            for (int i = 0; i < asked.Count; i++)
            {
                Assert.Equal($"第{i + 1}题", h.Text("TestNumTipText"));
                Assert.Equal(course.Tests[asked[i]].test_content, h.Text("TestContent"));
                Answer(h, right[asked[i]]);
            }
            // The question left out doesn't count against the pupil: two right answers out of two
            // asked make 100.
            Assert.Equal("正确率:100%", h.Text("AccuracyText"));
            Assert.True(h.IsShown("TestEndButton"));
            Assert.True(screen.Lesson.CourseIsDone);
            Assert.Contains(h.LogLines, l => l.Contains("without options", StringComparison.Ordinal));
        }
    }

    /// <summary>A question's or an option's note shows only where it has a clip to play, and plays it.</summary>
    [Fact]
    public void A_note_shows_only_where_there_is_a_clip_to_play()
    {
        var (h, screen, course) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            // Option 3 gets both a name and an address, option 4 below only a name. Just the first
            // of them may show a note, so the expected flags are false, false, true, false.
            var withClip = course.Tests[0].Options[2];
            (withClip.option_audio_name, withClip.option_audio_oss_url) = (course.Tests[1].test_audio_name, course.Tests[1].test_audio_oss_url);
            course.Tests[0].Options[3].option_audio_name = "tone.wav"; // a name without an address
            OpenQuiz(h, screen);
            bool[] Notes() => [.. Enumerable.Range(1, CourseLessonLayout.OptionButtons).Select(i => h.IsShown($"OptionButton{i}Audio"))];

            Assert.False(h.IsShown("TestContentAudioButton"));
            Assert.Equal([false, false, true, false], Notes());
            h.Tap("OptionButton3Audio");
            h.RunUntil(() => screen.Lesson.mAudioSource!.IsPlaying, 5, "the option's clip playing");

            // The second question has a clip of its own and its options have none, so the note
            // moves to the question and the one on option 3 must not linger.
            Answer(h, 1);
            Assert.True(h.IsShown("TestContentAudioButton"));
            Assert.Equal([false, false, false, false], Notes());
        }
    }

    /// <summary>
    /// The extension is matched by case: tone.wav and quiet.mp3 play, while tone.Wav and a name
    /// without an extension don't and are logged instead. Only the name is changed, the address
    /// stays as seeded.
    /// </summary>
    [Theory]
    [InlineData(1, "tone.wav", 1)]
    [InlineData(2, "quiet.mp3", 1)]
    [InlineData(1, "tone.Wav", 0)]
    [InlineData(1, "tone", 0)]
    public void Question_audio_plays_once_by_the_extension_of_its_name(int question, string name, int plays)
    {
        var (h, screen, course) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            course.Tests[question].test_audio_name = name;
            OpenQuiz(h, screen);
            // Answers as many questions as lie before the wanted one; whether they are right
            // doesn't matter here.
            for (int i = 0; i < question; i++) Answer(h, 0);
            h.Tap("TestContentAudioButton");
            h.RunUntil(() => !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the audio fetched");
            h.Frame();
            Assert.Equal(plays, screen.Lesson.mAudioSource!.PlayCount);
            if (plays == 1) Assert.False(screen.Lesson.mAudioSource.Loop);
            else Assert.Contains(h.LogLines, l => l.Contains("未知音频文件拓展名:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_picture_that_comes_after_its_question_or_option_has_gone_is_not_shown()
    {
        var (h, screen, course) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            var lesson = screen.Lesson;
            course.Tests[2].Options[^1].option_picture_oss_url = "";
            string PathOf(string url) => new Uri(url).AbsolutePath.TrimStart('/');
            // Both replies are held back so that they arrive only when the third question is on
            // screen. The third question's fourth option has its picture taken away above, so a
            // late one appearing there can only be the first question's.
            var pictures = h.Cloud.Script(PathOf(course.Tests[0].test_picture_list_url[0])).Hold();
            var options = h.Cloud.Script(PathOf(course.Tests[0].Options[^1].option_picture_oss_url)).Hold();
            OpenQuiz(h, screen);
            // The second picture arrives although the first is held, which shows that pictures are
            // being fetched and placed before the quiz moves on.
            h.RunUntil(() => lesson.TestContentImgList[1].Node.ActiveSelf, 5, "the question's second picture");
            Answer(h, 1); // on to the second question, which has no pictures
            Answer(h, 0); // and the third, whose fourth option has none
            Assert.Equal("第3题", h.Text("TestNumTipText"));
            pictures.Release();
            options.Release();
            // Gives the released replies time to come in; without it the checks would pass simply
            // because nothing had arrived yet.
            h.Advance(1);
            Assert.All(lesson.TestContentImgList, p => Assert.False(p.Node.ActiveSelf));
            Assert.All(lesson.OptionButtonList, o => Assert.False(o.ContentImg!.Node.ActiveSelf));
            Assert.Equal("鞠躬", lesson.OptionButtonList[3].ContentText!.Value);
        }
    }

    /// <summary>
    /// The panel still opens, but with no option buttons. The message is looked up by the returned
    /// code, 1005, and Submit stays visible while refusing a press, so an empty answer can't be
    /// sent.
    /// </summary>
    [Fact]
    public void A_failed_options_fetch_leaves_the_question_unanswerable()
    {
        var (h, screen, _) = Quiz(LessonKind.Posing, open: false);
        using (h)
        {
            h.Cloud.Script(OptionsPath).Code(1005);
            OpenQuiz(h, screen);
            Assert.True(h.IsShown("TestPlane"));
            Assert.All(screen.Lesson.OptionButtonList, o => Assert.False(o.Node.ActiveSelf));
            Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("1005"), Companion.Foundation.ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
            Assert.False(UiQuery.TryTap("SubmitOneTestButton", out _), "Submit takes a press with no option to choose");
            Assert.True(h.IsShown("SubmitOneTestButton"));
        }
    }

    /// <summary>
    /// Runs for two lesson kinds, as choosing works differently between kinds. Submit follows the
    /// choice: off at first, on after one press, off after the second press on the same option.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("1")]
    public void Submit_shows_switched_off_until_an_option_is_chosen_and_again_once_it_is_unchosen(string type)
    {
        var (h, _, _) = Quiz(LessonKind.Of(type)!);
        using (h)
        {
            h.RunUntil(() => h.IsShown("OptionButton1"), 5, "the options shown");
            Assert.False(UiQuery.TryTap("SubmitOneTestButton", out _), "Submit takes a press with nothing chosen");
            h.Tap("OptionButton1");
            Assert.True(UiQuery.Find<Button>("SubmitOneTestButton")!.Interactable);
            h.Tap("OptionButton1");
            Assert.False(UiQuery.Find<Button>("SubmitOneTestButton")!.Interactable);
            h.Tap("OptionButton2");
            h.Tap("SubmitOneTestButton");
            h.Tap("NextTestButton");
            // Waits for the options as well as for the waiting plane to go, so that the last check
            // sees the new question ready to answer. The choice made on the question before must
            // not leave Submit switched on.
            h.RunUntil(() => !Companion.Foundation.ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf && h.IsShown("OptionButton1"), 5, "the next question's options");
            Assert.False(UiQuery.TryTap("SubmitOneTestButton", out _), "Submit takes a press on the next question with nothing chosen");
        }
    }
}
