namespace Companion.Host;

/// <summary>The page's files, shipped inside the host as resources named "Page/&lt;file&gt;".</summary>
internal static class PageFiles
{
    public static byte[] Read(string name)
    {
        using var stream = typeof(PageFiles).Assembly.GetManifestResourceStream("Page/" + name)
            ?? throw new InvalidOperationException($"The host is built without its page file '{name}'.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
