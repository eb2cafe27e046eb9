namespace Companion.Host.Tests.Harness;

/// <summary>
/// One element of the screen as the page draws it: its box in the page's pixels, and what is drawn
/// over its centre (a filled or control element later in the list, which the app's hit test would
/// find first), null when nothing is.
/// </summary>
public sealed record PageElement(
    string Kind, string Name, string Path, string? Text, double? Value, bool Visible, bool Interactable, string? Covered,
    float X, float Y, float Width, float Height)
{
    public float CenterX => X + Width / 2;
    public float CenterY => Y + Height / 2;
}
