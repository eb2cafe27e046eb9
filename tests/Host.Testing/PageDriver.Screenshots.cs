using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>The walks' screenshots: the README's pictures into docs/, the others into the test project's results folder (TestResults/screenshots).</summary>
public static partial class PageDriver
{
    /// <summary>Once what the page drew is on the screen, a screenshot under that file name; where it went.</summary>
    public static async Task<string> Screenshot(IPage page, string file, bool readme = false)
    {
        await NextPaint(page);
        string folder = readme ? Path.Combine(Above("Companion.slnx"), "docs") : Path.Combine(Above("*.csproj"), "TestResults", "screenshots");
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
