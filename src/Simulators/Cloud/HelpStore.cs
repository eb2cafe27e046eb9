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

    // Each tutorial (its cover's letter, whether it is paid and the clip it plays) named in each language of the app, by index.
    private static readonly (char Cover, bool Paid, SampleClip Clip, string[] Names)[] Kinds =
    [
        ('a', false, SampleVideos.FirstSteps, ["新手入门", "Getting started", "はじめての一歩", "新手入門"]),
        ('b', false, SampleVideos.Transform, ["驾驶与变形", "Driving and transforming", "運転と変形", "駕駛與變形"]),
        ('p', true, SampleVideos.Program, ["进阶编程", "Advanced programming", "プログラミング上級編", "進階編程"]),
    ];

    public HelpStore(object gate)
    {
        _gate = gate;
        for (int language = 0; language < 4; language++)
        {
            string index = language.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (cover, paid, clip, names) in Kinds)
                _tutorials.Add(new CloudTutorial(index, names[language], paid, $"help/cover{language}{cover}.png", HelpEndpoints.ClipPath(clip)));
        }
    }

    private static readonly SampleText GuidanceName = new("Programming by voice", "语音编程");

    /// <summary>The guidance video of voice programming, as one tutorial record, named in the service's language.</summary>
    public CloudTutorial GuidanceIn(SampleLanguage language) => language == SampleLanguage.Chinese ? _guidanceZh : _guidanceEn;

    private readonly CloudTutorial _guidanceEn = new("", GuidanceName.English, false, "help/guidance.png", HelpEndpoints.GuidanceVideoPath);
    private readonly CloudTutorial _guidanceZh = new("", GuidanceName.Chinese, false, "help/guidance.png", HelpEndpoints.GuidanceVideoPath);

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
