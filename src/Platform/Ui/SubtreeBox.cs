namespace Companion.Platform.Ui;

/// <summary>
/// The box around a rectangle and the shown rectangles under it, in its own space, as worked out for
/// that rectangle, and each child's box in it (none for a clip, whose subtree reaches no further than
/// itself). Out of date once anything under it changes (see Node.NoteTreeChange): every box above
/// one out of date is out of date too.
/// </summary>
internal sealed class SubtreeBox
{
    public bool Dirty = true;
    public Rect For;
    public Rect Bounds;
    public Rect[]? Children;
}
