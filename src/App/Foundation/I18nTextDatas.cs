using System.Text;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The app's language tables and its one text lookup: the current language, then the base language
/// (always the first loaded table), then the key itself.
/// </summary>
public static class I18nTextDatas
{
    public const string LanguageFolderName = "/Language/";
    public const string LanguageFileName = "la.text";

    /// <summary>Encoding of "la.text": UTF-8, written with a byte-order mark.</summary>
    public static Encoding mEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    public static bool isDoneGetDataFromFile;

    /// <summary>The first loaded table: the fallback of every lookup. Null until tables are loaded.</summary>
    public static OneLanguageTextData? BaseLangaugeTextData;

    /// <summary>The table of the chosen language. Null until tables are loaded.</summary>
    public static OneLanguageTextData? CurrentLanguageTextData;

    /// <summary>Every table, in load order.</summary>
    public static List<OneLanguageTextData> mI18nTextDatas = new();

    /// <summary>Persistent data path + "/Language/".</summary>
    public static string LanguageFolderPath => PersistentData.Path + LanguageFolderName;

    /// <summary>Persistent data path + "/Language/la.text": the chosen language's name.</summary>
    public static string LanguageChoicePath => LanguageFolderPath + LanguageFileName;

    /// <summary>The text for a key: current table, else (with a log line) the base table, else the key.</summary>
    public static string GetTextStr(string key)
    {
        if (key is null) return "";
        if (CurrentLanguageTextData is not null && CurrentLanguageTextData.TryGet(key, out var text)) return text;
        Log.Warning("找不到:" + key);
        if (BaseLangaugeTextData is not null && BaseLangaugeTextData.TryGet(key, out var baseText)) return baseText;
        return key;
    }

    /// <summary>Whether a table, the current or the base one, holds the key.</summary>
    private static bool HasKey(string key) =>
        (CurrentLanguageTextData?.TryGet(key, out _) ?? false) || (BaseLangaugeTextData?.TryGet(key, out _) ?? false);

    /// <summary>Each text takes the text of the key it is named after, in the current language.</summary>
    public static void Localise(IReadOnlyList<Text> texts)
    {
        for (int i = 0; i < texts.Count; i++) texts[i].Value = GetTextStr(texts[i].Node.Name);
    }

    /// <summary>
    /// Re-texts what was built once under <paramref name="root"/> (a panel, a list cell's template):
    /// every text named after a key, shown or not, takes that key's text in the current language.
    /// </summary>
    public static void LocaliseByName(Node root)
    {
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (HasKey(text.Node.Name)) text.Value = GetTextStr(text.Node.Name);
    }

    /// <summary>
    /// The text for a key with its placeholders ({0}, {1}, ...) filled in the invariant culture; a text
    /// whose braces do not parse shows as it stands with the values after it.
    /// </summary>
    public static string Format(string key, params object?[] values)
    {
        string template = GetTextStr(key);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, values);
        }
        catch (FormatException)
        {
            return (template + " " + string.Join(" ", values)).TrimEnd();
        }
    }

    /// <summary>
    /// Builds the tables from the language texts, in order, once per process, and restores the stored
    /// choice (or chooses <paramref name="normalLaName"/> when none is stored). A second call does nothing.
    /// </summary>
    public static void LoadTables(IEnumerable<string?> languageTexts, string normalLaName)
    {
        if (isDoneGetDataFromFile) return;
        foreach (var text in languageTexts) mI18nTextDatas.Add(new OneLanguageTextData(text));
        if (mI18nTextDatas.Count > 0)
        {
            BaseLangaugeTextData = mI18nTextDatas[0];
            CurrentLanguageTextData = mI18nTextDatas[0];
        }
        isDoneGetDataFromFile = true;

        FileStore.CreateDirectory(LanguageFolderPath);
        string path = LanguageChoicePath;
        if (FileStore.Exists(path) && FileStore.TryReadText(path, out var stored))
            SetCurrentLauguage(stored);
        else
            SetCurrentLauguage(normalLaName);
    }

    /// <summary>
    /// Loads the shipped language files (relative to the app's content, e.g. "Language/English.txt");
    /// a file that is not shipped adds no table.
    /// </summary>
    public static void LoadTablesFromContent(IEnumerable<string> contentFiles, string normalLaName)
    {
        if (isDoneGetDataFromFile) return;
        var texts = new List<string?>();
        foreach (var file in contentFiles)
        {
            var text = AppContent.ReadText(file);
            if (text is not null) texts.Add(text);
        }
        LoadTables(texts, normalLaName);
    }

    /// <summary>
    /// Chooses the first table named <paramref name="laName"/> (the base table when none is) and
    /// writes its name to "la.text".
    /// </summary>
    public static void SetCurrentLauguage(string? laName)
    {
        // The base table stays the first loaded one: an unknown name falls back to it.
        var chosen = mI18nTextDatas.FirstOrDefault(t => string.Equals(t.Name, laName, StringComparison.Ordinal));
        CurrentLanguageTextData = chosen ?? BaseLangaugeTextData;
        if (CurrentLanguageTextData is null) return;

        FileStore.CreateDirectory(LanguageFolderPath);
        if (!FileStore.WriteBytes(LanguageChoicePath, EncodeChoice(CurrentLanguageTextData.Name)))
            Log.Warning("Language: the language choice could not be stored.");
    }

    /// <summary>The name of every table, in load order.</summary>
    public static List<string> GetLanguageNames() => mI18nTextDatas.Select(t => t.Name).ToList();

    private static byte[] EncodeChoice(string name)
    {
        var preamble = mEncoding.GetPreamble();
        var body = mEncoding.GetBytes(name);
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        return bytes;
    }

    internal static void ResetStatics()
    {
        mEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        isDoneGetDataFromFile = false;
        BaseLangaugeTextData = null;
        CurrentLanguageTextData = null;
        mI18nTextDatas = new List<OneLanguageTextData>();
    }
}
