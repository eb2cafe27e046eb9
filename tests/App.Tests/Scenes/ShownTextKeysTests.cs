/*
 * Starts a scene, gathers the node names its components use as text keys, and looks each one up in
 * the tables of the four language files. LocalisedKeys finds the keys by reflection over public
 * fields, so a new text list is covered without being named here. Missing entries are collected
 * first and reported together.
 */
using System.Reflection;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.App.Tests.Scenes;

/// <summary>Every text a screen localises by its node name has a real text in each shipped language.</summary>
public class ShownTextKeysTests
{
    private static readonly string[] LanguageFiles =
        ["Language/SimplifiedChinese.txt", "Language/English.txt", "Language/Japanese.txt", "Language/TraditionalChinese.txt"];

    /// <summary>
    /// Field names of single captions, compared as strings with what reflection finds on
    /// ShowMsgCanvasScript: a field renamed there must be renamed here, or its key drops out of the
    /// check.
    /// </summary>
    private static readonly string[] CaptionFields =
        ["RovotLowPowerWoringPlaneText", "ButtonText", "SpecialWindowTipConfirmText", "SpecialWindowTipCloseText"];

    [Theory]
    [InlineData(SceneNames.ChineseLogin)]
    [InlineData(SceneNames.MultiLogin)]
    [InlineData(SceneNames.Main)]
    [InlineData(SceneNames.RobotModel)]
    public void Localised_texts_of_a_scene_have_a_text_in_every_language(string scene)
    {
        using var h = AppHarness.Start(scene);
        // A file that cannot be read stops the test by name, rather than passing for a table
        // without keys.
        var tables = LanguageFiles.Select(f => new OneLanguageTextData(AppContent.ReadText(f) ?? throw new Xunit.Sdk.XunitException(f + " is not shipped"))).ToList();

        var keys = LocalisedKeys(h).ToList();
        // A blank text counts as missing. A key absent from two tables gives two entries, one per
        // language; Distinct drops the repeats from nodes sharing a name.
        var missing = keys
            .SelectMany(key => tables.Where(t => !t.TryGet(key, out var text) || string.IsNullOrWhiteSpace(text)).Select(t => $"{key} ({t.Name})"))
            .Distinct()
            .ToList();

        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }

    private static IEnumerable<string> LocalisedKeys(AppHarness h)
    {
        // Inactive nodes are included, so panels still closed when the scene starts are checked
        // without opening them.
        foreach (var loaded in h.Loop.Scenes.Loaded)
            foreach (var root in loaded.Roots)
                foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
                {
                    // The consent plane shows fixed texts and looks none up.
                    if (component is PermissionListPlaneScript) continue;
                    foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    {
                        // A null field matches neither pattern and is skipped.
                        if (field.GetValue(component) is List<Text> list)
                            foreach (var text in list) yield return text.Node.Name;
                        else if (component is ShowMsgCanvasScript && CaptionFields.Contains(field.Name) && field.GetValue(component) is Text caption)
                            yield return caption.Node.Name;
                    }
                }
    }
}
