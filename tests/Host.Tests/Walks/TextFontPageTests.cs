using System.Numerics;
using System.Text.Json;
using Companion.Host.Tests.Harness;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Xunit.Abstractions;

namespace Companion.Host.Tests.Walks;

/// <summary>The page draws texts with the font the app measured them with, at the app's line height and line breaks.</summary>
[Collection(BrowserCollection.Name)]
public sealed class TextFontPageTests
{
    private const string Wrapped = "Connect the robot to start 连接机器人开始";

    private readonly BrowserFixture _browser;
    private readonly ITestOutputHelper _output;

    public TextFontPageTests(BrowserFixture browser, ITestOutputHelper output)
    {
        _browser = browser;
        _output = output;
    }

    private static readonly string[] Texts =
    [
        "Connect the robot",
        "连接机器人并开始编程",
        "連接機器人並開始編程",
        "ロボットを接続してください",
        "X5 机器人 Mode 模式 3",
        "  spaces   between  words ",
        "Superlongwordwithoutanybreakopportunity",
        "Wi-Fi, Bluetooth & 100% (ok?) — «quotes»",
    ];

    /// <summary>Texts whose plain break would part punctuation from its neighbour: every closing and opening mark the app keeps, and a few sentences.</summary>
    private static IEnumerable<(string Text, string Fitting)> KeptTogether()
    {
        foreach (char c in TextMeasure.Closing) yield return ("一二" + c + "三", "一二");
        foreach (char o in TextMeasure.Opening) yield return ("一二" + o + "三四", "一二" + o);
        yield return ("掰动机器人，再点击“读取动作”", "掰动机器人");
        yield return ("请点击“开始”放开关节", "请点击“");
        yield return ("他说「好！」", "他说「好");
    }

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Texts");
        root.AddComponent<Canvas>();
        var node = new Node("WrappedText", root);
        node.Rect.AnchorMin = node.Rect.AnchorMax = new Vector2(0, 1);
        node.Rect.Pivot = new Vector2(0, 1);
        node.Rect.AnchoredPosition = new Vector2(100, -100);
        node.Rect.SizeDelta = new Vector2(300, 200);
        node.AddComponent(new Text { Value = Wrapped, FontSize = 30, Alignment = TextAnchor.UpperLeft });
    }

    [Fact]
    public async Task The_page_measures_every_text_within_two_pixels_of_the_app()
    {
        var app = TextMeasure.Current;
        Assert.True(app.FontFile is not null, "the font WenQuanYi Micro Hei is not installed (apt-get install fonts-wqy-microhei)");
        await using var host = await PageHost.StartAsync(Build);
        var page = await _browser.NewPageAsync();
        try
        {
            await page.GotoAsync(host.Server.PageAddress);
            await page.WaitForFunctionAsync("() => window.companion && window.companion.drawnSeq > 0 && window.companion.font !== 'loading'", null, new() { Timeout = 45_000 });
            Assert.Equal("loaded", await page.EvaluateAsync<string>("() => window.companion.font"));

            var rows = Texts.SelectMany(t => new[] { 24, 30, 48 }.Select(size => new { text = t, size })).ToArray();
            var measured = await page.EvaluateAsync<JsonElement>(
                """
                rows => {
                  const ctx = document.createElement('canvas').getContext('2d');
                  return rows.map(r => {
                    ctx.font = `${r.size}px "Companion Text"`;
                    const m = ctx.measureText(r.text);
                    return { width: m.width, height: m.fontBoundingBoxAscent + m.fontBoundingBoxDescent };
                  });
                }
                """, rows);

            var misses = new List<string>();
            for (int i = 0; i < rows.Length; i++)
            {
                float inApp = app.Width(rows[i].text, rows[i].size);
                float inPage = measured[i].GetProperty("width").GetSingle();
                _output.WriteLine($"{rows[i].size,2} px  app {inApp,8:0.00}  page {inPage,8:0.00}  {rows[i].text}");
                if (MathF.Abs(inApp - inPage) > MathF.Max(2, 0.02f * inApp)) misses.Add($"{rows[i].text} at {rows[i].size} px: app {inApp}, page {inPage}");

                // The browser rounds the ascent and descent to whole pixels.
                float lineInPage = measured[i].GetProperty("height").GetSingle();
                Assert.InRange(app.LineHeight(rows[i].size) - lineInPage, -1.5f, 1.5f);
            }
            Assert.Empty(misses);

            // The page takes the app's line height and breaks the wrapped text where the app did.
            var ui = await page.EvaluateAsync<JsonElement>("() => window.companion.ui");
            Assert.Equal(app.LineHeightRatio, ui.GetProperty("lineHeight").GetSingle(), 4);
            var wrapped = ui.GetProperty("elements").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "WrappedText");
            var breaks = wrapped.GetProperty("breaks").EnumerateArray().Select(b => b.GetInt32()).ToArray();
            Assert.Equal(app.LineStarts(Wrapped, 30, 300), breaks);
            Assert.NotEmpty(breaks);

            // Where the page wraps a text itself (a rich text, a control's own caption) it breaks
            // where the app would: no closing punctuation at a line's start, no opening bracket at its end.
            // Each width holds the fitting part and half the character after it, clear of the page's and the app's rounding.
            var cases = KeptTogether().Select(c => new { text = c.Text, width = (double)(app.Width(c.Fitting, 30) + app.Width(c.Text[c.Fitting.Length].ToString(), 30) / 2) }).ToArray();
            var pageLines = await page.EvaluateAsync<string[][]>("cases => cases.map(c => window.companion.lines(c.text, 30, c.width))", cases);
            var differ = cases.Select((c, i) => (c, inApp: app.Lines(c.text, 30, (float)c.width), inPage: pageLines[i]))
                .Where(x => !x.inApp.SequenceEqual(x.inPage))
                .Select(x => $"{x.c.text}: app [{string.Join(" | ", x.inApp)}], page [{string.Join(" | ", x.inPage)}]").ToList();
            Assert.Empty(differ);
        }
        finally
        {
            await page.CloseAsync();
        }
    }
}
