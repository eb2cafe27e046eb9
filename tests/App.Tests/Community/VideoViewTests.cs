using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.App.Tests.Community;

public class VideoViewTests
{
    /// <summary>The main scene with a 200 s video served; returns its address.</summary>
    private static (AppHarness H, string Url) WithVideo(double seconds = 200)
    {
        var h = new AppHarness();
        h.SignIn();
        File.WriteAllBytes(Path.Combine(HomeSteps.FilesFolder(h), "long.mp4"), Mp4Header.WriteHeaderOnly(seconds, 640, 360));
        h.StartMain();
        return (h, h.Cloud.FileUrl("long.mp4"));
    }

    /// <summary>The one-shot plane, opened from the tools canvas with the address, once its video has arrived.</summary>
    private static ShowVideoScript OpenPlane(AppHarness h, string url)
    {
        ViewToolsCanvasScript.Instance!.OpenOneVideoPlane(url);
        h.Frame();
        var view = UiQueryPlane().mShowVideoScript!;
        h.RunUntil(() => view.mMediaPlayer!.HasMediaInfo, 5, "the video fetched");
        return view;
    }

    // A tap on the picture, beside the play button in its middle.
    private static void TapPicture(AppHarness h, ShowVideoScript view) =>
        h.TapAt(Companion.Platform.Ui.UiQuery.ScreenCenter(view.VideoAreaBtn!.Node) + new System.Numerics.Vector2(300, 0));

    private static OneVideoPlayPlaneScript UiQueryPlane() =>
        ViewToolsCanvasScript.Instance!.Node.Children.Select(c => c.GetComponent<OneVideoPlayPlaneScript>()).Last(p => p is not null)!;

    [Theory]
    [InlineData(75_500, ":", "01:15")]
    [InlineData(3_725_000, ":", "62:05")]
    [InlineData(75_500, " : ", "01 : 15")]
    [InlineData(3_725_000, " : ", "62 : 05")]
    [InlineData(999, ":", "00:00")]
    public void Times_show_whole_minutes_and_seconds_uncapped(double ms, string separator, string shown) =>
        Assert.Equal(shown, VideoTime.Format(ms, separator));

    [Fact]
    public void The_one_shot_plane_plays_at_once_the_bar_follows_without_seeking_and_a_move_seeks()
    {
        var (h, url) = WithVideo();
        using var _ = h;
        var view = OpenPlane(h, url);
        Assert.True(view.mMediaPlayer!.IsPlaying);
        Assert.All(view.playBtnImgs, i => Assert.Equal(0f, i.Color.A));

        h.Advance(100.2);
        Assert.Equal(0.5f, view.SeekSlider!.Value, 2);
        Assert.Equal(100, view.mMediaPlayer.PositionMs / 1000, 0); // the bar's own writes never seek
        Assert.Equal("01:40", view.ProgressTimeText!.Value);
        Assert.Equal("03:20", view.DurationTimeText!.Value);
        Assert.Equal(1f, view.BuffSlider!.Value);

        // The user's move: the controls shown, a finger on the bar a quarter along.
        TapPicture(h, view);
        var quarter = AppHarness.PointOn(view.SeekSlider, 0.25f);
        h.Press(quarter);
        h.Frame();
        Assert.Equal(50_000, view.mMediaPlayer.PositionMs, 0);
        h.Release(quarter);
        h.Frame();

        h.Tap(OneVideoPlayPlaneScript.CloseButtonName);
        h.Frame();
        Assert.DoesNotContain(ViewToolsCanvasScript.Instance!.Node.Children, c => c.GetComponent<OneVideoPlayPlaneScript>() is not null);
    }

    [Fact]
    public void The_one_shot_planes_replay_after_the_end_plays_again_without_the_end_mark_over_the_picture()
    {
        var (h, url) = WithVideo(3);
        using var _ = h;
        var view = OpenPlane(h, url);
        h.RunUntil(() => view.mMediaPlayer!.IsFinished, 5, "the end of the video");
        Assert.All(view.playBtnImgs, i => Assert.Equal(1f, i.Color.A));

        h.Tap(OneVideoPlayPlaneScript.ReplayButtonName);
        h.Advance(0.5);
        Assert.True(view.mMediaPlayer!.IsPlaying);
        Assert.All(view.playBtnImgs, i => Assert.Equal(0f, i.Color.A));
    }

    [Fact]
    public void Pressing_the_bar_pauses_a_playing_video_until_release_and_a_paused_one_stays_paused()
    {
        var (h, url) = WithVideo();
        using var _ = h;
        var view = OpenPlane(h, url);
        TapPicture(h, view); // the controls shown
        var start = AppHarness.PointOn(view.SeekSlider!, 0);
        h.Press(start);
        h.Frame();
        Assert.False(view.mMediaPlayer!.IsPlaying);
        h.Release(start);
        h.Frame();
        Assert.True(view.mMediaPlayer.IsPlaying);

        h.Tap(view.playBtn!.Node);
        h.TapAt(AppHarness.PointOn(view.SeekSlider!, 0.5f));
        Assert.Equal(100_000, view.mMediaPlayer.PositionMs, 0); // the bar took the press
        Assert.False(view.mMediaPlayer.IsPlaying);
        Assert.All(view.playBtnImgs, i => Assert.Equal(1f, i.Color.A));
    }

    /// <summary>A finger held still on the bar past the controls' five seconds: the bar stays under it, and its lift plays the video again.</summary>
    [Fact]
    public void A_finger_held_on_the_bar_keeps_the_controls_and_its_lift_plays_again()
    {
        var (h, url) = WithVideo();
        using var _ = h;
        var view = OpenPlane(h, url);
        TapPicture(h, view);
        var at = AppHarness.PointOn(view.SeekSlider!, 0.25f);
        h.Press(at);
        h.Advance(8);
        Assert.True(view.ControlAndMsgPlane!.ActiveSelf, "the controls hid under the finger");
        Assert.False(view.mMediaPlayer!.IsPlaying);
        h.Release(at);
        h.Frame();
        Assert.True(view.mMediaPlayer.IsPlaying);
        h.Advance(5.5);
        Assert.False(view.ControlAndMsgPlane.ActiveSelf);
    }

    [Fact]
    public void The_control_plane_hides_five_ticks_after_the_last_touch()
    {
        var (h, url) = WithVideo();
        using var _ = h;
        var view = OpenPlane(h, url);
        Assert.False(view.ControlAndMsgPlane!.ActiveSelf);
        TapPicture(h, view); // a tap on a playing video keeps it playing
        Assert.True(view.mMediaPlayer!.IsPlaying);
        Assert.True(view.ControlAndMsgPlane.ActiveSelf);
        h.Advance(4.5);
        h.TapAt(AppHarness.PointOn(view.SeekSlider!, view.SeekSlider!.Value)); // a touch of the bar at second four
        h.Advance(4.3); // ticks at 5, 6, 7 and 8 leave one second
        Assert.True(view.ControlAndMsgPlane.ActiveSelf);
        h.Advance(0.4);
        Assert.False(view.ControlAndMsgPlane.ActiveSelf);

        h.Tap(view.playBtn!.Node); // the button pauses
        Assert.False(view.mMediaPlayer.IsPlaying);
        Assert.True(view.ControlAndMsgPlane.ActiveSelf);
    }

    [Fact]
    public void A_second_SetValue_keeps_only_its_own_request_and_a_failed_one_leaves_the_view_unready()
    {
        using var h = FeedSteps.Start(6);
        FeedSteps.OpenFromHome(h);
        var view = FeedSteps.Slot(2);
        var held = h.Cloud.Script(FeedSteps.InfoPath).Hold();
        view.SetValue(FeedSteps.Record(FeedSteps.Id(2)));
        view.SetValue(FeedSteps.Record(FeedSteps.Id(3)));
        h.RunUntil(() => h.Cloud.RequestsTo(FeedSteps.InfoPath).Any(r => r.Str("video_id") == "v3"), 5, "the second asked");
        held.Release();
        h.RunUntil(() => view.isReadey, 5, "the second's details");
        h.Advance(0.5);
        Assert.Equal(FeedSteps.Id(3), view.mVideoInfo!.video_id);

        h.Cloud.Script(FeedSteps.InfoPath).Code(0, "no such video");
        view.SetValue(FeedSteps.Record("v404"));
        h.Advance(0.5);
        Assert.False(view.isReadey);
        Assert.Equal(I18nTextDatas.GetTextStr("0"), h.Text("ShortTipPlaneText"));
        Assert.False(FeedSteps.SwipePlane.CheckReadyDrage());

        ShowMsgCanvasScript.Instance!.ShowMsg("before");
        h.Cloud.Script(FeedSteps.InfoPath).ReplyJsonText("{\"code\":215,\"msg\":\"no video\"}");
        view.SetValue(FeedSteps.Record(FeedSteps.Id(4)));
        h.Advance(0.5);
        Assert.False(view.isReadey); // a reply without its record changes nothing and says nothing
        Assert.Equal("before", h.Text("ShortTipPlaneText"));
    }

    [Fact]
    public void The_time_text_follows_each_second_and_is_written_again_after_another_writer()
    {
        var (h, url) = WithVideo();
        using var _ = h;
        var view = OpenPlane(h, url);
        h.Advance(100.2);
        Assert.Equal("01:40", view.ProgressTimeText!.Value);

        view.ProgressTimeText.Value = ShowVideoScript.ZeroTime; // as a new video's opening resets it
        h.Frame();
        Assert.Equal("01:40", view.ProgressTimeText.Value);
        h.Advance(1);
        Assert.Equal("01:41", view.ProgressTimeText.Value);
    }

    [Fact]
    public void A_video_without_a_length_changes_neither_bars_nor_texts()
    {
        var (h, url) = WithVideo(0);
        using var _ = h;
        ViewToolsCanvasScript.Instance!.OpenOneVideoPlane(url);
        h.Advance(0.5);
        var view = UiQueryPlane().mShowVideoScript!;
        Assert.Equal(0f, view.SeekSlider!.Value);
        Assert.Equal(ShowVideoScript.ZeroTime, view.ProgressTimeText!.Value);
        Assert.Equal(0f, view.BuffSlider!.Value);
    }

    /// <summary>Whether each of the view's play controls and the plane's replay takes a press: the centre button, the bar's button, the picture, the replay.</summary>
    private static bool[] PlayControlsOn(ShowVideoScript view) =>
        [view.playBtn!.Interactable, view.playBtn2Img!.Node.GetComponent<Companion.Platform.Ui.Button>()!.Interactable, view.VideoAreaBtn!.Interactable,
            Companion.Platform.Ui.UiQuery.Find<Companion.Platform.Ui.Button>(OneVideoPlayPlaneScript.ReplayButtonName)!.Interactable];

    /// <summary>
    /// A tutorial whose video cannot be had has nothing to play: once the player knows it, the play mark
    /// shows with every play control and the replay switched off, so a finger's press changes nothing and
    /// the screen says why; while the video is still on its way they take presses, and close still closes.
    /// </summary>
    [Theory]
    [InlineData("its address answers 404")]
    [InlineData("its bytes are no video")]
    public void A_tutorial_whose_video_cannot_be_had_shows_its_play_switched_off(string how)
    {
        using var h = new AppHarness();
        var settings = Companion.App.Tests.Account.SettingsSteps.OpenSettings(h, signIn: true);
        h.Tap("TutorialVideoButton");
        Companion.App.Tests.Account.SettingsSteps.Settle(h);
        var tutorial = settings.TutorialVideoObjList[0];
        var script = h.Cloud.Script(new Uri(tutorial.mVideoInfo!.video_url!).AbsolutePath);
        script.Reply(how.Contains("404") ? Companion.Simulators.Cloud.CloudReply.NotFound() : Companion.Simulators.Cloud.CloudReply.Bytes("no video"u8.ToArray(), "video/mp4")).Hold();
        h.Tap(tutorial.Node);
        var view = UiQueryPlane().mShowVideoScript!;
        h.Advance(0.5);
        Assert.True(view.mMediaPlayer!.IsLoading);
        Assert.Equal([true, true, true, true], PlayControlsOn(view));

        script.Release();
        h.RunUntil(() => !view.mMediaPlayer.IsLoading, 5, "the fetch given up");
        h.Frame();
        Assert.NotNull(view.mMediaPlayer.Error);
        Assert.Equal([false, false, false, false], PlayControlsOn(view));
        Assert.All(view.playBtnImgs, i => Assert.Equal(1f, i.Color.A));
        var before = Noticed.Take(h);
        h.TapAt(h.CenterOf("VideoPlayBtn"));
        TapPicture(h, view);
        h.TapAt(h.CenterOf(OneVideoPlayPlaneScript.ReplayButtonName));
        h.Advance(1);
        Assert.Empty(Noticed.Take(h).Since(before));
        Assert.False(view.mMediaPlayer.IsPlaying);

        h.Tap(OneVideoPlayPlaneScript.CloseButtonName);
        h.Frame();
        Assert.DoesNotContain(ViewToolsCanvasScript.Instance!.Node.Children, c => c.GetComponent<OneVideoPlayPlaneScript>() is not null);
    }

    /// <summary>
    /// The one-shot plane opens its video playing, though it is still on its way: the play button's tap
    /// pauses it there as it pauses a playing video (its mark shows), and once the video has come it
    /// waits for a play.
    /// </summary>
    [Fact]
    public void A_tutorial_paused_while_its_video_is_on_its_way_waits_for_a_play_once_it_comes()
    {
        using var h = new AppHarness();
        var settings = Companion.App.Tests.Account.SettingsSteps.OpenSettings(h, signIn: true);
        h.Tap("TutorialVideoButton");
        Companion.App.Tests.Account.SettingsSteps.Settle(h);
        var tutorial = settings.TutorialVideoObjList[0];
        var script = h.Cloud.Script(new Uri(tutorial.mVideoInfo!.video_url!).AbsolutePath).Hold();
        h.Tap(tutorial.Node);
        var view = UiQueryPlane().mShowVideoScript!;
        h.Advance(0.5);
        Assert.True(view.mMediaPlayer!.IsLoading);
        Assert.All(view.playBtnImgs, i => Assert.Equal(0f, i.Color.A));

        h.TapAt(h.CenterOf("VideoPlayBtn"));
        Assert.All(view.playBtnImgs, i => Assert.Equal(1f, i.Color.A));
        script.Release();
        h.RunUntil(() => !view.mMediaPlayer.IsLoading, 5, "the video fetched");
        h.Advance(0.5);
        Assert.False(view.mMediaPlayer.IsPlaying);

        h.TapAt(h.CenterOf("VideoPlayBtn"));
        Assert.True(view.mMediaPlayer.IsPlaying);
        Assert.All(view.playBtnImgs, i => Assert.Equal(0f, i.Color.A));
    }

    public static TheoryData<string> FetchFailures => new() { "stalled after 100 bytes", "over 200 MB" };

    [Theory]
    [MemberData(nameof(FetchFailures))]
    public void A_video_address_that_stalls_for_30_s_or_is_over_200_MB_fails_and_leaves_no_file(string how)
    {
        var (h, url) = WithVideo();
        using var _ = h;
        if (how == "over 200 MB")
        {
            // A sparse file: the movie's header, and a length over the limit that takes no disk.
            using var file = File.OpenWrite(Path.Combine(HomeSteps.FilesFolder(h), "long.mp4"));
            file.SetLength(DownloadLimitsBytes + 1);
        }
        else h.Cloud.Script(new Uri(url).AbsolutePath).StallAfter(100);
        ViewToolsCanvasScript.Instance!.OpenOneVideoPlane(url);
        h.Frame();
        var view = UiQueryPlane().mShowVideoScript!;
        var player = view.mMediaPlayer!;
        // The bytes sent before the stall are on their way until the player has them: the clock waits for them.
        h.AnswersOnTheirWay.Add(() => how != "over 200 MB" && player.IsLoading && player.BytesFetched < 100);
        if (how != "over 200 MB")
        {
            h.Advance(29);
            Assert.True(player.IsLoading, "still loading before 30 s");
            h.Advance(1.5);
        }
        else h.Advance(0.5);

        Assert.False(player.IsLoading);
        Assert.False(player.HasMediaInfo);
        Assert.Contains("could not be fetched", player.Error);
        Assert.Equal(0f, view.BuffSlider!.Value);
        Assert.Equal(ShowVideoScript.ZeroTime, view.DurationTimeText!.Value);
        h.RunUntil(() => FetchedFiles().Length == 0, 2, "no fetched file left");
        h.Tap(OneVideoPlayPlaneScript.CloseButtonName);
        h.Frame();
    }

    private const long DownloadLimitsBytes = Companion.Platform.Web.DownloadLimits.MaxVideoBytes;

    private static string[] FetchedFiles() =>
        [.. Directory.GetDirectories(Path.GetTempPath(), "companion-video-" + Companion.Platform.Data.OwnedTempFolder.Tag + "-*")
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))];
}
