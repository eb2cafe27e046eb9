using System.Globalization;
using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>The maker's official action videos the host's service starts with: robot, manual and block actions.</summary>
public static class OfficialSeed
{
    public const string Folder = "official";

    private static readonly (string Type, string Name, string File)[] Videos =
    [
        ("3", "挥手", ""), ("3", "Bow", ""), ("3", "Push-ups", ""),
        ("1", "Dance", "Dance.mad"), ("1", "Wave", "Wave.mad"), ("1", "Salute", "Salute.mad"),
        ("2", "Patrol", "Patrol.vad"), ("2", "Greeting", "Greeting.vad"),
    ];

    /// <summary>Adds the videos, serving their files from the service's files folder (which it must have).</summary>
    public static IReadOnlyList<OfficialVideo> AddTo(SimulatedCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder for the official videos.");
        var made = new List<OfficialVideo>();
        for (int i = 0; i < Videos.Length; i++)
        {
            var (type, name, file) = Videos[i];
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var video = new OfficialVideo
            {
                action_type = type,
                video_name = name,
                upload_time = (1_700_000_000 + i * 86_400).ToString(CultureInfo.InvariantCulture),
                video_url = Serve(cloud, $"official{n}.mp4", cloud.Videos.Bytes(SampleVideos.All[i % SampleVideos.All.Count])),
                cover_url = Serve(cloud, $"official-cover{n}.png", Cover(i)),
                action_file_name = file,
                action_file = file.Length == 0 ? "" : Serve(cloud, "action-" + file, file.EndsWith(".mad", StringComparison.Ordinal) ? ManualAction(i) : BlockProgram()),
                download_count = (i * 37) % 50,
            };
            made.Add(cloud.Store.Officials.Add(video));
        }
        return made;
    }

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

    private static byte[] Cover(int index)
    {
        var t = new Texture2D(160, 120);
        var tone = new Color(0.18f + index % 3 * 0.2f, 0.45f, 0.9f - index % 4 * 0.15f);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, (x / 20 + y / 20) % 2 == 0 ? tone : Color.White);
        return ImageCodec.EncodePng(t);
    }

    // A manual action of two poses (joint offsets only; no thumbnails), as UTF-8 JSON with a byte-order mark.
    private static byte[] ManualAction(int index)
    {
        string pose(int lift) => "{\"JointData\":[" + string.Join(",", Enumerable.Range(0, 24).Select(j => j == 1 || j == 4 ? lift : 0)) + "],\"PicData\":null}";
        return Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[" + pose(20 + index) + "," + pose(-20) + "]}");
    }

    private static byte[] BlockProgram() => Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"startBmSaveData\":[],\"ActionBmSaveData\":[],"
        + "\"ActionChildBmSaveData\":[],\"LoopBmSaveData\":[],\"SpecialBmSaveData\":[],\"CommandBmSaveData\":[],\"IfBmSaveData\":[]}");

    private static byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)];
}
