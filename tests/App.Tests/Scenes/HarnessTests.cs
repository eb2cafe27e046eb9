/*
 * Checks the test harness itself, so that a failing screen test can be read as a fault of the app
 * and not of the taps that drove it. The tests start a harness, boot either a shipped scene or a
 * small one registered under a "Test/" name, act through the harness and read back labels, logged
 * touches or published singletons. TouchLog records what a behaviour sees per frame, which lets
 * the gesture test count frames and compare positions. The last test looks at static state that
 * outlives a scene: it publishes screens, resets them and expects none to be left.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Robot;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.App.Tests.Scenes;

public class HarnessTests
{
    /// <summary>
    /// Only registers the scene; its nodes are built when the caller boots "Test/Probe", so this
    /// has to run before Boot.
    /// </summary>
    private static void AddProbeScene(AppHarness h)
    {
        h.Loop.Scenes.Register("Test/Probe", _ =>
        {
            var root = new Node("Root");
            root.AddComponent<Canvas>();
            root.Rect.AnchorMin = new(0, 0);
            root.Rect.AnchorMax = new(1, 1);
            root.Rect.SizeDelta = new(0, 0);
            var button = new Node("Go", root);
            button.Rect.SizeDelta = new(200, 100);
            button.AddComponent<Image>();
            var b = button.AddComponent<Button>();
            var label = new Node("Label", root);
            label.Rect.AnchoredPosition = new(0, 300);
            label.AddComponent<Text>().Value = "idle";
            // The label works as a press counter: "idle" becomes "pressed", and any later press
            // gives "pressed again". Two taps that both arrive can thus be told from one.
            b.OnClick.AddListener(() => label.GetComponent<Text>()!.Value = label.GetComponent<Text>()!.Value == "idle" ? "pressed" : "pressed again");
            var cover = new Node("Cover", root);
            cover.Rect.SizeDelta = new(400, 400);
            cover.AddComponent<Image>();
            // The cover comes after the button under the same root and is larger, 400 x 400
            // against 200 x 100. It starts inactive so that the first taps get through.
            cover.SetActive(false);
        });
    }

    [Fact]
    public void Tap_goes_through_real_input_and_fails_loudly_on_a_covered_or_hidden_element()
    {
        using var h = new AppHarness();
        AddProbeScene(h);
        h.Boot("Test/Probe");

        h.Tap("Go");
        Assert.Equal("pressed", h.Text("Label"));

        // Two taps in one frame: both reach the button in the next frame.
        UiQuery.Find("Label")!.GetComponent<Text>()!.Value = "idle";
        h.TapTwice("Go");
        Assert.Equal("pressed again", h.Text("Label"));

        UiQuery.Find("Cover")!.SetActive(true);
        var covered = Assert.ThrowsAny<Exception>(() => h.Tap("Go"));
        Assert.Contains("covered by", covered.Message);

        // The cover is still active here, so the expected "inactive" also shows that a hidden
        // target is reported as such even with something lying over it.
        UiQuery.Find("Go")!.SetActive(false);
        Assert.Contains("inactive", Assert.ThrowsAny<Exception>(() => h.Tap("Go")).Message);
    }

    [Fact]
    public void Boots_each_login_scene_on_a_temporary_data_folder()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin);
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        Assert.True(Directory.Exists(h.DataFolder));
        // The clock is to reach 1.5, so a wait between 1.4 and 1.6 seconds is possible only if
        // Start left it close to zero.
        double waited = h.RunUntil(() => h.Loop.Time >= 1.5, limitSeconds: 2);
        Assert.InRange(waited, 1.4, 1.6);
    }

    /// <summary>The touches of every frame, as the app's behaviours read them.</summary>
    private sealed class TouchLog : Behaviour, IUpdate
    {
        public readonly List<Touch[]> Frames = new();

        /// <summary>
        /// A frame without touches adds an empty array, so the length of the list equals the number
        /// of updates seen.
        /// </summary>
        public void Update() =>
            Frames.Add(Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch).ToArray());
    }

    private static TouchLog BootTouchLog(AppHarness h)
    {
        TouchLog? log = null;
        h.Loop.Scenes.Register("Test/Touches", _ => log = new Node("Log").AddComponent<TouchLog>());
        h.Boot("Test/Touches");
        // The builder sets the log during the boot, and frames may already have run by then.
        // Clearing makes entry 0 the first frame of the gesture.
        log!.Frames.Clear();
        return log;
    }

    [Fact]
    public void Gesture_steps_move_fingers_one_frame_per_step_and_lift_them_at_the_end()
    {
        using var h = new AppHarness();
        var log = BootTouchLog(h);

        h.Pinch(new Vector2(960, 540), 100, 300, steps: 4);
        // Four steps make six frames: the fingers go down 100 apart, move to 150, 200, 250 and
        // 300, and one last frame reports them ended.
        Assert.Equal(6, log.Frames.Count);
        Assert.Equal([100f, 150f, 200f, 250f, 300f], log.Frames.Take(5).Select(f => Vector2.Distance(f[0].Position, f[1].Position)));
        Assert.All(log.Frames.Take(5), f => Assert.Equal(new Vector2(960, 540), (f[0].Position + f[1].Position) / 2));
        Assert.All(log.Frames[5], t => Assert.Equal(TouchPhase.Ended, t.Phase));

        log.Frames.Clear();
        h.Drag(new Vector2(100, 100), new Vector2(200, 300), steps: 2, pointer: 3);
        Assert.Equal([new Vector2(100, 100), new Vector2(150, 200), new Vector2(200, 300), new Vector2(200, 300)],
            log.Frames.Select(f => Assert.Single(f).Position));
        Assert.All(log.Frames, f => Assert.Equal(3, f[0].FingerId));

        log.Frames.Clear();
        double start = h.Loop.Time;
        h.LongPress(new Vector2(50, 50), 1.5);
        // The hold may run over by up to two frames; 1e-6 absorbs rounding in the summed frame
        // times.
        Assert.InRange(h.Loop.Time - start, 1.5, 1.5 + 2 * AppHarness.FrameSeconds + 1e-6);
        Assert.All(log.Frames.SkipLast(1), f => Assert.NotEqual(TouchPhase.Ended, Assert.Single(f).Phase));
        Assert.Equal(TouchPhase.Ended, Assert.Single(log.Frames[^1]).Phase);
        // An ended touch is reported for one frame, so the next frame has to be empty.
        h.Frame();
        Assert.Empty(log.Frames[^1]);
    }

    /// <summary>The published instance of each scene singleton type of the app.</summary>
    private static IEnumerable<(Type Type, object? Instance)> PublishedSingletons() =>
        typeof(AppScenes).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && IsSceneSingleton(t))
            .Select(t => (t, typeof(SceneSingleton<>).MakeGenericType(t).GetField(nameof(SceneSingleton<ConnectCanvasScript>.Instance))!.GetValue(null)));

    /// <summary>
    /// Walks up the base types and compares generic definitions, because a closed type such as
    /// SceneSingleton&lt;ConnectCanvasScript&gt; does not equal the open SceneSingleton&lt;&gt;. It
    /// starts at the base type, so SceneSingleton&lt;&gt; itself is not counted.
    /// </summary>
    private static bool IsSceneSingleton(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneSingleton<>)) return true;
        return false;
    }

    [Theory]
    [InlineData(SceneNames.MultiLogin)]
    [InlineData(SceneNames.Main)]
    public void Forgets_the_published_screens_of_a_test_so_the_next_test_sees_none(string scene)
    {
        using var h = new AppHarness();
        if (scene == SceneNames.Main) h.StartMain(); else h.Boot(scene);
        // Without a published screen here, the empty result after the reset would prove nothing.
        Assert.Contains(PublishedSingletons(), s => s.Instance is not null);

        StaticReset.ResetScreens();

        Assert.Empty(PublishedSingletons().Where(s => s.Instance is not null).Select(s => s.Type.Name));
    }
}
