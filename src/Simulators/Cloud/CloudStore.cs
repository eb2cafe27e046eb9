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
        Officials = new OfficialStore(Gate);
        Games = new GameStore(Gate);
        Help = new HelpStore(Gate);
    }

    /// <summary>The language of the service's sample content and messages: the region's (English unless set).</summary>
    public SampleLanguage Language { get { lock (Gate) return _language; } set { lock (Gate) _language = value; } }
    private SampleLanguage _language;

    /// <summary>The maker's official action videos and their download counts.</summary>
    public OfficialStore Officials { get; }

    /// <summary>The posing challenge's rankings.</summary>
    public GameStore Games { get; }

    /// <summary>Tutorials, the guidance video, and the feedback and questionnaire answers received.</summary>
    public HelpStore Help { get; }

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

    /// <summary>The store's notion of now: how old a verification code is. Tests set a clock of their own.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Where the six digits of a code come from: unguessable, unless a test that must repeat itself sets its own.</summary>
    public Func<int> CodeNumbers { get; set; } = () => RandomNumberGenerator.GetInt32(0, 1_000_000);

    /// <summary>How long a verification code may be used.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    private readonly List<SentCode> _codes = new();

    /// <summary>Every verification code sent, oldest first (the service's outbox of e-mails and texts).</summary>
    public IReadOnlyList<SentCode> SentCodes { get { lock (Gate) return _codes.ToArray(); } }

    /// <summary>Raised for every code sent, outside any lock; the host shows it as the e-mail or text the user would get.</summary>
    public event Action<SentCode>? CodeSent;

    /// <summary>User names the service refuses (403), besides blank ones and ones over <see cref="MaxNameLength"/>.</summary>
    public HashSet<string> RefusedNames { get; } = new(StringComparer.OrdinalIgnoreCase);

    public const int MaxNameLength = 20;

    /// <summary>The newest code sent for an account, of any purpose; null when none.</summary>
    public string? LastCode(string account)
    {
        lock (Gate) return _codes.LastOrDefault(c => c.Account == account)?.Code;
    }

    /// <summary>Makes, keeps and announces a new six-digit code; earlier codes of the account and purpose stop counting.</summary>
    public SentCode SendCode(CodePurpose purpose, string account, string phone = "")
    {
        var sent = new SentCode(purpose, account, phone, CodeNumbers().ToString("D6", System.Globalization.CultureInfo.InvariantCulture), Clock());
        lock (Gate) _codes.Add(sent);
        var handler = CodeSent;
        if (handler is not null)
        {
            Interlocked.Increment(ref _announcing);
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { handler(sent); }
                finally { Interlocked.Decrement(ref _announcing); }
            });
        }
        return sent;
    }

    private int _announcing;

    /// <summary>Codes whose announcement (<see cref="CodeSent"/>) has not ended yet: a test on a manual clock waits for them.</summary>
    public int Announcing => Volatile.Read(ref _announcing);

    /// <summary>How many wrong guesses use a code up, so that six digits cannot be tried one by one.</summary>
    public const int MaxWrongGuesses = 5;

    /// <summary>
    /// Whether the code is the newest unused one of the account and purpose and still fresh. A wrong
    /// guess counts against that newest code, and the <see cref="MaxWrongGuesses"/>th uses it up.
    /// </summary>
    public bool CheckCode(CodePurpose purpose, string account, string code)
    {
        if (string.IsNullOrEmpty(account)) return false;
        lock (Gate)
        {
            var newest = _codes.LastOrDefault(c => c.Purpose == purpose && c.Account == account);
            if (newest is not { Used: false }) return false;
            if (!FixedTimeEquals(newest.Code, code ?? ""))
            {
                if (++newest.WrongGuesses >= MaxWrongGuesses) newest.Used = true;
                return false;
            }
            return Clock() - newest.SentAt <= CodeLifetime;
        }
    }

    /// <summary>Marks the account's newest code of the purpose used; it cannot serve again.</summary>
    public void UseCode(CodePurpose purpose, string account)
    {
        lock (Gate)
        {
            var newest = _codes.LastOrDefault(c => c.Purpose == purpose && c.Account == account);
            if (newest is not null) newest.Used = true;
        }
    }

    private readonly Dictionary<string, byte[]> _icons = new(StringComparer.Ordinal);

    /// <summary>Keeps an uploaded avatar under a new name; returns the name.</summary>
    public string AddIcon(byte[] jpeg)
    {
        lock (Gate)
        {
            string name = NextId("icon") + ".jpg";
            _icons[name] = jpeg;
            return name;
        }
    }

    public byte[]? Icon(string name)
    {
        lock (Gate) return _icons.GetValueOrDefault(name);
    }

    /// <summary>A new id with the given prefix, unique within this store.</summary>
    public string NextId(string prefix)
    {
        lock (Gate) return prefix + (++_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}

/// <summary>What a verification code is for.</summary>
public enum CodePurpose { SignUp, Reset }

/// <summary>One verification code as the service sent it: by e-mail to the account, or texted to the phone.</summary>
public sealed class SentCode(CodePurpose purpose, string account, string phone, string code, DateTimeOffset sentAt)
{
    public CodePurpose Purpose { get; } = purpose;
    public string Account { get; } = account;

    /// <summary>The number the code was texted to; empty when it went to the account itself.</summary>
    public string Phone { get; } = phone;

    public string Code { get; } = code;
    public DateTimeOffset SentAt { get; } = sentAt;
    public bool Used { get; internal set; }
    public int WrongGuesses { get; internal set; }

    /// <summary>Where it went, without the code: "e-mail to a@b.c", "text to 8613800000001".</summary>
    public string Destination => Phone.Length > 0 ? "text to " + Phone : Account.Contains('@') ? "e-mail to " + Account : "text to " + Account;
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

    /// <summary>The token of a password change under way (one use), empty when none.</summary>
    [JsonIgnore] public string PwdToken = "";

    /// <summary>The user's notices, newest first.</summary>
    [JsonIgnore] public List<CloudNotice> Notices = new();

    /// <summary>The stars the service keeps for the user beyond the levels' best stars.</summary>
    [JsonIgnore] public int GameStarSum;

    /// <summary>The built-in block actions the user bought with stars, oldest first.</summary>
    [JsonIgnore] public List<CloudStarCost> StarCosts = new();

    /// <summary>The best stars of each challenge level, by the level's key.</summary>
    [JsonIgnore] public Dictionary<string, int> LevelStars = new(StringComparer.Ordinal);

    /// <summary>The extra stars each star upload answers with (0: the account is the levels' best).</summary>
    [JsonIgnore] public int UploadStarBonus;
}

/// <summary>One purchase of a built-in block action with stars.</summary>
public sealed class CloudStarCost
{
    public string star_cost_id = "";
    public string action_name = "";
    public int cost_number;
    public string create_time = "";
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
