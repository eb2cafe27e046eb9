using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// The walks' screenshots: into the test project's results folder (TestResults/screenshots), so a
/// test run leaves the work tree as it was; the docs' pictures into docs/ only when asked, with
/// COMPANION_DOCS_SCREENSHOTS=1.
/// </summary>
public static partial class PageDriver
{
    /// <summary>Set to 1, the walks write the docs' pictures into docs/.</summary>
    public const string DocsScreenshotsVariable = "COMPANION_DOCS_SCREENSHOTS";

    /// <summary>Once what the page drew is on the screen, a screenshot under that file name; where it went.</summary>
    public static async Task<string> Screenshot(IPage page, string file, bool readme = false)
    {
        await NextPaint(page);
        string folder = readme && Environment.GetEnvironmentVariable(DocsScreenshotsVariable) == "1"
            ? Path.Combine(Above("Companion.slnx"), "docs")
            : Path.Combine(Above("*.csproj"), "TestResults", "screenshots");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        await page.ScreenshotAsync(new() { Path = path });
        return path;
    }

    /// <summary>The nearest folder above the test's build that holds a file of that pattern (the test project's, the repository's).</summary>
    private static string Above(string pattern)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (dir.EnumerateFiles(pattern).Any()) return dir.FullName;
        throw new InvalidOperationException($"The tests do not run inside the repository (no {pattern} above {AppContext.BaseDirectory}).");
    }
}
