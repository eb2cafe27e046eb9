/*
 * Exercises the localisation component on a small login-like scene and the marks of the language
 * rows. Boot registers a scene builder, boots it and returns the component's static Instance; the
 * tests then tap the drop-down or call the component and read the results from I18nTextDatas,
 * AppConfigInfo and the page. The tables and the choice are static and outlive a scene, which the
 * test of a second entry depends on. Checks that count LanguageChanged subscribe only after Boot.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

public class LocalisationControlTests : FoundationTestBase
{
    private const string SceneName = "Tests/LoginLanguages";

    private string ChoicePath => DataPath("/Language/la.text");

    /// <summary>A login-like scene: the localisation component and its language drop-down on a canvas.</summary>
    private InternationalizationControl Boot(Action<InternationalizationControl>? configure = null)
    {
        // The builder runs when the scene is booted, not here. It is registered again by each test
        // because each has a new harness.
        H.Loop.Scenes.Register(SceneName, _ =>
        {
            var root = new Node("LoginCanvas");
            root.Rect.AnchorMin = Vector2.Zero;
            root.Rect.AnchorMax = Vector2.One;
            root.Rect.SizeDelta = Vector2.Zero;
            root.AddComponent<Canvas>();
            var box = new Node("LanguageDropdown", root);
            box.Rect.SizeDelta = new Vector2(400, 88);
            box.AddComponent<Image>().Color = Palette.Surface;
            var dropdown = box.AddComponent<Dropdown>();
            var caption = new Node("LanguageDropdownLabel", box);
            dropdown.CaptionText = caption.AddComponent<Text>();
            var control = new Node("Localisation").AddComponent<InternationalizationControl>();
            control.mDropdown = dropdown;
            // Runs after the drop-down is attached and while the scene is still being built, so a
            // test's switches are in place when the component copies them on entering.
            configure?.Invoke(control);
        });
        H.Boot(SceneName);
        return InternationalizationControl.Instance!;
    }

    [Fact]
    public void Entering_copies_the_switches_loads_the_tables_and_fills_the_drop_down()
    {
        var control = Boot(c =>
        {
            c.NowServices = ServicesType.English;
            c.IsDebug = true;
            c.UseLog = true;
        });

        Assert.Equal((ServicesType.English, true, true), (AppConfigInfo.NowServices, AppConfigInfo.IsDebug, AppConfigInfo.UseLog));
        Assert.True(DeviceServices.KeepScreenAwake);
        // The options follow the order of the tables, so an option's position is also its table's
        // position.
        Assert.Equal(["简体中文", "English", "日本語", "繁體中文"], control.mDropdown!.Options.Select(o => o.Text));
        Assert.Equal("English", H.Text("LanguageDropdown"));
        Assert.Equal("English", H.Text("LanguageDropdownLabel"));
    }

    [Fact]
    public void Choosing_in_the_drop_down_changes_the_language_and_tells_the_login_screen()
    {
        Boot();
        // Counting starts after Boot, so only the choice made below is counted and not what
        // entering the scene does.
        int told = 0;
        InternationalizationControl.LanguageChanged += () => told++;

        H.Tap("LanguageDropdown");
        // An open drop-down names its entries by position and text, here the third table.
        H.Tap("Item 2: 日本語");

        Assert.Equal("2", I18nTextDatas.CurrentLanguageTextData!.Index);
        Assert.Equal("日本語", H.Text("LanguageDropdown"));
        Assert.Equal(1, told);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "日本語"u8.ToArray()], File.ReadAllBytes(ChoicePath));
    }

    [Fact]
    public void Refreshing_selects_the_current_language_without_choosing_or_writing()
    {
        var control = Boot();
        I18nTextDatas.SetCurrentLauguage("日本語");
        // SetCurrentLauguage has just written the choice file. With it deleted, any write during a
        // refresh would bring it back and fail the check below.
        File.Delete(ChoicePath);
        int told = 0;
        InternationalizationControl.LanguageChanged += () => told++;

        control.RefreshLanguage();
        control.RefreshLanguage();

        Assert.Equal(2, control.mDropdown!.Value);
        Assert.Equal("日本語", H.Text("LanguageDropdown"));
        Assert.False(File.Exists(ChoicePath));
        Assert.Equal(0, told);
        // Two refreshes must leave one listener; one added per refresh would make a single choice
        // run several times.
        Assert.Equal(1, control.mDropdown.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_later_entry_of_a_login_scene_keeps_the_tables_and_the_language()
    {
        Boot();
        I18nTextDatas.SetCurrentLauguage("繁體中文");
        var tables = I18nTextDatas.mI18nTextDatas;

        // Enters the scene again without Restart, so the statics stay while the component and its
        // drop-down are built anew.
        H.Boot(SceneName);

        // Same object, not just equal content: a reload would have replaced the list or grown it
        // past four.
        Assert.Same(tables, I18nTextDatas.mI18nTextDatas);
        Assert.Equal(4, tables.Count);
        Assert.Equal("繁體中文", H.Text("LanguageDropdown"));
    }

    [Fact]
    public void Language_rows_keep_at_most_one_mark()
    {
        Boot();
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var node = new Node("Row" + i);
            var row = node.AddComponent<OneLanguageRect>();
            row.ChooseIcon = new Node("ChooseIcon", node);
            row.ChooseIcon.SetActive(false);
            return row;
        }).ToArray();

        // Choosing row 2 has to clear the mark of row 0, which works through the shared static
        // currentChoose.
        rows[0].SetChoose();
        rows[2].SetChoose();
        Assert.Equal([false, false, true], rows.Select(r => r.ChooseIcon!.ActiveSelf));
        Assert.Same(rows[2], OneLanguageRect.currentChoose);

        // Clearing a row that is not the chosen one must leave the current choice alone.
        rows[0].SetNormal();
        Assert.Same(rows[2], OneLanguageRect.currentChoose);

        Node.Destroy(rows[2].Node);
        // Lets a frame pass so the destruction takes effect; the static must then no longer point
        // at the dead row.
        H.Frame();
        Assert.Null(OneLanguageRect.currentChoose);
    }
}
