using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Companion.Host.Program;
using Companion.Host.Samples;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// The host as a user runs it: its own process on a free port with a temporary data folder, started
/// with the test's options; the page's address and token are read from what it prints.
/// </summary>
public sealed partial class HostProcess : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _printed = new();
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _ownsData;
    // Completed and replaced with each line the host prints, for those who wait for one.
    private TaskCompletionSource _lineCame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>When the process was started (UTC), for the time to its first frame.</summary>
    public DateTime StartedAt { get; }

    public string DataFolder { get; }
    public Uri PageAddress { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public int Port => PageAddress.Port;

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri Origin => new($"http://127.0.0.1:{Port}/");

    private HostProcess(string[] args, string? dataFolder, IReadOnlyDictionary<string, string>? environment, TimeSpan? patience, bool answersExplorer = false)
    {
        _ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "companion-host-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(answersExplorer ? ExplorerHostAssembly : HostAssembly);
        // The gallery too stays inside the test's folder, never in the user's own.
        string[] own = args.Contains("--gallery")
            ? ["--port", "0", "--data", DataFolder, "--log"]
            : ["--port", "0", "--data", DataFolder, "--gallery", Path.Combine(DataFolder, "Gallery"), "--log"];
        foreach (var a in own.Concat(args)) start.ArgumentList.Add(a);
        SampleClipsKept.CopyInto(DataFolder);
        StartedAt = DateTime.UtcNow;
        _process = Process.Start(start) ?? throw new InvalidOperationException("The host did not start.");
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, stdout: true);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, stdout: false);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        if (patience is not { } wait) return;
        if (!_address.Task.Wait(wait))
        {
            Dispose();
            throw new TimeoutException($"The host printed no address within {wait.TotalSeconds} s.\n{Output}");
        }
        PageAddress = new Uri(_address.Task.Result);
        Token = QueryToken().Match(PageAddress.Query).Groups[1].Value;
        SampleClipsKept.KeepFrom(DataFolder);
    }

    /// <summary>
    /// Starts a host with the given options (a free port, a fresh data folder unless given, the log on)
    /// and environment additions, and waits until it prints the page's address, for 60 s unless told.
    /// </summary>
    public static HostProcess Start(string[] args, string? dataFolder = null, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? patience = null) =>
        new(args, dataFolder, environment, patience ?? StartPatience);

    /// <summary>
    /// Starts the host as <see cref="Start"/> does, as the program that also answers the page explorer's
    /// questions (<see cref="Ask"/>) on the app's loop.
    /// </summary>
    public static HostProcess StartAnsweringExplorer(string[] args, string? dataFolder = null) =>
        new(args, dataFolder, null, StartPatience, answersExplorer: true);

    /// <summary>Starts a host as <see cref="Start"/> does, but returns at once: it has no page address.</summary>
    public static HostProcess Launch(string[] args, string dataFolder, IReadOnlyDictionary<string, string>? environment = null) =>
        new(args, dataFolder, environment, null);

    /// <summary>Waits until the host has printed a line that holds the text; false when it has not within the patience.</summary>
    public bool WaitForLine(string text, TimeSpan patience) =>
        WaitFor(() => Printed.Any(l => l.Contains(text, StringComparison.Ordinal)), patience).GetAwaiter().GetResult();

    /// <summary>Waits until what the host printed, its log too, holds the text; false when it has not within the patience.</summary>
    public Task<bool> WaitForOutput(string text, TimeSpan patience) =>
        WaitFor(() => Output.Contains(text, StringComparison.Ordinal), patience);

    /// <summary>Waits until what the host printed, its log too, has a match of the pattern; the match, or null when none came within the patience.</summary>
    public async Task<Match?> WaitForMatch(Regex pattern, TimeSpan patience)
    {
        Match? found = null;
        await WaitFor(() => (found = pattern.Match(Output)).Success, patience);
        return found is { Success: true } ? found : null;
    }

    // Looks again as each line comes, until the test holds or the patience is up.
    private async Task<bool> WaitFor(Func<bool> holds, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        while (true)
        {
            Task came;
            lock (_output) came = _lineCame.Task;
            if (holds()) return true;
            try { await came.WaitAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return holds(); }
        }
    }

    /// <summary>The built host program beside the tests.</summary>
    private static string HostAssembly => typeof(HostProgram).Assembly.Location;

    /// <summary>The host that answers the page explorer's questions, built beside the tests too.</summary>
    private static string ExplorerHostAssembly => Path.Combine(AppContext.BaseDirectory, "Companion.ExplorerHost.dll");

    private const string ExplorerPrefix = "explorer: ";
    private readonly Dictionary<int, TaskCompletionSource<string>> _questions = new();
    private int _asked;

    /// <summary>
    /// The app's answer to one of the page explorer's questions, on its loop in its next frame; null when
    /// none came within the patience (the app is not running, or the host is not the explorer's).
    /// </summary>
    public async Task<string?> Ask(string question, TimeSpan patience)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id;
        lock (_questions)
        {
            id = ++_asked;
            _questions[id] = answer;
        }
        try
        {
            await _process.StandardInput.WriteLineAsync($"{ExplorerPrefix}{id} {question}");
            await _process.StandardInput.FlushAsync();
            return await answer.Task.WaitAsync(patience);
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            return null;
        }
        finally
        {
            lock (_questions) _questions.Remove(id);
        }
    }

    /// <summary>An answer to a question the explorer asked: it goes to its asker, not into the output.</summary>
    private bool Answered(string line)
    {
        if (!line.StartsWith(ExplorerPrefix, StringComparison.Ordinal)) return false;
        var parts = line[ExplorerPrefix.Length..].Split(' ', 2);
        if (parts.Length < 2 || !int.TryParse(parts[0], out int id)) return false;
        TaskCompletionSource<string>? asker;
        lock (_questions) _questions.TryGetValue(id, out asker);
        asker?.TrySetResult(parts[1]);
        return true;
    }

    /// <summary>Everything the host printed so far, standard output and log.</summary>
    public string Output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    /// <summary>How many lines the host printed so far, its log too: a mark for <see cref="OutputSince"/>.</summary>
    public int OutputLines
    {
        get { lock (_output) return _output.Count; }
    }

    /// <summary>What the host printed, its log too, after the mark (a walk's own lines on a shared host).</summary>
    public string OutputSince(int mark)
    {
        lock (_output) return string.Join("\n", _output.Skip(mark));
    }

    /// <summary>What the host printed on standard output so far, line by line (no log).</summary>
    public IReadOnlyList<string> Printed
    {
        get { lock (_output) return _printed.ToArray(); }
    }

    public bool HasExited => _process.HasExited;
    public int ProcessId => _process.Id;
    public int ExitCode => _process.ExitCode;

    private void OnLine(string? line, bool stdout)
    {
        if (line is null || stdout && Answered(line)) return;
        TaskCompletionSource came;
        lock (_output)
        {
            _output.Add(line);
            if (stdout) _printed.Add(line);
            came = _lineCame;
            _lineCame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        came.TrySetResult();
        if (stdout && line.StartsWith("Open http", StringComparison.Ordinal)) _address.TrySetResult(line["Open ".Length..].Trim());
    }

    /// <summary>Waits for the host to end by itself; false when it still runs after the patience.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        if (!_process.WaitForExit(patience)) return false;
        _process.WaitForExit();
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>Sends SIGTERM and returns at once.</summary>
    public void Terminate()
    {
        if (!_process.HasExited) kill(_process.Id, SigTerm);
    }

    /// <summary>Presses Ctrl-C on the host and waits for it to end; its exit code.</summary>
    public int Interrupt(TimeSpan? patience = null)
    {
        if (!_process.HasExited) kill(_process.Id, SigInt);
        if (!_process.WaitForExit(patience ?? TimeSpan.FromSeconds(20)))
            throw new TimeoutException($"The host did not stop after Ctrl-C.\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                kill(_process.Id, SigInt);
                if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    [GeneratedRegex("[?&]token=([^&]+)")]
    private static partial Regex QueryToken();
}

/// <summary>
/// Every host of a test run would make the same sample videos in its fresh data folder, some seconds
/// each: the first host's are kept for the run and put into the later hosts' folders.
/// </summary>
internal static class SampleClipsKept
{
    private static readonly object Gate = new();
    private static string? _kept;

    public static void CopyInto(string dataFolder)
    {
        string? kept;
        lock (Gate) kept = _kept;
        string target = Path.Combine(dataFolder, SampleClips.FolderName);
        if (kept is null || Directory.Exists(target)) return;
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(kept)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
    }

    /// <summary>Keeps what a host made that the run has not kept yet (the first host's clips and pictures, a Chinese host's clips).</summary>
    public static void KeepFrom(string dataFolder)
    {
        string made = Path.Combine(dataFolder, SampleClips.FolderName);
        if (!Directory.Exists(made)) return;
        lock (Gate)
        {
            if (_kept is null)
            {
                string folder = Path.Combine(Path.GetTempPath(), "companion-test-clips-" + Environment.ProcessId);
                Directory.CreateDirectory(folder);
                _kept = folder;
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    try { Directory.Delete(folder, recursive: true); }
                    catch (IOException) { }
                    catch (UnauthorizedAccessException) { }
                };
            }
            foreach (var file in Directory.GetFiles(made))
            {
                string name = Path.GetFileName(file);
                string kept = Path.Combine(_kept, name);
                if (!File.Exists(kept) && !SampleClips.IsPart(name) && name != SampleStamps.IndexName) File.Copy(file, kept);
            }
            // The index names what each host made: the kept one names all of it.
            var index = SampleStamps.Read(_kept);
            foreach (var (name, stamp) in SampleStamps.Read(made))
                if (File.Exists(Path.Combine(_kept, name))) index.TryAdd(name, stamp);
            SampleStamps.Write(_kept, index);
        }
    }
}
