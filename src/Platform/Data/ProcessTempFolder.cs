using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// A folder of this process's own under the system's temporary folder (<see cref="OwnedTempFolder"/>,
/// the user's alone), made at the first use, made again should someone remove it, and removed when
/// the process ends. What a killed process of the same kind left is removed at the program's start
/// (<see cref="RemoveAbandoned"/>), else at the first use.
/// </summary>
public sealed class ProcessTempFolder
{
    private readonly string _prefix;
    private readonly string _what;
    private readonly object _gate = new();
    private string? _folder;
    private bool _swept;

    /// <param name="prefix">The start of the folder's name, e.g. "companion-video-".</param>
    /// <param name="what">The log line's start when the folder cannot be made, e.g. "VideoPlayer: no folder for fetched videos".</param>
    public ProcessTempFolder(string prefix, string what)
    {
        _prefix = prefix;
        _what = what;
    }

    /// <summary>The path of a new file named <paramref name="fileName"/> in the folder; null, with a log line, when the folder cannot be made.</summary>
    public string? NewPath(string fileName)
    {
        lock (_gate)
        {
            try
            {
                if (_folder is null || !Directory.Exists(_folder))
                {
                    if (_folder is null)
                    {
                        SweepLocked();
                        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
                    }
                    _folder = OwnedTempFolder.Create(_prefix);
                }
                return Path.Combine(_folder, fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{_what}: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Removes the folders of this kind that killed processes left (once in a process).</summary>
    public void RemoveAbandoned()
    {
        lock (_gate) SweepLocked();
    }

    private void SweepLocked()
    {
        if (_swept) return;
        _swept = true;
        OwnedTempFolder.RemoveAbandoned(_prefix);
    }

    private void Remove()
    {
        string? folder;
        lock (_gate) folder = _folder;
        if (folder is not null) OwnedTempFolder.Remove(folder);
    }
}
