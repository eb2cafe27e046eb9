/*
 * Fills a scene with exactly the number of nodes asked for, screen by screen; a full screen is 101
 * nodes: itself and 20 rows of one item and four cells.
 */
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Bench;

/// <summary>Builds a scene of screens with rows of items, the shape of the app's own scenes.</summary>
internal static class SceneFill
{
    public static void Build(int nodes, Action<Node> everyTenth)
    {
        int made = 0;
        while (made < nodes)
        {
            var screen = new Node($"Screen{made}");
            screen.AddComponent<Canvas>();
            made++;
            for (int row = 0; row < 20 && made < nodes; row++)
            {
                var item = new Node($"Row{row}", screen);
                item.AddComponent<Image>();
                item.AddComponent<Button>();
                made++;
                for (int k = 0; k < 4 && made < nodes; k++)
                {
                    var leaf = new Node($"Cell{k}", item);
                    leaf.AddComponent<Text>().Value = $"cell {k}";
                    // Only cells reach the callback: a multiple of ten that falls on a row, such
                    // as 410, makes no call.
                    if (made % 10 == 0) everyTenth(leaf);
                    made++;
                }
            }
        }
    }
}
