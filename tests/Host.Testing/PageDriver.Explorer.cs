using System.Text.Json;
using Microsoft.Playwright;

namespace Companion.Host.Tests.Harness;

/// <summary>One element a walk can tap: how a step names it (<see cref="ExploreStep.Target"/>, <see cref="ExploreStep.Place"/>), its kind and name.</summary>
public sealed record Reachable(string Target, int Place, string Kind, string Name);

/// <summary>Where the page draws an element (page pixels) and its scale (page pixels to the app's screen pixel).</summary>
public sealed record Located(float X, float Y, float Width, float Height, float Scale);

/// <summary>What a walk through the page looks up: the controls it can reach, and an element a step names.</summary>
public static partial class PageDriver
{
    // A step names an element by the shortest end of its path that names it among the shown ones
    // (as a pick of that name or path end), and its place among them.
    private const string Naming = """
        const visible = all.filter(e => e.visible);
        const named = s => visible.filter(e => e.name === s || e.path === s || e.path.endsWith('/' + s));
        const targetOf = e => {
          const parts = e.path.split('/');
          let best = null;
          for (let k = 1; k <= parts.length; k++) {
            const s = parts.slice(parts.length - k).join('/');
            const m = named(s);
            if (!best || m.length < best.m.length) best = { s, m };
            if (m.length === 1) break;
          }
          return { target: best.s, place: best.m.indexOf(e) };
        };
        """;

    /// <summary>
    /// The controls a user can tap now: shown, taking taps, their centre on the screen, inside their
    /// clip and not covered (what the app's hit test would find there); scroll views too, for drags.
    /// </summary>
    public static async Task<Reachable[]> Reachable(IPage page) =>
        (await page.EvaluateAsync<JsonElement>(Query(Naming + """
            if (!c || !c.ui) return [];
            const sw = c.ui.screenWidth, sh = c.ui.screenHeight;
            const inside = (e, x, y) => x >= e.x && x < e.x + e.width && y >= e.y && y < e.y + e.height;
            return visible.filter(e => {
              if (!e.interactable || !(controls.has(e.kind) || e.kind === 'ScrollView')) return false;
              const cx = e.x + e.width / 2, cy = e.y + e.height / 2;
              if (e.width < 1 || e.height < 1 || cx < 0 || cy < 0 || cx >= sw || cy >= sh) return false;
              if (e.clip && !inside(e.clip, cx, cy)) return false;
              return !coverOf(all.indexOf(e));
            }).map(e => ({ ...targetOf(e), kind: e.kind, name: e.name }));
            """, Pick.Of("")))).Deserialize<Reachable[]>(Json)!;

    /// <summary>The shown element a step names, where the page draws it; null when it is not there.</summary>
    public static async Task<Located?> Locate(IPage page, string target, int place)
    {
        var found = await page.EvaluateAsync<JsonElement>(Query(Naming + $$"""
            const e = named({{JsonSerializer.Serialize(target)}})[{{place}}];
            if (!e) return null;
            const b = at(e);
            return { x: b.x, y: b.y, width: b.width, height: b.height, scale: c.scale };
            """, Pick.Of("")));
        return found.ValueKind == JsonValueKind.Null ? null : found.Deserialize<Located>(Json);
    }

    /// <summary>A point of the app's screen in page pixels.</summary>
    public static async Task<(float X, float Y)> OnPage(IPage page, float x, float y)
    {
        var view = await page.EvaluateAsync<float[]>("() => { const c = window.companion; return [c.left, c.top, c.scale]; }");
        return (view[0] + x * view[2], view[1] + y * view[2]);
    }

    /// <summary>The shown elements' names and paths and their texts, for what a finding saw.</summary>
    public static Task<string> ShownLines(IPage page) =>
        page.EvaluateAsync<string>(
            "() => window.companion && window.companion.ui ? window.companion.ui.elements.filter(e => e.visible).map(e => `${e.kind} ${e.path} ${e.text ?? ''}`).join('\\n') : 'nothing'");
}
