using System.Collections;
using System.Collections.Frozen;
using System.Text;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Companion.Host.Page;

/// <summary>
/// The page's files (the page, its style, its modules and worklets, its icon), shipped inside the host as
/// resources named "Page/&lt;file&gt;" and served as static files from memory. Where a file names
/// the access token ("__TOKEN__": a module's imports, the page's links to its style and script), the
/// host's token is written in once at start, so every request of the page carries it. One folder,
/// never listed.
/// </summary>
internal sealed class PageFiles : IFileProvider
{
    private const string Prefix = "Page/";

    /// <summary>Where the page's files name the access token.</summary>
    private const string TokenMark = "__TOKEN__";

    /// <summary>The page's kinds of file; no other is served.</summary>
    public static readonly IContentTypeProvider ContentTypes = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".svg"] = "image/svg+xml",
    });

    private readonly FrozenDictionary<string, PageFile> _files;
    private readonly Folder _folder;

    public PageFiles(string token)
    {
        var written = Uri.EscapeDataString(token);
        var started = DateTimeOffset.UtcNow;
        _files = typeof(PageFiles).Assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(name => new PageFile(name[Prefix.Length..], WithToken(Read(name), written), started))
            .ToFrozenDictionary(file => file.Name, StringComparer.Ordinal);
        _folder = new Folder(_files.Values);
    }

    /// <summary>"/app.js": the file of that name; nothing below the one folder.</summary>
    public IFileInfo GetFileInfo(string subpath) =>
        _files.TryGetValue(subpath.TrimStart('/'), out var file) ? file : new NotFoundFileInfo(subpath);

    /// <summary>Only the one folder, for the page's address ("/") to find its index.</summary>
    public IDirectoryContents GetDirectoryContents(string subpath) =>
        subpath is "" or "/" ? _folder : NotFoundDirectoryContents.Singleton;

    /// <summary>The files never change while the host runs.</summary>
    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private static byte[] Read(string resource)
    {
        using var stream = typeof(PageFiles).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The host is built without its page file '{resource}'.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static byte[] WithToken(byte[] file, string token) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file).Replace(TokenMark, token, StringComparison.Ordinal));

    private sealed class PageFile(string name, byte[] bytes, DateTimeOffset written) : IFileInfo
    {
        public bool Exists => true;
        public long Length => bytes.Length;
        public string? PhysicalPath => null;
        public string Name => name;
        public DateTimeOffset LastModified => written;
        public bool IsDirectory => false;
        public Stream CreateReadStream() => new MemoryStream(bytes, writable: false);
    }

    private sealed class Folder(IEnumerable<PageFile> files) : IDirectoryContents
    {
        public bool Exists => true;
        public IEnumerator<IFileInfo> GetEnumerator() => files.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
