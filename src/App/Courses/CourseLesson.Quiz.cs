using System.Globalization;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>The lesson quiz: single-choice questions with pictures, audio and options, the accuracy at the end.</summary>
public partial class CourseLesson
{
    public const string TestNumTipBase = "第{0}题";
    public const string AccuracyTextBase = "正确率:{0}%";

    public Node? TestPlane;
    public Node? OpenTestPlaneBtn;

    /// <summary>
    /// The lesson's own "OpenTestPlaneBtn" before any question is loaded: shown once the end step has
    /// run or a finished course opens, until <see cref="OpenTestPlaneBtn"/> takes its place. The
    /// course-done panel carries another.
    /// </summary>
    public Node? FirstTestPlaneBtn;
    public Text? TestNumTipText;
    public List<Image> TestTipImgList = new();
    public Texture2D? TestTipImgNormal;
    public Texture2D? TestTipImgHL;
    public Text? TestContent;

    /// <summary>The question's note, shown while the question has a clip to play.</summary>
    public Node? TestContentAudioBtn;
    public List<RawImage> TestContentImgList = new();
    public List<OneOptionButtonScript> OptionButtonList = new();
    public Text? AnalyzingText;
    public RawImage? True_or_False_Img;
    public Texture2D? TrueImgTexture;
    public Texture2D? FalseImgTexture;
    public Text? AccuracyText;

    /// <summary>The accuracy in words, in the pupil's language, under <see cref="AccuracyText"/>.</summary>
    public Text? TestResultText;
    public Node? SubmitButton;
    public Node? NextTestButton;
    public Node? TestEndButton;
    public Node? RePlayTestButton;
    public AudioSource? mAudioSource;

    // The player's clip before the quiz's audio took it (the posing lesson's music, which lives in the
    // same player); it goes back when the quiz closes.
    private AudioClip? _clipBeforeQuiz;
    private bool _loopBeforeQuiz;
    private bool _quizTookPlayer;

    public float TrueTestSum;
    public List<OneTestInfo> TestList = new();
    public OneTestInfo? currentTest;

    // The quiz was answered to its end and not begun again.
    private bool _ended;

    // The picture fetches of the question shown; the next question stops them, so none lands on it.
    private readonly List<Routine> _pictureFetches = new();

    /// <summary>Routes the quiz buttons by name; false when the name is none of them.</summary>
    public bool QuizButtonClick(string name)
    {
        switch (name)
        {
            case "OpenTestPlaneBtn": OpenTestPlaneBtnClick(); return true;
            case "CloseTestPlaneButton": CloseTestPlaneBtnClick(); return true;
            case "TestContentAudioButton": TestContentAudioBtnClick(); return true;
            case "SubmitOneTestButton": SubmitOneTestBtnClick(); return true;
            case "NextTestButton": NextTestBtnClick(); return true;
            case "TestEndButton": TestEndBtnClick(); return true;
            case "RePlayTestButton": RePlayTestBtnClick(); return true;
            default: return false;
        }
    }

    public void OpenTestPlaneBtnClick()
    {
        if (TestList.Count > 0)
        {
            // The quiz goes on where it was: after its last answer that is the result, which the panel calls the last one.
            if (_ended) ShowResult("QuizLastResultText");
            ShowQuiz();
            return;
        }
        if (CurrentCourse is null) return;
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetCourseTestUrl,
            TransmissionInfo.GetCourseOrTestOrResetTransmissionInfo(CurrentCourse.course_id ?? ""), GetCourseTestResult)));
    }

    public void GetCourseTestResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
        }
        else
        {
            TestList = (result.test_list ?? new List<OneTestInfo>()).Where(t => t is not null).ToList();
            if (TestList.Count == 0)
            {
                // Nothing to answer: the quiz counts as passed, as after its last answer.
                PassQuiz();
            }
            else
            {
                currentTest = TestList[0];
                ShowQuiz();
                ShowReopenButton();
                TrueTestSum = 0;
                BeginOneTest(TestList[0]);
            }
        }
        Log.Info("CourseLesson:" + Log.Quote(result.msg));
    }

    // The quiz panel over the lesson; the course-done panel, which offers the quiz too, would cover it.
    private void ShowQuiz()
    {
        CourseDoneTipPlane?.SetActive(false);
        TestPlane?.SetActive(true);
    }

    private void ShowReopenButton()
    {
        OpenTestPlaneBtn?.SetActive(true);
        FirstTestPlaneBtn?.SetActive(false);
    }

    // The end step ran or a finished course opened: the lesson offers its quiz unless the reopening button already does.
    private void OfferQuiz()
    {
        if (OpenTestPlaneBtn is not { ActiveSelf: true }) FirstTestPlaneBtn?.SetActive(true);
    }

    public void CloseTestPlaneBtnClick()
    {
        HideQuiz();
        // A lesson is left only through its return: the record goes, or the pupil is asked.
        if (Kind.CloseQuizClosesLesson) ReturnClick();
    }

    // The quiz panel goes, and with it the quiz's audio: the player gets back the clip it held before.
    private void HideQuiz()
    {
        TestPlane?.SetActive(false);
        if (!_quizTookPlayer || mAudioSource is null) return;
        _quizTookPlayer = false;
        mAudioSource.Stop();
        mAudioSource.Clip = _clipBeforeQuiz;
        mAudioSource.Loop = _loopBeforeQuiz;
        _clipBeforeQuiz = null;
    }

    private void ForgetClipBeforeQuiz()
    {
        _quizTookPlayer = false;
        _clipBeforeQuiz = null;
    }

    public void BeginOneTest(OneTestInfo test)
    {
        currentTest = test;
        int index = TestList.IndexOf(test);
        if (TestNumTipText is not null) TestNumTipText.Value = string.Format(CultureInfo.InvariantCulture, TestNumTipBase, index + 1);
        for (int i = 0; i < TestTipImgList.Count; i++)
        {
            TestTipImgList[i].Node.SetActive(i < TestList.Count);
            TestTipImgList[i].Sprite = i <= index ? TestTipImgHL : TestTipImgNormal;
        }
        if (TestContent is not null) TestContent.Value = test.test_content ?? "";
        TestContentAudioBtn?.SetActive(HasClip(test.test_audio_oss_url, test.test_audio_name));
        ClearQuestionPictures();
        var pictures = test.test_picture_list_url ?? new List<string>();
        CourseLessonLayout.ShowPictureRow(this, pictures.Take(TestContentImgList.Count).Any(p => !string.IsNullOrEmpty(p)));
        for (int i = 0; i < pictures.Count && i < TestContentImgList.Count; i++)
        {
            var place = TestContentImgList[i];
            if (string.IsNullOrEmpty(pictures[i])) continue;
            _pictureFetches.Add(StartRoutine(HalvexClientNetBase.ConnectAndWait(pictures[i], null, resultDHAction: reply => SetTestContentImg(place, reply))));
        }
        foreach (var option in OptionButtonList)
        {
            option.Node.SetActive(false);
            option.SetClickEnable(true);
        }
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetCourseTestOptionUrl,
            TransmissionInfo.GetCourseTestOptionTransmissionInfo(CurrentCourse?.course_id ?? "", test.test_id ?? ""), result => OptionsArrived(test, result))));
        _ended = false;
        True_or_False_Img?.Node.SetActive(false);
        AccuracyText?.Node.SetActive(false);
        TestResultText?.Node.SetActive(false);
        AnalyzingText?.Node.SetActive(false);
        SubmitButton?.SetActive(true);
        ShowSubmit();
        NextTestButton?.SetActive(false);
        TestEndButton?.SetActive(false);
        RePlayTestButton?.SetActive(false);
    }

    /// <summary>Submit takes a press only while an option is chosen: with none it would do nothing, so it shows switched off.</summary>
    public void ShowSubmit()
    {
        if (SubmitButton?.GetComponent<Button>() is { } submit)
            submit.Interactable = OptionButtonList.Exists(o => o.Node.ActiveSelf && o.IsChooseed());
    }

    private void ClearQuestionPictures()
    {
        foreach (var place in TestContentImgList) place.Node.SetActive(false);
        foreach (var fetch in _pictureFetches) StopRoutine(fetch);
        _pictureFetches.Clear();
    }

    // Options that come for a question no longer shown (the quiz started again meanwhile) are not its.
    private void OptionsArrived(OneTestInfo test, ResultInfo? result)
    {
        if (test != currentTest) return;
        GetCourseTestOptionResult(result);
    }

    private void SetTestContentImg(RawImage place, RawReply? reply)
    {
        if (reply is null || place.IsDestroyed) return;
        // The decode counts as the question's fetch, so the next question drops it too.
        _pictureFetches.Add(StartRoutine(PictureDecode.Show(reply.data, CourseLessonLayout.TestPictureSize, "QuizPicture", "CourseLesson: a question picture", texture =>
        {
            if (place.IsDestroyed) return;
            place.Texture?.Destroy();
            place.Texture = texture;
            place.Node.SetActive(true);
            CourseLessonLayout.FitPicture(place, CourseLessonLayout.TestPictureSize);
        })));
    }

    public void GetCourseTestOptionResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
        }
        else
        {
            var options = result.test_options_list ?? new List<OneOptionInfo>();
            int shown = 0;
            for (int i = 0; i < options.Count && i < OptionButtonList.Count; i++)
            {
                if (options[i] is null) continue;
                OptionButtonList[i].Node.SetActive(true);
                OptionButtonList[i].SetValue(options[i], CurrentCourse?.programming_type ?? "");
                shown++;
            }
            if (shown == 0 && OptionButtonList.Count > 0 && currentTest is not null) SkipQuestion(currentTest);
        }
        Log.Info("CourseLesson:" + Log.Quote(result.msg));
    }

    // A question without options cannot be answered: it leaves the quiz, which goes on with the next one.
    private void SkipQuestion(OneTestInfo test)
    {
        Log.Warning("CourseLesson: a question came without options; it is left out of the quiz.");
        int index = TestList.IndexOf(test);
        if (index < 0) return;
        TestList.RemoveAt(index);
        if (index < TestList.Count)
        {
            BeginOneTest(TestList[index]);
            return;
        }
        if (TestList.Count == 0)
        {
            currentTest = null;
            HideQuiz();
            PassQuiz();
            return;
        }
        // The answer before it was the quiz's last: the quiz ends on its result.
        currentTest = TestList[^1];
        ClearQuestionPictures();
        if (TestNumTipText is not null) TestNumTipText.Value = "";
        if (TestContent is not null) TestContent.Value = "";
        SubmitButton?.SetActive(false);
        EndQuiz();
    }

    public void SetAllOptionNormalView()
    {
        foreach (var option in OptionButtonList) option.SetNormalView();
    }

    public void TestContentAudioBtnClick()
    {
        if (currentTest is null) return;
        Log.Info("题目音频:" + Log.Quote(currentTest.test_audio_oss_url) + " " + Log.Quote(currentTest.test_audio_name));
        PlayAudioOnLine(currentTest.test_audio_oss_url ?? "", currentTest.test_audio_name ?? "");
    }

    /// <summary>Whether a question's or an option's audio can be fetched and played: it has an address and a file name.</summary>
    public static bool HasClip(string? audioUrl, string? fileFullName) => !string.IsNullOrEmpty(audioUrl) && !string.IsNullOrEmpty(fileFullName);

    public void PlayAudioOnLine(string audioUrl, string fileFullName)
    {
        if (mAudioSource is { IsPlaying: true }) mAudioSource.Stop();
        // The waiting panel shows while the audio is fetched: the routine's whole run.
        if (HasClip(audioUrl, fileFullName)) ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(LoadingAndPlayAudio(audioUrl, fileFullName)));
    }

    private System.Collections.IEnumerator LoadingAndPlayAudio(string audioUrl, string fileFullName)
    {
        string extension = Path.GetExtension(fileFullName);
        Log.Info("音频文件拓展名:" + Log.Quote(extension));
        var format = extension switch
        {
            ".wav" or ".WAV" => AudioFormat.Wav,
            ".mp3" or ".MP3" => AudioFormat.Mp3,
            _ => (AudioFormat?)null,
        };
        if (format is null)
        {
            Log.Info("未知音频文件拓展名:" + Log.Quote(extension));
            yield break;
        }
        AudioClip? clip = null;
        yield return AudioFetch.Clip(audioUrl, format.Value, fileFullName, c => clip = c);
        if (clip is null || mAudioSource is null) yield break;
        if (!_quizTookPlayer)
        {
            _clipBeforeQuiz = mAudioSource.Clip;
            _loopBeforeQuiz = mAudioSource.Loop;
            _quizTookPlayer = true;
        }
        mAudioSource.Clip = clip;
        mAudioSource.Loop = false;
        mAudioSource.Play();
    }

    public void SubmitOneTestBtnClick()
    {
        var chosen = OptionButtonList.FirstOrDefault(o => o.Node.ActiveSelf && o.IsChooseed());
        if (chosen?.MOneOptionInfo is not { } option || currentTest is null) return;
        bool right = option.answer_right;
        if (True_or_False_Img is not null)
        {
            True_or_False_Img.Node.SetActive(true);
            True_or_False_Img.Texture = right ? TrueImgTexture : FalseImgTexture;
        }
        if (right) TrueTestSum += 1;
        else if (CurrentRecord is not null) CurrentRecord.test_false_number++;
        if (AnalyzingText is not null)
        {
            AnalyzingText.Node.SetActive(true);
            AnalyzingText.Value = currentTest.problem_analysis ?? "";
        }
        SubmitButton?.SetActive(false);
        if (TestList.IndexOf(currentTest) + 1 == TestList.Count) EndQuiz();
        else NextTestButton?.SetActive(true);
        foreach (var o in OptionButtonList) o.SetClickEnable(false);
    }

    // After the last answer: the accuracy, the way out and the way to start again; the course is through.
    private void EndQuiz()
    {
        TestEndButton?.SetActive(true);
        RePlayTestButton?.SetActive(true);
        if (AccuracyText is not null)
        {
            AccuracyText.Node.SetActive(true);
            AccuracyText.Value = string.Format(CultureInfo.InvariantCulture, AccuracyTextBase, Accuracy(TrueTestSum, TestList.Count));
        }
        _ended = true;
        ShowResult("QuizResultText");
        PassQuiz();
    }

    // The right answers of all, in words: "QuizResultText" just after the last answer, "QuizLastResultText" when it is shown again.
    private void ShowResult(string key)
    {
        if (TestResultText is null) return;
        TestResultText.Node.SetActive(true);
        TestResultText.Value = I18nTextDatas.Format(key, (int)TrueTestSum, TestList.Count);
    }

    // The quiz is through: the course is complete, saved and the visit's record ended.
    private void PassQuiz()
    {
        CompleteCourse();
        if (Kind.WritesSaveFile) WriteSaveFile();
        CurrentRecord?.SetEnd();
    }

    /// <summary>Whole per cent of right answers, in single precision and truncated (2 of 3 gives 66).</summary>
    public static int Accuracy(float right, int questions) => (int)(right / questions * 100f);

    public void NextTestBtnClick()
    {
        if (currentTest is null) return;
        int index = TestList.IndexOf(currentTest);
        if (index + 1 < TestList.Count) BeginOneTest(TestList[index + 1]);
        else TestEndBtnClick();
    }

    /// <summary>The quiz closes before the course-done panel shows, in every lesson: one panel at a time.</summary>
    public void TestEndBtnClick()
    {
        TestEndButton?.SetActive(false);
        RePlayTestButton?.SetActive(true);
        HideQuiz();
        ShowCourseDone("QuizDoneTipText");
    }

    public void RePlayTestBtnClick()
    {
        if (TestList.Count == 0) return;
        currentTest = TestList[0];
        ShowQuiz();
        ShowReopenButton();
        TrueTestSum = 0;
        BeginOneTest(TestList[0]);
    }
}
