/*
 * Clicks through the page elements named in SCRATCH_STEPS and leaves screenshots, the element list
 * and the host's output under /tmp to be read by hand. It asserts nothing, so it fails only when a
 * call throws.
 */
using System.Text.Json;
namespace Companion.Host.Tests;
[Collection(BrowserCollection.Name)]
public sealed class ScratchTests(BrowserFixture browser)
{
    [Fact]
    public async Task Explore()
    {
        var data = "/tmp/scratch-data";
        // An unset variable gives no steps, and only the start page is captured.
        var steps = (Environment.GetEnvironmentVariable("SCRATCH_STEPS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        using var host = HostProcess.Start(["--region", Environment.GetEnvironmentVariable("SCRATCH_REGION") ?? "english"], data);
        var page = await browser.NewPageAsync();
        await page.GotoAsync(host.PageAddress.ToString());
        await Task.Delay(3000);
        int n = 0;
        foreach (var step in steps)
        {
            var e = await page.EvaluateAsync<JsonElement>("name => window.companion.find(name)", step);
            // A name that is not found is logged and the walk goes on with the next step.
            if (e.ValueKind == JsonValueKind.Object) await page.Mouse.ClickAsync(e.GetProperty("centerX").GetSingle(), e.GetProperty("centerY").GetSingle());
            else File.AppendAllText("/tmp/scratch-log.txt", $"no {step}\n");
            await Task.Delay(2500);
            await page.ScreenshotAsync(new() { Path = $"/tmp/scratch-{++n}.png" });
        }
        // Number 0 is the final state; the steps' own pictures count from 1.
        await page.ScreenshotAsync(new() { Path = "/tmp/scratch-0.png" });
        var ui = await page.EvaluateAsync<string>("() => JSON.stringify(window.companion.ui.elements.map(e => [e.kind, e.path, e.text, e.visible, e.interactable]))");
        File.WriteAllText("/tmp/scratch-ui.json", ui);
        File.WriteAllText("/tmp/scratch-host.txt", host.Output);
    }
}
