using System.Runtime.InteropServices;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// Debian's Chromium driven by Playwright, with nothing downloaded: the browser is the one found on
/// PATH (or named by COMPANION_CHROMIUM), in a fresh empty profile, with the network features that
/// would call out switched off.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    /// <summary>Names the Chromium to use when it is not "chromium" on PATH.</summary>
    public const string ChromiumVariable = "COMPANION_CHROMIUM";

    private string _profile = "";

    /// <summary>The browser's profile folder, which its processes name: how a bench finds them.</summary>
    public string Profile => _profile;

    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowserContext Context { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var chromium = FindChromium();
        _profile = Path.Combine(Path.GetTempPath(), "companion-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_profile);
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Context = await Playwright.Chromium.LaunchPersistentContextAsync(_profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // Playwright adds --no-sandbox when the sandbox is off; as root Chromium will not start with it on.
            ChromiumSandbox = !RunningAsRoot,
            // Sound without a tap first, as the page's media tests need it; a camera and a microphone
            // of Chromium's own (a moving test picture at 30 a second, as a webcam films, and a beep), granted without asking.
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--autoplay-policy=no-user-gesture-required",
                "--use-fake-ui-for-media-stream", "--use-fake-device-for-media-stream=fps=30"],
            ViewportSize = new ViewportSize { Width = 1280, Height = 720 },
            DeviceScaleFactor = 1,
            Locale = "en-GB",
        });
    }

    public async Task DisposeAsync()
    {
        if (Context is not null) await Context.CloseAsync();
        Playwright?.Dispose();
        try { Directory.Delete(_profile, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A new tab.</summary>
    public Task<IPage> NewPageAsync() => Context.NewPageAsync();

    [DllImport("libc")]
    private static extern uint geteuid();

    private static bool RunningAsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    private static string FindChromium()
    {
        var named = Environment.GetEnvironmentVariable(ChromiumVariable);
        if (!string.IsNullOrEmpty(named))
            return File.Exists(named) ? named : throw new InvalidOperationException($"{ChromiumVariable} names {named}, which does not exist.");
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        throw new InvalidOperationException(
            $"No Chromium found: install Debian's package chromium (apt-get install chromium fonts-wqy-microhei), or set {ChromiumVariable}.");
    }
}
