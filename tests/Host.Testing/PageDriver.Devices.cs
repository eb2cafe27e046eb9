using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>What the page does as the app's device: its camera, microphone, sound, videos, notice and clipboard.</summary>
public static partial class PageDriver
{
    /// <summary>Waits until the page's camera is in that state ("camera", "refused", "off"), with more than so many pictures taken when asked.</summary>
    public static Task WaitForCamera(IPage page, HostProcess host, string what, string source, int picturesOver = -1) =>
        WaitFor(page, host, what,
            $"() => {{ const r = window.companion.camera; return r.source === {JsonSerializer.Serialize(source)} && r.frames > {picturesOver} ? true : null; }}");

    /// <summary>Waits until the page's microphone is in that state ("microphone", "off"), with more than so many blocks sent when asked.</summary>
    public static Task WaitForMicrophone(IPage page, HostProcess host, string what, string source, int blocksOver = -1) =>
        WaitFor(page, host, what,
            $"() => {{ const r = window.companion.microphone; return r.source === {JsonSerializer.Serialize(source)} && r.blocks > {blocksOver} ? true : null; }}");

    /// <summary>The blocks of the app's sound the page has played so far.</summary>
    public static Task<long> SoundBlocks(IPage page) => page.EvaluateAsync<long>("() => window.companion.audio.blocks");

    /// <summary>
    /// Waits until the page plays the app's sound, more than so many blocks of it played and the last
    /// second's peak above that; the page's sound report (on, blocks, peak).
    /// </summary>
    public static async Task<JsonElement> WaitForSound(IPage page, HostProcess host, string what, long blocksOver, double peakOver) =>
        JsonDocument.Parse(await WaitFor(page, host, what,
            $"() => {{ const a = window.companion.audio; return a.on && a.blocks > {blocksOver} && a.peak > {peakOver.ToString(CultureInfo.InvariantCulture)} ? a : null; }}")).RootElement;

    /// <summary>Waits until a video element plays past that time with more than so many pictures drawn; the path of the app's element it shows in.</summary>
    public static Task<string> WaitForVideoPlaying(IPage page, HostProcess host, string what, double pastSeconds, int drawnOver) =>
        WaitFor(page, host, what,
            $"() => {{ const m = window.companion.media.find(m => m.playing && m.time > {pastSeconds.ToString(CultureInfo.InvariantCulture)} && m.drawn > {drawnOver}); return m ? m.element : null; }}");

    /// <summary>
    /// Waits until the page's video element the selector finds (the camera's view "#camera-view video",
    /// the viewfinder's "#viewfinder video") has shown so many more of its frames: the camera ran on
    /// meanwhile, as fast as the browser hands its frames on.
    /// </summary>
    public static Task WaitForVideoFrames(IPage page, string what, string selector, int frames) =>
        page.EvaluateAsync("""
            ([what, selector, frames, patience]) => new Promise((done, fail) => {
              const video = document.querySelector(selector);
              if (!video || !video.requestVideoFrameCallback) { fail(new Error(`no video ${selector} for ${what}`)); return; }
              let shown = 0;
              const timer = setTimeout(() => fail(new Error(`not seen within ${patience / 1000} s: ${what} (${shown} of ${frames} frames shown)`)), patience);
              const next = () => {
                if (++shown < frames) { video.requestVideoFrameCallback(next); return; }
                clearTimeout(timer);
                done();
              };
              video.requestVideoFrameCallback(next);
            })
            """, new object[] { what, selector, frames, Patience.TotalMilliseconds });

    /// <summary>The address the page's video element for the app's element of that path plays.</summary>
    public static Task<string> VideoSource(IPage page, string element) =>
        page.EvaluateAsync<string>("p => window.companion.media.find(m => m.element === p).source", element);

    /// <summary>Waits until the page's own notice shows that text.</summary>
    public static Task WaitForNotice(IPage page, HostProcess host, string what, string text) =>
        WaitFor(page, host, what,
            $"() => {{ const n = document.getElementById('notice'); return n.classList.contains('shown') && n.textContent === {JsonSerializer.Serialize(text)} ? true : null; }}");

    /// <summary>Waits until the page's gallery picker lists its items with their covers, then chooses the one at that place (newest first).</summary>
    public static async Task PickFromGallery(IPage page, HostProcess host, int place)
    {
        await WaitFor(page, host, "the gallery's picker with its items",
            $"() => document.querySelectorAll('#gallery .gallery-item').length > {place} ? true : null");
        await page.Locator("#gallery .gallery-item").Nth(place).ClickAsync();
    }

    /// <summary>
    /// Waits until the page's camera viewfinder shows the camera's live picture, and with
    /// <paramref name="framedFor"/> that many more of its frames as the user frames the photo, then takes
    /// the photo at its shutter.
    /// </summary>
    public static async Task TakePhotoInViewfinder(IPage page, HostProcess host, int framedFor = 0)
    {
        await WaitForViewfinder(page, host);
        if (framedFor > 0) await WaitForVideoFrames(page, $"{framedFor} of the camera's frames in the viewfinder", "#viewfinder video", framedFor);
        await page.ClickAsync("#viewfinder button.shutter");
    }

    /// <summary>Waits until the page's camera viewfinder shows the camera's live picture.</summary>
    public static Task WaitForViewfinder(IPage page, HostProcess host) =>
        WaitFor(page, host, "the camera's viewfinder showing its picture",
            "() => { const v = document.querySelector('#viewfinder video'); return v && v.readyState >= 2 && v.videoWidth > 0 ? true : null; }");

    /// <summary>The text on the browser's clipboard (the page needs the clipboard's permissions).</summary>
    public static Task<string> Clipboard(IPage page) => page.EvaluateAsync<string>("() => navigator.clipboard.readText()");
}
