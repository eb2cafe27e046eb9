using System.Globalization;
using Companion.Foundation;
using Companion.Scenes;

namespace Companion.Host.Program;

/// <summary>The host's command line.</summary>
public sealed class HostOptions
{
    /// <summary>The page's port unless another is asked for.</summary>
    public const int DefaultPort = 5170;

    /// <summary>The value of <see cref="Robot"/> and <see cref="Web"/> that means the simulated party.</summary>
    public const string Simulated = "sim";

    /// <summary>The region whose login scene the app starts in; null leaves it to the settings file.</summary>
    public ServicesType? Region;

    /// <summary>The app's data folder; null means the platform's default.</summary>
    public string? DataFolder;

    /// <summary>The gallery's folder (one subfolder per album); null means the platform's default.</summary>
    public string? GalleryFolder;

    public bool Debug;
    public bool Log;

    /// <summary>The value of <see cref="Robot"/> that means a real robot through the machine's BlueZ.</summary>
    public const string BlueZ = "bluez";

    /// <summary>The robot: "sim", or "bluez" for a real one over the machine's Bluetooth.</summary>
    public string Robot = Simulated;

    /// <summary>The web service: "sim", or the base address of a real one (ending in "/").</summary>
    public string Web = Simulated;

    /// <summary>The page's port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port = DefaultPort;

    /// <summary>A JSON file of app settings (server addresses, keys, the start region).</summary>
    public string? SettingsFile;

    /// <summary>Single settings given on the command line, applied after the file.</summary>
    public List<KeyValuePair<string, string>> Settings = new();

    public bool Help;

    /// <summary>The most time one sample video may take to make on a first start; null is the default.</summary>
    public TimeSpan? ClipTimeLimit;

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
                        o.Region = region switch
                        {
                            "english" or "en" => ServicesType.English,
                            "chinese" or "zh" or "cn" => ServicesType.Chinese,
                            _ => throw new ArgumentException($"unknown region '{region}' (english or chinese)"),
                        };
                        break;
                    case "--data":
                        o.DataFolder = NotEmpty(option, Next());
                        break;
                    case "--gallery":
                        o.GalleryFolder = NotEmpty(option, Next());
                        break;
                    case "--debug":
                        o.Debug = true;
                        break;
                    case "--log":
                        o.Log = true;
                        break;
                    case "--robot":
                        o.Robot = Next().ToLowerInvariant();
                        if (o.Robot is not (Simulated or BlueZ)) throw new ArgumentException($"unknown robot '{o.Robot}' (sim or bluez)");
                        break;
                    case "--web":
                        o.Web = ParseWeb(Next());
                        break;
                    case "--port":
                        var port = Next();
                        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out o.Port) || o.Port > 65535)
                            throw new ArgumentException($"--port needs a number from 0 to 65535, got '{port}'");
                        break;
                    case "--settings":
                        o.SettingsFile = NotEmpty(option, Next());
                        break;
                    case "--set":
                        var pair = Next();
                        int eq = pair.IndexOf('=');
                        if (eq <= 0) throw new ArgumentException($"--set needs NAME=VALUE, got '{pair}'");
                        o.Settings.Add(new(pair[..eq], pair[(eq + 1)..]));
                        break;
                    case "--clip-limit":
                        var seconds = Next();
                        if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double limit) || !(limit > 0) || limit > 3600)
                            throw new ArgumentException($"--clip-limit needs a number of seconds above 0 and up to 3600, got '{seconds}'");
                        o.ClipTimeLimit = TimeSpan.FromSeconds(limit);
                        break;
                    case "--help" or "-h":
                        o.Help = true;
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
