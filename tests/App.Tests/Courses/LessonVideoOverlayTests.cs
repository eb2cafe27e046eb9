/*
 * Checks the overlay that plays a lesson stage's video: its captions, seek bar, control plane, end
 * tip, handling of a failed fetch and way back to the lesson. Each test gets a signed-in app, an
 * overlay and a stage from Lesson, and disposes the harness itself. A test that needs a running
 * video goes through OpenAndLoad; the others call Open directly. Taps and advanced time then drive
 * the app, and the results are read from the overlay's own fields, its player, UI snapshots and
 * the log.
 */
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Halvex.Lumo;

namespace Companion.App.Tests.Courses;

public class LessonVideoOverlayTests
{
    /// <summary>
    /// The main scene with a lesson's overlay on a canvas of its own (the lessons that hold it come
    /// later) and a stage item whose video of <paramref name="seconds"/> the service serves.
    /// </summary>
    private static (AppHarness H, OneVideoPlayViewScript Overlay, OneCourseTaskRectScript Stage) Lesson(double seconds = 200)
    {
        // The order matters: the video file is in the service's folder before any stage can ask
        // for it, and StartMain has to run before MainCanvasScript.Instance can give the parent
        // for the new nodes. The caller owns the returned harness and must dispose it.
        var h = new AppHarness();
        h.SignIn();
        File.WriteAllBytes(Path.Combine(HomeSteps.FilesFolder(h), "stage.mp4"), Mp4Header.WriteHeaderOnly(seconds, 640, 360));
        h.StartMain();
        var root = new Node("LessonForTest", Companion.Robot.MainCanvasScript.Instance!.Node.Parent);
        UiKit.CanvasNode(root, 300);
        var overlayNode = new Node("LessonVideoOverlay", root);
        var overlay = overlayNode.AddComponent<OneVideoPlayViewScript>();
        var stageNode = new Node("StageItem", root);
        var stage = stageNode.AddComponent<OneCourseTaskRectScript>();
        stage.VideoOrDataUrl = h.Cloud.FileUrl("stage.mp4");
        stage.NameText = UiKit.Label("StageNameText", stageNode, 30, TextAnchor.MiddleLeft);
        stage.NameText.Value = "Wave hello";
        // One frame lets the added components start, so that a test can read the overlay's
        // controls straight away.
        h.Frame();
        return (h, overlay, stage);
    }

    /// <summary>
    /// Gives the part of the icon's name before any '#', so "pause#x" reads as "pause". The result
    /// is null when no visible element has the name or the element has no icon, which makes a
    /// comparison with an expected icon fail instead of throwing.
    /// </summary>
    private static string? Icon(string name) =>
        UiSnapshot.Take().Elements.FirstOrDefault(e => e.Visible && e.Name == name)?.Icon?.Split('#')[0];

    private static VideoPlayer Player(OneVideoPlayViewScript o) => o.mShowVideoScript!.mMediaPlayer!;

    /// <summary>
    /// Opening only starts the loading, so this runs the app until the player reports that it
    /// plays, with a limit of 5. A video that cannot be fetched never gets there, so the tests of a
    /// missing file call Open themselves.
    /// </summary>
    private static void OpenAndLoad(AppHarness h, OneVideoPlayViewScript overlay, OneCourseTaskRectScript stage, string type = "2", bool justPlay = false)
    {
        overlay.Open(stage, type, justPlay);
        h.RunUntil(() => Player(overlay).IsPlaying, 5, "the stage video playing");
    }

    /// <summary>
    /// The same stage kind can read differently by type: Penult gives "看下一个" for type 1 but "开始学习"
    /// for type 2. JustPlay turns types 2 and 3 to "继续浏览", while type 1 with Start keeps its
    /// caption. The rows expecting "previous" are combinations for which Open leaves the caption
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("1", false, StageType.Start, "开始学习")]
    [InlineData("1", false, StageType.Penult, "看下一个")]
    [InlineData("1", false, StageType.End, "完成课时")]
    [InlineData("1", false, StageType.Video, "看下一个")]
    [InlineData("1", true, StageType.Start, "开始学习")]
    [InlineData("1", true, StageType.Editor, "previous")]
    [InlineData("2", false, StageType.End, "完成课时")]
    [InlineData("2", false, StageType.Penult, "开始学习")]
    [InlineData("3", false, StageType.Video, "开始学习")]
    [InlineData("2", true, StageType.End, "继续浏览")]
    [InlineData("3", true, StageType.Start, "继续浏览")]
    [InlineData("9", false, StageType.End, "previous")]
    public void The_end_caption_follows_the_course_type_the_stage_kind_and_JustPlay(string type, bool justPlay, StageType kind, string caption)
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        // A marker text set before Open, so that an untouched caption can be told from one that
        // was written.
        overlay.EndVideoBtnText!.Value = "previous";
        stage.MType = kind;
        overlay.Open(stage, type, justPlay);
        // No frame runs between Open and these checks, so the caption and title must be set before
        // Open returns, without waiting for the video.
        Assert.Equal(caption, overlay.EndVideoBtnText.Value);
        Assert.Equal("Wave hello", overlay.VideoTitleText!.Value);
    }

    [Fact]
    public void The_bar_follows_without_seeking_a_move_seeks_and_the_times_show_with_spaces()
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        OpenAndLoad(h, overlay, stage);
        // The clip lasts 200 s, so 100.2 s of play puts the bar at 0.501, which rounds to 0.50,
        // and the position at 100 whole seconds. That is shown as "01 : 40" of "03 : 20".
        h.Advance(100.2);
        Assert.Equal(0.5f, overlay.SeekSlider!.Value, 2);
        Assert.Equal(100, Player(overlay).PositionMs / 1000, 0);
        Assert.Equal("01 : 40", overlay.ProgressTimeText!.Value);
        Assert.Equal("03 : 20", overlay.DurationTimeText!.Value);

        // The controls shown, a finger on the bar a quarter along.
        h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0));
        var quarter = AppHarness.PointOn(overlay.SeekSlider, 0.25f);
        h.Press(quarter);
        h.Frame();
        // Read while the finger is still down, so the press itself must seek and not the release.
        // A quarter of 200 s is 50 000 ms, and zero decimals leaves only about half a millisecond
        // of slack.
        Assert.Equal(50_000, Player(overlay).PositionMs, 0);
        h.Release(quarter);
        h.Frame();
    }

    [Fact]
    public void Two_taps_on_the_video_show_the_plane_then_pause_and_PlayBtn2_plays_again()
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        OpenAndLoad(h, overlay, stage);
        Assert.False(overlay.ControlPlane!.ActiveSelf);
        // The tap lands 300 to the right of the picture's centre, where it reaches the picture
        // itself. The first such tap only brings up the plane and playback goes on; the second one
        // pauses.
        h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0));
        Assert.True(overlay.ControlPlane.ActiveSelf);
        Assert.True(Player(overlay).IsPlaying);
        Assert.Equal("pause", Icon("PlayBtn2"));
        h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0));
        Assert.False(Player(overlay).IsPlaying);
        Assert.True(overlay.ControlPlane.ActiveSelf);
        Assert.Equal("play", Icon("PlayBtn2"));
        // The picture shows the stage video, paused where the tap left it.
        var picture = UiSnapshot.Take().Find("LessonVideoImage")!.Video!;
        // Comparing the source id as well as the playing flag proves that the picture shows this
        // player's video and not just some paused one.
        Assert.Equal((Player(overlay).Source!.Id, false), (picture.Source, picture.Playing));
        Assert.Equal(Player(overlay).Time, picture.Time, 3);

        h.Tap("PlayBtn2");
        Assert.True(Player(overlay).IsPlaying);
        Assert.False(overlay.ControlPlane.ActiveSelf);
        // The log is searched under its lock, so code that takes the same lock cannot add a line
        // during the search.
        lock (h.LogLines) Assert.Contains("I 点击:PlayBtn2", h.LogLines);
    }

    [Fact]
    public void The_end_shows_the_tip_and_replay_hides_it_and_plays_from_the_start()
    {
        var (h, overlay, stage) = Lesson(3);
        using var _ = h;
        OpenAndLoad(h, overlay, stage);
        // Runs 0.2 s past the end of the 3 s clip, so the end has been handled when the tip is
        // looked for.
        h.Advance(3.2);
        Assert.True(h.IsShown("LessonVideoTipPlane"));
        h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(600, 0)); // beside the tip
        Assert.Equal("play", Icon("PlayBtn2")); // the bar of an ended clip offers to play it
        h.Tap("RePlayButton");
        Assert.False(overlay.TipPlane!.ActiveSelf);
        Assert.True(Player(overlay).IsPlaying);
        // A replay that went on from the end would stand near 3000 ms; up to 50 ms leaves room for
        // the frames the tap itself takes.
        Assert.InRange(Player(overlay).PositionMs, 0, 50);
    }

    [Fact]
    public void A_video_that_cannot_be_fetched_ends_with_an_error_and_shows_no_tip()
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        stage.VideoOrDataUrl = h.Cloud.FileUrl("missing.mp4");
        overlay.Open(stage, "2", false);
        // Gives the failed request time to come back. The tip belongs to a clip that has played to
        // its end, so an error must not bring it up.
        h.Advance(1);
        Assert.NotNull(Player(overlay).Error);
        Assert.False(overlay.TipPlane!.ActiveSelf);
    }

    /// <summary>
    /// A stage video that cannot be fetched has nothing to play: a tap on the picture still brings up the
    /// bar, whose close leads on, but the bar's play shows its play mark switched off, and the middle play
    /// button, shown once a second tap pauses, is switched off too, so a finger's press on either changes nothing.
    /// </summary>
    [Fact]
    public void A_stage_video_that_cannot_be_fetched_shows_its_play_switched_off()
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        stage.VideoOrDataUrl = h.Cloud.FileUrl("missing.mp4");
        overlay.Open(stage, "2", false);
        h.Advance(1);
        Assert.NotNull(Player(overlay).Error);
        var picture = h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0);
        h.TapAt(picture);
        Assert.True(overlay.ControlPlane!.ActiveSelf);
        Assert.Equal("play", Icon("PlayBtn2"));
        Assert.False(UiQuery.Find<Button>("PlayBtn2")!.Interactable);
        Assert.True(UiQuery.Find<Button>("VideoCloseBtn")!.Interactable);
        h.TapAt(picture);
        // The pattern also fails when the button is not found at all, so a missing button cannot
        // pass as a switched-off one.
        Assert.True(UiSnapshot.Take().Find("LessonVideoPlayBtn") is { Visible: true, Interactable: false }, "the middle play button shows switched off");

        // The state is taken before both presses and compared a second after them, so a delayed
        // reaction to either press would show up too.
        var before = Noticed.Take(h);
        h.TapAt(h.CenterOf("PlayBtn2"));
        h.TapAt(h.CenterOf("LessonVideoPlayBtn"));
        h.Advance(1);
        Assert.Empty(Noticed.Take(h).Since(before));
    }

    /// <summary>
    /// A stage opened for learning moves the lesson on once, seen as one logged refusal from the
    /// lesson; a stage only watched logs "不步进" instead and moves nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Quit_hides_the_overlay_and_moves_the_lesson_on_unless_the_stage_was_only_watched(bool justPlay, int steps)
    {
        var (h, overlay, stage) = Lesson();
        using var _ = h;
        OpenAndLoad(h, overlay, stage, "2", justPlay);
        int returns = 0;
        overlay.ReturnBtnAction.AddListener(() => returns++);
        h.TapAt(h.CenterOf("LessonVideoImage") + new System.Numerics.Vector2(300, 0)); // the control plane with the close button
        h.Tap("VideoCloseBtn");
        Assert.Equal(1, returns);
        Assert.False(Player(overlay).IsPlaying);
        Assert.True(overlay.Node.ActiveSelf); // the close button only pauses and hands over

        // The stage stands outside the posing lesson's list, so a move reaching that lesson says so and stays.
        stage.SetHL();
        // The video was paused and has not ended, so the tip plane that holds the quit button is
        // switched on by hand.
        overlay.TipPlane!.SetActive(true);
        h.Tap("QuitButton");
        Assert.False(overlay.Node.ActiveSelf);
        lock (h.LogLines)
        {
            Assert.Equal(steps, h.LogLines.Count(l => l.Contains("the current stage is not one of this lesson's", StringComparison.Ordinal)));
            Assert.Equal(justPlay, h.LogLines.Contains("I 不步进"));
        }
    }
}
