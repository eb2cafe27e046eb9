/*
 * Checks over real HTTP that a player's media can be fetched by its source id while the player has
 * it open. PageHost runs the server and the loop; players are found, opened and closed only
 * through OnLoop, while requests go out from the test's own thread. The first test covers whole,
 * ranged, substituted and missing answers, and the second deletes the file under requests already
 * on their way.
 */
using System.Net;
using System.Net.Http.Headers;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Host.Tests.Parts;

/// <summary>The page's video elements fetch what the app's players have open, and nothing else.</summary>
public sealed class PageVideoTests
{
    /// <summary>
    /// Shared by both tests. It goes round any proxy set on the machine and follows no redirect, so
    /// the status a test sees is the server's own.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    private static void Build(SceneInstance scene)
    {
        var canvas = new Node("Screen");
        canvas.AddComponent<Canvas>();
        // These names are how Player finds the two players later.
        foreach (var name in new[] { "Clip", "Logo" })
        {
            var node = new Node(name, canvas);
            node.Rect.SizeDelta = new System.Numerics.Vector2(640, 360);
            var player = node.AddComponent<VideoPlayer>();
            player.TargetImage = node.AddComponent<RawImage>();
        }
    }

    private static Task<VideoPlayer> Player(PageHost host, string name) =>
        host.OnLoop(() => UiQuery.Find<VideoPlayer>(name) ?? throw new InvalidOperationException(name + " is not built."));

    private static Task<HttpResponseMessage> Get(PageHost host, string path, RangeHeaderValue? range = null)
    {
        // The token goes in the query, escaped. A null range leaves the header out, which asks for
        // the whole video.
        var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{host.Server.Port}{path}?token={Uri.EscapeDataString(TokenOf(host))}");
        request.Headers.Range = range;
        return Http.SendAsync(request);
    }

    /// <summary>
    /// Takes what follows the first equals sign; the limit of 2 keeps any later one inside the
    /// token. It relies on the token being the only query parameter.
    /// </summary>
    private static string TokenOf(PageHost host) => new Uri(host.Server.PageAddress).Query.Split('=', 2)[1];

    [Fact]
    public async Task An_open_video_is_served_whole_or_by_range_until_it_closes_and_shipped_content_as_its_rendition()
    {
        await using var host = await PageHost.StartAsync(Build);
        var clip = await Player(host, "Clip");
        var movie = Mp4Header.WriteHeaderOnly(3, 640, 360);
        // Opening and reading the id happen in one piece of loop work, so Source is the one just
        // opened.
        int id = await host.OnLoop(() =>
        {
            clip.Open("clip.mp4", movie);
            return clip.Source!.Id;
        });

        using (var whole = await Get(host, $"/video/{id}"))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal("video/mp4", whole.Content.Headers.ContentType!.MediaType);
            Assert.Equal(movie, await whole.Content.ReadAsByteArrayAsync());
        }
        // An HTTP range includes both ends, so 10 to 19 is ten bytes, the same ten as
        // movie[10..20], whose end is excluded.
        using (var part = await Get(host, $"/video/{id}", new RangeHeaderValue(10, 19)))
        {
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(movie[10..20], await part.Content.ReadAsByteArrayAsync());
        }

        string rendition = Path.Combine(Path.GetTempPath(), "rendition-" + Guid.NewGuid().ToString("N") + ".mp4");
        // Four bytes that differ from the movie, so the body shows which of the two was served.
        File.WriteAllBytes(rendition, [1, 2, 3, 4]);
        try
        {
            // Registered under the very name the player opens next; the movie bytes given to Open
            // must then not be what the page gets.
            host.Server.Videos.AddRendition("Video/Logo.mp4", rendition);
            var logo = await Player(host, "Logo");
            int logoId = await host.OnLoop(() =>
            {
                logo.Open("Video/Logo.mp4", movie);
                return logo.Source!.Id;
            });
            using var shown = await Get(host, $"/video/{logoId}");
            Assert.Equal([1, 2, 3, 4], await shown.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            File.Delete(rendition);
        }

        await host.OnLoop(() =>
        {
            clip.Close();
            return 0;
        });
        // The first path worked until the close. The others are a number no player here was given,
        // letters, a negative number and no id at all.
        foreach (var path in new[] { $"/video/{id}", "/video/999999", "/video/x", "/video/-1", "/video/" })
        {
            using var gone = await Get(host, path);
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
    }

    /// <summary>
    /// A player that closes as the page asks for its media, its file removed with it (a fetched video let
    /// go of): the page gets the media whole or a 404, never the server's 500 of an answer begun with the
    /// file's length and cut off as the file went.
    /// </summary>
    [Fact]
    public async Task A_video_whose_file_goes_as_the_page_asks_for_it_is_answered_whole_or_not_found()
    {
        await using var host = await PageHost.StartAsync(Build);
        var clip = await Player(host, "Clip");
        var movie = Mp4Header.WriteHeaderOnly(3, 640, 360);
        string folder = Path.Combine(Path.GetTempPath(), "video-going-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var statuses = new List<HttpStatusCode>();
            // The clash depends on timing, so it is tried 150 times with a new file each, giving
            // 600 answers.
            for (int round = 0; round < 150; round++)
            {
                string file = Path.Combine(folder, $"clip{round}.mp4");
                File.WriteAllBytes(file, movie);
                int id = await host.OnLoop(() =>
                {
                    clip.Open(file);
                    return clip.Source!.Id;
                });
                // ToList starts all four requests now; left lazy, they would be sent only after
                // the file was deleted.
                var asked = Enumerable.Range(0, 4).Select(_ => Get(host, $"/video/{id}")).ToList();
                // Waits 0 to 4 ms in turn, so the deletion falls at different moments of the
                // answers.
                await Task.Delay(round % 5);
                File.Delete(file);
                foreach (var answer in asked)
                {
                    // SendAsync reads the whole body before it returns, so an answer cut short
                    // throws here and fails the test.
                    using var response = await answer;
                    statuses.Add(response.StatusCode);
                    if (response.StatusCode == HttpStatusCode.OK) Assert.Equal(movie, await response.Content.ReadAsByteArrayAsync());
                }
                await host.OnLoop(() =>
                {
                    clip.Close();
                    return 0;
                });
            }
            // On failure the message counts the answers by status, such as how many were 200 and
            // how many 404.
            Assert.All(statuses, status => Assert.True(status is HttpStatusCode.OK or HttpStatusCode.NotFound, $"{status}: {string.Join(", ", statuses.GroupBy(s => s).Select(g => $"{g.Count()} {g.Key}"))}"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
