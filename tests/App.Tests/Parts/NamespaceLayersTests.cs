using Companion.Foundation;
using Companion.Tests.Layers;

namespace Companion.App.Tests.Parts;

/// <summary>
/// The app's folders use each other as its floors go: read from the compiled app, what each
/// namespace's types name (<see cref="NamespaceUses"/>) goes only down the table, from the composition
/// at the top, which may name everything and which nothing names, to the foundation at the bottom. Under
/// the subsystems' screens are the services they share, the robot's link and model and the media,
/// which name no screen. The subsystems side by side meet by direct calls, a screen opening another's,
/// so each use of one by another is listed with why; what they reach of each other beyond that goes
/// through the foundation's interfaces (Reach), and the foundation names none of them.
/// </summary>
public sealed class NamespaceLayersTests
{
    private static readonly LayerTable Layers = new("Companion",
    [
        ["Composition"],
        ["Scenes"],
        ["Account", "Actions", "Blocks", "Community", "Courses", "Robot"],
        ["Media", "RobotLink"],
        ["Net"],
        ["Foundation"],
    ],
        new Across("Account", "Community", "the settings' tutorial tab lists its videos with the feed's cells and plays them in the single-video plane"),
        new Across("Actions", "Community", "the editors open the upload form, and the downloads play a video in the single-video plane"),
        new Across("Actions", "Courses", "the editors go back to the programming hub, and the action video pop-up films the posing lesson"),
        new Across("Blocks", "Actions", "the block editor saves into the action store and opens the library and the audio chooser"),
        new Across("Blocks", "Community", "the block editor opens the upload form with its take"),
        new Across("Blocks", "Courses", "the block editor runs the block lessons"),
        new Across("Community", "Actions", "the feed downloads action files into the action store and opens the library"),
        new Across("Community", "Courses", "the lesson video overlay plays a lesson's stages, and the zone opens the programming hub"),
        new Across("Courses", "Actions", "the posing lessons and the game pose with the manual editor's slots, bench and guide, and the hub opens the editors"),
        new Across("Courses", "Blocks", "the hub and the course cards open the block editor's lessons"),
        new Across("Courses", "Community", "the lessons play their videos in the lesson video overlay and upload their homework"),
        new Across("Robot", "Account", "the home screen and the remote control open the profile and the settings"),
        new Across("Robot", "Actions", "the home screen opens the library, the editors, the downloads and the audio chooser"),
        new Across("Robot", "Blocks", "the home screen opens the block editor"),
        new Across("Robot", "Community", "the home screen opens the feed and the zones, and the remote control the upload form"),
        new Across("Robot", "Courses", "the home screen opens the courses, the programming hub and the game"))
    {
        // The names the app's design gives, in the folders their files are in.
        Namespaces = new Dictionary<string, string> { ["Torvik"] = "RobotLink", ["Halvex.Lumo"] = "Community" },
        // The subsystems that still use each other both ways, to be undone; no other pair may join them.
        Tangles =
        [
            "Actions <-> Community", "Actions <-> Courses", "Blocks <-> Courses", "Community <-> Courses",
        ],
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
    public void No_two_folders_are_allowed_to_use_each_other_but_the_tangles_the_table_still_accepts()
    {
        var added = Layers.NewTangles();
        var undone = Layers.UndoneTangles();

        Assert.True(added.Count == 0, $"Folders allowed to use each other both ways: {string.Join(", ", added)}");
        Assert.True(undone.Count == 0, $"Tangles the table accepts that are one-way now (take them off its list): {string.Join(", ", undone)}");
    }

    [Fact]
    public void Every_use_the_table_allows_across_its_floors_is_one_the_app_has()
    {
        var needless = Layers.Needless(Uses);

        Assert.True(needless.Count == 0, $"Allowed uses the app does not have, or that its floors allow anyway: {string.Join(", ", needless)}");
    }
}
