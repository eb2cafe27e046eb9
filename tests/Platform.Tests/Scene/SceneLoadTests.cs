/*
 * Checks the scene manager on the engine fixture's loop: held and additive loads, a routine
 * waiting on a load, and refusal of an unregistered name. Tests that load successfully call
 * RegisterScenes first, because Load and LoadAsync take names that must already be registered.
 * xUnit builds a new instance per test, so each one gets its own fixture, disposed afterwards.
 */
using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Tests.Scene;

public class SceneLoadTests : IDisposable
{
    private readonly EngineFixture _e = new();
    public void Dispose() => _e.Dispose();

    private static int _survivingStatic;

    private void RegisterScenes()
    {
        _e.Loop.Scenes.Register("Login", _ => new Node("LoginRoot"));
        _e.Loop.Scenes.Register("Main", _ => new Node("MainRoot"));
        _e.Loop.Scenes.Register("Model", _ => new Node("ModelRoot"));
    }

    [Fact]
    public void Held_async_load_finishes_loading_but_switches_only_when_allowed_and_statics_survive()
    {
        RegisterScenes();
        _e.Loop.Scenes.Load("Login");
        var loginRoot = _e.Loop.Scenes.Find("LoginRoot")!;
        // Set after Login is loaded, so that reading 42 at the end shows the switch to Main left
        // static state alone.
        _survivingStatic = 42;

        var op = _e.Loop.Scenes.LoadAsync("Main");
        op.AllowActivation = false;
        _e.Advance(2);
        // A held load stops at 0.9, not 1: the rest waits for activation, so IsDone stays false
        // and Login's root can still be found.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(_e.Loop.Scenes.Find("LoginRoot"));
        Assert.Null(_e.Loop.Scenes.Find("MainRoot"));

        op.AllowActivation = true;
        _e.Frame();
        Assert.True(op.IsDone);
        Assert.True(loginRoot.IsDestroyed);
        Assert.Null(_e.Loop.Scenes.Find("LoginRoot"));
        Assert.NotNull(_e.Loop.Scenes.Find("MainRoot"));
        Assert.Equal("Main", _e.Loop.Scenes.Active!.Name);
        Assert.Equal(42, _survivingStatic);
    }

    [Fact]
    public void Additive_load_keeps_the_scene_under_it()
    {
        RegisterScenes();
        _e.Loop.Scenes.Load("Main");
        _e.Loop.Scenes.Load("Model", LoadMode.Additive);
        Assert.NotNull(_e.Loop.Scenes.Find("MainRoot"));
        Assert.NotNull(_e.Loop.Scenes.Find("ModelRoot"));
        Assert.Equal("Main", _e.Loop.Scenes.Active!.Name);
    }

    private sealed class Loader : Behaviour
    {
        public bool Resumed;
        public IEnumerator LoadAndWait(SceneLoadOperation op) { yield return op; Resumed = true; }
    }

    [Fact]
    public void A_routine_waits_on_a_scene_load_in_another_scene()
    {
        RegisterScenes();
        _e.Loop.Scenes.Load("Main");
        var loader = new Node("L").AddComponent<Loader>();
        var op = _e.Loop.Scenes.LoadAsync("Model", LoadMode.Additive);
        loader.StartRoutine(loader.LoadAndWait(op));
        // Resumed turns true only if the routine, parked on the yielded operation, is continued
        // once the load is done.
        _e.Advance(0.1);
        Assert.True(op.IsDone);
        Assert.True(loader.Resumed);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => _e.Loop.Scenes.Load("Nope"));
    }
}
