/*
 * Checks the rendered feed through UiSnapshot and the state of the slot views, with the app
 * running in a harness. Each test starts the app, opens the feed from home and lets simulated time
 * pass until the video in Slot(1), the current one, has reached the state under test. Geometry
 * tests turn snapshot elements into clipped boxes and compare their edges, while the others read
 * icons, colours, scale modes and player state. A snapshot is a picture of one moment, so a new
 * one is taken after each tap that should change the look.
 */
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.App.Tests.Community.FeedSteps;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Community;

/// <summary>What the feed's videos look like on screen: where the picture goes, how it fits, how a clip ends.</summary>
public class FeedLookTests
{
    /// <summary>
    /// Matches the full node path, and Single makes the test fail if the element is missing or the
    /// path occurs twice.
    /// </summary>
    private static UiElement Shown(UiSnapshot snapshot, string path) => snapshot.Elements.Single(e => e.Path == path);

    /// <summary>
    /// Cuts the element's rectangle down to its clip, so that only the part that can be seen is
    /// compared. For x 0 to 100 and a clip from 20 to 80 the result is 20 to 80.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(UiElement e)
    {
        float x0 = e.X, y0 = e.Y, x1 = e.X + e.Width, y1 = e.Y + e.Height;
        if (e.Clip is { } c) (x0, y0, x1, y1) = (Math.Max(x0, c.X), Math.Max(y0, c.Y), Math.Min(x1, c.X + c.Width), Math.Min(y1, c.Y + c.Height));
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Edges may cross by up to one unit before it counts as overlap, which lets rounding pass:
    /// boxes ending at 100 and beginning at 99.5 do not overlap, since 99.5 &lt; 99 is false.
    /// </summary>
    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 - 1 && b.X0 < a.X1 - 1 && a.Y0 < b.Y1 - 1 && b.Y0 < a.Y1 - 1;

    [Fact]
    public void An_own_post_opened_from_the_zone_shows_whole_below_the_top_bar_beside_the_column_with_its_title_under_it()
    {
        using var h = Start();
        OpenFromHome(h);
        h.Tap("ToUserZoneButton");
        Settle(h);
        var post = Zone.UserVideoRectList[0].GetComponent<OneVideoPreviewRectScript>()!;
        TapNode(h, post.Node);
        string id = post.mVideoInfo!.video_id!;
        // The feed must show this very post: waiting for its id as well as for playback keeps a
        // video left in the slot from before from satisfying the wait.
        h.RunUntil(() => Feed.IsOpen && Feed.CurrentVideoInfo?.video_id == id && Slot(1).mMediaPlayer!.IsPlaying, 5, "the own post playing in the feed");

        var snapshot = UiSnapshot.Take();
        var picture = Shown(snapshot, Slot(1).Node.Path + "/VideoImage");
        // The whole picture, at its own proportions, wherever its box is wider or taller than it.
        Assert.Equal(VideoScaleMode.ScaleToFit, picture.Video!.Fit);
        var video = Box(picture);
        var bar = Box(Shown(snapshot, Feed.Node.Path + "/TopBar"));
        // Snapshot y grows downwards, so "below the bar" means that the picture's top edge is at
        // or past the bar's bottom edge.
        Assert.True(video.Y0 >= bar.Y1, $"the video begins at {video.Y0}, under the top bar's {bar.Y1}");
        foreach (var name in new[] { "CurrentVideoNameText", "ThumbsUpButton", "ToUploadVideoButton", "NowVideoauthorIcon" })
        {
            // The zone the post was opened from may have elements of the same name, so the search
            // is limited to visible ones under the feed's node.
            var other = snapshot.Elements.Single(e => e.Name == name && e.Path.StartsWith(Feed.Node.Path, StringComparison.Ordinal) && e.Visible);
            Assert.False(Overlap(video, Box(other)), $"'{name}' lies over the video");
        }
        var title = Box(Shown(snapshot, Feed.Node.Path + "/CurrentVideoTitleBar/CurrentVideoNameText"));
        Assert.True(title.Y0 >= video.Y1, "the title stands under the video");
    }

    [Fact]
    public void A_clip_that_ends_shows_the_full_bar_its_length_and_a_replay_mark_whose_tap_plays_it_from_the_start()
    {
        using var h = Start();
        OpenFromHome(h);
        var view = Slot(1);
        var player = view.mMediaPlayer!;
        h.RunUntil(() => player.IsPlaying, 2, "the current video playing");

        // The clip's own length plus one second is the limit, so the wait fits a clip of whatever
        // duration.
        h.RunUntil(() => player.IsFinished, player.Duration + 1, "the end of the clip");
        h.Frame();
        Assert.Equal(1f, view.SeekSlider!.Value);
        Assert.Equal(view.DurationTimeText!.Value, view.ProgressTimeText!.Value);
        Assert.True(view.ControlAndMsgPlane!.ActiveSelf, "the controls show how it ended");
        var mark = view.playBtnImgs[0];
        Assert.Equal(1f, mark.Color.A);
        // The "#" closes the icon's name, so another icon whose name merely begins the same way
        // does not match.
        Assert.StartsWith(Icons.Replay.Name + "#", Shown(UiSnapshot.Take(), mark.Node.Path).Icon);

        TapNode(h, view.playBtn!.Node);
        h.Advance(0.5);
        Assert.True(player.IsPlaying);
        // Half a second after the tap the position must lie within the first second, which shows a
        // restart and not a resume at the end.
        Assert.InRange(player.PositionMs, 0, 1000);
        Assert.Equal(0f, mark.Color.A);
        // Paused later, the mark is the play mark again.
        TapNode(h, view.playBtn.Node);
        Assert.False(player.IsPlaying);
        Assert.StartsWith(Icons.Play.Name + "#", Shown(UiSnapshot.Take(), mark.Node.Path).Icon);
    }

    [Fact]
    public void A_video_with_an_action_file_shows_the_kind_of_its_action_as_an_icon_on_its_button()
    {
        using var h = Start();
        OpenFromHome(h);
        // Stops at the first video that shows the button; the assertion after it tells a feed
        // without such a video from a wrong icon.
        for (int i = 0; i < 10 && !h.IsShown("DownloadActionButton"); i++) Swipe(h);
        Assert.True(h.IsShown("DownloadActionButton"), "no video with an action file in ten swipes");
        bool manual = Feed.CurrentVideoInfo!.action_file_name!.EndsWith(".mad", StringComparison.Ordinal);
        // A missing sprite or icon becomes a readable text, so the assertion fails with a clear
        // message and not with a null.
        var icon = Feed.ActionIconImg!.Sprite?.Icon?.Name ?? "(a plain box)";
        Assert.StartsWith((manual ? Icons.Figure : Icons.Blocks).Name + "#", icon);
    }

    [Fact]
    public void The_full_screen_button_fills_the_view_with_the_picture_and_tapped_again_shows_it_whole()
    {
        using var h = Start();
        OpenFromHome(h);
        var view = Slot(1);
        h.RunUntil(() => view.mMediaPlayer!.IsPlaying, 2, "the current video playing");
        // A tap on the picture, away from the play mark in its middle, shows the controls.
        h.TapAt(UiQuery.ScreenCenter(view.Node) + new System.Numerics.Vector2(-400, -200));
        h.Frame();
        Assert.True(view.ControlAndMsgPlane!.ActiveSelf);
        // The same node is tapped twice: the first tap must crop the picture to fill the view, the
        // second must bring back the fit, with the button's icon changing each time.
        var full = view.ToggleFullScenesBtnImg!.Node;
        string picture = view.Node.Path + "/VideoImage";

        TapNode(h, full);
        Assert.Equal(VideoScaleMode.ScaleAndCrop, Shown(UiSnapshot.Take(), picture).Video!.Fit);
        Assert.StartsWith(Icons.NormalScreen.Name + "#", view.ToggleFullScenesBtnImg.Sprite!.Icon!.Name);
        TapNode(h, full);
        Assert.Equal(VideoScaleMode.ScaleToFit, Shown(UiSnapshot.Take(), picture).Video!.Fit);
        Assert.StartsWith(Icons.FullScreen.Name + "#", view.ToggleFullScenesBtnImg.Sprite!.Icon!.Name);
    }
}
