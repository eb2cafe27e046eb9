using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Foundation;

/// <summary>
/// Deployment values of the app: server addresses, web pages, store pages, the password key and the
/// dictation service's credentials. The defaults point at loopback (the simulated web service) so the
/// app runs offline; the host loads a JSON settings file and applies command-line overrides.
/// Secret values never reach the log or <see cref="ToString"/>.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Loopback address of the simulated web service that the defaults point at.</summary>
    public const string DefaultLocalBase = "http://127.0.0.1:5080/";

    /// <summary>The settings the app runs with. The host replaces them at start-up; tests change fields.</summary>
    public static AppSettings Current { get; set; } = new();

    // Web API base addresses, each ending in "/".
    public string ChineseBaseUrl = DefaultLocalBase;
    public string EnglishBaseUrl = DefaultLocalBase;
    public string ChineseTestBaseUrl = DefaultLocalBase;
    public string EnglishTestBaseUrl = DefaultLocalBase;

    // Pages opened in the system browser.
    public string ChinesePrivacyPolicyUrl = DefaultLocalBase + "pages/privacy-cn.html";
    public string EnglishPrivacyPolicyUrl = DefaultLocalBase + "pages/privacy-en.html";
    public string UserAgreementUrl = DefaultLocalBase + "pages/user-agreement.html";

    /// <summary>The service account's page, whose address the robot-action tip shows as a QR code.</summary>
    public string ServiceAccountUrl = DefaultLocalBase + "pages/service-account.html";

    // Store pages opened by the update dialog.
    public string ChineseIphoneStoreUrl = DefaultLocalBase + "store/ios-cn.html";
    public string ChineseAndroidStoreUrl = DefaultLocalBase + "store/android-cn.html";
    public string EnglishAndroidStoreUrl = DefaultLocalBase + "store/android-en.html";

    /// <summary>The web service's RSA public key in the XML key-value form; empty until the deployment (or the simulated service) supplies it.</summary>
    public string RsaPublicKeyXml = "";

    // Speech dictation service.
    /// <summary>Full service address including the path "/v2/iat".</summary>
    public string DictationHostUrl = DefaultLocalBase + "v2/iat";
    public string DictationAppId = "";
    [Secret] public string DictationApiKey = "";
    [Secret] public string DictationApiSecret = "";

    /// <summary>
    /// The key the app's own web service (the simulated one) asks of every request; sent only to the
    /// web API's and the dictation service's addresses. Empty sends none.
    /// </summary>
    [Secret] public string ServiceKey = "";

    /// <summary>The region whose login scene the host starts in.</summary>
    public ServicesType StartRegion = ServicesType.English;

    /// <summary>The font file texts are measured and drawn with; empty finds the installed WenQuanYi Micro Hei.</summary>
    public string TextFontFile = "";

    private static readonly FieldInfo[] Fields = typeof(AppSettings).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The <see cref="ServiceKey"/> for an address at one of the web API's base addresses or the
    /// dictation service's (same host and port); null for any other address, or when there is no key.
    /// </summary>
    public string? ServiceKeyFor(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (ServiceKey.Length == 0) return null;
        foreach (var url in new[] { ChineseBaseUrl, EnglishBaseUrl, ChineseTestBaseUrl, EnglishTestBaseUrl, DictationHostUrl })
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var known)
                && string.Equals(known.Host, address.Host, StringComparison.OrdinalIgnoreCase) && known.Port == address.Port)
                return ServiceKey;
        }
        return null;
    }

    /// <summary>
    /// Settings from a JSON file (one object, setting names as keys), starting from the defaults.
    /// A missing file gives the defaults; a broken file, an unknown key or a bad value is logged and
    /// the rest is read.
    /// </summary>
    public static AppSettings Load(string? path)
    {
        var settings = new AppSettings();
        if (string.IsNullOrEmpty(path) || !FileStore.Exists(path))
        {
            Log.Info("Settings: no settings file; using the defaults.");
            return settings;
        }
        if (!FileStore.TryReadText(path, out var text))
        {
            Log.Warning("Settings: the settings file cannot be read; using the defaults.");
            return settings;
        }
        if (JsonRecords.ParseNode(text) is not JsonObject root)
        {
            Log.Warning("Settings: the settings file is not a JSON object; using the defaults.");
            return settings;
        }
        foreach (var (key, node) in root)
        {
            string? value = node switch
            {
                null => null,
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                JsonValue v => v.ToJsonString(),
                _ => null,
            };
            if (value is null)
            {
                Log.Warning($"Settings: \"{key}\" needs a text or number value; skipped.");
                continue;
            }
            settings.Apply(key, value);
        }
        return settings;
    }

    /// <summary>
    /// Sets one setting by name (case-insensitive), as from the command line. False, with a log line,
    /// when the name is unknown or the value does not fit; the setting then keeps its value.
    /// </summary>
    public bool Apply(string key, string value)
    {
        var field = Fields.FirstOrDefault(f => string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase));
        if (field is null)
        {
            Log.Warning($"Settings: unknown setting \"{key}\".");
            return false;
        }
        if (field.FieldType == typeof(string))
        {
            field.SetValue(this, value ?? "");
        }
        else if (field.FieldType == typeof(ServicesType))
        {
            if (!TryParseRegion(value, out var region))
            {
                Log.Warning($"Settings: \"{field.Name}\" must be Chinese or English.");
                return false;
            }
            field.SetValue(this, region);
        }
        Log.Info($"Settings: {field.Name} set{(IsSecret(field) ? "" : " to " + value)}.");
        return true;
    }

    /// <summary>Every setting with its value, secrets masked.</summary>
    public override string ToString() =>
        "AppSettings(" + string.Join(", ", Fields.Select(f => $"{f.Name}={Shown(f)}")) + ")";

    private string Shown(FieldInfo field)
    {
        string text = Convert.ToString(field.GetValue(this), CultureInfo.InvariantCulture) ?? "";
        return IsSecret(field) && text.Length > 0 ? "***" : text;
    }

    private static bool IsSecret(FieldInfo field) => field.IsDefined(typeof(SecretAttribute));

    private static bool TryParseRegion(string? value, out ServicesType region)
    {
        region = ServicesType.Chinese;
        if (string.IsNullOrWhiteSpace(value)) return false;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            if (!Enum.IsDefined(typeof(ServicesType), number)) return false;
            region = (ServicesType)number;
            return true;
        }
        return Enum.TryParse(value.Trim(), ignoreCase: true, out region) && Enum.IsDefined(region);
    }

    internal static void ResetStatics() => Current = new AppSettings();

    /// <summary>Marks a setting whose value is never shown.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    private sealed class SecretAttribute : Attribute
    {
    }
}
