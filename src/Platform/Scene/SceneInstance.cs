using Companion.Platform.Loop;

namespace Companion.Platform.Scene;

/// <summary>A loaded scene: its name and root nodes in order.</summary>
public sealed class SceneInstance
{
    internal readonly List<Node> RootList = new();

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }
    /// <summary>The loop the scene belongs to.</summary>
    public AppLoop Loop { get; }
    /// <summary>The scene's root nodes, in order.</summary>
    public IReadOnlyList<Node> Roots => RootList;

    /// <summary>True while the scene's builder runs; behaviours wake when it has finished.</summary>
    public bool Building { get; internal set; }
    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    internal SceneInstance(string name, AppLoop loop)
    {
        Name = name;
        Loop = loop;
    }

    internal void AddRoot(Node node) => RootList.Add(node);
    internal void RemoveRoot(Node node) => RootList.Remove(node);

    /// <summary>Finds a node by name anywhere in the scene, roots first.</summary>
    public Node? Find(string name)
    {
        foreach (var root in RootList)
            if (root.Name == name && !root.IsDestroyed) return root;
        foreach (var root in RootList)
        {
            var found = root.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}
