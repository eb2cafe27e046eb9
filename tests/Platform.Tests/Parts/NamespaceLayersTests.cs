using Companion.Platform.Loop;
using Companion.Tests.Layers;

namespace Companion.Platform.Tests.Parts;

/// <summary>
/// The engine's folders use each other as its layers go: read from the compiled engine, what each
/// namespace's types name (<see cref="NamespaceUses"/>) goes only down the table's floors, never to a
/// folder beside it, but for the few uses the engine's design means, each said with why.
/// </summary>
public sealed class NamespaceLayersTests
{
    private static readonly LayerTable Layers = new("Companion.Platform",
    [
        ["Space"],
        ["Ui", "Device"],
        ["Media"],
        ["Web", "Bluetooth.BlueZ"],
        ["Data", "Bluetooth"],
        ["Scene"],
        ["Loop"],
    ],
        new Across("Loop", "Scene", "the frame runs the scenes' behaviours in their phases, and the loop holds its scene manager"),
        new Across("Scene", "Ui", "every node has its rectangle, and a change to it or to a control marks the tree the taps are tested on"),
        new Across("Media", "Device", "the camera and the microphone ask the phone's permissions before they start, as the device's services hold them"));

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceUses.Read(typeof(AppLoop).Assembly);

    [Fact]
    public void Each_folder_of_the_engine_uses_only_folders_under_it_in_the_table_and_is_in_it()
    {
        var unplaced = Layers.Unplaced(Uses);
        var refused = Layers.Refused(Uses);

        Assert.True(unplaced.Count == 0, $"Folders of the engine on no floor of the table: {string.Join(", ", unplaced)}");
        Assert.True(refused.Count == 0, $"Uses of the engine beside or up its floors that the table does not allow: {string.Join(", ", refused)}");
        Assert.True(Layers.TwoWay().Count == 0, $"Folders allowed to use each other both ways: {string.Join(", ", Layers.TwoWay())}");
    }

    [Fact]
    public void Every_use_the_table_allows_across_its_floors_is_one_the_engine_has()
    {
        var needless = Layers.Needless(Uses);

        Assert.True(needless.Count == 0, $"Allowed uses the engine does not have, or that its floors allow anyway: {string.Join(", ", needless)}");
    }
}
