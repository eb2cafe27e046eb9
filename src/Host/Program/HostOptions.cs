using System.Globalization;
using Companion.Foundation;
using Companion.Scenes;

namespace Companion.Host.Program;

/// <summary>The host's command line, as <see cref="Parse"/> read it; a value once made is not changed.</summary>
public sealed record HostOptions
{
    /// <summary>The page's port unless another is asked for.</summary>
    public const int DefaultPort = 5170;

    /// <summary>The value of <see cref="Robot"/> and <see cref="Web"/> that means the simulated party.</summary>
    public const string Simulated = "sim";

    /// <summary>The region whose login scene the app starts in; null leaves it to the settings file.</summary>
    public ServicesType? Region { get; init; }

    /// <summary>The app's data folder; null means the platform's default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The gallery's folder (one subfolder per album); null means the platform's default.</summary>
    public string? GalleryFolder { get; init; }

    public bool Debug { get; init; }
    public bool Log { get; init; }

    /// <summary>The value of <see cref="Robot"/> that means a real robot through the machine's BlueZ.</summary>
    public const string BlueZ = "bluez";

    /// <summary>The robot: "sim", or "bluez" for a real one over the machine's Bluetooth.</summary>
    public string Robot { get; init; } = Simulated;

    /// <summary>The web service: "sim", or the base address of a real one (ending in "/").</summary>
    public string Web { get; init; } = Simulated;

    /// <summary>The page's port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>A JSON file of app settings (server addresses, keys, the start region).</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Single settings given on the command line, applied after the file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public bool Help { get; init; }

    /// <summary>The most time one sample video may take to make on a first start; null is the default.</summary>
    public TimeSpan? ClipTimeLimit { get; init; }

    /// <summary>The most time the start waits to finish the takes a kill left; null is the default.</summary>
    public TimeSpan? TakeTimeLimit { get; init; }

    public bool WebSimulated => Web == Simulated;

    /// <summary>The login scene of a region.</summary>
    public static string LoginScene(ServicesType region) =>
        region == ServicesType.English ? SceneNames.MultiLogin : SceneNames.ChineseLogin;

    public const string Usage = """
        usage: Companion.Host [options]
          --region english|chinese   the login scene the app starts in (default: the settings file's StartRegion)
          --data FOLDER              the app's data folder (default: $XDG_DATA_HOME/Companion)
          --gallery DIR              the phone's gallery: one folder per album (default: $XDG_DATA_HOME/Companion Gallery)
          --debug                    the app uses the test servers
          --log                      the engine log goes to standard error
          --robot sim|bluez          the robot: simulated (default), or a real one through BlueZ
          --web sim|URL              the web service: simulated on loopback (default), or a base address
          --port N                   the page's port on 127.0.0.1 (default 5170; 0 takes a free one)
          --settings FILE            a JSON file of app settings
          --set NAME=VALUE           one app setting, applied after the file
          --clip-limit SECONDS       the most time each sample video may take to make on a first start (default 60)
          --take-limit SECONDS       the most time the start waits to finish the takes a kill left (default 20)
          --help                     this text
        """;

    public static HostOptions? Parse(string[] args, out string error)
    {
        var o = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option} needs a value");
            try
            {
                switch (option)
                {
                    case "--region":
                        var region = Next().ToLowerInvariant();
                        o = o with
                        {
                            Region = region switch
                            {
                                "english" or "en" => ServicesType.English,
                                "chinese" or "zh" or "cn" => ServicesType.Chinese,
                                _ => throw new ArgumentException($"unknown region '{region}' (english or chinese)"),
                            },
                        };
                        break;
                    case "--data":
                        o = o with { DataFolder = NotEmpty(option, Next()) };
                        break;
                    case "--gallery":
                        o = o with { GalleryFolder = NotEmpty(option, Next()) };
                        break;
                    case "--debug":
                        o = o with { Debug = true };
                        break;
                    case "--log":
                        o = o with { Log = true };
                        break;
                    case "--robot":
                        var robot = Next().ToLowerInvariant();
                        if (robot is not (Simulated or BlueZ)) throw new ArgumentException($"unknown robot '{robot}' (sim or bluez)");
                        o = o with { Robot = robot };
                        break;
                    case "--web":
                        o = o with { Web = ParseWeb(Next()) };
                        break;
                    case "--port":
                        var port = Next();
                        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 65535)
                            throw new ArgumentException($"--port needs a number from 0 to 65535, got '{port}'");
                        o = o with { Port = number };
                        break;
                    case "--settings":
                        o = o with { SettingsFile = NotEmpty(option, Next()) };
                        break;
                    case "--set":
                        var pair = Next();
                        int eq = pair.IndexOf('=');
                        if (eq <= 0) throw new ArgumentException($"--set needs NAME=VALUE, got '{pair}'");
                        o = o with { Settings = [.. o.Settings, new(pair[..eq], pair[(eq + 1)..])] };
                        break;
                    case "--clip-limit":
                        o = o with { ClipTimeLimit = Seconds(option, Next()) };
                        break;
                    case "--take-limit":
                        o = o with { TakeTimeLimit = Seconds(option, Next()) };
                        break;
                    case "--help" or "-h":
                        o = o with { Help = true };
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{option}'");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    private static TimeSpan Seconds(string option, string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && seconds <= 3600
            ? TimeSpan.FromSeconds(seconds)
            : throw new ArgumentException($"{option} needs a number of seconds above 0 and up to 3600, got '{value}'");

    private static string NotEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{option} needs a value") : value;

    private static string ParseWeb(string value)
    {
        if (value.Equals(Simulated, StringComparison.OrdinalIgnoreCase)) return Simulated;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"--web needs 'sim' or an http(s) base address, got '{value}'");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }
}
