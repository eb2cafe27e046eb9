using Companion.App.Tests.Community;
using Companion.App.Tests.Harness;
using Companion.Media;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Web;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.Bench.Screens;

/// <summary>
/// The rows whose opening copies a large video into the gallery's album as a user meets it: a 30 s take
/// (37.7 MB: 10 Mbit/s of picture and 64 kbit/s of sound) kept when the user stops it on the remote
/// control, and the feed's Save of a 200 MB video, until the window says where it went.
/// </summary>
internal static class AlbumCopies
{
    /// <summary>A 30 s take at the recorder's bit rates.</summary>
    public const long TakeBytes = 30L * (VideoRecoderManager.VideoBitRate + VideoRecoderManager.AudioBitRate) / 8;

    public static ScreenCase[] Cases() =>
    [
        new("Remote control, a 30 s take kept in the album", h =>
        {
            h.ConnectRobot();
            h.Advance(0.6);
            h.OpenScreen<ControlCanvasScript>(() => h.Tap("ToBTControlButton"));
            h.Tap("OpenRecordButton");
            h.RunUntil(() => h.IsShown("RecordButton"), 2, "the camera running");
            string? take = null;
            DeviceServices.Mp4Writer = s => new FinishedTake(s, h.Loop, take = MakeTake());
            h.Tap("RecordButton");
            h.Advance(1);
            return () =>
            {
                h.Tap("RecordButton");
                h.RunUntil(() => File.Exists(h.Gallery.PathOf(RecordAlbum.Name, Path.GetFileName(take!))), 30, "the take in the album");
                h.Frame();
            };
        }, Busy.None),

        new("Feed, a 200 MB video saved", h =>
        {
            ScreenContent.Community(h);
            var feed = FeedSteps.OpenFromHome(h);
            string url = feed.CurrentVideoInfo!.video_url!;
            h.Cloud.Script(url[h.Cloud.Url("").Length..]).Reply(CloudReply.Bytes(new byte[DownloadLimits.MaxVideoBytes], "video/mp4"));
            return () =>
            {
                h.Tap("DownLoadVideoButton");
                h.RunUntil(() => h.IsShown("WindowTipText"), 120, "the window of the saved video");
                h.Frame();
            };
        }, Busy.None),
    ];

    /// <summary>A stopped take's finished file and marker, as the writer leaves them: an MP4 of 30 s whose picture is padding.</summary>
    private static string MakeTake()
    {
        string path = Mp4Writers.NewRecordingPath();
        using (var file = File.Create(path))
        {
            var header = Mp4Header.WriteHeaderOnly(30, 640, 480);
            file.Write(header);
            long rest = TakeBytes - header.Length;
            // One "free" box fills the rest, so the file still reads as the MP4 it is.
            Span<byte> box = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(box, (uint)rest);
            "free"u8.CopyTo(box[4..]);
            file.Write(box);
            file.SetLength(TakeBytes);
        }
        File.WriteAllText(Path.ChangeExtension(path, ".stopped"), "f32le 16000 1 64000\n");
        return path;
    }

    /// <summary>A writer whose take is finished the moment it is stopped, its file made when it began.</summary>
    private sealed class FinishedTake(Mp4WriterSettings settings, AppLoop loop, string path) : IMp4Writer
    {
        public Mp4WriterSettings Settings { get; } = settings;

        public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs) { }

        public void RepeatFrame(long timestampNs) { }

        public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs) { }

        public void FinishWriting(Action<string> done) => loop.Post(() => done(path));

        public void Abort() { }

        public bool KeptForNextStart => false;
    }
}
