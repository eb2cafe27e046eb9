/*
 * Checks that a PageLink gives each text type and binary kind to one part, and that messages reach
 * only the part that claimed them. Small fake parts claim whatever a test passes them and record
 * what their page sessions receive. Clashes between parts are refused when the second is added,
 * whereas a clash with the socket's own types is refused when PageServer starts. The last test
 * sends messages through a FakePage to see where they arrive.
 */
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Robot;
using Companion.Host.Tests.Harness;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Simulators.Robot;

namespace Companion.Host.Tests.Parts;

/// <summary>The parts' claims on the pages' messages: each type and kind is one owner's, and reaches only it.</summary>
public sealed class PageLinkTests
{
    /// <summary>A part that claims what it is given and keeps the text messages it takes.</summary>
    private class Claiming(string[] types, byte[] kinds) : IPagePart
    {
        /// <summary>
        /// Shared by the sessions of every page that joins this part, so a test can look here
        /// whichever page spoke.
        /// </summary>
        public List<PageRead> Taken { get; } = new();

        IReadOnlyCollection<string> IPagePart.TextTypes => types;
        IReadOnlyCollection<byte> IPagePart.BinaryKinds => kinds;

        IPageSession IPagePart.Join(PageConnection page) => new Session(this);

        private sealed class Session(Claiming part) : IPageSession
        {
            public void Take(PageRead message) => part.Taken.Add(message);
        }
    }

    /// <summary>
    /// Lights and Horn add nothing to Claiming but their names, which the refusals are expected to
    /// quote.
    /// </summary>
    private sealed class Lights(string[] types, byte[] kinds) : Claiming(types, kinds);

    private sealed class Horn(string[] types, byte[] kinds) : Claiming(types, kinds);

    private static RobotPanel Panel() => new(new SimulatedRobot(), _ => false);

    /// <summary>What is registered first, what claims after it, and the refusal.</summary>
    public static TheoryData<string, Func<IPagePart>, IPagePart, string> DoubleClaims => new()
    {
        { "a text type", () => new Lights(["robotLights"], []), new Horn(["horn", "robotLights"], []), "Lights and Horn both claim the pages' text messages of type \"robotLights\"" },
        { "a binary kind", () => new Lights([], [9]), new Horn([], [8, 9]), "Lights and Horn both claim the pages' binary messages of kind 9" },
        { "a type of the robot panel's", Panel, new Horn(["robotJoint"], []), "RobotPanel and Horn both claim the pages' text messages of type \"robotJoint\"" },
        { "the camera's kind", () => new PageCamera(new GeneratedCamera()), new Horn([], [CameraMessages.Kind]), "PageCamera and Horn both claim the pages' binary messages of kind 2" },
        { "one part twice", () => new Lights(["robotLights"], []), null!, "Lights and Lights both claim the pages' text messages of type \"robotLights\"" },
    };

    /// <summary>
    /// The first part comes from a factory, so it is built inside the test. A null second stands
    /// for adding the first part again, which must be refused like any other double claim.
    /// </summary>
    [Theory]
    [MemberData(nameof(DoubleClaims))]
    public void A_second_claim_of_a_type_or_kind_is_refused_at_registration_naming_both_parts(string what, Func<IPagePart> first, IPagePart? second, string said)
    {
        var link = new PageLink();
        var kept = link.Add(first());
        // Add returns the part it was given, so the null row registers the very same instance
        // twice.
        second ??= kept;

        var refused = Assert.Throws<InvalidOperationException>(() => link.Add(second));

        // Only the start of the message is fixed; the row's description is put in the failure text
        // to tell which case broke.
        Assert.True(refused.Message.StartsWith(said, StringComparison.Ordinal), $"{what}: {refused.Message}");
        // A refused part must not stay registered, even when some of its claims were free, as with
        // Horn's "horn" beside the taken "robotLights".
        Assert.Equal([kept], link.Parts);
    }

    [Fact]
    public async Task A_part_that_claims_one_of_the_pages_own_types_stops_the_page_server_at_its_start()
    {
        var link = new PageLink();
        // This Add succeeds, since no other part claims the type; the clash shows only once the
        // server starts with this link.
        link.Add(new Horn([SocketMessages.Pointer], []));

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            PageServer.StartAsync(0, new AccessGate(AccessGate.NewToken()), new FramePublisher(), _ => false, link));

        Assert.StartsWith("Horn and the page's socket both claim the pages' text messages of type \"pointer\"", refused.Message);
    }

    [Fact]
    public void A_parts_own_type_that_starts_as_the_robot_panels_do_reaches_that_part_and_not_the_panel()
    {
        var lines = new List<string>();
        // The sink is static and outlives this test, so the old one is kept here and put back in
        // the finally block, even when an assertion fails.
        var sink = Log.Sink;
        // The lock guards the list in case lines are logged from another thread; the check below
        // takes the same lock.
        Log.Sink = line => { lock (lines) lines.Add(line); };
        try
        {
            var link = new PageLink();
            link.Add(Panel());
            var lights = link.Add(new Lights(["robotLights"], []));
            var page = new FakePage(link);

            page.Say("""{"type":"robotLights","on":true}""");
            // A type of the panel's own follows, so the single message expected in Taken also
            // shows that robotRest did not reach Lights.
            page.Say("""{"type":"robotRest"}""");

            var taken = Assert.Single(lights.Taken);
            Assert.Equal(("robotLights", ""), (taken.Type, taken.Error));
            Assert.True(taken.Message.GetProperty("on").GetBoolean());
            // Had the panel been handed robotLights and complained of it, a log line naming the
            // robot panel would show here.
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains("robot panel", StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = sink;
        }
    }
}
