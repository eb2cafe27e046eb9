using System.Globalization;
using System.Reflection;
using Companion.Platform.Loop;

namespace Companion.Platform.Device;

/// <summary>
/// The phone's services, as settings the host and tests set and the app reads. Every member
/// is used from the main thread; <see cref="ResetToDefaults"/> puts all of them back.
/// </summary>
public static class DeviceServices
{
    private static readonly object RandomGate = new();
    private static readonly List<string> Opened = new();
    private static Random _random = new();

    public static PlatformKind Platform { get; set; } = PlatformKind.Android;

    public static int AndroidApiLevel { get; set; } = 30;

    public static IPermissions Permissions { get; set; } = new StandInPermissions();

    /// <summary>Whether the user has the location service switched on.</summary>
    public static bool LocationServiceEnabled { get; set; } = true;

    /// <summary>Whether the app has started the location service (it runs only while switched on).</summary>
    public static bool LocationServiceRunning { get; private set; }

    public static void StartLocationService() => LocationServiceRunning = LocationServiceEnabled;

    public static void StopLocationService() => LocationServiceRunning = false;

    /// <summary>The app's version, from the program's informational version unless set.</summary>
    public static string AppVersion { get; set; } = EntryVersion();

    public static bool InternetReachable { get; set; } = true;

    /// <summary>Every address the app asked to open, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => Opened;

    /// <summary>The host's way to show an address (a browser, a store page); none by default.</summary>
    public static Action<string>? UrlLauncher { get; set; }

    public static void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("OpenUrl: no address given.");
            return;
        }
        Opened.Add(url);
        var launcher = UrlLauncher;
        if (launcher is null) return;
        try { launcher(url); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static string ClipboardText { get; set; } = "";

    /// <summary>Whether the app asked to quit.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised when the app asks to quit; the host ends the process.</summary>
    public static event Action? Quitting;

    public static void Quit()
    {
        QuitRequested = true;
        var handler = Quitting;
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static bool KeepScreenAwake { get; set; }

    public static SpeakerRoute SpeakerRoute { get; set; } = SpeakerRoute.Default;

    /// <summary>Makes <see cref="RandomRange"/> repeat the same sequence.</summary>
    public static void SeedRandom(int seed)
    {
        lock (RandomGate) _random = new Random(seed);
    }

    /// <summary>A uniform integer with min &lt;= n &lt; max; min itself when max &lt;= min.</summary>
    public static int RandomRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (RandomGate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>The wall-clock source of the current time; tests set a fixed one.</summary>
    public static Func<DateTimeOffset> UtcClock { get; set; } = () => DateTimeOffset.UtcNow;

    public static DateTimeOffset UtcNow => UtcClock().ToUniversalTime();

    /// <summary>The current UTC time as RFC 1123 text: "Tue, 17 Dec 2024 15:57:09 GMT".</summary>
    public static string UtcNowRfc1123() => UtcNow.ToString("r", CultureInfo.InvariantCulture);

    /// <summary>The folder the gallery stand-in picks from: its newest picture is the user's choice; none set, the user cancels.</summary>
    public static string GalleryFolder { get; set; } = "";

    /// <summary>What the user picks in the gallery (title, MIME filter to a path, "" for cancelled); unset, the newest picture of <see cref="GalleryFolder"/>.</summary>
    public static Func<string, string, string>? ImagePicker { get; set; }

    /// <summary>The photo the user takes (a path, "" for cancelled); unset, the newest picture of <see cref="GalleryFolder"/>.</summary>
    public static Func<string>? PhotoTaker { get; set; }

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Lets the user pick one picture; <paramref name="done"/> gets its path, or "" when cancelled, on the main thread.</summary>
    public static void PickImage(string title, string mime, Action<string> done)
    {
        var picker = ImagePicker;
        AnswerLater(() => picker is null ? NewestPicture() : picker(title, mime), done);
    }

    /// <summary>Lets the user take a photo; <paramref name="done"/> gets the picture file's path, or "" when cancelled, on the main thread.</summary>
    public static void TakePhoto(Action<string> done)
    {
        var taker = PhotoTaker;
        AnswerLater(() => taker is null ? NewestPicture() : taker(), done);
    }

    /// <summary>Answers in a later frame, as a device's own picker does; a stand-in that fails answers "".</summary>
    private static void AnswerLater(Func<string> choose, Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string path;
        try { path = choose() ?? ""; }
        catch (Exception e)
        {
            Log.Exception(e);
            path = "";
        }
        var loop = AppLoop.CurrentOrNull;
        if (loop is null) done(path);
        else loop.Post(() => done(path));
    }

    private static string NewestPicture()
    {
        string folder = GalleryFolder;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return "";
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => PictureExtensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .FirstOrDefault()?.FullName ?? "";
        }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    public static void ResetToDefaults()
    {
        GalleryFolder = "";
        ImagePicker = null;
        PhotoTaker = null;
        Platform = PlatformKind.Android;
        AndroidApiLevel = 30;
        Permissions = new StandInPermissions();
        LocationServiceEnabled = true;
        LocationServiceRunning = false;
        AppVersion = EntryVersion();
        InternetReachable = true;
        Opened.Clear();
        UrlLauncher = null;
        ClipboardText = "";
        QuitRequested = false;
        Quitting = null;
        KeepScreenAwake = false;
        SpeakerRoute = SpeakerRoute.Default;
        lock (RandomGate) _random = new Random();
        UtcClock = () => DateTimeOffset.UtcNow;
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(version)) return "1.0.0";
        // The build appends "+<commit>"; the app compares the dotted numbers only.
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }
}
