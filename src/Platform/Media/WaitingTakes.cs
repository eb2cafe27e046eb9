using System.Text.RegularExpressions;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// The takes a user stopped whose file is finished but not yet in the album: the file ("Record_" and
/// 16 hex digits, ".mp4") with its stop marker in the data folder's "RecordParts", its parts gone. The
/// marker goes once the album holds the take, the file once no screen holds its path either; a take
/// the album refused waits so, through a restart too, for the app to hand it on again.
/// </summary>
public static partial class WaitingTakes
{
    private static readonly EnumerationOptions TopLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        MatchType = MatchType.Simple,
    };

    /// <summary>Whether the path is a take's finished file in the app's data folder.</summary>
    public static bool IsTake(string path) =>
        !string.IsNullOrEmpty(path) && TakeName().IsMatch(Path.GetFileName(path))
        && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(TakeParts.Folder(PersistentData.Path)), StringComparison.Ordinal);

    /// <summary>
    /// The finished files of the data folder's takes that wait for the album. One that is not a plain
    /// file of the user's with no other name is left out, and a line says why.
    /// </summary>
    public static List<string> List(string dataFolder)
    {
        string folder = TakeParts.Folder(dataFolder);
        var waiting = new List<string>();
        if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null) return waiting;
        IEnumerable<string> markers;
        try { markers = Directory.EnumerateFiles(folder, "Record_*" + TakeParts.StoppedSuffix, TopLevel).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recorder: cannot look through {folder}: {e.Message}");
            return waiting;
        }
        foreach (var marker in markers.Order(StringComparer.Ordinal))
        {
            string file = Path.ChangeExtension(marker, TakeParts.JoinedSuffix);
            string stem = Path.GetFileNameWithoutExtension(file);
            // Still being finished (by its writer, or at the next start): not a file yet.
            if (!TakeName().IsMatch(Path.GetFileName(file)) || TakeParts.Exists(Path.Combine(folder, stem + TakeParts.VideoSuffix)) || !TakeParts.Exists(file)) continue;
            using var opened = TakeParts.OpenPart(file, write: false, out string why);
            if (opened is null) Log.Warning($"Recorder: {stem} is left as it is: its finished file {why}.");
            else waiting.Add(file);
        }
        return waiting;
    }

    /// <summary>The album holds the take: its marker goes, so that it waits no more.</summary>
    public static bool Kept(string path) => IsTake(path) && (!TakeParts.Exists(TakeParts.MarkerOf(path)) || FileStore.Delete(TakeParts.MarkerOf(path)));

    /// <summary>Removes a take's file once the album holds it (its marker gone); a take still waiting, or another file, is left.</summary>
    public static void RemoveKept(string path)
    {
        if (IsTake(path) && !TakeParts.Exists(TakeParts.MarkerOf(path)) && TakeParts.Exists(path)) FileStore.Delete(path);
    }

    [GeneratedRegex("^Record_[0-9a-f]{16}\\.mp4$", RegexOptions.CultureInvariant)]
    private static partial Regex TakeName();
}
