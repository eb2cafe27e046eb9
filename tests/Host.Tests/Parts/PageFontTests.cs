/*
 * Checks that the host hands the page the same font it measures texts with, and that one face can
 * be cut out of a font collection. Two tests start a host, read its log line about measuring, then
 * ask for /font over HTTP. The other two give bytes straight to PageFont.FirstFace.
 */
using System.Net;
using System.Net.WebSockets;
using Companion.Host.Page;
using Companion.Host.Tests.Harness;
using Companion.Platform.Ui;

namespace Companion.Host.Tests.Parts;

/// <summary>The host serves the page the font the app measures with, or none when the app measures by estimate.</summary>
public sealed class PageFontTests
{
    /// <summary>
    /// With no proxy and no followed redirects, the status codes the tests compare are the host's
    /// own answers.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    [Fact]
    public async Task The_page_gets_the_installed_font_as_a_single_face_and_only_with_the_token()
    {
        Assert.True(File.Exists(TextMeasure.DebianFontFile), "the font WenQuanYi Micro Hei is not installed (apt-get install fonts-wqy-microhei)");
        using var host = HostProcess.Start(["--region", "english"]);
        Assert.Contains($"I Text: measuring with {TextMeasure.FontFamilyName} from {TextMeasure.DebianFontFile}.", host.Output);

        using var response = await Http.GetAsync(new Uri(host.Origin, "/font?token=" + host.Token));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("font/ttf", response.Content.Headers.ContentType?.MediaType);
        var font = await response.Content.ReadAsByteArrayAsync();
        // These four bytes open a single TrueType face; a collection would open with the letters
        // ttcf instead, as the broken samples below do.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, font[..4]);

        using var refused = await Http.GetAsync(new Uri(host.Origin, "/font"));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }

    [Fact]
    public async Task With_the_font_setting_at_a_missing_file_the_app_measures_by_estimate_and_serves_no_font()
    {
        using var host = HostProcess.Start(["--region", "english", "--set", "TextFontFile=/no/such/font.ttc"]);
        Assert.Contains("W Text: cannot load the font /no/such/font.ttc (no such file); texts are measured by estimate.", host.Output);

        using var response = await Http.GetAsync(new Uri(host.Origin, "/font?token=" + host.Token));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);

        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{host.Port}");
        // One limit of 20 seconds covers both the connecting and the wait for the frame, so a
        // silent host fails the test instead of hanging it.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Port}/socket?token={host.Token}"), patience.Token);
        var frame = await AccessTests.ReceiveFrame(socket, patience.Token);
        Assert.Contains("\"lineHeight\":1.2,", frame);
    }

    /// <summary>
    /// The cases are no bytes at all; a first face at offset 16 where the data ends; an offset near
    /// 4 GB, which is negative when read as a signed int; and a face that claims 9 tables but ends
    /// before the first table record.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xF0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    public void A_broken_collection_gives_no_face(byte[] data)
    {
        Assert.Null(PageFont.FirstFace(data));
    }

    [Fact]
    public void A_collections_first_face_keeps_its_tables()
    {
        var face = PageFont.FirstFace(File.ReadAllBytes(TextMeasure.DebianFontFile));
        Assert.NotNull(face);
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, face);
            // The measurer loads from a path, so the face goes through a temporary file. Equal
            // widths to three decimals show that the tables survived the cut.
            var measured = TextMeasurer.Load(file);
            Assert.Equal(TextMeasure.FontFamilyName, measured.FontFamily);
            Assert.Equal(TextMeasure.Current.Width("Connect the robot", 30), measured.Width("Connect the robot", 30), 3);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
