using System.Runtime.InteropServices;
using Companion.Host.Tests.Harness;

namespace Companion.Host.Tests.Parts;

/// <summary>Stopping the host when the app no longer answers.</summary>
public sealed class ShutdownTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_second_signal_ends_the_host_at_once_when_the_app_loop_hangs()
    {
        string data = Directory.CreateTempSubdirectory("companion-hung-").FullName;
        try
        {
            // Reading the session file blocks the app's main thread for as long as nobody writes to the pipe.
            Assert.Equal(0, mkfifo(Path.Combine(data, "setting.sav"), 0x180));
            using var host = HostProcess.Start(["--region", "english"], data);
            Assert.True(SpinWait.SpinUntil(() => host.Output.Contains("Host: scene ready", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), host.Output);
            Thread.Sleep(2000);

            host.Terminate();
            Assert.False(host.WaitForExit(TimeSpan.FromSeconds(2)), "the first signal asks the hung app to stop; it cannot");
            host.Terminate();

            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(10)), "the second signal ended the host\n" + host.Output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
