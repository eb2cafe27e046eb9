using Companion.Platform.Data;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The service's files on disk. Its own folder has a random name and is the user's alone, so no one
/// else can prepare it; and nothing is read or written through a link, so a link put into the folder
/// can neither serve a file from elsewhere nor make a write land elsewhere.
/// </summary>
public static class CloudFiles
{
    private const string FolderPrefix = "companion-cloud-files-";

    /// <summary>
    /// A new, empty folder under the system's temporary folder, readable by the user alone; never one that
    /// existed. Its name tells which process it is of, and the folders of services whose process was
    /// killed (the users' uploads in them) are removed first.
    /// </summary>
    public static string CreateFolder()
    {
        RemoveAbandoned();
        return OwnedTempFolder.Create(FolderPrefix);
    }

    /// <summary>Removes the folders of services whose process was killed (the users' uploads in them).</summary>
    public static void RemoveAbandoned() => OwnedTempFolder.RemoveAbandoned(FolderPrefix);

    /// <summary>
    /// The full path of a file under <paramref name="root"/>, or null when the relative path leaves the
    /// folder or any part of the way (the folder itself included) is a link.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try { full = Path.GetFullPath(Path.Combine(folder, relative)); }
        catch (ArgumentException) { return null; }
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        for (string? part = full; part is not null && part.Length >= folder.Length; part = Path.GetDirectoryName(part))
            if (IsLink(part)) return null;
        return full;
    }

    /// <summary>The file's bytes, or null when it is missing, outside the folder, reached through a link or unreadable.</summary>
    public static byte[]? Read(string root, string relative)
    {
        if (Resolve(root, relative) is not { } full || !File.Exists(full)) return null;
        try { return File.ReadAllBytes(full); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Writes the bytes to the file under <paramref name="root"/>, making its folders. Throws
    /// <see cref="IOException"/> when the path leaves the folder or a link is in the way. The bytes go
    /// to a new file that is then renamed into place, so even a link that appears at the name meanwhile
    /// is replaced, not followed.
    /// </summary>
    public static void Write(string root, string relative, byte[] bytes)
    {
        string full = Resolve(root, relative) ?? throw new IOException($"\"{relative}\" leaves the service's files folder or goes through a link.");
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Made just now: a link that appeared meanwhile is refused as well.
        if (Resolve(root, relative) is null) throw new IOException($"\"{relative}\" goes through a link.");
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            // CreateNew never opens an existing file, and so never follows a link.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) stream.Write(bytes);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
