namespace Companion.App.Tests.Explorer;

/// <summary>
/// An invariant a walk broke: its kind, what it concerns (the control, the element, the file kind,
/// the error's first line: what a shrunk walk must still break) and what was seen.
/// </summary>
public sealed record Finding(string Kind, string Subject, string Detail)
{
    public Finding(string kind, string detail) : this(kind, detail, detail) { }

    /// <summary>The same fault: the same kind about the same thing.</summary>
    public bool IsLike(Finding other) => Kind == other.Kind && Subject == other.Subject;

    public override string ToString() => $"{Kind}: {Detail}";
}
