namespace Companion.Simulators;

/// <summary>
/// The language the simulated parties' sample content is written in: the region's. The simulated
/// service of the English region and its robot speak English, those of the Chinese region Chinese.
/// </summary>
public enum SampleLanguage
{
    English,
    Chinese,
}

/// <summary>One sample text in both languages.</summary>
public readonly record struct SampleText(string English, string Chinese)
{
    public string In(SampleLanguage language) => language == SampleLanguage.Chinese ? Chinese : English;

    /// <summary>The HTML language tag of the text in a language.</summary>
    public static string Tag(SampleLanguage language) => language == SampleLanguage.Chinese ? "zh-CN" : "en";
}
