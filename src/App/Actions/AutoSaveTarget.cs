using Companion.Foundation;
using Companion.Platform.Data;

namespace Companion.Actions;

/// <summary>
/// The name an editor's automatic saves write in one opening of its work. Work from a file of the store
/// (opened, or saved under a name) goes back into that file, where the user finds it. New work goes to
/// the first free name after the language's "AutoSave", and work from a file the editor could not show
/// whole (read in part, refused, still being read) or that is gone meanwhile to the first free name
/// after that file's own, so that no auto-save replaces a file whose work lives nowhere else. A free
/// name is taken once per opening: every auto-save of that opening then writes the one file.
/// </summary>
public sealed class AutoSaveTarget
{
    private readonly Func<string> _folder;
    private readonly string _extension;
    private string? _taken;

    /// <param name="folder">The store's folder of the editor's kind, read when a name is chosen.</param>
    public AutoSaveTarget(Func<string> folder, string extension)
    {
        _folder = folder;
        _extension = extension;
    }

    /// <summary>A new opening, or the work now saved under a name: the next auto-save chooses again.</summary>
    public void Forget() => _taken = null;

    /// <summary>
    /// The name to write the work of <paramref name="file"/> ("" for new work) under; null (logged)
    /// when no name is free.
    /// </summary>
    public string? Name(string file, bool shownWhole)
    {
        if (_taken is not null) return _taken;
        string folder = _folder();
        if (file.Length > 0 && shownWhole && IsInStore(file, folder) && FileStore.Exists(file)) return ActionFileNames.NameOf(file);
        string autoSave = I18nTextDatas.GetTextStr("AutoSave");
        // A name too long to take a number still leaves the work a place under the auto-save's name.
        string? free = (file.Length > 0 ? ActionFileNames.NumberedPath(folder, ActionFileNames.NameOf(file), _extension) : null)
            ?? ActionFileNames.NumberedPath(folder, autoSave, _extension);
        return _taken = free is null ? null : ActionFileNames.NameOf(free);
    }

    /// <summary>Whether the file is one of the store's own of this kind, the file a save of its name writes.</summary>
    private bool IsInStore(string file, string folder) =>
        folder.Length > 0
        && string.Equals(Path.GetExtension(file), _extension, StringComparison.Ordinal)
        && string.Equals(Path.GetFullPath(Path.GetDirectoryName(file) ?? ""), Path.GetFullPath(folder).TrimEnd('/'), StringComparison.Ordinal);
}
