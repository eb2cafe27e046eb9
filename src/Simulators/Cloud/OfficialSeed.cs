using System.Globalization;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The maker's official action videos the host's service starts with: robot, manual and block
/// actions, named in the service's language, each video the clip of what it is named after.
/// </summary>
public static class OfficialSeed
{
    public const string Folder = "official";

    // The kind ("3" robot, "1" manual, "2" block), the name, whether a file goes with it, and the clip.
    private static readonly (string Type, SampleText Name, bool File, SampleClip Clip)[] Videos =
    [
        ("3", new("Wave", "挥手"), false, SampleVideos.Wave), ("3", new("Bow", "鞠躬"), false, SampleVideos.Bow), ("3", new("Cheer", "欢呼"), false, SampleVideos.Cheer),
        ("1", new("Dance", "跳舞"), true, SampleVideos.Dance), ("1", new("Wave hello", "挥手问好"), true, SampleVideos.Wave), ("1", new("Squats", "深蹲"), true, SampleVideos.Squat),
        ("2", new("Marching", "原地踏步"), true, SampleVideos.March), ("2", new("Greeting", "打招呼"), true, SampleVideos.Program),
    ];

    /// <summary>Adds the videos, serving their files from the service's files folder (which it must have).</summary>
    public static IReadOnlyList<OfficialVideo> AddTo(SimulatedCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder for the official videos.");
        var language = cloud.Store.Language;
        var made = new List<OfficialVideo>();
        for (int i = 0; i < Videos.Length; i++)
        {
            var (type, nameText, withFile, clip) = Videos[i];
            string name = nameText.In(language);
            string file = withFile ? name + (type == "1" ? ".mad" : ".vad") : "";
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var video = new OfficialVideo
            {
                action_type = type,
                video_name = name,
                upload_time = (1_700_000_000 + i * 86_400).ToString(CultureInfo.InvariantCulture),
                video_url = Serve(cloud, $"official{n}.mp4", cloud.Videos.Bytes(clip)),
                cover_url = Serve(cloud, $"official-cover{n}.png", cloud.Pictures.Bytes(SamplePictures.CoverOf(clip))),
                action_file_name = file,
                action_file = file.Length == 0 ? "" : Serve(cloud, $"action{n}{Path.GetExtension(file)}", type == "1" ? ManualAction(i) : BlockProgram()),
                download_count = (i * 37) % 50,
            };
            made.Add(cloud.Store.Officials.Add(video));
        }
        return made;
    }

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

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
