using System.Diagnostics;
using Microsoft.Playwright;

namespace Companion.Bench.Page;

/// <summary>
/// Chromium does work of its own some half a minute after it starts, whatever its pages do: a page
/// that does nothing costs it 2-3% of a core for 5 to 10 s then (its renderer's and the browser's
/// thread pools and main threads). A bench that measures a quiet page measures it after that.
/// </summary>
internal static class BrowserStartWork
{
    /// <summary>How long after its start Chromium's own work is over.</summary>
    public static readonly TimeSpan Over = TimeSpan.FromSeconds(45);

    /// <summary>Waits until the browser started at <paramref name="launched"/> is past its own work.</summary>
    public static async Task WaitOver(IPage page, Stopwatch launched)
    {
        var left = Over - launched.Elapsed;
        if (left > TimeSpan.Zero) await page.WaitForTimeoutAsync((float)left.TotalMilliseconds);
    }
}
