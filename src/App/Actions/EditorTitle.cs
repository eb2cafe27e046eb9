using Companion.Foundation;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// An editor's title: the name of the file it holds (opened or saved under a name), cut to its line,
/// or the screen's own title while it holds none.
/// </summary>
public static class EditorTitle
{
    public static void Show(Text? title, string screenTitleKey, string? path)
    {
        if (title is null) return;
        UiKit.OneLine(title, string.IsNullOrEmpty(path) ? I18nTextDatas.GetTextStr(screenTitleKey) : ActionFileNames.NameOf(path));
    }
}
