using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A language chosen while screens stay open beneath the chooser (the remote control under the
/// settings it opened, a message window): after the open screens have localised their own texts
/// (<see cref="OpenScreens.LanguageChanged"/>), every other text of the loaded scenes that is named after
/// a key and still shows that key's text in the language left shows it in the chosen one. Texts of a
/// hidden screen showing data or a filled-in template are its own to refresh when it opens again.
/// </summary>
public static class LanguageSwitch
{
    public static void Retranslate(OneLanguageTextData? left)
    {
        var chosen = I18nTextDatas.CurrentLanguageTextData;
        if (left is null || chosen is null || left == chosen) return;
        foreach (var scene in AppLoop.Current.Scenes.Loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
                    if (left.TryGet(text.Node.Name, out var was) && text.Value == was && chosen.TryGet(text.Node.Name, out var now))
                        text.Value = now;
    }
}
