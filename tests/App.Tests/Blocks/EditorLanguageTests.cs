/*
 * Leaves the block editor, changes the current language, opens it again and checks that texts
 * built in English are replaced, first a few by name through TextOf and then the whole editor by a
 * sweep for English left over.
 */
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Blocks;

/// <summary>The editor's blocks and palette entries speak the language chosen while it was closed.</summary>
public class EditorLanguageTests
{
    [Fact]
    public void Every_block_and_palette_entry_is_re_texted_when_the_editor_opens_in_another_language()
    {
        using var f = new EditorFixture();
        Assert.Equal("Pose", TextOf(f.H.Screen<TempActionUI>(), "ActionBlockText"));
        f.H.Tap("VisualEditorCanvasButton");
        f.H.Advance(1);

        I18nTextDatas.SetCurrentLauguage("日本語");
        f.H.Tap(ProgrammingCanvasScript.VisualButtonName);
        f.H.Advance(1);

        Assert.Equal("ポーズ", TextOf(f.H.Screen<TempActionUI>(), "ActionBlockText"));
        Assert.Equal("速度", TextOf(f.H.Screen<TempActionUI>(), "ActionSpeedText"));
        Assert.Equal("くり返し", TextOf(f.H.Screen<TempLoopUI>(), "LoopBlockText"));
        Assert.Equal("スタート", TextOf(f.M.startBlockUI!, "StartBlockText"));
        // Inactive nodes are searched too, so a text in a palette tab that is not showing still
        // counts. Only texts equal to one of these six words are caught, and their paths go into
        // the failure message.
        var english = f.E.Node.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => t.Value is "Pose" or "Speed" or "Delay" or "Repeat" or "times" or "Start")
            .Select(t => t.Node.Path).ToList();
        Assert.True(english.Count == 0, "Still in English:\n" + string.Join("\n", english));
    }

    private static string TextOf(BlockUIBase block, string name) => block.Node.Find(name)!.GetComponent<Text>()!.Value;
}
