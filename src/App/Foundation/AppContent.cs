using System.Reflection;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Foundation;

/// <summary>
/// What ships inside the app (src/App/Content, embedded as "Content/&lt;relative path&gt;"):
/// language files, action texts, phrase lists and the like.
/// </summary>
public static class AppContent
{
    private static readonly Assembly Owner = typeof(AppContent).Assembly;

    /// <summary>The content file as UTF-8 text (byte-order mark removed), or null with a log line when it is not shipped.</summary>
    public static string? ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        return bytes is null ? null : TextEncodings.DecodeUtf8(bytes);
    }

    /// <summary>The content file's bytes, or null with a log line when it is not shipped.</summary>
    public static byte[]? ReadBytes(string relativePath)
    {
        using var stream = Owner.GetManifestResourceStream(ResourceName(relativePath));
        if (stream is null)
        {
            Log.Warning($"Content: \"{relativePath}\" is not shipped with the app.");
            return null;
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static bool Exists(string relativePath) => Owner.GetManifestResourceInfo(ResourceName(relativePath)) is not null;

    /// <summary>Relative paths (without "Content/") of every shipped file under the folder, in name order.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        string prefix = ResourceName(folder.TrimEnd('/') + "/");
        return Owner.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .Select(n => n["Content/".Length..])
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string ResourceName(string relativePath) => "Content/" + relativePath.TrimStart('/');
}
