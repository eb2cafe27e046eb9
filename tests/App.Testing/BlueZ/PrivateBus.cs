/*
 * Writes a bus configuration into a fresh folder, launches dbus-daemon with it and waits for the
 * address it prints. The instance returned by Start owns both process and folder, so it must be
 * disposed, after the connections that use Address are finished.
 */
using System.Diagnostics;

namespace Companion.App.Tests.BlueZ;

/// <summary>
/// A message bus of the test's own: Debian's dbus-daemon on a socket in a temporary folder, open to
/// this user only, started here and stopped on dispose. It stands in for the system bus.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    public string Address { get; }

    private PrivateBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public static PrivateBus Start()
    {
        // The random part keeps buses of parallel runs apart, and its 12 characters keep the
        // socket path short, as Unix limits such paths to about a hundred bytes.
        var folder = Path.Combine(Path.GetTempPath(), "companion-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "bus");
        var config = Path.Combine(folder, "bus.conf");
        // The allow rules matter: without them a client could not take a name such as org.bluez or
        // call its owner.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>system</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow user="*"/>
                <allow own="*"/>
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so Dispose can kill it. The
        // address goes to descriptor 1, the redirected standard output.
        var start = new ProcessStartInfo(DaemonPath(), ["--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        // The daemon prints its address once it listens: that line is the signal to go on.
        var line = daemon.StandardOutput.ReadLine();
        // A null line means the output closed without an address; the error text is then read to
        // its end for the exception.
        if (string.IsNullOrWhiteSpace(line))
        {
            var error = daemon.StandardError.ReadToEnd();
            daemon.WaitForExit(2000);
            throw new InvalidOperationException("dbus-daemon did not start: " + error);
        }
        return new PrivateBus(daemon, folder, line.Trim());
    }

    private static string DaemonPath()
    {
        // Folders are tried in PATH order with /usr/bin last, so a PATH lacking it still works.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Append("/usr/bin"))
        {
            var path = Path.Combine(dir, "dbus-daemon");
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException("dbus-daemon is not installed: the BlueZ tests need Debian's package 'dbus'.");
    }

    public void Dispose()
    {
        try
        {
            // The daemon may exit between this check and Kill; the resulting
            // InvalidOperationException is ignored.
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        // Deleted after the process has been stopped; an IOException only leaves the folder behind
        // and does not fail the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
