using Companion.Platform.Loop;

namespace Companion.Platform.Scene;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>The scene replaces every loaded scene.</summary>
    Single,
    /// <summary>The scene joins the loaded scenes.</summary>
    Additive,
}

/// <summary>
/// Scenes registered by name with a builder that creates their nodes, loaded singly (replacing
/// every loaded scene; statics survive) or additively, at once or in the background.
/// </summary>
public sealed class SceneManager
{
    private readonly AppLoop _loop;
    private readonly Dictionary<string, Action<SceneInstance>> _builders = new();
    private readonly List<SceneInstance> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private SceneInstance? _building;
    private SceneInstance? _active;

    internal SceneManager(AppLoop loop) => _loop = loop;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<SceneInstance>? SceneLoaded;

    /// <summary>The loaded scenes, in the order they were loaded.</summary>
    public IReadOnlyList<SceneInstance> Loaded => _loaded;

    /// <summary>
    /// Moves whenever the loaded trees change in a way that can add, remove, move, show or hide an
    /// element that takes taps: a node made, destroyed, moved in its tree or shown or hidden, a
    /// component added, removed or switched on or off, a control's, group's or canvas's settings,
    /// or the rectangle, scale or turn of a control or of a node with children (a leaf that takes
    /// no taps, a progress bar's fill or a spinner, moves nothing else). Whoever works something out
    /// from the trees keeps the count it saw and works again only once it has moved.
    /// </summary>
    public long TreeVersion { get; private set; }

    internal void NoteTreeChange() => TreeVersion++;

    /// <summary>The scene new root nodes go into (the first single-loaded scene, or the last loaded one).</summary>
    public SceneInstance? Active => _active;

    internal SceneInstance? SceneForNewRoots => _building ?? _active ?? EnsureLooseScene();

    /// <summary>Registers the builder that makes a scene's nodes, under its name; a second registration replaces the first.</summary>
    public void Register(string name, Action<SceneInstance> builder) => _builders[name] = builder;

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The loaded scene of that name, if any.</summary>
    public SceneInstance? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name && s.IsLoaded);

    /// <summary>Loads a scene now: its nodes exist and have woken when this returns.</summary>
    public SceneInstance Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        if (mode == LoadMode.Single) UnloadAll();
        var scene = new SceneInstance(name, _loop) { Building = true };
        _loaded.Add(scene);
        if (mode == LoadMode.Single || _active is null) _active = scene;
        var previous = _building;
        _building = scene;
        try { builder(scene); }
        catch (Exception e) { Guard.Report(e, $"the builder of scene {name}"); }
        finally { _building = previous; scene.Building = false; }
        scene.IsLoaded = true;
        Log.Info($"Scene loaded: {name} ({mode})");
        foreach (var root in scene.Roots.ToArray()) root.WakeSubtree();
        Events.Raise(SceneLoaded, scene);
        return scene;
    }

    /// <summary>
    /// Loads in the background. Progress reaches 0.9 and waits there while activation is held;
    /// once allowed, the scene is built at the next frame and the operation is done.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var op = new SceneLoadOperation(name, mode, _loop.FrameCount);
        _pending.Add(op);
        return op;
    }

    /// <summary>Destroys the scene's nodes and drops it from the loaded scenes.</summary>
    public void Unload(SceneInstance scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) Node.DestroyImmediate(root);
        scene.IsLoaded = false;
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        Log.Info($"Scene unloaded: {scene.Name}");
    }

    private void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray()) Unload(scene);
        _active = null;
    }

    /// <summary>A scene for nodes made outside any loaded scene, so they still get a lifecycle.</summary>
    private SceneInstance EnsureLooseScene()
    {
        var loose = new SceneInstance("(loose)", _loop) { IsLoaded = true };
        _loaded.Add(loose);
        _active = loose;
        return loose;
    }

    /// <summary>Advances background loads; called once per frame by the loop.</summary>
    internal void StepPending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.StartFrame == _loop.FrameCount) continue; // loading takes at least one frame
            op.Progress = 0.9f;
            if (!op.AllowActivation) continue;
            _pending.RemoveAt(i--);
            var scene = Load(op.SceneName, op.Mode);
            op.Complete(scene);
        }
    }

    /// <summary>Finds a node by name in every loaded scene.</summary>
    public Node? Find(string name)
    {
        foreach (var scene in _loaded)
        {
            var found = scene.Find(name);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>A background scene load that a routine can wait on.</summary>
public sealed class SceneLoadOperation : IAsyncOp
{
    internal SceneLoadOperation(string name, LoadMode mode, int startFrame)
    {
        SceneName = name;
        Mode = mode;
        StartFrame = startFrame;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }
    /// <summary>Whether it replaces the loaded scenes or joins them.</summary>
    public LoadMode Mode { get; }
    internal int StartFrame { get; }

    /// <summary>While false the load stops at 0.9 and the loaded scenes stay as they are.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>How far the load got, 0 to 1; it waits at 0.9 while activation is held.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene is built.</summary>
    public bool IsDone { get; private set; }
    /// <summary>The built scene, once done.</summary>
    public SceneInstance? Scene { get; private set; }

    /// <summary>Raised on the main thread once the scene is built.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(SceneInstance scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Events.Raise(Completed, this);
    }
}
