using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Clips the node's descendants to its rectangle: outside it they neither show nor take hits.
/// A scroll view's viewport (its own node, or the viewport when it is a direct child) clips without one.
/// </summary>
public sealed class RectMask : Component
{
}
