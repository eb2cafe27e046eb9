/*
 * Tests the robot panel from the parsing of its messages to a simulated robot driven over a real
 * web socket. The first test needs no host: it passes text through SocketMessages.Read and then
 * RobotPanelMessages.Read. The others start a PageHost with a RobotPanel, send JSON through
 * PanelSocket and wait for the angles that come back. Those angles are queued in order of arrival,
 * so a test must read each expected message in turn, and an unexpected one shows up as a wrong
 * value in the next read.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Robot;
using Companion.Host.Tests.Harness;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Companion.Simulators.Robot;
using static Companion.Host.Tests.Harness.PageHost;

namespace Companion.Host.Tests.Parts;

/// <summary>The robot panel's host side: its messages, and the simulated robot bent and watched through a page's socket.</summary>
public sealed class RobotPanelTests
{
    /// <summary>
    /// The longest wait for one message; a reply that never comes fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Twenty-four joints, numbered 0 to 23, with the range of a joint whose zero pose is 100: a
    /// position byte of 0 is angle -100 and 255 is 155.
    /// </summary>
    private static readonly JointRange[] Ranges = Enumerable.Range(0, 24).Select(j => new JointRange(((RobotJointName)j).ToString(), -100, 155)).ToArray();

    /// <summary>
    /// The rows test both ends of each range and one step past them. 4294967336 is 2^32 + 40, which
    /// cut to 32 bits would pass as a valid 40. The rows with a repeated name pair a valid value
    /// with an invalid one, so they must be refused whichever the reader would pick.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"robotPanel","open":true}""", "Open 0 0")]
    [InlineData("""{"type":"robotPanel","open":false}""", "Close 0 0")]
    [InlineData("""{"type":"robotJoint","joint":11,"angle":45}""", "Joint 11 45")]
    [InlineData("""{"type":"robotJoint","joint":0,"angle":-100}""", "Joint 0 -100")]
    [InlineData("""{"type":"robotJoint","joint":23,"angle":155}""", "Joint 23 155")]
    [InlineData("""{"type":"robotRest"}""", "Rest 0 0")]
    [InlineData("""{"type":"robotJoint","joint":24,"angle":0}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":-1,"angle":0}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":1.5,"angle":0}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":"3","angle":0}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":156}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":-101}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":1e3}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":4294967336}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":10,"angle":200}""", "garbled")]
    [InlineData("""{"type":"robotJoint","joint":3,"joint":30,"angle":10}""", "garbled")]
    [InlineData("""{"type":"robotPanel","open":"yes"}""", "garbled")]
    [InlineData("""{"type":"robotPanel"}""", "garbled")]
    [InlineData("""{"type":"robotDance"}""", "not the panel's")]
    [InlineData("""{"type":"pointer","id":1,"phase":"down","x":1,"y":1}""", "not the panel's")]
    [InlineData("""{"type":"robotJoint","joint":3,"angle":""", "not the panel's")]
    [InlineData("""{"type":"\ud800robot"}""", "not the panel's")]
    [InlineData("""[{"type":"robotRest"}]""", "not the panel's")]
    [InlineData("""{"joint":3,"angle":10}""", "not the panel's")]
    public void Panel_messages_are_read_garbled_ones_refused_with_a_reason_and_others_left_to_the_input(string message, string read)
    {
        // As the socket of a page with a robot panel reads it, and the panel then.
        var taken = SocketMessages.Read(Encoding.UTF8.GetBytes(message), RobotPanelMessages.Types.Contains);
        bool ours = taken.ForPart;
        string error = "";
        // Error stays empty if there is no part to read. A garbled row therefore has to get as far
        // as RobotPanelMessages.Read, or the last assertion fails for want of a reason.
        var request = taken.Part is { } part ? RobotPanelMessages.Read(part, Ranges, out error) : null;

        // Folds the three outcomes into one string: joint 11 at 45 becomes "Joint 11 45", a null
        // request on a panel message becomes "garbled".
        string seen = !ours ? "not the panel's" : request is { } r ? $"{r.Kind} {r.Joint} {r.Angle}" : "garbled";
        Assert.Equal(read, seen);
        // A reason is given exactly when the message is garbled, not for accepted messages nor for
        // those left to the input.
        Assert.Equal(seen == "garbled", error.Length > 0);
    }

    /// <summary>A plain scene: the panel needs only the loop and the robot.</summary>
    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
    }

    /// <summary>A page's socket as the test reads it: the first message's type, then the robot's angles one message after the other.</summary>
    private sealed class PanelSocket : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket;
        /// <summary>
        /// Unbounded, so the reading task never waits for the test to catch up; messages keep their
        /// order until NextAngles takes them.
        /// </summary>
        private readonly Channel<JsonElement> _angles = Channel.CreateUnbounded<JsonElement>();
        /// <summary>
        /// Continuations run elsewhere, so a test waiting for the first message does not go on
        /// inside the reading loop and hold it up.
        /// </summary>
        private readonly TaskCompletionSource<JsonElement> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Task _reading;

        private PanelSocket(ClientWebSocket socket)
        {
            _socket = socket;
            // Started last, once the socket it reads from is set.
            _reading = Task.Run(ReadAsync);
        }

        public static async Task<PanelSocket> Open(PageServer server) => new(await PageSocketTests.Connect(server));

        public Task<JsonElement> First => _first.Task.WaitAsync(Patience);

        public Task Send(string message) => PageSocketTests.Send(_socket, message);

        /// <summary>The next angles message: its angles and held joints.</summary>
        public async Task<(int[] Angles, bool[] Held)> NextAngles()
        {
            // The channel is not completed when reading ends, so after a lost connection this
            // timeout is what ends the wait.
            using var patience = new CancellationTokenSource(Patience);
            var m = await _angles.Reader.ReadAsync(patience.Token);
            return (m.GetProperty("angles").EnumerateArray().Select(a => a.GetInt32()).ToArray(), m.GetProperty("held").EnumerateArray().Select(h => h.GetBoolean()).ToArray());
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 20];
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    int length = 0;
                    WebSocketReceiveResult result;
                    do
                    {
                        // A message can come in several fragments; each is put behind the one
                        // before, and length counts the bytes so far.
                        result = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                        length += result.Count;
                    } while (!result.EndOfMessage);
                    // A close message is skipped too; it changes the socket's state, which ends
                    // the loop.
                    if (result.MessageType != WebSocketMessageType.Text) continue;
                    var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, length)).RootElement;
                    // Only the first call takes effect; later messages leave the result as it is.
                    _first.TrySetResult(message);
                    // Other types are not queued, so NextAngles sees angles only.
                    if (message.GetProperty("type").GetString() == "robotJoints") await _angles.Writer.WriteAsync(message);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }

        public async ValueTask DisposeAsync()
        {
            // The abort breaks off the pending receive, whose exception ReadAsync swallows.
            // Awaiting the task afterwards brings out any other failure of the reader, such as
            // text that is not JSON.
            _socket.Abort();
            _socket.Dispose();
            await _reading;
        }
    }

    /// <summary>
    /// Posts one piece of work more than count: for 3 frames it awaits four, the fourth showing
    /// that the third frame is over.
    /// </summary>
    private static async Task Frames(PageHost host, int count)
    {
        // Work posted now runs at the start of a frame; the frame's end comes before the next one's work.
        for (int i = 0; i <= count; i++) await host.OnLoop(() => 0);
    }

    [Fact]
    public async Task A_page_bends_the_free_joints_only_and_sees_the_angles_while_its_panel_is_open_and_only_when_they_change()
    {
        // The test and the panel share this robot, so the test changes its joints and locks
        // through the loop.
        var robot = new SimulatedRobot();
        await using var host = await PageHost.StartAsync(Build, robotPanel: post => new RobotPanel(robot, post));
        await using var page = await PanelSocket.Open(host.Server);

        var offer = await page.First;
        Assert.Equal("robotPanel", offer.GetProperty("type").GetString());
        var joints = offer.GetProperty("joints").EnumerateArray().ToList();
        Assert.Equal(Enum.GetNames<RobotJointName>(), joints.Select(j => j.GetProperty("name").GetString()));
        // Angles count from the zero pose while the robot stores a byte, so the limits are the
        // byte's 0 and 255 less the zero pose.
        Assert.Equal(-robot.ZeroPose[11], joints[11].GetProperty("min").GetInt32());
        Assert.Equal(255 - robot.ZeroPose[11], joints[11].GetProperty("max").GetInt32());

        // Frees joint 11 alone; 12 stays locked and serves as the held joint below.
        await host.OnLoop(() => robot.Locks[11] = false);
        await page.Send("""{"type":"robotPanel","open":true}""");
        var (angles, held) = await page.NextAngles();
        Assert.All(angles, a => Assert.Equal(0, a));
        Assert.False(held[11]);
        Assert.True(held[12]);

        // A free joint bends; a held one stays, and the page is told the angles again, so its slider goes back.
        await page.Send("""{"type":"robotJoint","joint":11,"angle":45}""");
        (angles, _) = await page.NextAngles();
        Assert.Equal(45, angles[11]);
        // The robot holds the position, not the angle: the zero pose plus 45.
        Assert.Equal(robot.ZeroPose[11] + 45, await host.OnLoop(() => (int)robot.Joints[11]));
        await page.Send("""{"type":"robotJoint","joint":12,"angle":30}""");
        (angles, held) = await page.NextAngles();
        Assert.Equal(0, angles[12]);
        Assert.True(held[12]);
        Assert.Equal(robot.ZeroPose[12], await host.OnLoop(() => robot.Joints[12]));

        // Frames without a change send nothing: the next angles are the next change.
        await Frames(host, 3);
        // Had one of the unchanged frames sent a message, it would be read next and show 45
        // instead of -20.
        await host.OnLoop(() => robot.MoveJointByHand(11, robot.ZeroPose[11] - 20));
        (angles, _) = await page.NextAngles();
        Assert.Equal(-20, angles[11]);

        // Closed, the panel gets nothing: the change made meanwhile never reaches it, the state at reopening does.
        await page.Send("""{"type":"robotPanel","open":false}""");
        await Frames(host, 2);
        await host.OnLoop(() => robot.MoveJointByHand(11, robot.ZeroPose[11] + 5));
        // Gives a panel that still listened the time to send the 5, which would then be read below
        // in place of the 7.
        await Frames(host, 3);
        await host.OnLoop(() => robot.MoveJointByHand(11, robot.ZeroPose[11] + 7));
        await page.Send("""{"type":"robotPanel","open":true}""");
        (angles, _) = await page.NextAngles();
        Assert.Equal(7, angles[11]);

        // The rest pose: every free joint back, the held ones as they are.
        await host.OnLoop(() =>
        {
            // Joints 12 and 13 are both moved 9 off their zero pose, but only 12 is freed, so the
            // rest pose must bring back 12 and leave 13.
            robot.Locks[12] = false;
            robot.Joints[12] = (byte)(robot.ZeroPose[12] + 9);
            robot.Joints[13] = (byte)(robot.ZeroPose[13] + 9);
            return 0;
        });
        await page.Send("""{"type":"robotRest"}""");
        // Moving the joints on the open panel can send angles of its own, with joint 11 still at
        // 7; these are read past until the rest pose shows.
        do (angles, held) = await page.NextAngles();
        while (angles[11] != 0);
        Assert.Equal(0, angles[12]);
        Assert.Equal(9, angles[13]);
        Assert.True(held[13]);
    }

    [Fact]
    public async Task Garbled_panel_messages_and_those_beyond_the_rate_are_dropped_with_a_log_line_and_the_panel_goes_on()
    {
        var robot = new SimulatedRobot();
        // With every joint free, a message wrongly let through would move its joint and be seen.
        Array.Fill(robot.Locks, false);
        int moves = 0;
        var lines = new List<string>();
        // The sink is static, so the former one is kept and put back in the finally block, even
        // when an assertion fails.
        var sink = Log.Sink;
        // Log lines can come from other threads than the test's, so adding and counting both take
        // the lock.
        Log.Sink = line => { lock (lines) lines.Add(line); };
        try
        {
            // Wraps the post handed to the panel to count the work it gives the loop. The count is
            // made with Interlocked since it may happen off the test's thread.
            await using var host = await PageHost.StartAsync(Build, robotPanel: post => new RobotPanel(robot, work => { Interlocked.Increment(ref moves); return post(work); }));
            await using var page = await PanelSocket.Open(host.Server);
            await page.First;
            await page.Send("""{"type":"robotPanel","open":true}""");
            await page.NextAngles();

            string[] garbled =
            [
                """{"type":"robotJoint","joint":24,"angle":0}""",
                """{"type":"robotJoint","joint":3,"angle":300}""",
                """{"type":"robotJoint","joint":3,"angle":1,"angle":2}""",
            ];
            foreach (var m in garbled) await page.Send(m);
            // A type the panel does not have is no panel message: the socket drops it as of no part's.
            await page.Send("""{"type":"robotWave"}""");
            // Also a marker: once its 12 comes back, the messages sent before it have been dealt
            // with and their log lines can be counted.
            await page.Send("""{"type":"robotJoint","joint":3,"angle":12}""");
            var (angles, _) = await page.NextAngles();
            Assert.Equal(12, angles[3]);
            lock (lines) Assert.Equal(garbled.Length, lines.Count(l => l.StartsWith("W Host: dropped a robot panel message: ", StringComparison.Ordinal)));
            lock (lines) Assert.Single(lines, l => l == "W Host: dropped an input message: unknown message type.");
            // No other joint moved, so none of the refused messages was carried out in part.
            Assert.All(angles.Where((_, j) => j != 3), a => Assert.Equal(0, a));

            // A flood: the robot gets what the rate allows, the log one line for it.
            int before = Volatile.Read(ref moves);
            // Started before the first message of the flood, so the time measured covers all the
            // allowance that can come back during it.
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++) await page.Send($$"""{"type":"robotJoint","joint":4,"angle":{{i % 100}}}""");
            // A pause lets the allowance come back; the move after it is taken, after the whole flood.
            await Task.Delay(100);
            await page.Send("""{"type":"robotJoint","joint":5,"angle":33}""");
            // The flood's accepted moves send angles too; they are read past until joint 5 shows
            // the last move.
            do (angles, _) = await page.NextAngles();
            while (angles[5] != 33);
            double seconds = clock.Elapsed.TotalSeconds;
            int passed = Volatile.Read(ref moves) - before;
            // At least about a burst gets through, and at most a burst plus what the elapsed time
            // gives back. With a rate of 50 a second and 0.25 s, for example, 12.5 rounds up to 13
            // and the upper bound is Burst + 14.
            Assert.InRange(passed, RobotPanelPage.Burst - 2, RobotPanelPage.Burst + (int)Math.Ceiling(seconds * RobotPanelPage.MessagesPerSecond) + 1);
            // However many messages were dropped, the flood leaves a single line.
            lock (lines) Assert.Single(lines, l => l.Contains("robot panel messages beyond", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after the page and the host are disposed, so what they log while closing still
            // goes to the test's list.
            Log.Sink = sink;
        }
    }
}
