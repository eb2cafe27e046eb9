using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>
/// A person at the page: waits for what the screen shows and taps it where it is drawn. What a test
/// looks for is a <see cref="Pick"/>, and each look at the page is one named query here. A lookup of
/// one element fails when its pick names several (a list's rows share their paths) unless it is
/// given the element's place among them.
/// </summary>
public static partial class PageDriver
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    // The page's elements and the picks' matches among them, for every query below. `one` is the
    // element a lookup means (or, when the pick names several and no place is given, their paths);
    // `at` is an element's box in page pixels with what covers its centre, guessed as the page's own
    // lookup (window.companion.find) guesses it.
    private const string Elements = """
        const c = window.companion;
        const all = c && c.ui ? c.ui.elements : [];
        const picks = (e, q) => (q.nameOrPath == null || e.name === q.nameOrPath || e.path === q.nameOrPath || e.path.endsWith('/' + q.nameOrPath))
          && (q.name == null || e.name === q.name)
          && (q.path == null || e.path === q.path || e.path.endsWith('/' + q.path))
          && (q.pathPattern == null || new RegExp(q.pathPattern).test(e.path))
          && (q.within == null || e.path.includes(q.within))
          && (q.outside == null || !e.path.includes(q.outside))
          && (q.kind == null || e.kind === q.kind)
          && (q.text == null || e.text === q.text)
          && (q.textPattern == null || new RegExp(q.textPattern).test(e.text || ''))
          && (q.value == null || e.value === q.value)
          && (!q.textured || !!e.textureId)
          && (!q.filled || e.fillAmount > 0)
          && (!q.interactable || e.interactable)
          && (q.focused == null || !!e.focused === q.focused);
        const matches = q => all.filter(e => picks(e, q));
        const shown = q => all.filter(e => e.visible && picks(e, q));
        const one = (q, place) => {
          const m = matches(q);
          if (place == null && m.length > 1) return { ambiguous: m.map(e => e.path + (e.visible ? '' : ' (not shown)')) };
          return m[place ?? 0] ?? null;
        };
        const controls = new Set(['Button', 'Toggle', 'Slider', 'Scrollbar', 'Dropdown', 'InputField']);
        const opaque = color => color.length < 9 || parseInt(color.slice(7, 9), 16) > 0;
        const coverOf = index => {
          const below = all[index];
          const cx = below.x + below.width / 2, cy = below.y + below.height / 2;
          for (let j = index + 1; j < all.length; j++) {
            const o = all[j];
            if (!o.visible || o.kind === 'Text' || o.path.startsWith(below.path + '/')) continue;
            const blocks = controls.has(o.kind) || o.kind === 'ScrollView' || (o.color && opaque(o.color));
            if (!blocks || cx < o.x || cx >= o.x + o.width || cy < o.y || cy >= o.y + o.height) continue;
            if (o.clip && (cx < o.clip.x || cx >= o.clip.x + o.clip.width || cy < o.clip.y || cy >= o.clip.y + o.clip.height)) continue;
            return o.path;
          }
          return null;
        };
        const at = e => ({
          kind: e.kind, name: e.name, path: e.path, text: e.text ?? null, value: e.value ?? null, visible: e.visible,
          interactable: e.interactable, covered: coverOf(all.indexOf(e)),
          x: c.left + e.x * c.scale, y: c.top + e.y * c.scale, width: e.width * c.scale, height: e.height * c.scale,
        });
        """;

    /// <summary>A page function over the screen's elements: <c>q</c> is the first pick, <c>qs</c> all of them, <c>place</c> the place asked.</summary>
    private static string Query(string body, Pick[] picks, int? place = null) =>
        $"() => {{ const qs = [{string.Join(", ", picks.Select(p => p.Json))}]; const q = qs[0]; const place = {(place is { } p ? p.ToString(CultureInfo.InvariantCulture) : "null")};\n{Elements}\n{body} }}";

    private static string Query(string body, Pick pick, int? place = null) => Query(body, [pick], place);

    // ----- the page -----

    /// <summary>A new tab at the host's page, once it has drawn the first frame; <paramref name="prepare"/> runs in it first.</summary>
    public static async Task<IPage> Open(BrowserFixture browser, HostProcess host, Func<IPage, Task>? prepare = null)
    {
        var page = await browser.NewPageAsync();
        if (prepare is not null) await prepare(page);
        await page.GotoAsync(host.PageAddress.ToString());
        await WaitForFirstFrame(page, host);
        return page;
    }

    private const string FirstFrame = "() => window.companion && window.companion.drawnSeq > 0 ? true : null";

    /// <summary>Waits until the page has drawn the app's first frame.</summary>
    public static Task WaitForFirstFrame(IPage page, HostProcess host) => WaitFor(page, host, "the first frame", FirstFrame);

    /// <summary>Waits until the page has drawn the first frame of an app in this process.</summary>
    public static Task WaitForFirstFrame(IPage page) =>
        page.WaitForFunctionAsync(FirstFrame, null, new() { Timeout = (float)Patience.TotalMilliseconds });

    /// <summary>Two of the browser's frames: what the page drew last is on the screen.</summary>
    public static Task NextPaint(IPage page) =>
        page.EvaluateAsync("() => new Promise(r => requestAnimationFrame(() => requestAnimationFrame(r)))");

    /// <summary>
    /// So many of the browser's frames: time passed on the page's side, for a look that something did
    /// not happen meanwhile; a busy page takes longer over them, as it would over what is looked for.
    /// </summary>
    public static Task PageFrames(IPage page, int frames) =>
        page.EvaluateAsync("""
            ([frames, patience]) => new Promise((done, fail) => {
              let left = frames;
              const timer = setTimeout(() => fail(new Error(`the page drew ${frames - left} of ${frames} frames within ${patience / 1000} s`)), patience);
              const next = () => {
                if (--left > 0) { requestAnimationFrame(next); return; }
                clearTimeout(timer);
                done();
              };
              requestAnimationFrame(next);
            })
            """, new object[] { frames, Patience.TotalMilliseconds });

    // ----- looking -----

    /// <summary>Whether an element of the name (its path, its path's end) shows.</summary>
    public static Task<bool> Shown(IPage page, string name) => Shown(page, Pick.Of(name));

    /// <summary>Whether an element the pick names shows.</summary>
    public static Task<bool> Shown(IPage page, Pick pick) =>
        page.EvaluateAsync<bool>(Query("return shown(q).length > 0;", pick));

    /// <summary>How many of the elements the pick names show.</summary>
    public static Task<int> Count(IPage page, Pick pick) =>
        page.EvaluateAsync<int>(Query("return shown(q).length;", pick));

    /// <summary>The shown elements the pick names, in the order they are drawn.</summary>
    public static async Task<PageElement[]> All(IPage page, Pick pick) =>
        (await page.EvaluateAsync<JsonElement>(Query("return shown(q).map(at);", pick))).Deserialize<PageElement[]>(Json)!;

    /// <summary>The one element of the name, its path or its path's end; null when there is none.</summary>
    public static Task<PageElement?> Find(IPage page, string name) => Find(page, Pick.Of(name));

    /// <summary>The one element the pick names, or the one at that place among those it names; null when there is none.</summary>
    public static async Task<PageElement?> Find(IPage page, Pick pick, int? place = null) =>
        Element(pick, await page.EvaluateAsync<JsonElement>(Query("const e = one(q, place); return e && !e.ambiguous ? at(e) : e;", pick, place)));

    /// <summary>The version of the picture the app names for the one element the pick names; -1 when there is none.</summary>
    public static Task<int> TextureVersion(IPage page, Pick pick) =>
        page.EvaluateAsync<int>(Query("const e = one(q, place); return e && !e.ambiguous && e.textureVersion != null ? e.textureVersion : -1;", pick));

    /// <summary>Waits until the page draws the picture of the one element the pick names at that version.</summary>
    public static Task WaitTextureDrawn(IPage page, HostProcess host, string what, Pick pick, int version) =>
        WaitFor(page, host, what, Query($"const e = one(q, place); if (!e || e.ambiguous) return null; const t = window.companion.textures.find(t => t.id === e.textureId); return t && t.shown === {version.ToString(CultureInfo.InvariantCulture)} ? true : null;", pick));

    /// <summary>The one element of the name, which must be there.</summary>
    public static async Task<PageElement> Box(IPage page, string name) =>
        await Find(page, name) ?? throw new Xunit.Sdk.XunitException($"No element '{name}' on the page.");

    /// <summary>The text of the one element of the name.</summary>
    public static async Task<string?> Text(IPage page, string name) => (await Box(page, name)).Text;

    // ----- tapping -----

    /// <summary>Taps the element's centre, and waits until the app has taken the tap and the page draws the frame after it.</summary>
    public static async Task Tap(IPage page, PageElement element)
    {
        int sent = await InputsSent(page);
        await page.Mouse.ClickAsync(element.CenterX, element.CenterY);
        await WaitTaken(page, sent, $"the tap on {element.Path}");
    }

    private static Task<int> InputsSent(IPage page) => page.EvaluateAsync<int>("() => window.companion.inputsSent");

    /// <summary>Waits until the app has taken all the input the page sent and the page draws the frame after it.</summary>
    public static Task WaitInputsTaken(IPage page) => WaitTaken(page, -1, "the page's input");

    // Until the app has taken all the page sent since it had sent `sent` (the input reached the page's
    // socket before the click returned) and the page draws the frame that followed: what is looked at
    // next shows what the input did in the app's frame that took it.
    private static async Task WaitTaken(IPage page, int sent, string what)
    {
        try
        {
            await page.WaitForFunctionAsync(
                "sent => { const c = window.companion; return c.inputsSent > sent && c.inputsTaken ? true : null; }",
                sent, new() { Timeout = (float)Patience.TotalMilliseconds, PollingInterval = 20 });
        }
        catch (TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"Not taken by the app within {Patience.TotalSeconds} s: {what}.\nThe page shows:\n{await ShownLines(page)}");
        }
    }

    /// <summary>Taps an element once it shows, uncovered and tappable, and waits until the app has taken the tap.</summary>
    public static Task TapWhenShown(IPage page, HostProcess host, string name) => TapWhenShown(page, host, Pick.Of(name));

    /// <summary>As <see cref="TapWhenShown(IPage, HostProcess, string)"/>, the one element the pick names or the one at that place among them.</summary>
    public static async Task TapWhenShown(IPage page, HostProcess host, Pick pick, int? place = null) =>
        await Tap(page, await WhenShown(page, host, pick, place));

    /// <summary>A double click on an element once it shows, uncovered: two taps as quick as a mouse makes them.</summary>
    public static async Task DoubleTapWhenShown(IPage page, HostProcess host, string name)
    {
        var element = await WhenShown(page, host, Pick.Of(name), null);
        int sent = await InputsSent(page);
        await page.Mouse.DblClickAsync(element.CenterX, element.CenterY);
        await WaitTaken(page, sent, $"the double tap on {element.Path}");
    }

    // The element once it shows, uncovered and tappable.
    private static async Task<PageElement> WhenShown(IPage page, HostProcess host, Pick pick, int? place)
    {
        string name = pick.NameOrPath ?? pick.ToString();
        string ready = Query("const e = one(q, place); if (!e || e.ambiguous) return e; const b = at(e); return b.visible && b.interactable && !b.covered ? b : null;", pick, place);
        string where = place is { } p ? $" (place {p})" : "";
        return await WaitForElement(page, host, pick, $"'{name}'{where} shown, uncovered and tappable", ready);
    }

    /// <summary>Taps the first shown element the pick names, once it is uncovered (screens and rows share names).</summary>
    public static async Task TapFirstShown(IPage page, HostProcess host, string what, Pick pick)
    {
        var (path, place) = await WaitForRow(page, host, what, pick);
        await TapWhenShown(page, host, Pick.At(path), place);
    }

    /// <summary>
    /// Taps a button that opens something, and once more when that does not show a moment later: the
    /// first tap may only repeat the app-version check the screen waits for, which shows nothing, and a
    /// user taps again.
    /// </summary>
    public static async Task TapToOpen(IPage page, HostProcess host, string button, string opened)
    {
        await TapWhenShown(page, host, button);
        if (!await ShownWithin(page, Pick.Of(opened), TimeSpan.FromSeconds(1.5))) await TapWhenShown(page, host, button);
    }

    // ----- waiting -----

    /// <summary>Waits until every pick shows something; the path of the first one's first shown element.</summary>
    public static Task<string> WaitShown(IPage page, HostProcess host, string what, params Pick[] picks) =>
        WaitScreen(page, host, what, picks, []);

    /// <summary>Waits until none of the picks shows anything.</summary>
    public static Task WaitGone(IPage page, HostProcess host, string what, params Pick[] picks) =>
        WaitScreen(page, host, what, [], picks);

    /// <summary>
    /// Waits until every one of <paramref name="shows"/> shows something while none of
    /// <paramref name="hides"/> does, and with <paramref name="picturesIn"/> every picture the page
    /// fetches is in; the path of the first shown element of the first of <paramref name="shows"/>.
    /// </summary>
    public static Task<string> WaitScreen(IPage page, HostProcess host, string what, Pick[] shows, Pick[] hides, bool picturesIn = false) =>
        WaitFor(page, host, what, Query(
            $"const shows = qs.slice(0, {shows.Length}), hides = qs.slice({shows.Length});" +
            $" if (!shows.every(p => shown(p).length) || hides.some(p => shown(p).length) || ({(picturesIn ? "true" : "false")} && c.texturesLoading !== 0)) return null;" +
            " return shows.length ? shown(shows[0])[0].path : true;",
            [.. shows, .. hides]));

    /// <summary>Waits until every picture the page fetches is in.</summary>
    public static Task WaitForPictures(IPage page, HostProcess host, string what) => WaitScreen(page, host, what, [], [], picturesIn: true);

    /// <summary>Waits for the first of the picks to show something; that pick.</summary>
    public static async Task<Pick> WaitOneOf(IPage page, HostProcess host, string what, params Pick[] picks)
    {
        var found = await WaitForJson(page, host, what, Query("const i = qs.findIndex(p => shown(p).length); return i < 0 ? null : { index: i };", picks));
        return picks[found.GetProperty("index").GetInt32()];
    }

    /// <summary>Waits for a shown element the pick names; the first one.</summary>
    public static async Task<PageElement> WaitFirst(IPage page, HostProcess host, string what, Pick pick) =>
        (await WaitForJson(page, host, what, Query("const e = shown(q)[0]; return e ? at(e) : null;", pick))).Deserialize<PageElement>(Json)!;

    /// <summary>
    /// Waits for a shown element the pick names; the first one's path and its place among the
    /// elements of that path (a list's rows share theirs, and a row's own elements have its place).
    /// </summary>
    public static async Task<(string Path, int Place)> WaitForRow(IPage page, HostProcess host, string what, Pick pick)
    {
        var row = await WaitForJson(page, host, what, Query("const e = shown(q)[0]; return e ? { path: e.path, place: all.filter(o => o.path === e.path).indexOf(e) } : null;", pick));
        return (row.GetProperty("path").GetString()!, row.GetProperty("place").GetInt32());
    }

    /// <summary>Waits for a shown element the pick names with a text (other than <paramref name="otherThan"/>, when given); that text.</summary>
    public static Task<string> WaitText(IPage page, HostProcess host, string what, Pick pick, string? otherThan = null) =>
        WaitFor(page, host, what, Query($"const other = {JsonSerializer.Serialize(otherThan)}; const e = shown(q).find(e => e.text && e.text !== other); return e ? e.text : null;", pick));

    /// <summary>Waits until at least so many elements the pick names show; their texts, in the order they are drawn.</summary>
    public static async Task<string?[]> WaitTexts(IPage page, HostProcess host, string what, Pick pick, int atLeast) =>
        (await WaitForJson(page, host, what, Query($"const t = shown(q).map(e => e.text ?? null); return t.length >= {atLeast} ? t : null;", pick))).Deserialize<string?[]>(Json)!;

    /// <summary>Waits until at least so many elements the pick names show, and with <paramref name="picturesIn"/> every picture the page fetches is in.</summary>
    public static Task WaitCount(IPage page, HostProcess host, string what, Pick pick, int atLeast, bool picturesIn = false) =>
        WaitFor(page, host, what, Query($"return shown(q).length >= {atLeast} && ({(picturesIn ? "true" : "false")} ? c.texturesLoading === 0 : true) ? true : null;", pick));

    /// <summary>Waits until the one element of the name is drawn wider than so many page pixels.</summary>
    public static Task WaitWider(IPage page, HostProcess host, string what, string name, float width) =>
        WaitForElement(page, host, Pick.Of(name), what,
            Query($"const e = one(q, place); if (!e || e.ambiguous) return e; const b = at(e); return b.width > {width.ToString(CultureInfo.InvariantCulture)} ? b : null;", Pick.Of(name)));

    /// <summary>Taps a field, types the text and waits until the field holds it (a password field, as many dots).</summary>
    public static async Task TypeInto(IPage page, HostProcess host, string field, string text)
    {
        await TapWhenShown(page, host, field);
        await page.Keyboard.TypeAsync(text);
        await page.Keyboard.PressAsync("Enter");
        await WaitTyped(page, host, field, text);
    }

    /// <summary>Waits until the field of the name holds the text (a password field, as many dots).</summary>
    public static Task WaitTyped(IPage page, HostProcess host, string field, string text) =>
        WaitForElement(page, host, Pick.Of(field), $"'{text}' in {field}",
            Query($"const e = one(q, place); if (!e || e.ambiguous) return e; return e.text === {JsonSerializer.Serialize(text)} || (e.text || '').length === {text.Length} ? at(e) : null;", Pick.Of(field)));

    /// <summary>Whether an element the pick names shows within the time; for something that may not come at all.</summary>
    private static async Task<bool> ShownWithin(IPage page, Pick pick, TimeSpan time)
    {
        try
        {
            await page.WaitForFunctionAsync(Query("return shown(q).length > 0 ? true : null;", pick), null, new() { Timeout = (float)time.TotalMilliseconds, PollingInterval = 50 });
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Waits for a page function to return something other than null; fails with what the page and the host show.</summary>
    public static async Task<string> WaitFor(IPage page, HostProcess host, string what, string function) =>
        (await WaitForJson(page, host, what, function)).ToString();

    private static async Task<JsonElement> WaitForJson(IPage page, HostProcess host, string what, string function)
    {
        try
        {
            var handle = await page.WaitForFunctionAsync(function, null, new() { Timeout = (float)Patience.TotalMilliseconds, PollingInterval = 50 });
            return await handle.JsonValueAsync<JsonElement>();
        }
        catch (TimeoutException)
        {
            var shown = await ShownLines(page);
            throw new Xunit.Sdk.XunitException($"Not seen within {Patience.TotalSeconds} s: {what}.\nThe page shows:\n{shown}\nThe host said:\n{host.Output}");
        }
    }

    /// <summary>Waits for a lookup of one element; fails at once when its pick names several.</summary>
    private static async Task<PageElement> WaitForElement(IPage page, HostProcess host, Pick pick, string what, string function) =>
        Element(pick, await WaitForJson(page, host, what, function))!;

    private static PageElement? Element(Pick pick, JsonElement found)
    {
        if (found.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return null;
        if (found.TryGetProperty("ambiguous", out var paths))
            throw new Xunit.Sdk.XunitException(
                $"{pick} names {paths.GetArrayLength()} elements; name one by a longer path, or its place among them:\n{string.Join("\n", paths.EnumerateArray())}");
        return found.Deserialize<PageElement>(Json);
    }
}
