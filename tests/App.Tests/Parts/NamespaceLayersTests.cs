using Companion.Foundation;
using Companion.Tests.Layers;

namespace Companion.App.Tests.Parts;

/// <summary>
/// The app's folders use each other as its floors go: read from the compiled app, what each
/// namespace's types name (<see cref="NamespaceUses"/>) goes only down the table, from the composition
/// at the top, which may name everything and which nothing names, to the foundation at the bottom. The
/// subsystems' screens stand on floors of their own, each opening those under it by direct calls; what
/// one reaches of a subsystem above it goes through the foundation's interfaces (Reach), or one the
/// lower subsystem declares, which the composition wires. Under the screens are the services they
/// share, the robot's link and model and the media, which name no screen.
/// </summary>
public sealed class NamespaceLayersTests
{
    private static readonly LayerTable Layers = new("Companion",
    [
        ["Composition"],
        ["Scenes"],
        // Home, the connect screen and the remote control open every other subsystem's screens.
        ["Robot"],
        // The block editor runs the block lessons, saves into the action store and opens the upload
        // form; the profile and the settings list the tutorial videos with the feed's cells.
        ["Account", "Blocks"],
        // The lessons and the game pose with the manual editor's pieces, play their videos in the
        // lesson video overlay and upload their homework; the hub opens the editors.
        ["Courses"],
        // The feed downloads action files into the action store and opens the library; the upload form
        // picks an action and films with the action video pop-up.
        ["Community"],
        ["Actions"],
        ["Media", "RobotLink"],
        ["Net"],
        ["Foundation"],
    ])
    {
        // The names the app's design gives, in the folders their files are in.
        Namespaces = new Dictionary<string, string> { ["Torvik"] = "RobotLink", ["Halvex.Lumo"] = "Media" },
        // The lesson video overlay drives the lessons, so it stands with them.
        Types = new Dictionary<string, string> { ["Halvex.Lumo.OneVideoPlayViewScript"] = "Courses" },
    };

    private static readonly Dictionary<string, SortedSet<string>> Uses = NamespaceUses.Read(typeof(AppConfigInfo).Assembly, Layers.PlaceOf);

    [Fact]
    public void Each_subsystem_of_the_app_uses_only_folders_under_it_in_the_table_and_is_in_it()
    {
        var unplaced = Layers.Unplaced(Uses);
        var refused = Layers.Refused(Uses);

        Assert.True(unplaced.Count == 0, $"Folders of the app on no floor of the table: {string.Join(", ", unplaced)}");
        Assert.True(refused.Count == 0, $"Uses of the app beside or up its floors that the table does not allow: {string.Join(", ", refused)}");
        // An allowance across the floors, should one come, is one the app needs, and never makes two folders use each other.
        Assert.True(Layers.Needless(Uses).Count == 0, $"Allowed uses the app does not have, or that its floors allow anyway: {string.Join(", ", Layers.Needless(Uses))}");
        Assert.True(Layers.TwoWay().Count == 0, $"Folders allowed to use each other both ways: {string.Join(", ", Layers.TwoWay())}");
    }
}
