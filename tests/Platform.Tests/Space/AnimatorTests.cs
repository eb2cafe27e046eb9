/*
 * Exercises the Animator's typed, named parameters: change events, undeclared names and cloning. A
 * parameter must be declared before it is set, since a set on an undeclared name or with the wrong
 * type is logged and dropped. The tests need no engine fixture or frames, as values and events
 * take effect at once.
 */
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Space;

namespace Companion.Platform.Tests.Space;

public class AnimatorTests
{
    [Fact]
    public void Declared_parameters_keep_their_values_and_report_only_real_changes()
    {
        var animator = new Node("robot").AddComponent<Animator>();
        animator.AddBool("IsConnected");
        animator.AddInteger("Clicks");
        var changes = new List<string>();
        animator.ParameterChanged += (a, name) => changes.Add(name + "=" + (name == "Clicks" ? a.GetInteger(name).ToString() : a.GetBool(name).ToString()));

        animator.SetBool("IsConnected", true);
        animator.SetBool("IsConnected", true);
        animator.SetInteger("Clicks", 2);
        // Zero is the starting value, yet it is reported, because a change is judged against the
        // current value of 2.
        animator.SetInteger("Clicks", 0);

        Assert.Equal(["IsConnected=True", "Clicks=2", "Clicks=0"], changes);
        Assert.True(animator.GetBool("IsConnected"));
        Assert.Throws<ArgumentException>(() => animator.AddInteger("IsConnected"));
    }

    [Fact]
    public void An_undeclared_parameter_is_logged_and_ignored()
    {
        var lines = new List<string>();
        // The sink is static and so shared with other tests; the finally block must put it back
        // even if an assertion fails.
        var old = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var animator = new Node("robot").AddComponent<Animator>();
            animator.AddBool("IsConnected");
            animator.SetInteger("IsConnected", 1); // a bool is not an int
            animator.SetBool("Missing", true);
            Assert.False(animator.GetBool("Missing"));
            Assert.False(animator.HasParameter("Missing"));
            // One line each for the mistyped set, the missing set and the missing read;
            // HasParameter adds none.
            Assert.Equal(3, lines.Count(l => l.Contains("no ", StringComparison.Ordinal) && l.Contains("parameter", StringComparison.Ordinal)));
        }
        finally
        {
            Log.Sink = old;
        }
    }

    [Fact]
    public void A_clone_has_its_own_parameters()
    {
        var node = new Node("robot");
        var animator = node.AddComponent<Animator>();
        animator.AddInteger("Clicks");
        var copy = Node.Instantiate(node).GetComponent<Animator>()!;
        copy.SetInteger("Clicks", 1);
        Assert.Equal(0, animator.GetInteger("Clicks"));
        Assert.Equal(1, copy.GetInteger("Clicks"));
    }
}
