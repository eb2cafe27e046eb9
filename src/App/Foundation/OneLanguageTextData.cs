namespace Companion.Foundation;

/// <summary>One language table, built from the whole text of one "key&lt;=&gt;value" language file.</summary>
public class OneLanguageTextData
{
    public const string Separator = "<=>";

    public Dictionary<string, string> language = new(StringComparer.Ordinal);

    public OneLanguageTextData()
    {
    }

    public OneLanguageTextData(string? text)
    {
        AddText(text);
    }

    /// <summary>The language's display name (key "name"); "Undefined" when the table has none.</summary>
    public string Name => language.TryGetValue("name", out var name) ? name : "Undefined";

    /// <summary>The language's number as text (key "index"); "-1" when the table has none.</summary>
    public string Index => language.TryGetValue("index", out var index) ? index : "-1";

    /// <summary>
    /// Adds the entries of a language text. Lines are split at LF only and nothing is trimmed, so a CR
    /// before the LF stays in the value. A line counts only when it splits into exactly two non-empty
    /// pieces; later lines replace earlier ones with the same key.
    /// </summary>
    public void AddText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = line.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 2) language[pieces[0]] = pieces[1];
        }
    }

    public bool TryGet(string key, out string value) => language.TryGetValue(key, out value!);
}
