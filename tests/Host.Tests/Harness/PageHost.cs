using System.Numerics;
using Companion.Composition;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Program;
using Companion.Host.Robot;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// The host's loop thread and page server in this process, running one scene the test builds:
/// the page's drawing and input against elements whose look and behaviour the test knows. The app is
/// composed and undone as the host's is.
/// </summary>
public sealed class PageHost : IAsyncDisposable
{
    public const string SceneName = "Test/Gallery";

    private readonly InstalledApp _app;

    private PageHost(InstalledApp app, AppRunner runner, PageServer server, FramePublisher frames)
    {
        _app = app;
        Runner = runner;
        Server = server;
        Frames = frames;
    }

    public AppRunner Runner { get; }
    public PageServer Server { get; }

    /// <summary>What the loop hands the pages: the screens and the filmed textures' pictures.</summary>
    public FramePublisher Frames { get; }

    /// <param name="link">The pages' link with the parts the test registered; the filmed textures' pictures and the robot panel join them.</param>
    /// <param name="robotPanel">Makes the pages' robot panel from the loop's post; none without it.</param>
    /// <param name="camera">The app's camera; the generated one without it. A page camera's pages draw its texture themselves.</param>
    /// <param name="filming">Others through which pages film a texture themselves.</param>
    /// <param name="routes">Requests of the parts' own the server answers (the gallery's).</param>
    public static async Task<PageHost> StartAsync(Action<SceneInstance> build, PageLink? link = null, Func<Func<Action, bool>, RobotPanel>? robotPanel = null, ICamera? camera = null, IReadOnlyList<PageRoute>? routes = null, IReadOnlyList<IPageFilming>? filming = null)
    {
        link ??= new PageLink();
        var frames = new FramePublisher(new FilmedPictures([.. camera is PageCamera page ? [page.Filming] : Array.Empty<IPageFilming>(), .. filming ?? []]));
        var app = new AppComposition
        {
            Scenes = scenes => scenes.Register(SceneName, build),
            IsDebug = false,
            UseLog = false,
            Systems = [frames],
            Devices = camera is null ? null : new PhoneDevices { Camera = camera },
        }.Install();
        var runner = new AppRunner(app, SceneName);
        runner.Start();
        // The robot panel first, as the host has it: its offer is a page's first message.
        if (robotPanel is not null) link.Add(robotPanel(runner.Post));
        link.Add(frames.Pictures);
        var server = await PageServer.StartAsync(0, new AccessGate(AccessGate.NewToken()), frames, runner.Post, link, routes);
        return new PageHost(app, runner, server, frames);
    }

    /// <summary>A rectangle of the test's scene, its box in screen pixels from the top-left.</summary>
    public static Node Box(string name, Node parent, float x, float y, float width, float height)
    {
        var node = new Node(name, parent);
        node.Rect.AnchorMin = node.Rect.AnchorMax = new Vector2(0, 1);
        node.Rect.Pivot = new Vector2(0, 1);
        node.Rect.AnchoredPosition = new Vector2(x, -y);
        node.Rect.SizeDelta = new Vector2(width, height);
        return node;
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
        _app.Dispose();
    }
}
