/*
 * Checks how the robot option is parsed, and what a host started with "bluez" does when no system
 * bus answers. The parsing test calls HostOptions directly. The other starts a real host process
 * with its bus address pointing at a missing socket, then reads the process's output.
 */
using Companion.Platform.Bluetooth.BlueZ;

namespace Companion.Host.Tests;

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

    [Fact]
    public void With_bluez_and_no_system_bus_the_host_says_so_and_the_app_runs()
    {
        const string name = "DBUS_SYSTEM_BUS_ADDRESS";
        var old = Environment.GetEnvironmentVariable(name);
        // A fresh GUID names a socket path that nothing listens on, so the connection fails even
        // on a machine that has a running system bus.
        var socket = Path.Combine(Path.GetTempPath(), "companion-no-bus-" + Guid.NewGuid().ToString("N"));
        HostProcess host;
        // The host inherits the variable; only this host asks for BlueZ, so no other test minds it.
        Environment.SetEnvironmentVariable(name, "unix:path=" + socket);
        try { host = HostProcess.Start(["--region", "english", "--robot", "bluez"]); }
        finally { Environment.SetEnvironmentVariable(name, old); }
        using (host)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Polling ends on the text, on an early exit or after 30 seconds; in the last two
            // cases the asserts below fail and show the output.
            while (!host.Output.Contains(BlueZCentral.UnavailableText) && !host.HasExited && DateTime.UtcNow < deadline)
                Thread.Sleep(20);

            Assert.Contains(BlueZCentral.UnavailableText + "no system bus at unix:path=" + socket, host.Output);
            Assert.Contains("The app runs without a robot link.", host.Output);
            Assert.Contains("Companion is running", host.Output);
            Assert.False(host.HasExited);
            Assert.Equal(0, host.Interrupt());
        }
    }
}
