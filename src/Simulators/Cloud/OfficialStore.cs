using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>One of the maker's official action videos, of one action type ("1" manual, "2" block, "3" robot).</summary>
public sealed class OfficialVideo
{
    public string action_type = "";
    public string video_id = "";
    public string video_name = "";
    public string upload_time = "";
    public string video_url = "";
    public string cover_url = "";
    public string action_file_name = "";
    /// <summary>The address of the action file, as the download answer gives it.</summary>
    public string action_file = "";
    public int download_count;
}

/// <summary>The official videos and the downloads counted for each.</summary>
public sealed class OfficialStore(object gate)
{
    private readonly List<OfficialVideo> _videos = new();
    private readonly Dictionary<string, int> _counted = new(StringComparer.Ordinal);

    public OfficialVideo Add(OfficialVideo video)
    {
        ArgumentNullException.ThrowIfNull(video);
        lock (gate)
        {
            if (video.video_id.Length == 0) video.video_id = "official" + (_videos.Count + 1);
            _videos.Add(video);
        }
        return video;
    }

    public IReadOnlyList<OfficialVideo> Videos { get { lock (gate) return _videos.ToArray(); } }

    public IReadOnlyList<OfficialVideo> OfType(string actionType)
    {
        lock (gate) return _videos.Where(v => v.action_type == actionType).ToArray();
    }

    public OfficialVideo? Find(string videoId)
    {
        lock (gate) return _videos.FirstOrDefault(v => v.video_id == videoId);
    }

    /// <summary>Downloads counted for the video by "api_v2/ActionDownloadCount".</summary>
    public int Counted(string videoId)
    {
        lock (gate) return _counted.GetValueOrDefault(videoId);
    }

    internal void Count(string videoId)
    {
        lock (gate) _counted[videoId] = _counted.GetValueOrDefault(videoId) + 1;
    }

    internal static JsonObject Json(OfficialVideo v) => new()
    {
        ["video_id"] = v.video_id,
        ["video_name"] = v.video_name,
        ["upload_time"] = v.upload_time,
        ["video_url"] = v.video_url,
        ["action_file_name"] = v.action_file_name,
        ["download_count"] = v.download_count,
        ["cover_url"] = v.cover_url,
    };
}
