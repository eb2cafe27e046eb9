namespace Companion.Platform.Scene;

/// <summary>A part attached to a node: UI elements, behaviours, 3D parts.</summary>
public abstract class Component
{
    private Node? _node;

    /// <summary>The node this component lives on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    internal void Attach(Node node) => _node = node;

    /// <summary>A setting that decides whether or where the node takes taps changed (see <see cref="SceneManager.TreeVersion"/>).</summary>
    private protected void NoteTreeChange() => _node?.NoteTreeChange();

    /// <summary>Sets such a setting; a change is noted, the same value again is not.</summary>
    private protected void SetNoted<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        NoteTreeChange();
    }

    /// <summary>True once the component or its node has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The name of the component's node.</summary>
    public string Name => Node.Name;

    /// <summary>The first live component of the type on the same node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>
    /// Copies this component onto a cloned node. The default copies every field; references to
    /// nodes and components inside the cloned subtree are remapped by the caller.
    /// </summary>
    protected internal virtual Component CloneFor(Node target)
    {
        var copy = (Component)MemberwiseClone();
        copy._node = target;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called when the component is removed from the world.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>Names the component's type and node.</summary>
    public override string ToString() => $"{GetType().Name} on {(_node?.Path ?? "(none)")}";
}
