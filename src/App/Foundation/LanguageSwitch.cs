using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A language chosen while screens stay open beneath the chooser (the remote control under the
/// settings it opened, a message window): every text of the loaded scenes that is named after a key and
/// still shows that key's text in the language left shows it in the chosen one. Texts showing data or a
/// filled-in template are the screens' own to refresh when they show them again.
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
