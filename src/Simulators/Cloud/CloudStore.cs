using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The simulated service's data, in memory. Endpoints read and change it under <see cref="Gate"/>;
/// tests change it through the methods here, which take the same lock.
/// </summary>
public sealed class CloudStore
{
    private readonly List<CloudUser> _users = new();
    private readonly List<CloudEvent> _events = new();
    private int _nextId = 1000;

    /// <summary>Held while an endpoint runs, so each request sees and leaves the store whole.</summary>
    public object Gate { get; } = new();

    public CloudStore()
    {
        Community = new CommunityStore(Gate);
        Courses = new CourseStore(Gate);
    }

    /// <summary>Videos, replies, likes and follows.</summary>
    public CommunityStore Community { get; }

    /// <summary>The courses and each user's progress in them.</summary>
    public CourseStore Courses { get; }

    /// <summary>The newest app version the version check reports (dotted numbers).</summary>
    public string VersionCode { get { lock (Gate) return _versionCode; } set { lock (Gate) _versionCode = value ?? ""; } }
    private string _versionCode = "1.0.0";

    /// <summary>The release text that goes with <see cref="VersionCode"/>.</summary>
    public string VersionContent { get { lock (Gate) return _versionContent; } set { lock (Gate) _versionContent = value ?? ""; } }
    private string _versionContent = "";

    /// <summary>
    /// Adds an account. <paramref name="account"/> is a phone number or an e-mail address (the
    /// one containing "@" is taken as e-mail); the password is kept as typed, as test data.
    /// </summary>
    public CloudUser AddUser(string account, string password, string? username = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(account);
        ArgumentNullException.ThrowIfNull(password);
        lock (Gate)
        {
            var user = new CloudUser
            {
                user_id = NextId("u"),
                account = account,
                phone = account.Contains('@') ? "" : account,
                email = account.Contains('@') ? account : "",
                username = username ?? "user" + _nextId,
                Password = password,
                app_token = NewToken(),
            };
            _users.Add(user);
            return user;
        }
    }

    public IReadOnlyList<CloudUser> Users { get { lock (Gate) return _users.ToArray(); } }

    /// <summary>The account whose phone number, e-mail address or account name is <paramref name="account"/>.</summary>
    public CloudUser? FindAccount(string account)
    {
        if (string.IsNullOrEmpty(account)) return null;
        lock (Gate)
            return _users.FirstOrDefault(u => u.account == account || u.phone == account || u.email == account);
    }

    public CloudUser? FindUser(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return null;
        lock (Gate) return _users.FirstOrDefault(u => u.user_id == userId);
    }

    /// <summary>The user whose id and current login token both match, or null.</summary>
    public CloudUser? Authenticate(string userId, string appToken)
    {
        if (string.IsNullOrEmpty(appToken)) return null;
        var user = FindUser(userId);
        return user is not null && FixedTimeEquals(user.app_token, appToken) ? user : null;
    }

    /// <summary>Adds a notice at the front of the user's list (the newest comes first).</summary>
    public CloudNotice AddNotice(CloudUser user, string title, string content, string videoId = "", string videoCover = "")
    {
        lock (Gate)
        {
            var notice = new CloudNotice
            {
                notice_id = NextId("n"),
                notice_title = title,
                notice_content = content,
                notice_post_time = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                video_id = videoId,
                video_cover = videoCover,
            };
            user.Notices.Insert(0, notice);
            return notice;
        }
    }

    public CloudEvent AddEvent(string name, string imageUrl, string videoUrl)
    {
        lock (Gate)
        {
            var e = new CloudEvent { event_id = NextId("e"), event_name = name, event_image = imageUrl, event_video = videoUrl };
            _events.Add(e);
            return e;
        }
    }

    public IReadOnlyList<CloudEvent> Events { get { lock (Gate) return _events.ToArray(); } }

    /// <summary>A new id with the given prefix, unique within this store.</summary>
    public string NextId(string prefix)
    {
        lock (Gate) return prefix + (++_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}

/// <summary>An account of the simulated service; field names are the reply keys.</summary>
public sealed class CloudUser
{
    public string user_id = "";
    public string username = "";
    public string app_token = "";
    public string phone = "";
    public string email = "";
    public string account = "";
    public string sex = "0";
    public string birthday = "";
    public string icon_url = "";
    public int auth_level;
    public int vip_level;
    public int ReName;
    public int course_open = 1;

    /// <summary>The password as typed (test data, never sent back).</summary>
    [JsonIgnore] public string Password = "";

    /// <summary>The user's notices, newest first.</summary>
    [JsonIgnore] public List<CloudNotice> Notices = new();
}

/// <summary>One notice of a user.</summary>
public sealed class CloudNotice
{
    public string notice_id = "";
    public string notice_content = "";
    public string notice_post_time = "";
    public string notice_title = "";
    public string video_id = "";
    public string video_cover = "";
}

/// <summary>One current event.</summary>
public sealed class CloudEvent
{
    public string event_id = "";
    public string event_name = "";
    public string event_image = "";
    public string event_video = "";
}
