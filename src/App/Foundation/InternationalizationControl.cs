using System.Text;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The localisation component of a login scene: copies the scene's region, debug and log switches into
/// the configuration at every entry, loads the language tables once per process, and drives the scene's
/// language drop-down.
/// </summary>
public class InternationalizationControl : SceneSingleton<InternationalizationControl>
{
    /// <summary>The shipped language files, base language first.</summary>
    public static readonly IReadOnlyList<string> ShippedLanguageFiles = new[]
    {
        "Language/SimplifiedChinese.txt",
        "Language/English.txt",
        "Language/Japanese.txt",
        "Language/TraditionalChinese.txt",
    };

    /// <summary>The simplified Chinese table's name: the Chinese region's language until another is chosen.</summary>
    public const string SimplifiedChineseName = "简体中文";

    /// <summary>Raised after the drop-down chose a language, before the open screens take it.</summary>
    public static event Action? LanguageChanged;

    public bool IsDebug;
    public bool UseLog;
    public ServicesType NowServices = ServicesType.Chinese;

    /// <summary>Language chosen when no "la.text" exists.</summary>
    public string NormalLaName = "English";

    /// <summary>The login scene's language drop-down.</summary>
    public Dropdown? mDropdown;

    /// <summary>The language files (content paths), base language first.</summary>
    public List<string> LanguageDataFiles = new(ShippedLanguageFiles);

    /// <summary>Folder of "la.text" under the persistent data path.</summary>
    public string path = I18nTextDatas.LanguageFolderName;

    /// <summary>Encoding for reading "la.text".</summary>
    public Encoding mEncoding = Encoding.UTF8;

    protected override void OnAwake()
    {
        AppConfigInfo.IsDebug = IsDebug;
        AppConfigInfo.UseLog = UseLog;
        AppConfigInfo.NowServices = NowServices;
        LoadLanguages();
    }

    protected override void Start()
    {
        Log.Enabled = AppConfigInfo.UseLog;
        DeviceServices.KeepScreenAwake = true;
        RefreshLanguage();
    }

    /// <summary>Loads the language tables and restores the stored language; only the first call in a process does anything.</summary>
    public void LoadLanguages() => I18nTextDatas.LoadTablesFromContent(LanguageDataFiles, NormalLaName);

    /// <summary>
    /// Refills the drop-down with the language names and selects the current language, without
    /// choosing a language itself (the change handler is attached only after the selection).
    /// </summary>
    public void RefreshLanguage()
    {
        if (mDropdown is null) return;
        mDropdown.OnValueChanged.RemoveAllListeners();
        var names = I18nTextDatas.GetLanguageNames();
        mDropdown.ClearOptions();
        mDropdown.AddOptions(names);
        string current = I18nTextDatas.CurrentLanguageTextData?.Name ?? "";
        int position = string.IsNullOrEmpty(current) ? -1 : names.IndexOf(current);
        mDropdown.SetValueWithoutNotify(Math.Max(position, 0));
        mDropdown.RefreshShownValue();
        mDropdown.OnValueChanged.AddListener(ChangeLanguage);
    }

    /// <summary>The drop-down's change handler: chooses the language named at that position.</summary>
    public void ChangeLanguage(int position)
    {
        if (mDropdown is null || position < 0 || position >= mDropdown.Options.Count) return;
        var left = I18nTextDatas.CurrentLanguageTextData;
        I18nTextDatas.SetCurrentLauguage(mDropdown.Options[position].Text);
        LanguageChanged?.Invoke();
        OpenScreens.LanguageChanged(left);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        LanguageChanged = null;
    }
}
