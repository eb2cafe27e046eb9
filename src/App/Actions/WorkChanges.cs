namespace Companion.Actions;

/// <summary>
/// Whether an editor's work changed since it was opened or last saved: every edit counts one, and a
/// save keeps the count it wrote, so an edit made while a save is still being written stays unsaved.
/// </summary>
public sealed class WorkChanges
{
    private int _edits;
    private int _kept;

    public bool Changed => _edits != _kept;

    /// <summary>The count of the work as it stands, for a save to hand back to <see cref="Saved"/> once written.</summary>
    public int Revision => _edits;

    public void Edited() => _edits++;

    /// <summary>The work as it was at <paramref name="revision"/> is written.</summary>
    public void Saved(int revision) => _kept = revision;

    /// <summary>Work just opened (or emptied) is as it stands.</summary>
    public void Opened() => _kept = _edits;
}
