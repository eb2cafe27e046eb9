using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.Host.Samples;

/// <summary>
/// What each made sample file was made from: a short stamp of a clip's or a picture's definition (its
/// size, length, caption and what is drawn over it, framing and motion, and the text of each built-in action the motion plays),
/// and the index beside the files that holds the stamp each was made from. A file counts as made only
/// while its stamp is today's, so a changed sample is made again and an unchanged one is kept.
/// </summary>
internal static class SampleStamps
{
    /// <summary>The index's file in the folder: one line per made file, its stamp, a space and its name.</summary>
    public const string IndexName = "index.txt";

    // Far more than the index of every sample takes; a bigger file is no index of ours.
    private const long IndexLimit = 1024 * 1024;

    public static string Of(SampleClip clip, SampleLanguage language)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var text = new StringBuilder();
        Add(text, $"clip {clip.Name} {SampleVideos.Width}x{SampleVideos.Height} {SampleClips.FrameRate} {clip.Seconds:R} {SampleClips.Overlay}\n{clip.Caption.In(language)}\n");
        Motion(text, clip.Motion);
        return Hash(text);
    }

    public static string Of(SamplePicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var text = new StringBuilder();
        Add(text, $"picture {picture.Name} {picture.Width}x{picture.Height} {picture.At:R} {picture.Framing} {picture.Turn:R} {picture.Background}\n");
        Motion(text, picture.Motion);
        return Hash(text);
    }

    private static void Motion(StringBuilder text, SampleMotion motion)
    {
        Add(text, $"{motion.Spin:R} {motion.Facing:R}\n");
        foreach (var step in motion.Steps)
        {
            Add(text, $"{step.Action} {string.Join(",", step.Pose ?? [])} {step.Seconds:R} {step.Turn:R} {step.Lean:R}\n");
            // A built-in action is what its shipped text says today.
            if (step.Action.Length > 0) text.Append(Convert.ToHexString(SHA256.HashData(AppContent.ReadBytes($"Kta/{step.Action}.txt") ?? []))).Append('\n');
        }
    }

    private static void Add(StringBuilder text, FormattableString part) => text.Append(part.ToString(CultureInfo.InvariantCulture));

    private static string Hash(StringBuilder text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];

    /// <summary>The folder's index: each made file's name and the stamp it was made from; empty when there is none or it does not read.</summary>
    public static Dictionary<string, string> Read(string folder)
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(folder, IndexName);
        try
        {
            if (!File.Exists(path)) return index;
            if (new FileInfo(path).Length > IndexLimit) throw new InvalidDataException($"it is over {IndexLimit / 1024} KB");
            foreach (var line in File.ReadAllLines(path))
            {
                int space = line.IndexOf(' ', StringComparison.Ordinal);
                if (space <= 0 || space == line.Length - 1) continue;
                index[line[(space + 1)..]] = line[..space];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Host: the index of the sample videos cannot be read ({e.Message}); they are made again.");
            index.Clear();
        }
        return index;
    }

    /// <summary>Writes the index whole, in place of the old one, the user's alone.</summary>
    public static void Write(string folder, IReadOnlyDictionary<string, string> index)
    {
        var text = new StringBuilder();
        foreach (var (name, stamp) in index.OrderBy(e => e.Key, StringComparer.Ordinal)) text.Append(stamp).Append(' ').Append(name).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        AtomicFile.Write(Path.Combine(folder, IndexName), stream => stream.Write(bytes), AtomicFile.OwnerOnly);
    }
}
