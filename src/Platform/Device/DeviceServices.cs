using System.Globalization;
using System.Reflection;
using Companion.Platform.Loop;
using Companion.Platform.Media;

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

    /// <summary>Which phone build the app behaves as.</summary>
    public static PlatformKind Platform { get; set; } = PlatformKind.Android;

    /// <summary>The Android version's API level the app sees (its permission branches read it).</summary>
    public static int AndroidApiLevel { get; set; } = 30;

    /// <summary>The run-time permissions: granted or not, and what the user answers when asked.</summary>
    public static IPermissions Permissions { get; set; } = new StandInPermissions();

    /// <summary>The phone's devices the app calls, the entries below read from; put back to their stand-ins when the services are reset.</summary>
    public static PhoneDevices Devices { get; set; } = new();

    /// <summary>The picture and video gallery (<see cref="PhoneDevices.Gallery"/>).</summary>
    public static IGallery Gallery
    {
        get => Devices.Gallery;
        set => Devices = Devices with { Gallery = value };
    }

    /// <summary>The camera (<see cref="PhoneDevices.Camera"/>); stopped when the services are reset.</summary>
    public static ICamera Camera
    {
        get => Devices.Camera;
        set => Devices = Devices with { Camera = value };
    }

    /// <summary>The phone's microphone (<see cref="PhoneDevices.Microphone"/>).</summary>
    public static Media.IMicrophone Microphone
    {
        get => Devices.Microphone;
        set => Devices = Devices with { Microphone = value };
    }

    /// <summary>The first capture microphone (over <see cref="Microphone"/>'s first device); null when there is none.</summary>
    public static Func<ICaptureMicrophone?> FirstCaptureMicrophone { get; set; } = DefaultCaptureMicrophone;

    /// <summary>Makes the MP4 writer of a recording (<see cref="PhoneDevices.Mp4Writer"/>).</summary>
    public static Func<Mp4WriterSettings, IMp4Writer> Mp4Writer
    {
        get => Devices.Mp4Writer;
        set => Devices = Devices with { Mp4Writer = value };
    }

    private static CaptureMicrophone? _capture;

    private static ICaptureMicrophone? DefaultCaptureMicrophone()
    {
        var microphone = Microphone;
        var names = microphone.Devices;
        if (names.Length == 0) return null;
        if (_capture is not null && _capture.Source == microphone && _capture.Name == names[0]) return _capture;
        return _capture = new CaptureMicrophone(microphone, names[0]);
    }

    /// <summary>Whether the user has the location service switched on.</summary>
    public static bool LocationServiceEnabled { get; set; } = true;

    /// <summary>Whether the app has started the location service (it runs only while switched on).</summary>
    public static bool LocationServiceRunning { get; private set; }

    /// <summary>Starts the location service; it runs only while the user has it switched on.</summary>
    public static void StartLocationService() => LocationServiceRunning = LocationServiceEnabled;

    /// <summary>Stops the location service.</summary>
    public static void StopLocationService() => LocationServiceRunning = false;

    /// <summary>The app's version, from the program's informational version unless set.</summary>
    public static string AppVersion { get; set; } = EntryVersion();

    /// <summary>Whether the phone is online; the app's network checks read it.</summary>
    public static bool InternetReachable { get; set; } = true;

    /// <summary>Every address the app asked to open, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => Opened;

    /// <summary>The host's way to show an address (<see cref="PhoneDevices.UrlLauncher"/>); none by default.</summary>
    public static Action<string>? UrlLauncher
    {
        get => Devices.UrlLauncher;
        set => Devices = Devices with { UrlLauncher = value };
    }

    /// <summary>Opens an address with the host's launcher, and records it in <see cref="OpenedUrls"/>; an empty one is logged and dropped.</summary>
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

    /// <summary>The text on the phone's clipboard.</summary>
    public static string ClipboardText { get; set; } = "";

    private static readonly List<string> Shared = new();

    /// <summary>Every text the app handed to the share sheet, in order.</summary>
    public static IReadOnlyList<string> SharedTexts => Shared;

    /// <summary>The host's way to show a shared text (<see cref="PhoneDevices.ShareSheet"/>); none by default.</summary>
    public static Action<string>? ShareSheet
    {
        get => Devices.ShareSheet;
        set => Devices = Devices with { ShareSheet = value };
    }

    /// <summary>Opens the system share sheet with a text (here: recorded, and shown by the host).</summary>
    public static void ShareText(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("ShareText: nothing to share.");
            return;
        }
        Shared.Add(text);
        var sheet = ShareSheet;
        if (sheet is null) return;
        try { sheet(text); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Whether the app asked to quit.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised when the app asks to quit; the host ends the process.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the app to quit: raises <see cref="Quitting"/>, which the host ends the process on.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        var handler = Quitting;
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Whether the app keeps the screen from dimming.</summary>
    public static bool KeepScreenAwake { get; set; }

    /// <summary>Where audio output goes.</summary>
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

    /// <summary>The current time in UTC, from <see cref="UtcClock"/>.</summary>
    public static DateTimeOffset UtcNow => UtcClock().ToUniversalTime();

    /// <summary>The phone's time zone; the machine's unless set.</summary>
    public static TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The phone's local date and time now, in <see cref="TimeZone"/>.</summary>
    public static DateTime LocalNow => TimeZoneInfo.ConvertTime(UtcNow, TimeZone).DateTime;

    /// <summary>The current UTC time as RFC 1123 text: "Tue, 17 Dec 2024 15:57:09 GMT".</summary>
    public static string UtcNowRfc1123() => UtcNow.ToString("r", CultureInfo.InvariantCulture);

    /// <summary>Puts every service back to how it starts.</summary>
    public static void ResetToDefaults()
    {
        Platform = PlatformKind.Android;
        AndroidApiLevel = 30;
        Permissions = new StandInPermissions();
        Camera.Stop();
        Devices = new PhoneDevices();
        _capture?.Stop();
        _capture = null;
        FirstCaptureMicrophone = DefaultCaptureMicrophone;
        Media.AudioOutput.Reset();
        Media.VideoSource.Reset();
        LocationServiceEnabled = true;
        LocationServiceRunning = false;
        AppVersion = EntryVersion();
        InternetReachable = true;
        Opened.Clear();
        ClipboardText = "";
        Shared.Clear();
        TimeZone = TimeZoneInfo.Local;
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
