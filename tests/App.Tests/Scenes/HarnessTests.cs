using Companion.App.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.App.Tests.Scenes;

public class HarnessTests
{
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
            b.OnClick.AddListener(() => label.GetComponent<Text>()!.Value = "pressed");
            var cover = new Node("Cover", root);
            cover.Rect.SizeDelta = new(400, 400);
            cover.AddComponent<Image>();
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

        UiQuery.Find("Cover")!.SetActive(true);
        var covered = Assert.ThrowsAny<Exception>(() => h.Tap("Go"));
        Assert.Contains("covered by", covered.Message);

        UiQuery.Find("Go")!.SetActive(false);
        Assert.Contains("inactive", Assert.ThrowsAny<Exception>(() => h.Tap("Go")).Message);
    }

    [Fact]
    public void Boots_each_login_scene_on_a_temporary_data_folder()
    {
        using var h = AppHarness.Start(SceneNames.ChineseLogin);
        Assert.Equal(SceneNames.ChineseLogin, h.ActiveSceneName);
        Assert.True(Directory.Exists(h.DataFolder));
        double waited = h.RunUntil(() => h.Loop.Time >= 1.5, limitSeconds: 2);
        Assert.InRange(waited, 1.4, 1.6);
    }
}
