using System.Globalization;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The maker's official action videos the host's service starts with: robot, manual and block
/// actions, named in the service's language, each video the clip of what it is named after, and each
/// manual or block action's file moving what its name says (a manual action's poses with their
/// thumbnails of the model).
/// </summary>
public static class OfficialSeed
{
    public const string Folder = "official";

    // The kind ("3" robot, "1" manual, "2" block), the name, the file that goes with it (none for a robot action), and the clip.
    private static readonly (string Type, SampleText Name, ISampleActionFile? File, SampleClip Clip)[] Videos =
    [
        ("3", new("Wave", "挥手"), null, SampleVideos.Wave), ("3", new("Bow", "鞠躬"), null, SampleVideos.Bow), ("3", new("Cheer", "欢呼"), null, SampleVideos.Cheer),
        .. SampleActions.Official.Select(a => ("1", a.Name, (ISampleActionFile?)a, a.Clip)),
        .. SampleActions.OfficialPrograms.Select(p => ("2", p.Name, (ISampleActionFile?)p, p.Clip)),
    ];

    /// <summary>Each official card's name and the clip it plays.</summary>
    public static IEnumerable<(SampleText Name, SampleClip Clip)> Cards => Videos.Select(v => (v.Name, v.Clip));

    /// <summary>Adds the videos, serving their files from the service's files folder (which it must have).</summary>
    public static IReadOnlyList<OfficialVideo> AddTo(SimulatedCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder for the official videos.");
        var language = cloud.Store.Language;
        var made = new List<OfficialVideo>();
        for (int i = 0; i < Videos.Length; i++)
        {
            var (type, nameText, action, clip) = Videos[i];
            string name = nameText.In(language);
            string file = action is null ? "" : name + action.Extension;
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var video = new OfficialVideo
            {
                action_type = type,
                video_name = name,
                upload_time = (1_700_000_000 + i * 86_400).ToString(CultureInfo.InvariantCulture),
                video_url = Serve(cloud, $"official{n}.mp4", cloud.Videos.Bytes(clip)),
                cover_url = Serve(cloud, $"official-cover{n}.png", cloud.Pictures.Bytes(SamplePictures.CoverOf(clip))),
                action_file_name = file,
                action_file = action is null ? "" : Serve(cloud, $"action{n}{action.Extension}", action.Bytes(cloud.Pictures)),
                download_count = (i * 37) % 50,
            };
            made.Add(cloud.Store.Officials.Add(video));
        }
        return made;
    }

    private static string Serve(SimulatedCloud cloud, string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);
}
