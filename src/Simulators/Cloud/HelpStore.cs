namespace Companion.Simulators.Cloud;

/// <summary>
/// The settings screen's side of the service: tutorials by language index (free and paid), the voice
/// programming guidance video, and the feedback and questionnaire answers it received. Covers and
/// videos are named by path under "help/", which <see cref="HelpEndpoints"/> serves itself.
/// </summary>
public sealed class HelpStore
{
    private readonly object _gate;
    private readonly List<CloudTutorial> _tutorials = new();
    private readonly List<CloudFeedback> _feedback = new();
    private readonly List<CloudGathering> _gatherings = new();

    public HelpStore(object gate)
    {
        _gate = gate;
        string[] names = ["简体中文", "English", "日本語", "繁體中文"];
        for (int language = 0; language < names.Length; language++)
        {
            string index = language.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _tutorials.Add(new CloudTutorial(index, $"Getting started ({names[language]})", false, $"help/cover{language}a.png", HelpEndpoints.VideoPath));
            _tutorials.Add(new CloudTutorial(index, $"Driving and transforming ({names[language]})", false, $"help/cover{language}b.png", HelpEndpoints.VideoPath));
            _tutorials.Add(new CloudTutorial(index, $"Advanced programming ({names[language]})", true, $"help/cover{language}p.png", HelpEndpoints.VideoPath));
        }
    }

    /// <summary>The guidance video of voice programming, as one tutorial record.</summary>
    public CloudTutorial Guidance { get; } = new("", "Programming by voice", false, "help/guidance.png", HelpEndpoints.VideoPath);

    public IReadOnlyList<CloudTutorial> Tutorials { get { lock (_gate) return _tutorials.ToArray(); } }

    public CloudTutorial AddTutorial(string languageIndex, string name, bool paid, string coverPath, string videoPath)
    {
        lock (_gate)
        {
            var t = new CloudTutorial(languageIndex, name, paid, coverPath, videoPath);
            _tutorials.Add(t);
            return t;
        }
    }

    public IReadOnlyList<CloudTutorial> TutorialsOf(string languageIndex, bool paid)
    {
        lock (_gate) return _tutorials.Where(t => t.LanguageIndex == languageIndex && t.Paid == paid).ToArray();
    }

    /// <summary>Feedback received, oldest first; an empty user id is anonymous feedback.</summary>
    public IReadOnlyList<CloudFeedback> Feedback { get { lock (_gate) return _feedback.ToArray(); } }

    /// <summary>Questionnaire answers received, oldest first.</summary>
    public IReadOnlyList<CloudGathering> Gatherings { get { lock (_gate) return _gatherings.ToArray(); } }

    internal void AddFeedback(CloudFeedback feedback) { lock (_gate) _feedback.Add(feedback); }

    internal void AddGathering(CloudGathering gathering) { lock (_gate) _gatherings.Add(gathering); }
}

public sealed record CloudTutorial(string LanguageIndex, string Name, bool Paid, string CoverPath, string VideoPath)
{
    public string Id { get; } = "t" + Guid.NewGuid().ToString("N")[..8];
}

public sealed record CloudFeedback(string UserId, string Content, string ProductType, string OpType, string Contact);

public sealed record CloudGathering(string UserId, string Question1, string Question2, string Question3, string Question4);
