using Companion.Platform.Loop;

namespace Companion.Platform.Data;

/// <summary>
/// A folder of this process's own under the system's temporary folder (<see cref="OwnedTempFolder"/>,
/// the user's alone), made at the first use, made again should someone remove it, and removed when
/// the process ends; the first use also removes what a killed process of the same kind left.
/// </summary>
public sealed class ProcessTempFolder
{
    private readonly string _prefix;
    private readonly string _what;
    private readonly object _gate = new();
    private string? _folder;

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
                        OwnedTempFolder.RemoveAbandoned(_prefix);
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

    private void Remove()
    {
        string? folder;
        lock (_gate) folder = _folder;
        if (folder is not null) OwnedTempFolder.Remove(folder);
    }
}
