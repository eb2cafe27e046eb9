using System.Net.WebSockets;
using System.Text.Json;
using Companion.Host.Program;
using Companion.Host.Tests.Harness;
using Companion.Platform.Bluetooth.BlueZ;

namespace Companion.Host.Tests.Parts;

/// <summary>The host's choice of robot, and a real robot asked for on a machine without Bluetooth.</summary>
public class BluetoothOptionTests
{
    [Theory]
    [InlineData(new string[0], "sim")]
    [InlineData(new[] { "--robot", "sim" }, "sim")]
    [InlineData(new[] { "--robot", "BlueZ" }, "bluez")]
    public void The_robot_is_simulated_unless_BlueZ_is_asked_for(string[] args, string robot)
    {
        var options = HostOptions.Parse(args, out var error);
        Assert.Equal("", error);
        Assert.Equal(robot, options!.Robot);
    }

    /// <summary>The type of the first message a page's socket gets.</summary>
    private static async Task<string?> FirstMessageType(HostProcess host)
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", host.Origin.ToString().TrimEnd('/'));
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Port}/socket?token={host.Token}"), patience.Token);
        using var message = JsonDocument.Parse(await AccessTests.ReceiveText(socket, patience.Token));
        return message.RootElement.GetProperty("type").GetString();
    }

    [Fact]
    public async Task With_bluez_and_no_system_bus_the_host_says_so_and_the_app_runs_and_offers_no_robot_panel()
    {
        const string name = "DBUS_SYSTEM_BUS_ADDRESS";
        var old = Environment.GetEnvironmentVariable(name);
        var socket = Path.Combine(Path.GetTempPath(), "companion-no-bus-" + Guid.NewGuid().ToString("N"));
        HostProcess host;
        // The host inherits the variable; only this host asks for BlueZ, so no other test minds it.
        Environment.SetEnvironmentVariable(name, "unix:path=" + socket);
        try { host = HostProcess.Start(["--region", "english", "--robot", "bluez"]); }
        finally { Environment.SetEnvironmentVariable(name, old); }
        using (host)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The central logs its failure before the host says it on the console: wait for the console's line.
            while (!host.Output.Contains("The app runs without a robot link.") && !host.HasExited && DateTime.UtcNow < deadline)
                Thread.Sleep(20);

            Assert.Contains(BlueZCentral.UnavailableText + "no system bus at unix:path=" + socket, host.Output);
            Assert.Contains("The app runs without a robot link.", host.Output);
            Assert.Contains("Companion is running", host.Output);
            Assert.False(host.HasExited);
            // A real robot is bent by hands of its own: the page is offered no robot panel, its first message is a frame.
            Assert.Equal("frame", await FirstMessageType(host));
            Assert.Equal(0, host.Interrupt());
        }
    }
}
