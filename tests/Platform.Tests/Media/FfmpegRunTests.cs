using System.Diagnostics;
using Companion.Platform.Media;
using Companion.Platform.Tests.Data;
using Companion.Platform.Tests.Web;

namespace Companion.Platform.Tests.Media;

public sealed class FfmpegRunTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<Process> _planted = new();

    public void Dispose()
    {
        foreach (var process in _planted)
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        _temp.Dispose();
    }

    /// <summary>A sleeping process that carries the run's mark, started as <paramref name="prefix"/> says (another user, with setpriv).</summary>
    private Process Plant(string mark, params string[] prefix)
    {
        var start = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "sleep") { UseShellExecute = false };
        foreach (var a in prefix.Skip(1).Append("600")) start.ArgumentList.Add(a);
        start.Environment[FfmpegRun.MarkName] = mark;
        var process = Process.Start(start)!;
        _planted.Add(process);
        return process;
    }

    private static bool Runs(int pid) =>
        File.Exists($"/proc/{pid}/stat") && File.ReadAllText($"/proc/{pid}/stat") is var stat && stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';

    /// <summary>
    /// The mark is easy to guess: a process planted with it before the run began, and one of another
    /// user (whose environment root can read), outlive the run's end; what the run itself started, in a
    /// session of its own, does not.
    /// </summary>
    [Fact]
    public void The_end_of_a_run_kills_only_what_the_run_started_not_a_process_that_carries_its_mark()
    {
        if (!OperatingSystem.IsLinux()) return;
        string mark = "test-" + Guid.NewGuid().ToString("N");
        var before = Plant(mark);
        // The run begins a clock tick after the planted process started, as a real one would.
        SpinWait.SpinUntil(() => MarkedProcesses.Now() > Companion.Platform.Data.OwnedTempFolder.StartTime(before.Id));
        string script = _temp.File("ffmpeg");
        string child = _temp.File("child"), go = _temp.File("go");
        File.WriteAllText(script, $"#!/bin/sh\nsetsid sleep 600 & echo $! > '{child}'\nwhile [ ! -e '{go}' ]; do sleep 0.01; done\nexit 0\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var run = FfmpegRun.Start(script, [], TimeSpan.FromSeconds(30), default, mark);
        TickingLoop.WaitReal(() => File.Exists(child) && File.ReadAllText(child).EndsWith('\n'), 10);
        int left = int.Parse(File.ReadAllText(child).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var theirs = OtherUser.IsRoot ? Plant(mark, "setpriv", $"--reuid={OtherUser.Nobody}", $"--regid={OtherUser.Nobody}", "--clear-groups", "--", "sleep") : null;
        File.WriteAllText(go, "");
        run.Finish();

        TickingLoop.WaitReal(() => !Runs(left), 10);
        Assert.True(Runs(before.Id), "the process planted before the run was killed");
        if (theirs is not null) Assert.True(Runs(theirs.Id), "another user's process was killed");
    }
}
