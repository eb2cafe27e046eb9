namespace Companion.Blocks;

/// <summary>A text shipped with the app under a name: a built-in action's KTA text and its key.</summary>
public sealed record NamedText(string Name, string Text);
