namespace Companion.Host.Page;

/// <summary>The page's files, shipped inside the host as resources named "Page/&lt;file&gt;".</summary>
internal static class PageFiles
{
    private const string Prefix = "Page/";

    /// <summary>The names of the page's scripts ("app.js", and every module and worklet beside it).</summary>
    public static IEnumerable<string> Scripts() =>
        typeof(PageFiles).Assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(".js", StringComparison.Ordinal))
            .Select(name => name[Prefix.Length..]);

    public static byte[] Read(string name)
    {
        using var stream = typeof(PageFiles).Assembly.GetManifestResourceStream(Prefix + name)
            ?? throw new InvalidOperationException($"The host is built without its page file '{name}'.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
