using Companion.Host.Page;
using Companion.Tests.Layers;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The host's namespaces use each other as the drawing of its layers has them: read from the compiled
/// host, what each namespace's types name (<see cref="NamespaceUses"/>) goes only down the table's
/// floors, never to a folder beside it; so there is no circle, and the page link at the bottom names
/// nothing else of the host.
/// </summary>
public sealed class NamespaceLayersTests
{
    private const string Root = "Companion.Host";
    private const string Link = Root + ".Link";

    // The drawing of the host's layers: the samples' box spans the parts' floor and the link's, beside both.
    private static readonly LayerTable Layers = new(Root,
    [
        ["Program"],
        ["Page", "Devices", "Robot", "Samples"],
        ["Link", "Samples"],
    ]);

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceUses.Read(typeof(PageServer).Assembly);

    [Fact]
    public void No_namespace_of_the_host_uses_one_that_uses_it()
    {
        var circle = NamespaceUses.FindCircle(Uses);

        Assert.True(circle is null, $"The host's namespaces use each other in a circle: {string.Join(" -> ", circle ?? [])}");
    }

    [Fact]
    public void The_page_link_uses_nothing_else_of_the_host()
    {
        Assert.True(Uses.ContainsKey(Link), $"No namespace {Link} in the host.");
        Assert.Empty(Uses[Link]);
    }

    [Fact]
    public void Each_folder_of_the_host_uses_only_folders_under_it_in_the_table_and_is_in_it()
    {
        var unplaced = Layers.Unplaced(Uses);
        var refused = Layers.Refused(Uses);

        Assert.True(unplaced.Count == 0, $"Folders of the host on no floor of the table: {string.Join(", ", unplaced)}");
        Assert.True(refused.Count == 0, $"Uses of the host beside or up its floors that the table does not allow: {string.Join(", ", refused)}");
    }

    // A use hidden in a lambda, in an async method's state, in a field's generic argument, read from the
    // folders planted in the tests' own assembly: the one beside its user and the one up the floors are
    // refused unless allowed, and an allowance no use needs, or one the floors give anyway, is needless.
    [Theory]
    [InlineData(new string[0], new[] { "Bottom -> Top", "Left -> Right" }, new string[0])]
    [InlineData(new[] { "Left -> Right" }, new[] { "Bottom -> Top" }, new string[0])]
    [InlineData(new[] { "Right -> Left", "Top -> Left" }, new[] { "Bottom -> Top", "Left -> Right" }, new[] { "Right -> Left", "Top -> Left" })]
    public void A_use_beside_or_up_the_floors_is_refused_unless_the_table_allows_it(string[] allowed, string[] refused, string[] needless)
    {
        var planted = new LayerTable(PlantedRoot, [["Top"], ["Left", "Right"], ["Bottom"]],
            [.. allowed.Select(use => use.Split(" -> ")).Select(ends => new Across(ends[0], ends[1], "planted"))]);

        var uses = NamespaceUses.Read(typeof(Planted.Top.Screen).Assembly);

        Assert.Equal(refused, planted.Refused(uses));
        Assert.Equal(needless, planted.Needless(uses));
    }

    // Two folders allowed to use each other both ways are told, so a table can refuse them.
    [Theory]
    [InlineData(new[] { "Left -> Right" }, new string[0])]
    [InlineData(new[] { "Right -> Left", "Left -> Right" }, new[] { "Left <-> Right" })]
    public void A_pair_allowed_both_ways_is_told(string[] allowed, string[] twoWay)
    {
        var planted = new LayerTable(PlantedRoot, [["Top"], ["Left", "Right"], ["Bottom"]],
            [.. allowed.Select(use => use.Split(" -> ")).Select(ends => new Across(ends[0], ends[1], "planted"))]);

        Assert.Equal(twoWay, planted.TwoWay());
    }

    // A type the table places in another folder than the rest of its namespace counts as of that folder,
    // in what it uses and in what uses it.
    [Theory]
    [InlineData("Right.Part", "Top", new[] { "Bottom -> Top", "Left -> Top" })]
    [InlineData("Bottom.Store", "Top", new[] { "Left -> Right" })]
    public void A_type_placed_in_another_folder_counts_as_of_that_folder(string type, string folder, string[] refused)
    {
        var planted = new LayerTable(PlantedRoot, [["Top"], ["Left", "Right"], ["Bottom"]])
        {
            Types = new Dictionary<string, string> { [$"{PlantedRoot}.{type}"] = folder },
        };

        var uses = NamespaceUses.Read(typeof(Planted.Top.Screen).Assembly, planted.PlaceOf);

        Assert.Equal(refused, planted.Refused(uses));
    }

    private static readonly string PlantedRoot = typeof(Planted.Top.Screen).Namespace![..^".Top".Length];
}
