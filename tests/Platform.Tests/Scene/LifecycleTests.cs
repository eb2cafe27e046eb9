/*
 * Tests the order in which the engine calls behaviours, and what cloning, reordering and searching
 * do to a tree of nodes. Probe writes its tag and the callback's name to the static Calls list,
 * and the tests run frames and compare that list with the expected one. The list is shared by the
 * whole class, so the constructor clears it before each test. Where only later calls matter, a
 * test clears it again after a first frame has let the probes wake and start.
 */
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Scene;

public class LifecycleTests : IDisposable
{
    private readonly EngineFixture _e = new();
    /// <summary>
    /// Static so that the nested behaviours can write to it without a reference to the test. That
    /// works because xunit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _e.Dispose();

    private sealed class Probe : Behaviour, IUpdate
    {
        public string Tag = "";
        protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Tag}.Start");
        public void Update() => Calls.Add($"{Tag}.Update");
        protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
        protected internal override void OnApplicationFocus(bool focused) => Calls.Add($"{Tag}.Focus{focused}");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"{Tag}.Pause{paused}");
    }

    private static Probe Add(Node node, string tag)
    {
        // The tag is set before AddComponent, since a callback run inside that call would
        // otherwise log an empty one.
        var p = new Probe { Tag = tag };
        node.AddComponent(p);
        return p;
    }

    [Fact]
    public void Scene_wakes_every_behaviour_in_scene_order_after_building_then_starts_before_first_update()
    {
        // "built a" is logged after a probe was added, yet before its Awake: waking waits until
        // the whole scene is built. B is a child of A, so the order goes down a branch before it
        // reaches the next root.
        _e.Loop.Scenes.Register("S", s =>
        {
            var a = new Node("A");
            Add(a, "a");
            Calls.Add("built a");
            var b = new Node("B", a);
            Add(b, "b");
            Add(new Node("C"), "c");
            Calls.Add("built all");
        });
        _e.Loop.Scenes.Load("S");
        _e.Frame();
        // The second frame shows that Start is not repeated.
        _e.Frame();

        Assert.Equal(new[]
        {
            "built a", "built all",
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable",
            "a.Start", "b.Start", "c.Start",
            "a.Update", "b.Update", "c.Update",
            "a.Update", "b.Update", "c.Update",
        }, Calls);
    }

    [Fact]
    public void Inactive_node_defers_awake_until_activated_and_deactivation_stops_updates()
    {
        var parent = new Node("P");
        parent.SetActive(false);
        // The child is active itself; only its parent is off, and that is enough to hold back
        // Awake.
        var child = new Node("C", parent);
        Add(child, "c");
        _e.Frame();
        Assert.Empty(Calls);

        parent.SetActive(true);
        _e.Frame();
        // Switching off calls OnDisable but not OnDestroy, and the frame after it adds no Update.
        parent.SetActive(false);
        _e.Frame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable" }, Calls);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_children_first()
    {
        var root = new Node("R");
        Add(root, "r");
        Add(new Node("K", root), "k");
        _e.Frame();
        Calls.Clear();

        // Destroy only queues the node. Both nodes still get their Update in the coming frame and
        // are taken down after it, the child before its parent.
        Node.Destroy(root);
        Assert.False(root.IsDestroyed);
        _e.Frame();
        Assert.True(root.IsDestroyed);
        Assert.Equal(new[] { "r.Update", "k.Update", "k.OnDisable", "k.OnDestroy", "r.OnDisable", "r.OnDestroy" }, Calls);
        Calls.Clear();
        _e.Frame();
        Assert.Empty(Calls);
    }


    /// <summary>
    /// The first text lists the nodes in the order they are queued, with P for the parent; the
    /// second lists the children that must remain. "4 4 1" queues one node twice, and "3 P 1"
    /// queues children on both sides of their parent.
    /// </summary>
    [Theory]
    [InlineData("0 2 4", "1 3 5")]
    [InlineData("5 4 3 2 1 0", "")]
    [InlineData("3 P 1", "")]
    [InlineData("P 3", "")]
    [InlineData("4 4 1", "0 2 3 5")]
    public void Nodes_destroyed_in_one_frame_go_once_each_children_first_and_leave_their_siblings_in_order(string queued, string left)
    {
        var parent = new Node("P");
        Add(parent, "P");
        var children = Enumerable.Range(0, 6).Select(i => new Node(i.ToString(), parent)).ToList();
        // Add returns the probe on the child, and its Node becomes the parent of the leaf. That
        // makes 13 probes: the parent, six children and six leaves.
        foreach (var child in children) Add(new Node("Leaf", Add(child, child.Name).Node), child.Name + "/leaf");
        _e.Frame();
        Calls.Clear();

        var tags = queued.Split(' ');
        foreach (var tag in tags) Node.Destroy(tag == "P" ? parent : children[int.Parse(tag)]);
        _e.Frame();

        bool parentGoes = tags.Contains("P");
        // Destroying the parent takes all six children, whether they were queued or not.
        var gone = parentGoes ? children.Select(c => c.Name).ToList() : tags.Distinct().ToList();
        var destroyed = Calls.Where(c => c.EndsWith(".OnDestroy", StringComparison.Ordinal)).ToList();
        Assert.Equal(destroyed.Distinct().Count(), destroyed.Count);
        // The leaf must come before its child in the log. A leaf that was never destroyed has
        // index -1, which is below the range and fails too.
        foreach (var name in gone)
            Assert.InRange(destroyed.IndexOf(name + "/leaf.OnDestroy"), 0, destroyed.IndexOf(name + ".OnDestroy") - 1);
        Assert.Equal(parentGoes, parent.IsDestroyed);
        // Each child counts with its leaf: "4 4 1" gives 4, and "P 3" gives 12 plus the parent,
        // 13.
        Assert.Equal(2 * gone.Count + (parentGoes ? 1 : 0), destroyed.Count);
        Assert.Equal(left, string.Join(' ', parent.Children.Select(c => c.Name)));
        // A child that stays must still have its leaf, and one that goes must have let go of it.
        Assert.All(children, c => Assert.Equal(gone.Contains(c.Name), c.IsDestroyed && c.Children.Count == 0));
    }
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Focus_and_pause_reach_each_live_behaviour_once_in_order_after_some_were_destroyed(int destroyed)
    {
        var root = new Node("R");
        var probes = Enumerable.Range(0, 10).Select(i => Add(new Node("N" + i, root), "n" + i)).ToList();
        _e.Frame();
        foreach (var probe in probes.Take(destroyed)) Node.Destroy(probe.Node);
        // Carries out the queued destruction, so its OnDisable and OnDestroy calls are cleared
        // away with the rest.
        _e.Frame();
        Calls.Clear();

        _e.Loop.SetFocus(false);
        _e.Loop.SetPause(true);
        var live = probes.Skip(destroyed).Select(p => p.Tag).ToList();
        // All live probes hear of the focus before any hears of the pause. With 7 destroyed these
        // are n7, n8 and n9, in that order.
        Assert.Equal(live.Select(t => t + ".FocusFalse").Concat(live.Select(t => t + ".PauseTrue")), Calls);
    }

    /// <summary>
    /// Holds one field for each kind of reference the clone has to deal with: a node, a list of
    /// nodes, a node outside the template, and a rectangle.
    /// </summary>
    private sealed class Cell : Behaviour
    {
        public Node? Label;
        public List<Node> Parts = new();
        public Node? Outside;
        public RectTransform? Box;
    }

    [Fact]
    public void Cloned_template_keeps_names_children_and_remaps_references_into_the_copy()
    {
        var outside = new Node("Outside");
        var template = new Node("Item");
        var label = new Node("Label", template);
        new Node("Icon", label);
        var cell = template.AddComponent<Cell>();
        cell.Label = label;
        cell.Parts.Add(label);
        cell.Outside = outside;
        cell.Box = label.Rect;
        // The copy is switched on separately below, and the last two checks show that this leaves
        // the template off.
        template.SetActive(false);

        var list = new Node("List");
        var copy = Node.Instantiate(template, list);
        copy.SetActive(true);

        Assert.Equal("Item", copy.Name);
        Assert.Same(list, copy.Parent);
        Assert.NotNull(copy.Find("Label/Icon"));
        var copyCell = copy.GetComponent<Cell>()!;
        Assert.NotSame(cell, copyCell);
        Assert.Same(copy.Find("Label"), copyCell.Label);
        Assert.Same(copy.Find("Label"), Assert.Single(copyCell.Parts));
        // The template's list still holds its own label, so the copy was given a list of its own.
        Assert.Same(label, Assert.Single(cell.Parts));
        // A node outside the template has no counterpart in the copy, so the reference stays as it
        // was.
        Assert.Same(outside, copyCell.Outside);
        Assert.Same(copy.Find("Label")!.Rect, copyCell.Box); // a cell sizes its own rectangle, not the template's
        Assert.Same(label.Rect, cell.Box);
        Assert.True(copyCell.IsActiveAndEnabled);
        Assert.False(cell.IsActiveAndEnabled);
    }

    [Fact]
    public void Sibling_index_moves_to_front_and_back()
    {
        var root = new Node("Root");
        var a = new Node("A", root);
        var b = new Node("B", root);
        var c = new Node("C", root);
        // From a, b, c this gives b, c, a. Moving a to the front restores a, b, c, and putting c
        // at index 1 gives a, c, b.
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, root.Children);
        a.SetAsFirstSibling();
        Assert.Equal(0, a.GetSiblingIndex());
        c.SetSiblingIndex(1);
        Assert.Equal(new[] { a, c, b }, root.Children);
    }

    [Fact]
    public void Child_searches_skip_a_subtree_under_an_inactive_parent_unless_asked_to_include_it()
    {
        var root = new Node("Root");
        var branch = new Node("Branch", root);
        var leaf = new Node("Leaf", branch);
        var probe = Add(leaf, "leaf");
        // The branch and the leaf stay switched on themselves. The search starts below the
        // inactive root, so it has to look at parents above its own starting point.
        root.SetActive(false);

        Assert.Null(branch.GetComponentInChildren<Probe>());
        Assert.Empty(branch.GetComponentsInChildren<Probe>());
        Assert.Same(probe, branch.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(new[] { probe }, branch.GetComponentsInChildren<Probe>(includeInactive: true));
    }

    /// <summary>
    /// Adds a behaviour while the engine is going through its starts, so the set of waiting
    /// behaviours grows during that pass.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        protected internal override void Start()
        {
            Calls.Add("spawner.Start");
            var p = new Probe { Tag = "spawned" };
            Node.AddComponent(p);
        }
    }

    [Fact]
    public void A_behaviour_waiting_hidden_or_disabled_starts_once_when_it_becomes_live_and_one_made_in_a_start_starts_in_the_same_pass()
    {
        var hidden = new Node("Hidden");
        hidden.SetActive(false);
        Add(new Node("H", hidden), "h");
        var disabled = Add(new Node("D"), "d");
        // Disabled before the first frame, so its Start is still outstanding, as is that of the
        // probe under the hidden node.
        disabled.Enabled = false;
        new Node("S").AddComponent<Spawner>();
        _e.Frame();
        _e.Frame();
        Assert.Contains("spawned.Start", Calls);
        // The new probe may not be updated before it has started, even though it was added halfway
        // through a frame.
        Assert.True(Calls.IndexOf("spawned.Start") < Calls.IndexOf("spawned.Update"));
        Assert.DoesNotContain("h.Start", Calls);
        Assert.DoesNotContain("d.Start", Calls);

        Calls.Clear();
        hidden.SetActive(true);
        disabled.Enabled = true;
        _e.Frame();
        // Switching off and on again must not bring a second Start, which the count of one below
        // checks.
        hidden.SetActive(false);
        hidden.SetActive(true);
        _e.Frame();
        Assert.Equal(1, Calls.Count(c => c == "h.Start"));
        Assert.Equal(1, Calls.Count(c => c == "d.Start"));
        Assert.True(Calls.IndexOf("h.Start") < Calls.IndexOf("h.Update"));
    }

    private class BaseCell : Behaviour
    {
        /// <summary>
        /// Declared in the base class, so the clone has to follow inherited fields as well as the
        /// component's own.
        /// </summary>
        public Node? Own;
    }

    private sealed class DerivedCell : BaseCell
    {
        public List<Node> More = new();
        public Node[] Array = [];
        public List<RectTransform> Boxes = new();
    }

    [Fact]
    public void Clones_of_one_type_remap_base_fields_lists_and_arrays_every_time()
    {
        var template = new Node("T");
        var part = new Node("Part", template);
        var cell = template.AddComponent<DerivedCell>();
        cell.Own = part;
        cell.More.Add(part);
        // The array also names the template itself, which must turn into the root of the copy.
        cell.Array = [part, template];
        cell.Boxes.Add(part.Rect);
        // Three clones from one template show that the later ones are remapped as fully as the
        // first, each to its own nodes.
        for (int i = 0; i < 3; i++)
        {
            var copy = Node.Instantiate(template);
            var c = copy.GetComponent<DerivedCell>()!;
            Assert.Same(copy.Find("Part"), c.Own);
            Assert.Same(copy.Find("Part"), Assert.Single(c.More));
            Assert.Equal(new[] { copy.Find("Part"), copy }, c.Array);
            Assert.Same(copy.Find("Part")!.Rect, Assert.Single(c.Boxes));
        }
        // The template must still point at its own part; had cloning changed it, later copies
        // would start from wrong references.
        Assert.Same(part, cell.Own);
    }
}
