using Companion.Foundation;
using Companion.Tests.Layers;

namespace Companion.App.Tests.Parts;

public sealed class NamespaceLayersTests
{
    private static readonly LayerTable Layers = new("Companion",
    [
        ["Composition"],
        ["Scenes"],
        ["Account", "Actions", "Blocks", "Community", "Courses", "Robot"],
        ["Net"],
        ["Foundation"],
    ])
    {
        Namespaces = new Dictionary<string, string> { ["Torvik"] = "Robot", ["Halvex.Lumo"] = "Community" },
    };

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceUses.Read(typeof(AppConfigInfo).Assembly);

    [Fact]
    public void Each_subsystem_of_the_app_uses_only_folders_under_it_in_the_table_and_is_in_it()
    {
        var unplaced = Layers.Unplaced(Uses);
        var refused = Layers.Refused(Uses);

        Assert.True(unplaced.Count == 0, $"Folders of the app on no floor of the table: {string.Join(", ", unplaced)}");
        Assert.True(refused.Count == 0, $"Uses of the app beside or up its floors that the table does not allow: {string.Join(", ", refused)}");
    }

    [Fact]
    public void Every_use_the_table_allows_across_its_floors_is_one_the_app_has()
    {
        var needless = Layers.Needless(Uses);

        Assert.True(needless.Count == 0, $"Allowed uses the app does not have, or that its floors allow anyway: {string.Join(", ", needless)}");
    }
}
