/*
 * Runs the app in a simulated harness to check the event pop-up, the sliding banner and the robot
 * shown on the home screen. The pop-up tests put events and pictures into a simulated cloud, start
 * the main scene and follow the list request, the picture downloads and the taps. The banner tests
 * drag the strip with a simulated finger and watch where it settles. The robot tests read animator
 * values, materials and the drawn picture. Time passes only as a test advances the harness, so
 * waits and retry intervals can be checked exactly.
 */
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Robot;

namespace Companion.App.Tests.Robot;

public class CelebrationTests
{
    private const string EventsPath = "web_admin/event/GetEvents";

    private static readonly Color[] Colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    private static CelebrationCanvasScript Pop(AppHarness h) => h.Screen<CelebrationCanvasScript>();

    /// <summary>Signed in, with events whose pictures (and a video) the service serves; the main scene started.</summary>
    private static AppHarness WithEvents(int count, Action<AppHarness>? before = null)
    {
        // The scene asks for the list while it starts, so the events, the files and whatever the
        // callback scripts must be in place before StartMain. With a count of 0 the callback can
        // add events of its own.
        var h = new AppHarness();
        h.SignIn();
        string folder = HomeSteps.FilesFolder(h);
        File.WriteAllBytes(Path.Combine(folder, "event.mp4"), AppContent.ReadBytes("Video/Logo.mp4")!);
        // Colours repeat after three events, so a picture is told apart by its colour only among
        // neighbours.
        for (int i = 0; i < count; i++)
            h.Cloud.Store.AddEvent($"Event {i}", HomeSteps.ServePicture(h, $"e{i}.png", Colours[i % 3]), h.Cloud.FileUrl("event.mp4"));
        before?.Invoke(h);
        h.StartMain();
        return h;
    }

    /// <summary>
    /// The pictures are plain colours, so one pixel identifies them. It needs a texture to be
    /// shown; tests for a missing picture look at Texture itself.
    /// </summary>
    private static Color Shown(CelebrationCanvasScript pop) => pop.showImg!.Texture!.GetPixel(1, 1);

    [Fact]
    public void Three_events_open_on_the_first_picture_step_through_the_others_and_give_the_sound_back()
    {
        using var h = WithEvents(3, h => { });
        var pop = Pop(h);
        var audio = MainScript.Instance!.AllBtnClickAudioPlayer!;
        h.RunUntil(() => pop.IsOpen, 5, "the pop-up opening on the first picture");
        Assert.True(h.IsShown("ToCelebrationCanvasBtn"));
        // Opening mutes the shared click player and keeps its former volume in savevalum, to be
        // put back on closing.
        Assert.Equal(0f, audio.Volume);
        Assert.Equal(1f, pop.savevalum);
        Assert.Equal(Colours[0], Shown(pop));
        // The pop-up opens as soon as the first picture is there; the others may still be loading,
        // and stepping to them too early would show no colour to compare.
        h.RunUntil(() => pop.mTexture2D.All(t => t is not null), 5, "all pictures");

        // The close control steps to the next picture and closes the pop-up only from the last
        // one, so three events take three taps.
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.Equal(Colours[1], Shown(pop));
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.Equal(Colours[2], Shown(pop));
        Assert.True(pop.IsOpen);
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.False(pop.IsOpen);
        Assert.Equal(1f, audio.Volume);
        // Stepping through and closing must not ask for the list again.
        Assert.Single(h.Cloud.RequestsTo(EventsPath));

        h.Tap("ToCelebrationCanvasBtn"); // opens again on the first picture
        Assert.True(pop.IsOpen);
        Assert.Equal(Colours[0], Shown(pop));
    }

    [Fact]
    public void The_close_control_while_a_video_plays_only_stops_the_video()
    {
        using var h = WithEvents(2);
        var pop = Pop(h);
        h.RunUntil(() => pop.IsOpen && pop.mTexture2D.All(t => t is not null), 5, "the pop-up with its pictures");
        h.Tap("CelebrationShowImg");
        var view = pop.shoeVideoObj!.GetComponent<ShowVideoScript>()!;
        h.RunUntil(() => view.mMediaPlayer!.IsPlaying, 5, "the event's video playing");
        Assert.EndsWith("event.mp4", view.mMediaPlayer!.Url);

        // The first tap ends the video and leaves the index at 0; only the second moves on to
        // picture 1.
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.False(pop.shoeVideoObj.ActiveSelf);
        Assert.False(view.mMediaPlayer.IsPlaying);
        Assert.Equal(0, pop.currentShowIndex);
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.Equal(1, pop.currentShowIndex);
        Assert.True(pop.IsOpen);
    }

    [Fact]
    public void An_empty_event_list_ends_the_requests_and_keeps_the_button_hidden()
    {
        using var h = WithEvents(0);
        // Ten seconds is long enough for several retries if an empty answer were taken for a
        // failure. The list being non-null afterwards marks the question as answered.
        h.Advance(10);
        Assert.Single(h.Cloud.RequestsTo(EventsPath));
        Assert.False(h.IsShown("ToCelebrationCanvasBtn"));
        Assert.NotNull(Pop(h).mCelebrationInfos);
    }

    [Fact]
    public void Nothing_is_asked_before_a_user_signs_in()
    {
        // No SignIn here, so the scene runs but must stay quiet until OnLine is set; the request
        // then follows within half a second.
        using var h = new AppHarness().StartMain();
        h.Advance(3);
        Assert.Empty(h.Cloud.RequestsTo(EventsPath));
        AppConfigInfo.OnLine = true;
        h.Advance(0.5);
        Assert.Single(h.Cloud.RequestsTo(EventsPath));
    }

    [Fact]
    public void A_refusing_server_is_asked_again_ever_later_and_its_message_shows_once()
    {
        using var h = WithEvents(1, h => h.Cloud.Script(EventsPath).Code(500));
        var pop = Pop(h);
        Assert.True(h.IsShown("ShortTipPlane")); // the coded message of the first failure
        // Counting starts after the scene is up, when the first request has already failed. With
        // waits of 0.5, 1, 2, 4 and 8 seconds, five retries fall inside the 16 seconds watched.
        double start = h.Loop.Time;
        var asked = new List<double>();
        bool shownAgain = false;
        int seen = h.Cloud.RequestsTo(EventsPath).Count;
        Assert.Equal(1, seen);
        while (h.Loop.Time < start + 16)
        {
            h.Frame();
            int count = h.Cloud.RequestsTo(EventsPath).Count;
            if (count > seen) asked.Add(h.Loop.Time);
            seen = count;
            // The first toast gets three seconds to disappear; after that, any sight of it means a
            // retry showed the message again.
            if (h.Loop.Time > start + 3) shownAgain |= h.IsShown("ShortTipPlane");
        }
        // The first retry came 0.5 s after the first request, during the scene's start.
        Assert.InRange(asked[0] - start, 0, 0.5);
        // Five retry times give four gaps. Rounding to a tenth absorbs the frame step, as a retry
        // is noticed only at the end of a frame.
        var gaps = asked.Zip(asked.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal([1, 2, 4, 8], gaps);
        Assert.False(shownAgain); // the toast went and did not come back
        // The wait has doubled once more after the last retry, so the next one is 16 seconds away.
        Assert.Equal(16, pop.RetrySeconds);

        // With the scripts gone the server answers normally. The limit of 20 seconds covers the 16
        // second wait still running and the picture download.
        h.Cloud.ClearScripts();
        h.RunUntil(() => pop.IsOpen, 20, "the list at the next try");
        Assert.True(h.IsShown("ToCelebrationCanvasBtn"));
    }

    [Fact]
    public void The_back_off_stops_growing_at_a_minute()
    {
        using var h = WithEvents(1, h => h.Cloud.Script(EventsPath).Code(500));
        // Each of the nine waits ends in a retry, which with the first request makes ten. After 32
        // the doubled wait would be 64, but it is held at 60; the last second is slack.
        h.Advance(0.5 + 1 + 2 + 4 + 8 + 16 + 32 + 60 + 60 + 1);
        Assert.Equal(10, h.Cloud.RequestsTo(EventsPath).Count);
        Assert.Equal(60, Pop(h).RetrySeconds);
    }

    [Fact]
    public void A_tap_while_the_list_is_being_asked_for_does_not_ask_twice()
    {
        // The ten second delay keeps the request open long enough to look at the button while the
        // answer is outstanding.
        using var h = WithEvents(1, h => h.Cloud.Script(EventsPath).Delay(TimeSpan.FromSeconds(10)));
        var pop = Pop(h);
        h.RunUntil(() => pop.IsRequesting, 2);
        // The events button shows once there are events, so no tap asks for the list meanwhile.
        Assert.StartsWith("hidden", Companion.Platform.Ui.UiQuery.WhyNotTappable("ToCelebrationCanvasBtn"));
        h.RunUntil(() => !pop.IsRequesting, 12, "the list answered");
        // A second request queued behind the first would show up in this extra half second.
        h.Advance(0.5);
        Assert.Single(h.Cloud.RequestsTo(EventsPath));
        Assert.NotNull(pop.mCelebrationInfos);
    }

    [Fact]
    public void Only_web_addresses_are_fetched_and_a_missing_first_picture_does_not_open_the_pop_up()
    {
        using var h = WithEvents(0, h =>
        {
            // The first event has neither a picture nor a video at a web address; the second has a
            // proper picture but an ftp video.
            h.Cloud.Store.AddEvent("Local", "file:///etc/hostname", "file:///etc/hostname");
            h.Cloud.Store.AddEvent("Second", HomeSteps.ServePicture(h, "second.png", Colours[1]), "ftp://example.invalid/v.mp4");
        });
        var pop = Pop(h);
        // Both events get a slot in the array. Waiting for the second shows that loading went on
        // past the refused first address, whose slot stays null.
        h.RunUntil(() => pop.mTexture2D.Length == 2 && pop.mTexture2D[1] is not null, 5, "the second picture");
        h.Advance(0.5);
        Assert.False(pop.IsOpen);
        Assert.Null(pop.mTexture2D[0]);
        Assert.Contains(h.LogLines, l => l.Contains("not an http or https address", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Cloud.Requests, r => r.Path.Contains("hostname", StringComparison.Ordinal));

        h.Tap("ToCelebrationCanvasBtn"); // opens, showing no picture
        Assert.True(pop.IsOpen);
        Assert.Null(pop.showImg!.Texture);
        // With no video to play the picture is no control: nothing is fetched.
        Assert.StartsWith("not interactable", Companion.Platform.Ui.UiQuery.WhyNotTappable("CelebrationShowImg"));
        Assert.False(pop.shoeVideoObj!.ActiveSelf);
        // Stepping on from the missing picture reaches the one that did load.
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.Equal(Colours[1], Shown(pop));
    }

    [Fact]
    public void Opening_again_while_open_keeps_the_volume_it_saved()
    {
        // The events button tapped while the first picture is on its way: it opens the pop-up itself when it comes.
        var picture = (Companion.Simulators.Cloud.CloudScript?)null;
        // Holding the first picture lets the list arrive and the button appear while the pop-up
        // has not yet opened by itself.
        using var h = WithEvents(1, h => picture = h.Cloud.Script("files/e0.png").Hold());
        var pop = Pop(h);
        var audio = MainScript.Instance!.AllBtnClickAudioPlayer!;
        h.RunUntil(() => h.IsShown("ToCelebrationCanvasBtn"), 5, "the events button");
        h.Tap("ToCelebrationCanvasBtn");
        Assert.True(pop.IsOpen);
        picture!.Release();
        h.RunUntil(() => pop.mTexture2D[0] is not null, 5, "the first picture"); // a second open while muted
        // Saving the volume again on the second open would store the muted 0, and closing would
        // then leave the buttons silent.
        Assert.Equal(1f, pop.savevalum);
        h.Tap(CelebrationCanvasScript.CloseButtonName);
        Assert.False(pop.IsOpen);
        Assert.Equal(1f, audio.Volume);
    }
}

/// <summary>
/// Drags the banner's strip to chosen positions and checks the page it settles on. Positions are
/// scrollbar values from 0 at the first page to 1 at the last.
/// </summary>
public class CelebrationBannerTests
{
    private static ActivityScript Banner(AppHarness h) => h.Screen<ActivityScript>();

    /// <summary>
    /// A finger on the strip's right end drags it left until the strip stands at <paramref name="at"/>
    /// of its way, holds still there, and lets go.
    /// </summary>
    private static void DragStrip(AppHarness h, ActivityScript banner, float at)
    {
        var view = banner.m_ScrollRect!.Node.Rect.ScreenRect;
        // The strip can travel the content's width less the visible width. Moving the scrollbar
        // from 0 to 0.5 therefore takes a finger stroke of half that way to the left.
        float way = banner.m_ScrollRect.Content!.ScreenRect.Width - view.Width;
        var from = new System.Numerics.Vector2(view.XMax - 8, view.Center.Y);
        var to = from - new System.Numerics.Vector2(way * (at - banner.m_Scrollbar!.Value), 0);
        h.DragAndHold(from, to, 20);
        // The strip starts to follow once the finger has moved a little: the finger makes up the rest.
        for (int i = 0; i < 3; i++)
        {
            // A strip short of its place gives a negative step, further left. With a way of 1000,
            // standing at 0.48 instead of 0.5 moves the finger by -20.
            to += new System.Numerics.Vector2((banner.m_Scrollbar!.Value - at) * way, 0);
            Companion.Platform.Ui.Input.PostPointer(0, Companion.Platform.Ui.PointerPhase.Move, to);
            h.Frame();
        }
        // The release must start from the intended place, or the test would check the wrong zone.
        Assert.Equal(at, banner.m_Scrollbar!.Value, 0.002f);
        h.Release(to);
        h.Frame();
    }

    [Theory]
    [InlineData(0.2f, 0.5f, 1)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0.64f, 0.5f, 1)]
    [InlineData(0.65f, 1f, 2)]
    public void Released_strips_snap_to_the_page_of_their_zone_and_light_its_indicator(float at, float target, int page)
    {
        using var h = new AppHarness().StartMain();
        var banner = Banner(h);
        banner.Open();
        // The pages rest at 0, 0.5 and 1, and interval is the upper end of a page's zone. A strip
        // let go at 0.2 is past 0.14 and goes to 0.5, while one at 0.1 goes back to 0.
        Assert.Equal([0f, 0.5f, 1f], banner.ActivityRectObjs.Select(p => p.pos));
        Assert.Equal([0.14f, 0.64f, 1f], banner.ActivityRectObjs.Select(p => p.interval));

        DragStrip(h, banner, at);
        // Two seconds let the smoothed move finish; it must end exactly on the target and clear
        // mNeedMove.
        h.Advance(2);

        Assert.Equal(target, banner.m_Scrollbar!.Value);
        Assert.False(banner.mNeedMove);
        Assert.Same(banner.ActivityRectObjs[page].toggle, banner.currentToggle);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), banner.ActivityRectObjs.Select(p => p.toggle!.IsOn));
    }

    [Fact]
    public void A_single_page_sits_at_1_and_closing_goes_back_to_the_first_page()
    {
        using var h = new AppHarness().StartMain();
        var banner = Banner(h);
        // The real pages are kept aside while InitActivityRect lays out a single one, and are put
        // back before the banner opens for the rest of the test.
        var pages = banner.ActivityRectObjs;
        banner.ActivityRectObjs = [new RectData()];
        banner.InitActivityRect();
        Assert.Equal((1f, 1f), (banner.ActivityRectObjs[0].pos, banner.ActivityRectObjs[0].interval));

        banner.ActivityRectObjs = pages;
        banner.Open();
        Assert.True(h.IsShown("ActivityPlane"));
        // To the last page, a page a stroke.
        DragStrip(h, banner, 0.5f);
        h.Advance(1);
        DragStrip(h, banner, 1f);
        h.Advance(1);
        Assert.Equal(1f, banner.m_Scrollbar!.Value);
        h.Tap("ActivityCloseBtn");
        Assert.False(h.IsShown("ActivityPlane"));
        // The way back to the first page takes time and has to go on after the banner is hidden.
        h.Advance(2);
        Assert.Equal(0f, banner.m_Scrollbar.Value);
    }

    [Fact]
    public void Smoothing_approaches_the_target_without_overshooting()
    {
        // Velocity is carried from call to call by reference, so both values must persist across
        // the loop. The 120 steps of 1/60 second cover two seconds.
        float value = 0, velocity = 0;
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            value = ActivityScript.SmoothDamp(value, 1, ref velocity, ActivityScript.SMOOTH_TIME, 1f / 60);
            seen.Add(value);
        }
        // Neighbouring values are compared, so the strip may neither turn back nor pass 1 at any
        // step.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1));
        Assert.True(seen[30] > 0.9f); // most of the way within half a second
    }
}

/// <summary>
/// Checks what the home screen's robot shows: its reaction to taps, its materials, the background's
/// link flag and the picture it is drawn into.
/// </summary>
public class CelebrationRobotDisplayTests
{
    [Fact]
    public void The_home_robot_reacts_only_while_connected_and_only_to_one_or_two_taps()
    {
        using var h = new AppHarness().StartMain();
        h.Advance(0.5);
        var robot = RobotAnimationScript.Instance!;
        var animator = robot.RobotAnimator!;
        var at = HomeSteps.RobotOnScreen();
        void Taps(int taps)
        {
            // Taps come a tenth of a second apart, so they are counted as one group rather than as
            // separate single taps.
            for (int i = 0; i < taps; i++)
            {
                h.TapAt(at);
                h.Advance(0.1);
            }
            h.Advance(0.3); // each tap's wait
        }
        // Without a link the body parts wear YHSZS_mat; once connected they change to YHSZ_mat.
        Assert.All(robot.RobotMash, b => Assert.Same(robot.YHSZS_mat, b.Material));
        Taps(1);
        Assert.Equal(0, animator.GetInteger("Clicks"));

        h.ConnectRobot();
        h.Advance(0.6);
        Assert.True(animator.GetBool("IsConnected"));
        Assert.All(robot.RobotMash, b => Assert.Same(robot.YHSZ_mat, b.Material));
        // Assert.All also passes on an empty list, so the material checks mean something only if
        // there are parts.
        Assert.NotEmpty(robot.RobotMash);
        // Three taps leave Clicks at 0, as if none had come, while two set it to 2 until
        // ExitAnimator clears it.
        Taps(3);
        Assert.Equal(0, animator.GetInteger("Clicks"));
        Taps(2);
        Assert.Equal(2, animator.GetInteger("Clicks"));
        robot.ExitAnimator();
        Assert.Equal(0, animator.GetInteger("Clicks"));
    }

    [Fact]
    public void The_home_background_sets_its_animators_link_flag_when_asked_and_a_connect_does_not_ask()
    {
        using var h = new AppHarness().StartMain();
        var background = MainPabeBgRobotControl.Instance!;
        var animator = background.mAnimator!;
        Assert.False(animator.GetBool("IsBLEConnect"));
        // Connecting alone leaves the flag as it was; only a call to SetRobotType changes it, in
        // either direction.
        h.ConnectRobot();
        Assert.False(animator.GetBool("IsBLEConnect"));

        background.SetRobotType(true);
        Assert.True(animator.GetBool("IsBLEConnect"));
        background.SetRobotType(false);
        Assert.False(animator.GetBool("IsBLEConnect"));
    }

    [Fact]
    public void The_home_robot_is_drawn_into_its_picture_on_the_home_screen()
    {
        using var h = new AppHarness().StartMain();
        h.Frame();
        var robot = RobotAnimationScript.Instance!;
        var picture = robot.RobotTexture;
        Assert.Same(picture, MainCanvasScript.Instance!.RobotView!.Texture);
        var body = robot.ModelRoot!.Find("body00")!;
        // The body's centre is carried from model to world space and then through the model camera
        // to a pixel. That pixel must lie in the picture before its colour can be read.
        var at = robot.ModelCamera!.WorldToPicture(body.TransformPoint(body.GetComponent<BoxRenderer>()!.Center), picture.Width, picture.Height)!.Value;
        Assert.InRange(at.X, 0, picture.Width);
        Assert.InRange(at.Y, 0, picture.Height);
        Assert.NotEqual(Color.FromHex("#10141C"), picture.GetPixel((int)at.X, (int)at.Y)); // the body, not the background
    }
}
