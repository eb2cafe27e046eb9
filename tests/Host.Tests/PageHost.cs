using Companion.Platform.Scene;

namespace Companion.Host.Tests;

/// <summary>
/// The host's loop thread and page server in this process, running one scene the test builds:
/// the page's drawing and input against elements whose look and behaviour the test knows.
/// </summary>
public sealed class PageHost : IAsyncDisposable
{
    public const string SceneName = "Test/Gallery";

    private PageHost(AppRunner runner, PageServer server)
    {
        Runner = runner;
        Server = server;
    }

    public AppRunner Runner { get; }
    public PageServer Server { get; }

    public static async Task<PageHost> StartAsync(Action<SceneInstance> build)
    {
        var frames = new FramePublisher();
        var runner = new AppRunner(scenes => scenes.Register(SceneName, build), SceneName, debug: false, log: false, frames);
        runner.Start();
        var server = await PageServer.StartAsync(0, new AccessGate(AccessGate.NewToken()), frames, runner.Post);
        return new PageHost(runner, server);
    }

    /// <summary>Runs work on the loop thread and waits for it.</summary>
    public Task<T> OnLoop<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Runner.Post(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            }))
            done.SetException(new InvalidOperationException("The loop is not running."));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        Runner.Stop();
        await Server.DisposeAsync();
    }
}
