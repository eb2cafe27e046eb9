using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The community part of the simulated service's data: videos with their tags, likes and replies,
/// who follows whom, and each caller's place in the start-page cycle. Read and changed under the
/// store's gate, like the rest of <see cref="CloudStore"/>.
/// </summary>
public sealed class CommunityStore
{
    /// <summary>Records per start page; the page cycles through every video and wraps.</summary>
    public const int IndexPageSize = 12;

    /// <summary>Replies per page of a reply list.</summary>
    public const int ReplyPageSize = 12;

    private readonly object _gate;
    private readonly List<CloudVideo> _videos = new();
    // A list, so the zone's lists keep the order in which follows started.
    private readonly List<(string Follower, string Followed)> _follows = new();
    private readonly Dictionary<string, int> _indexCursor = new(StringComparer.Ordinal);
    private int _nextId;

    internal CommunityStore(object gate) => _gate = gate;

    public IReadOnlyList<CloudVideo> Videos { get { lock (_gate) return _videos.ToArray(); } }

    /// <summary>
    /// Adds a video at the end of the start pages' cycle, as the seeds fill it. <paramref name="videoFile"/>
    /// is its file's path in the service's files folder; the caller gives it its address.
    /// </summary>
    public CloudVideo AddVideo(CloudUser uploader, string name, string videoFile, string coverUrl, IEnumerable<string>? tags = null,
        string actionFileName = "", string actionFileUrl = "")
    {
        lock (_gate)
        {
            var video = NewVideo(uploader, name, videoFile, coverUrl, tags, actionFileName, actionFileUrl);
            _videos.Add(video);
            return video;
        }
    }

    /// <summary>
    /// A video a user posts, once <paramref name="ready"/> has kept what it shows (its file, its cover):
    /// it goes to the front of the start pages' cycle, the newest first, and every caller's next start
    /// page shows it (see <see cref="NextIndexPage"/>). Null, and nothing posted, when it is not ready.
    /// </summary>
    public CloudVideo? Post(CloudUser uploader, string name, IEnumerable<string> tags, string uploadTime, Func<CloudVideo, bool> ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        CloudVideo video;
        lock (_gate) video = NewVideo(uploader, name, "", "", tags, "", "");
        video.upload_time = uploadTime ?? "";
        if (!ready(video)) return null;
        lock (_gate)
        {
            _videos.Insert(0, video);
            // Every caller's walk through the cycle starts again where a page shows the new video first.
            _walkStart = ((_videos.Count - FirstShown) % _videos.Count + _videos.Count) % _videos.Count;
            foreach (var viewer in _indexCursor.Keys.ToArray()) _indexCursor[viewer] = _walkStart;
            return video;
        }
    }

    private CloudVideo NewVideo(CloudUser uploader, string name, string videoFile, string coverUrl, IEnumerable<string>? tags, string actionFileName, string actionFileUrl)
    {
        ArgumentNullException.ThrowIfNull(uploader);
        var video = new CloudVideo
        {
            video_id = "v" + (++_nextId).ToString(CultureInfo.InvariantCulture),
            video_name = name ?? "",
            VideoFile = videoFile ?? "",
            cover_url = coverUrl ?? "",
            action_file_name = actionFileName ?? "",
            ActionFileUrl = actionFileUrl ?? "",
            Uploader = uploader,
            upload_time = "2024-01-01 08:00:00",
            Sequence = _nextId,
        };
        video.Tags.AddRange(tags ?? []);
        return video;
    }

    public CloudVideo? FindVideo(string videoId)
    {
        if (string.IsNullOrEmpty(videoId)) return null;
        lock (_gate) return _videos.FirstOrDefault(v => v.video_id == videoId);
    }

    public CloudComment? FindComment(string commentId)
    {
        if (string.IsNullOrEmpty(commentId)) return null;
        lock (_gate) return _videos.SelectMany(v => v.Replies).FirstOrDefault(c => c.com_id == commentId);
    }

    /// <summary>Adds a reply at the front of the video's list (the newest comes first).</summary>
    public CloudComment AddReply(CloudVideo video, CloudUser author, string content, string time)
    {
        lock (_gate)
        {
            var reply = new CloudComment
            {
                com_id = "c" + (++_nextId).ToString(CultureInfo.InvariantCulture),
                Author = author,
                com_content = content,
                com_time = time,
            };
            video.Replies.Insert(0, reply);
            return reply;
        }
    }

    public void SetFollow(CloudUser follower, CloudUser followed, bool on)
    {
        lock (_gate)
        {
            var pair = (follower.user_id, followed.user_id);
            if (!on) _follows.Remove(pair);
            else if (!_follows.Contains(pair)) _follows.Add(pair);
        }
    }

    /// <summary>
    /// The relation of a viewer to another user: "0" neither follows, "1" the viewer follows them,
    /// "2" they follow the viewer, "3" both.
    /// </summary>
    public string FollowState(CloudUser viewer, CloudUser other)
    {
        lock (_gate)
        {
            bool mine = _follows.Contains((viewer.user_id, other.user_id));
            bool theirs = _follows.Contains((other.user_id, viewer.user_id));
            return (mine, theirs) switch { (false, false) => "0", (true, false) => "1", (false, true) => "2", _ => "3" };
        }
    }

    /// <summary>Records per page of the zone and search lists.</summary>
    public const int ListPageSize = 12;

    private readonly List<CloudHotTag> _hotTags = new();

    /// <summary>The search screen's tags, in the order the service gives them.</summary>
    public IReadOnlyList<CloudHotTag> HotTags { get { lock (_gate) return _hotTags.ToArray(); } }

    /// <summary>Adds a search tag; one with a description is a hot tag.</summary>
    public CloudHotTag AddHotTag(string name, string content = "")
    {
        lock (_gate)
        {
            var tag = new CloudHotTag { tag_name = name ?? "", tag_content = content ?? "", tag_hot = string.IsNullOrEmpty(content) ? "0" : "1" };
            _hotTags.Add(tag);
            return tag;
        }
    }

    /// <summary>Page <paramref name="page"/> (from 1) of a list, 12 to a page; past the end, empty.</summary>
    public static IReadOnlyList<T> PageOf<T>(IEnumerable<T> all, int page) => all.Skip((page - 1) * ListPageSize).Take(ListPageSize).ToArray();

    /// <summary>The user's own videos, newest first.</summary>
    public IReadOnlyList<CloudVideo> VideosOf(CloudUser user)
    {
        lock (_gate) return _videos.Where(v => v.Uploader == user).OrderByDescending(v => v.Sequence).ToArray();
    }

    /// <summary>The videos the user liked, newest first.</summary>
    public IReadOnlyList<CloudVideo> LikedBy(CloudUser user)
    {
        lock (_gate) return _videos.Where(v => v.LikedBy.Contains(user.user_id)).OrderByDescending(v => v.Sequence).ToArray();
    }

    /// <summary>Users who follow <paramref name="user"/>, in the order they started.</summary>
    public IReadOnlyList<string> FansOf(CloudUser user)
    {
        lock (_gate) return _follows.Where(f => f.Followed == user.user_id).Select(f => f.Follower).ToArray();
    }

    /// <summary>Users whom <paramref name="user"/> follows, in the order they started.</summary>
    public IReadOnlyList<string> FollowedBy(CloudUser user)
    {
        lock (_gate) return _follows.Where(f => f.Follower == user.user_id).Select(f => f.Followed).ToArray();
    }

    /// <summary>
    /// Videos found by a search, in the start pages' order: "#tag" the videos carrying that tag (case
    /// ignored); any other text the videos whose title or one of whose tags holds each of its words,
    /// with case and width folded (so "ROBOT", "robot" and "ｒｏｂｏｔ" find the same).
    /// </summary>
    public IReadOnlyList<CloudVideo> Search(string args)
    {
        args ??= "";
        lock (_gate)
        {
            if (args.StartsWith('#'))
            {
                string tag = args[1..];
                return _videos.Where(v => v.Tags.Contains(tag, StringComparer.OrdinalIgnoreCase)).ToArray();
            }
            var words = Fold(args).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) return [];
            return _videos.Where(v =>
            {
                string title = Fold(v.video_name);
                var tags = v.Tags.Select(Fold).ToArray();
                return words.All(w => title.Contains(w, StringComparison.Ordinal) || tags.Any(t => t.Contains(w, StringComparison.Ordinal)));
            }).ToArray();
        }
    }

    /// <summary>Text as a search compares it: full-width forms as their plain ones, then in lower case.</summary>
    public static string Fold(string text) => (text ?? "").Normalize(System.Text.NormalizationForm.FormKC).ToLowerInvariant();

    /// <summary>
    /// Where in a start page the app first shows a video: it keeps a page's last 10 of 12, so the
    /// third. A new post starts every caller's walk two videos before it, so the post is shown first.
    /// </summary>
    public const int FirstShown = 2;

    private int _walkStart;

    /// <summary>
    /// The caller's next start page: up to 12 videos after the last page it got, wrapping round the
    /// cycle (the newest post first, then the others). A caller's first page starts at the front, or,
    /// once a video has been posted, where every caller's walk was started again.
    /// </summary>
    public IReadOnlyList<CloudVideo> NextIndexPage(CloudUser viewer)
    {
        lock (_gate)
        {
            if (_videos.Count == 0) return [];
            int at = _indexCursor.GetValueOrDefault(viewer.user_id, _walkStart) % _videos.Count;
            int count = Math.Min(IndexPageSize, _videos.Count);
            var page = Enumerable.Range(0, count).Select(i => _videos[(at + i) % _videos.Count]).ToArray();
            _indexCursor[viewer.user_id] = (at + count) % _videos.Count;
            return page;
        }
    }

    /// <summary>A video as the viewer sees it (its like state theirs).</summary>
    public JsonObject VideoJson(CloudVideo v, CloudUser viewer)
    {
        lock (_gate)
        {
            var tags = new JsonArray();
            int i = 0;
            foreach (var tag in v.Tags)
                tags.Add(new JsonObject { ["tag_id"] = $"{v.video_id}t{++i}", ["tag_name"] = tag, ["tag_hot"] = "0", ["tag_content"] = "" });
            return new JsonObject
            {
                ["video_id"] = v.video_id,
                ["video_name"] = v.video_name,
                ["like_number"] = v.LikedBy.Count.ToString(CultureInfo.InvariantCulture),
                ["com_number"] = v.Replies.Count.ToString(CultureInfo.InvariantCulture),
                ["upload_time"] = v.upload_time,
                ["video_url"] = v.video_url,
                ["video_like_status"] = v.LikedBy.Contains(viewer.user_id) ? "true" : "false",
                ["action_file_name"] = v.action_file_name,
                ["download_count"] = v.DownloadCount,
                ["cover_url"] = v.cover_url,
                ["tag_list"] = tags,
            };
        }
    }

    /// <summary>Another user as the viewer sees them: their follow relation from the viewer's side.</summary>
    public JsonObject UperJson(CloudUser uper, CloudUser viewer) => new()
    {
        ["uper_id"] = uper.user_id,
        ["uper_name"] = uper.username,
        ["icon_url"] = uper.icon_url,
        ["follow"] = FollowState(viewer, uper),
        ["auth_level"] = uper.auth_level,
    };

    public JsonObject ReplyJson(CloudVideo video, CloudComment c, CloudUser viewer)
    {
        lock (_gate)
            return new JsonObject
            {
                ["com_id"] = c.com_id,
                ["video_id"] = video.video_id,
                ["user_id"] = c.Author.user_id,
                ["username"] = c.Author.username,
                ["icon_url"] = c.Author.icon_url,
                ["auth_level"] = c.Author.auth_level,
                ["com_content"] = c.com_content,
                ["com_time"] = c.com_time,
                ["com_like_number"] = c.LikedBy.Count.ToString(CultureInfo.InvariantCulture),
                ["com_like_status"] = c.LikedBy.Contains(viewer.user_id) ? "true" : "false",
            };
    }
}

/// <summary>One community video of the simulated service.</summary>
public sealed class CloudVideo
{
    public string video_id = "";
    public string video_name = "";
    /// <summary>The video's address: its share page, which answers the app (with the service's key) with the video itself.</summary>
    public string video_url = "";
    /// <summary>The video's file, by its path in the service's files folder; "" when none was kept.</summary>
    public string VideoFile = "";
    /// <summary>Newer videos have higher numbers.</summary>
    public long Sequence;
    public string cover_url = "";
    public string upload_time = "";
    /// <summary>The attached action file's name with its extension; "" when none.</summary>
    public string action_file_name = "";
    /// <summary>Where the attached action file is fetched.</summary>
    public string ActionFileUrl = "";
    public int DownloadCount;
    public CloudUser Uploader = null!;
    public List<string> Tags = new();
    public HashSet<string> LikedBy = new(StringComparer.Ordinal);
    /// <summary>Newest first.</summary>
    public List<CloudComment> Replies = new();
}

/// <summary>One reply to a video.</summary>
public sealed class CloudComment
{
    public string com_id = "";
    public string com_content = "";
    public string com_time = "";
    public CloudUser Author = null!;
    public HashSet<string> LikedBy = new(StringComparer.Ordinal);
}

/// <summary>A tag of the search screen; <c>tag_content</c> is the description of a hot tag.</summary>
public sealed class CloudHotTag
{
    public string tag_name = "";
    public string tag_hot = "0";
    public string tag_content = "";
}
