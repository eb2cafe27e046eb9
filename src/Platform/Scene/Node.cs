using System.Collections;
using System.Numerics;
using System.Reflection;
using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Platform.Scene;

/// <summary>
/// A named node of a scene tree: active flag, parent and children (sibling order is drawing order),
/// a 3D transform, a UI rectangle and its components.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Node? _parent;
    private RectTransform? _rect;

    /// <summary>The node's name; paths and finds go by it.</summary>
    public string Name { get; set; }
    /// <summary>The node above it; null for a root.</summary>
    public Node? Parent => _parent;
    /// <summary>The nodes below it, in drawing order.</summary>
    public IReadOnlyList<Node> Children => _children;
    /// <summary>Its components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the node belongs to; null for a node that was made outside any scene.</summary>
    public SceneInstance? Scene { get; private set; }

    /// <summary>True once the node has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending;

    // 3D transform, relative to the parent.
    /// <summary>The position relative to the parent.</summary>
    public Vector3 LocalPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>The turn relative to the parent; a UI node turns its rectangle about z.</summary>
    public Quaternion LocalRotation { get => _localRotation; set => SetPlacing(ref _localRotation, value); }

    /// <summary>The scale relative to the parent; a UI node scales its rectangle in x and y.</summary>
    public Vector3 LocalScale { get => _localScale; set => SetPlacing(ref _localScale, value); }

    // A change to a node with a rectangle can move it on the screen; a 3D node has none.
    private void SetPlacing<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (_rect is not null) NoteMoved();
    }

    /// <summary>The UI rectangle (anchors, anchored position, size, pivot) relative to the parent's.</summary>
    public RectTransform Rect => _rect ??= new RectTransform(this);

    /// <summary>Creates a node under a parent, or as a root of the scene being built (or the active scene).</summary>
    public Node(string name, Node? parent = null)
    {
        Name = name;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = AppLoop.CurrentOrNull?.Scenes.SceneForNewRoots;
            Scene?.AddRoot(this);
        }
        NoteTreeChange();
    }

    /// <summary>
    /// Moves the scenes' <see cref="SceneManager.TreeVersion"/>, and marks the boxes kept around the
    /// subtrees above this node as out of date (each node's own box is checked against its rectangle).
    /// </summary>
    internal void NoteTreeChange()
    {
        Scene?.Loop.Scenes.NoteTreeChange();
        BoxesAboveStale();
    }

    /// <summary>
    /// The node's rectangle, scale or turn changed: that moves a control only when the node is one
    /// or holds shown nodes, so a leaf that takes no taps (a bar's fill, a turning ring) changes no
    /// control; the boxes kept around the subtrees above it are out of date all the same.
    /// </summary>
    internal void NoteMoved()
    {
        if (GetComponent<Selectable>() is not null) NoteTreeChange();
        else
        {
            for (int i = 0; i < _children.Count; i++)
                if (_children[i]._activeSelf)
                {
                    NoteTreeChange();
                    return;
                }
            BoxesAboveStale();
        }
    }

    // A box marked out of date has every box above it marked too.
    private void BoxesAboveStale()
    {
        for (var p = _parent; p?._rect?.Box is { Dirty: false } box; p = p._parent) box.Dirty = true;
    }

    /// <summary>Whether the node itself is active, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the node and every node above it are active and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n._parent)
                if (!n._activeSelf || n.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the node; behaviours below it are woken or sent OnDisable as their liveness changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        NoteTreeChange();
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) SleepSubtree();
        else if (!wasActive && isActive) WakeSubtree();
    }

    /// <summary>The names from the root down, joined by "/".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ----- components -----

    /// <summary>Adds a new component of the type.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made (and set up) by the caller, returned as its own type.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    /// <summary>Adds a component made by the caller; a behaviour on a live node wakes at once.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node {Path} is destroyed.");
        component.Attach(this);
        _components.Add(component);
        NoteTreeChange();
        if (component is Behaviour b && Scene is not null)
        {
            Scene.Loop.Register(b);
            if (!Scene.Building && ActiveInHierarchy)
            {
                b.Awoken = true;
                b.RunAwake();
                if (b.Enabled && !b.IsDestroyed && ActiveInHierarchy) b.NotifyEnable();
            }
        }
        return component;
    }

    /// <summary>The first live component of the type on this node.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component of the type on this node or below it, in tree order; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of the type on this node and below it, in tree order; inactive nodes only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(Node node, List<T> into, bool includeInactive) where T : class
    {
        if (node.IsDestroyed || (!includeInactive && !node._activeSelf)) return;
        foreach (var c in node._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in node._children) Collect(child, into, includeInactive);
    }

    /// <summary>The first live component of the type on this node or above it, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ----- tree -----

    /// <summary>Finds a descendant by a relative path of names ("Top/Title").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with the name, nearest first.</summary>
    public Node? FindDeep(string name)
    {
        var queue = new Queue<Node>(_children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n.IsDestroyed) continue;
            if (n.Name == name) return n;
            foreach (var c in n._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Moves the node under another parent (null: a root of its scene); behaviours are woken or sent OnDisable as their liveness changes.</summary>
    public void SetParent(Node? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        NoteTreeChange(); // the parent it leaves
        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetScene(this, parent.Scene);
        }
        else
        {
            var scene = Scene ?? AppLoop.CurrentOrNull?.Scenes.SceneForNewRoots;
            SetScene(this, scene);
            scene?.AddRoot(this);
        }
        NoteTreeChange();
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) SleepSubtree();
        else if (isActive) WakeSubtree();
    }

    private static void SetScene(Node node, SceneInstance? scene)
    {
        if (node.Scene == scene) return;
        node.Scene = scene;
        if (scene is not null)
            foreach (var c in node._components)
                if (c is Behaviour b) scene.Loop.Register(b);
        foreach (var child in node._children) SetScene(child, scene);
    }

    private IList<Node> Siblings => _parent is not null ? _parent._children : (IList<Node>?)Scene?.RootList ?? new List<Node> { this };

    /// <summary>The node's place among its siblings.</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves the node to a place among its siblings (clamped); a later place draws in front.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        int from = list.IndexOf(this);
        if (from >= 0) list.RemoveAt(from);
        int to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        if (to != from) NoteTreeChange();
    }

    /// <summary>Draws first, behind its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Draws last, in front of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ----- lifecycle -----

    /// <summary>Runs Awake and OnEnable for behaviours that became live, in tree order.</summary>
    internal void WakeSubtree()
    {
        if (Scene is null || Scene.Building || !ActiveInHierarchy) return;
        WakeNode(this);
    }

    private static void WakeNode(Node node)
    {
        if (!node._activeSelf || node.IsDestroyed) return;
        for (int i = 0; i < node._components.Count; i++)
        {
            if (node._components[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!b.Awoken) { b.Awoken = true; b.RunAwake(); }
            if (b.Enabled && !b.IsDestroyed && node.ActiveInHierarchy) b.NotifyEnable();
        }
        for (int i = 0; i < node._children.Count; i++) WakeNode(node._children[i]);
    }

    /// <summary>Stops the routines and sends OnDisable to behaviours that are no longer live.</summary>
    private void SleepSubtree() => ForEachBehaviour(this, b => { b.StopAllRoutines(); if (b.Awoken) b.NotifyDisable(); });

    private static void ForEachBehaviour(Node node, Action<Behaviour> action)
    {
        foreach (var c in node._components)
            if (c is Behaviour b && !b.IsDestroyed) action(b);
        foreach (var child in node._children) ForEachBehaviour(child, action);
    }

    /// <summary>Destroys the node and its subtree at the end of the frame (children first).</summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.IsDestroyed || node.DestroyPending) return;
        var loop = AppLoop.CurrentOrNull;
        if (loop is null) { DestroyImmediate(node); return; }
        node.DestroyPending = true;
        loop.QueueDestroy(node);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        var loop = AppLoop.CurrentOrNull;
        if (loop is null) { component.Node.RemoveComponentNow(component); return; }
        loop.QueueDestroy(component);
    }

    /// <summary>Destroys the node and its subtree now (children first).</summary>
    public static void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        node.NoteTreeChange();
        TearDown(node);
        if (node._parent is not null) node._parent._children.Remove(node);
        else node.Scene?.RemoveRoot(node);
    }

    /// <summary>
    /// Destroys the nodes in order, then takes them out of their parents' lists in one sweep per parent:
    /// taking thousands of siblings out one by one would shift or search the list once for each.
    /// </summary>
    internal static void DestroyImmediate(IReadOnlyList<Node> nodes)
    {
        HashSet<Node>? parents = null;
        foreach (var node in nodes)
        {
            if (node.IsDestroyed) continue;
            node.NoteTreeChange();
            TearDown(node);
            if (node._parent is { } parent) (parents ??= new HashSet<Node>()).Add(parent);
            else node.Scene?.RemoveRoot(node);
        }
        if (parents is null) return;
        foreach (var parent in parents)
            if (!parent.IsDestroyed) parent._children.RemoveAll(IsGone);
    }

    private static readonly Predicate<Node> IsGone = n => n.IsDestroyed;

    /// <summary>Children first (last to first), then the components; a node going with its parent stays in the parent's list, which is emptied once.</summary>
    private static void TearDown(Node node)
    {
        for (int i = node._children.Count - 1; i >= 0; i--)
            if (i < node._children.Count && !node._children[i].IsDestroyed) TearDown(node._children[i]);
        for (int i = node._components.Count - 1; i >= 0; i--) node._components[i].DestroyNow();
        node.IsDestroyed = true;
        node._children.Clear();
    }

    internal void RemoveComponentNow(Component component)
    {
        component.DestroyNow();
        _components.Remove(component);
        NoteTreeChange();
    }

    // ----- cloning -----

    /// <summary>Clones a template node with its subtree and components under a parent; names are kept.</summary>
    public static Node Instantiate(Node template, Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, parent, map);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, map);
        clone.RegisterSubtree();
        clone.WakeSubtree();
        return clone;
    }

    private static Node CloneTree(Node source, Node? parent, Dictionary<object, object> map)
    {
        var copy = new Node(source.Name, parent)
        {
            _activeSelf = source._activeSelf,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        map[source] = copy;
        if (source._rect is not null)
        {
            copy._rect = source._rect.CloneFor(copy);
            map[source._rect] = copy._rect;
        }
        foreach (var c in source._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneFor(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source._children)
            if (!child.IsDestroyed) CloneTree(child, copy, map);
        return copy;
    }

    private void RegisterSubtree()
    {
        if (Scene is not null)
            foreach (var c in _components)
                if (c is Behaviour b) Scene.Loop.Register(b);
        foreach (var child in _children) child.RegisterSubtree();
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var field in SceneFieldsOf(target.GetType()))
        {
            var value = field.Info.GetValue(target);
            if (value is null) continue;
            if (!field.IsList)
            {
                if (map.TryGetValue(value, out var mapped)) field.Info.SetValue(target, mapped);
                continue;
            }
            var list = (IList)value;
            var ft = field.Info.FieldType;
            IList copy = ft.IsArray
                ? Array.CreateInstance(ft.GetElementType()!, list.Count)
                : (IList)Activator.CreateInstance(ft)!;
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                var mappedItem = item is not null && map.TryGetValue(item, out var m) ? m : item;
                if (ft.IsArray) copy[i] = mappedItem; else copy.Add(mappedItem);
            }
            field.Info.SetValue(target, copy);
        }
    }

    private readonly record struct SceneField(FieldInfo Info, bool IsList);

    // Reflection over a type's fields is the costly part of a clone; a type's fields never change.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, SceneField[]> SceneFieldCache = new();

    /// <summary>The fields of a component type (its bases included) that hold nodes, components, rectangles or lists of them.</summary>
    private static SceneField[] SceneFieldsOf(Type type) => SceneFieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<SceneField>();
        for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly && field.DeclaringType == typeof(Component)) continue;
                var ft = field.FieldType;
                if (IsSceneObject(ft)) fields.Add(new SceneField(field, false));
                else if (IsListOfSceneObjects(ft)) fields.Add(new SceneField(field, true));
            }
        }
        return fields.ToArray();
    });

    private static bool IsListOfSceneObjects(Type t)
    {
        var element = t.IsArray ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element is not null && IsSceneObject(element);
    }

    // What a clone maps to its own copy: a node, a component, or a node's rectangle.
    private static bool IsSceneObject(Type t) =>
        typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(RectTransform);

    /// <summary>The node's path.</summary>
    public override string ToString() => Path;
}
