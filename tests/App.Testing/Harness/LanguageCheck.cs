using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Whether a shown screen speaks the chosen language, as a reader of that language would notice:
/// <list type="bullet">
/// <item>a text named after a key shows that key's text in the chosen table (or something of its own,
/// a filled-in template or data), never the key's text in another table;</item>
/// <item>no field's placeholder is another table's text that the chosen table does not have.</item>
/// </list>
/// Other texts may hold data (names, phrases, options) that happen to match a table's text, so they
/// are not judged. Each fault is one line naming the element and the language it speaks.
/// </summary>
internal static class LanguageCheck
{
    public static List<string> Faults(Node screen, OneLanguageTextData chosen, IReadOnlyList<OneLanguageTextData> tables)
    {
        var chosenTexts = new HashSet<string>(chosen.language.Values, StringComparer.Ordinal);
        // Each text of the other tables that the chosen one lacks, with the table and key it comes from.
        var foreign = new Dictionary<string, (string Table, string Key)>(StringComparer.Ordinal);
        foreach (var table in tables.Where(t => t.Name != chosen.Name))
            foreach (var (key, text) in table.language)
                if (key is not ("name" or "index") && text.Any(char.IsLetter) && !chosenTexts.Contains(text)) foreign.TryAdd(text, (table.Name, key));

        var faults = new List<string>();
        foreach (var text in screen.GetComponentsInChildren<Text>())
        {
            if (!text.Enabled || !UiQuery.IsShown(text.Node)) continue;
            string value = text.ShownValue;
            if (string.IsNullOrWhiteSpace(value)) continue;
            string name = text.Node.Name;
            string where = $"'{text.Node.Path}' (\"{value}\")";
            if (chosen.TryGet(name, out var wanted))
            {
                if (value == wanted)
                {
                    // The chosen table's own text, left as another language has it (a key copied and not translated).
                    if (!SharedByDesign.ContainsKey(name) && value.Any(char.IsLetter)
                        && tables.FirstOrDefault(t => t.Name != chosen.Name && Cjk(t) != Cjk(chosen) && t.TryGet(name, out var theirs) && theirs == value) is { } same)
                        faults.Add($"{where} is its key's {same.Name} text, left untranslated in {chosen.Name}");
                    continue;
                }
                var other = tables.FirstOrDefault(t => t.Name != chosen.Name && t.TryGet(name, out var theirs) && theirs == value);
                if (other is not null) faults.Add($"{where} shows its key's {other.Name} text, not \"{wanted}\"");
            }
        }
        foreach (var field in screen.GetComponentsInChildren<InputField>())
        {
            if (!UiQuery.IsShown(field.Node) || field.Text.Length > 0 || string.IsNullOrWhiteSpace(field.Placeholder)) continue;
            if (foreign.TryGetValue(field.Placeholder, out var from))
                faults.Add($"'{field.Node.Path}' (placeholder \"{field.Placeholder}\") is the {from.Table} text of \"{from.Key}\"");
        }
        return faults;
    }

    /// <summary>
    /// Keys whose text is the same in English and the tables written in Chinese characters by design,
    /// each with why. The three tables in Chinese characters share many words (the same characters in
    /// simplified and traditional Chinese, and in Japanese kanji), so only a text equal to the other
    /// script's (English beside one of them) is judged.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> SharedByDesign = new Dictionary<string, string>
    {
        ["X5_BtnText"] = "the robot model's name",
        ["X5-E_BtnText"] = "the robot model's name",
        ["CourseDoneTipCloseBtnText"] = "\"OK\" is the word Chinese and Japanese screens use too",
        ["ManualActionDoneButtonText"] = "\"OK\" is the word Chinese and Japanese screens use too",
        ["DateSureBtnText"] = "\"OK\" is the word Japanese screens use too",
        ["InputStringPlaneConfirmText"] = "\"OK\" is the word Japanese screens use too",
        ["NoDeviceTipCloseButtonText"] = "\"OK\" is the word Japanese screens use too",
        ["RTCOKButtonText"] = "\"OK\" is the word Japanese screens use too",
        ["SetSexConfirmButtonText"] = "\"OK\" is the word Japanese screens use too",
        ["WindowTipButtonText"] = "\"OK\" is the word Japanese screens use too",
    };

    /// <summary>Whether a table is written in Chinese characters (simplified or traditional Chinese, Japanese), by its own name.</summary>
    private static bool Cjk(OneLanguageTextData table) => table.Name?.Any(c => c >= 0x3040 && c <= 0x9FFF) == true;

    /// <summary>The shipped tables, loaded as the app loads them.</summary>
    public static List<OneLanguageTextData> ShippedTables() =>
        InternationalizationControl.ShippedLanguageFiles
            .Select(f => new OneLanguageTextData(AppContent.ReadText(f) ?? throw new Xunit.Sdk.XunitException(f + " is not shipped")))
            .ToList();
}
