using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Tests.Harness;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using static Companion.Host.Tests.Harness.PageHost;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// A filmed texture's pictures as the pages' sockets get them: a JPEG once per picture, to the pages
/// that do not film it themselves, only while the screen shows it, the newest for a slow page; a page
/// camera's picture as the page sent it.
/// </summary>
public sealed class FilmedPicturesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The camera's texture the test films into, in a preview the test shows and hides.</summary>
    private static Texture2D _camera = null!;

    private static void Build(SceneInstance scene)
    {
        var root = new Node("Root");
        root.AddComponent<Canvas>();
        Box("Backdrop", root, 0, 0, 1920, 1080).AddComponent(new Image { Color = Palette.Background });
        Box("Preview", root, 100, 100, 640, 360).AddComponent(new RawImage { Texture = _camera });
    }

    /// <summary>Stands for the camera the first page lends: that page films the texture, and draws it itself.</summary>
    private sealed class FilmedBy(int page) : IPageFilming
    {
        public bool DrawsItself(PageConnection p, Texture2D texture) => p.Number == page && texture == _camera;
        public byte[]? PackedPicture(Texture2D texture) => null;
        public void ShownElsewhere(Texture2D texture) => Interlocked.Increment(ref ShownElsewhereCount);

        /// <summary>How often it was told that a page that does not film the texture shows it.</summary>
        public int ShownElsewhereCount;
    }

    /// <summary>What a socket received: the pictures' heads and their first pixel's red (of <see cref="Shade"/> steps), and the frames.</summary>
    private sealed class Received : IDisposable
    {
        private readonly ClientWebSocket _socket;
        private readonly Task _reading;

        public Received(ClientWebSocket socket, bool reading = true)
        {
            _socket = socket;
            Reading = new TaskCompletionSource();
            if (reading) Reading.SetResult();
            _reading = Task.Run(ReadAsync);
        }

        /// <summary>Reading starts once this completes: until then the socket's page is a slow one.</summary>
        public TaskCompletionSource Reading { get; }

        public ConcurrentQueue<(int Texture, int Version, int Width, int Height, byte First)> Pictures { get; } = new();
        public ConcurrentQueue<byte[]> Jpegs { get; } = new();
        public int Frames;

        private async Task ReadAsync()
        {
            await Reading.Task;
            var buffer = new byte[16 * 1024 * 1024];
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        length += result.Count;
                    } while (!result.EndOfMessage);
                    if (result.MessageType == WebSocketMessageType.Text) Interlocked.Increment(ref Frames);
                    else if (buffer[0] == PictureMessages.Kind)
                    {
                        var m = buffer.AsSpan(0, length);
                        var picture = ImageCodec.Decode(m[PictureMessages.Header..])!;
                        Jpegs.Enqueue(m[PictureMessages.Header..].ToArray());
                        Pictures.Enqueue((BinaryPrimitives.ReadInt32LittleEndian(m[4..]), BinaryPrimitives.ReadInt32LittleEndian(m[8..]),
                            BinaryPrimitives.ReadInt32LittleEndian(m[12..]), BinaryPrimitives.ReadInt32LittleEndian(m[16..]), (byte)Math.Round(picture.Pixels[0] / (double)Shade)));
                        Assert.Equal((_camera.Width, _camera.Height), (picture.Width, picture.Height));
                    }
                }
            }
            catch (WebSocketException) { }
        }

        public void Dispose()
        {
            _socket.Abort();
            _socket.Dispose();
        }
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (!condition())
        {
            if (patience.IsCancellationRequested) throw new TimeoutException($"Not within {Patience.TotalSeconds} s: {what}.");
            await Task.Delay(10);
        }
    }

    /// <summary>The grey step between the pictures filmed, so that each comes through the JPEG as itself.</summary>
    private const int Shade = 5;

    /// <summary>
    /// A new picture of the camera, every pixel the grey of <paramref name="value"/> steps, or with
    /// <paramref name="noisy"/> only its top-left corner and noise elsewhere (a JPEG near its raw size):
    /// the texture's version after it.
    /// </summary>
    private static Task<int> Film(PageHost host, byte value, bool noisy = false) => host.OnLoop(() =>
    {
        var pixels = new byte[_camera.Width * _camera.Height * 4];
        var noise = new Random(value);
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i / 4 % _camera.Width, y = i / 4 / _camera.Width;
            pixels[i] = i % 4 == 3 ? (byte)255 : noisy && (x >= 16 || y >= 16) ? (byte)noise.Next(256) : (byte)(value * Shade);
        }
        _camera.SwapPixels(pixels);
        return _camera.Version;
    });

    [Fact]
    public async Task Each_picture_goes_once_as_a_jpeg_to_the_pages_that_do_not_film_it_while_it_shows()
    {
        _camera = new Texture2D(64, 48, "Camera") { Filmed = true };
        var link = new PageLink();
        var filmedBy = new FilmedBy(1);
        await using var host = await PageHost.StartAsync(Build, link, filming: [filmedBy]);
        using var filming = new Received(await PageSocketTests.Connect(host.Server));
        using var other = new Received(await PageSocketTests.Connect(host.Server));
        var pictures = host.Frames.Pictures;

        await Until(() => other.Pictures.Count == 1, "the picture shown when the page came");
        // The screen it came to may reach it after that picture, on a busy machine.
        await Until(() => other.Frames > 0, "the screen shown when the page came");
        // The part that films is told that the other page shows the texture, each frame it does.
        await Until(() => Volatile.Read(ref filmedBy.ShownElsewhereCount) > 1, "the filming part told of the other page");
        int frames = other.Frames;
        var versions = new List<int>();
        for (byte v = 1; v <= 3; v++)
        {
            versions.Add(await Film(host, v));
            await Until(() => other.Pictures.Count == v + 1, $"picture {v}");
        }
        var got = other.Pictures.ToArray();
        Assert.Equal(versions, got.Skip(1).Select(p => p.Version));
        Assert.All(got, p => Assert.Equal((_camera.Id, 64, 48), (p.Texture, p.Width, p.Height)));
        Assert.Equal([1, 2, 3], got.Skip(1).Select(p => (int)p.First));
        Assert.Equal(4, pictures.Made); // one copy a picture, whatever the pages
        Assert.Empty(filming.Pictures);
        await Task.Delay(200);
        Assert.Equal(4, other.Pictures.Count); // an unchanged picture is not sent again
        Assert.Equal(frames, other.Frames); // and the screen's text did not change with the pictures

        // Hidden, nothing goes; shown again, its picture goes again, once.
        await host.OnLoop(() => { UiQuery.Find("Preview")!.SetActive(false); return 0; });
        await Film(host, 9);
        await Task.Delay(300);
        Assert.Equal(4, other.Pictures.Count);
        await host.OnLoop(() => { UiQuery.Find("Preview")!.SetActive(true); return 0; });
        await Until(() => other.Pictures.Count == 5, "the picture again once shown");
        await Task.Delay(200);
        Assert.Equal((5, (byte)9), (other.Pictures.Count, other.Pictures.Last().First));
        Assert.Empty(filming.Pictures);
    }

    [Fact]
    public async Task A_page_cameras_pictures_go_to_the_other_pages_as_the_page_sent_them_and_none_is_decoded_for_them()
    {
        _camera = new Texture2D(4, 4, "Placeholder");
        var link = new PageLink();
        var camera = link.Add(new PageCamera(new GeneratedCamera()));
        await using var host = await PageHost.StartAsync(Build, link, filming: [camera.Filming]);
        var filming = new FakePage(link);
        using var other = new Received(await PageSocketTests.Connect(host.Server));
        await host.OnLoop(() =>
        {
            camera.Start(texture => UiQuery.Find<RawImage>("Preview")!.Texture = _camera = texture!);
            return 0;
        });
        var jpegs = new[] { PageCameraTests.Jpeg(200, 0, 0), PageCameraTests.Jpeg(0, 200, 0), PageCameraTests.Jpeg(0, 0, 200) };
        filming.Picture(10, jpegs[0]);
        await Until(() => other.Jpegs.Count == 1, "the first picture at the other page");
        for (int i = 1; i < jpegs.Length; i++)
        {
            filming.Picture(10 + i * 100, jpegs[i]);
            await Until(() => other.Jpegs.Count == i + 1, $"picture {i} at the other page");
        }

        Assert.Equal(jpegs, other.Jpegs);
        Assert.All(other.Pictures, p => Assert.Equal((_camera.Id, 640, 480), (p.Texture, p.Width, p.Height)));
        // The first, to be sure it is a picture: the others went on packed.
        Assert.Equal(1, camera.PicturesDecoded);
        await host.OnLoop(() =>
        {
            camera.Stop();
            return 0;
        });
    }

    [Fact]
    public async Task A_page_that_reads_slowly_gets_the_newest_picture_not_every_one()
    {
        _camera = new Texture2D(1920, 1080, "Camera") { Filmed = true };
        await using var host = await PageHost.StartAsync(Build, new PageLink());
        using var slow = new Received(await PageSocketTests.Connect(host.Server), reading: false);
        const int Filmed = 40;
        int newest = 0;
        for (byte v = 1; v <= Filmed; v++)
        {
            newest = await Film(host, v, noisy: true);
            // The loop goes on while the page does not read.
            await host.OnLoop(() => 0);
        }
        slow.Reading.SetResult();
        await Until(() => slow.Pictures.LastOrDefault().Version == newest, "the newest picture");
        await Task.Delay(300);
        Assert.True(slow.Pictures.Count < Filmed / 4, $"{slow.Pictures.Count} of {Filmed} pictures were sent one after another");
        Assert.Equal((byte)Filmed, slow.Pictures.Last().First);
    }
}
