using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Community;

/// <summary>Steps the feed tests share: a signed-in user with seeded community content, the feed opened from home, swipes.</summary>
internal static class FeedSteps
{
    public const string IndexPath = "web/vod/vod_index";
    public const string InfoPath = "web/vod/videoInfo";

    /// <summary>Signed in, the service seeded with <paramref name="videos"/> videos, the version check passed, the main scene started.</summary>
    public static AppHarness Start(int videos = 12, Action<AppHarness, CloudUser>? before = null, AppHarness? into = null)
    {
        var h = into ?? new AppHarness();
        var user = h.SignIn();
        CommunitySeed.AddTo(h.Cloud, HomeSteps.FilesFolder(h), videos, user);
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        before?.Invoke(h, user);
        h.StartMain();
        return h;
    }

    public static WorldCanvasScripts Feed => WorldCanvasScripts.Instance!;
    public static DrageChangeVideoPlane SwipePlane => Feed.mainShowVideoDragePlaneControl!;

    public static ShowVideoScript Slot(int index) => DrageChangeVideoPlane.PlayerOf(SwipePlane.videoRect[index])!;

    public static string[] SlotIds() => [.. Enumerable.Range(0, 3).Select(i => Slot(i).mVideoInfo?.video_id ?? "-")];

    /// <summary>Waits until all three slots hold their videos, opened.</summary>
    public static void WaitReady(AppHarness h, string what = "the slots ready") =>
        h.RunUntil(() => SwipePlane.CheckReadyDrage() && Enumerable.Range(0, 3).All(i => Slot(i).mMediaPlayer is { HasMediaInfo: true }), 10, what);

    /// <summary>The home screen's community button, then the slots ready and placed.</summary>
    public static WorldCanvasScripts OpenFromHome(AppHarness h)
    {
        WaitReady(h, "the preloaded slots");
        h.Tap("ToVantrelHubButton");
        h.RunUntil(() => Feed.IsOpen, 2, "the feed shown");
        h.Advance(0.1);
        return Feed;
    }

    public static Vector2 PlaneCenter => UiQuery.ScreenCenter(SwipePlane.Node);

    /// <summary>A finger drag over the videos in moves of <paramref name="step"/> pixels (negative: downwards), then the glide and the new slots' details.</summary>
    public static void Swipe(AppHarness h, bool forward = true, float step = 10, int moves = 60)
    {
        var from = PlaneCenter;
        h.Drag(from, from + new Vector2(0, (forward ? 1 : -1) * step * moves), moves);
        h.Advance(1);
        WaitReady(h, "the slots after the swipe");
    }

    public static string Id(int n) => "v" + n;

    public static VideoInfo Record(string id) => new() { video_id = id };
}
