using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Data;

/// <summary>A fresh folder under the system temp folder, removed afterwards, and the log lines written meanwhile.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("companion-data-").FullName;
    public List<string> LogLines { get; } = new();

    public TempFolder() => Log.Sink = line => { lock (LogLines) LogLines.Add(line); };

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of every entry in the folder, temp files included.</summary>
    public string[] Entries() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        Log.Reset();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
