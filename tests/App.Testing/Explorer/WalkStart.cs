using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Simulators;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// Where a walk starts, drawn from its seed: the region and the language (the seed's lowest bits, so
/// eight seeds in a row cover both regions in all four languages), whether a user is signed in and
/// whether the robot is linked. The walk starts on home, in a fresh harness, with two posing actions of
/// the user's own in the store.
/// </summary>
public sealed record WalkStart(ServicesType Region, string Language, bool SignedIn, bool Linked)
{
    public static readonly string[] Languages = ["English", "简体中文", "日本語", "繁體中文"];

    public static WalkStart From(int seed)
    {
        var random = new Random(seed);
        return new WalkStart(
            (seed & 1) == 0 ? ServicesType.English : ServicesType.Chinese,
            Languages[(seed >> 1) & 3],
            SignedIn: random.Next(4) > 0,
            Linked: random.Next(5) > 1);
    }

    public override string ToString() =>
        $"{(Region == ServicesType.Chinese ? "Chinese" : "English")} region, {Language}, {(SignedIn ? "signed in" : "signed out")}, {(Linked ? "robot linked" : "no robot")}";

    /// <summary>The app as a user with this start has it: the language stored, signed in, home shown, the robot linked.</summary>
    public void Reach(AppHarness h)
    {
        AppConfigInfo.NowServices = Region;
        h.Cloud.Store.Language = Region == ServicesType.Chinese ? SampleLanguage.Chinese : SampleLanguage.English;
        string folder = Path.Combine(h.DataFolder, "Language");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, I18nTextDatas.LanguageFileName), Language, new System.Text.UTF8Encoding(true));
        // Both accounts a walk signs in with are there whether it starts signed in or not, in a class of the courses.
        var first = h.Cloud.Store.AddUser(WalkAccounts.First.Name, WalkAccounts.First.Password, WalkAccounts.First.Username);
        var second = h.Cloud.Store.AddUser(WalkAccounts.Second.Name, WalkAccounts.Second.Password, WalkAccounts.Second.Username);
        if (Region == ServicesType.Chinese)
        {
            first.course_open = second.course_open = 1;
            CourseSteps.SeedCourses(h, first, second);
        }
        if (SignedIn) h.SignIn(first);
        // A returning user's own work: two posing actions in the library, to open, change, rename and delete.
        string actions = Path.Combine(h.DataFolder, "ManualAction");
        Directory.CreateDirectory(actions);
        foreach (var (name, poses, loops) in new[] { ("Wave", 3, 2), ("Dance", 2, 1) })
        {
            var record = new Companion.Actions.ManulDataInfo { CycleIndex = loops };
            for (int i = 0; i < poses; i++)
                record.ManualSaveInfo.Add(new Companion.Actions.ManualACData(Enumerable.Repeat(5 * i, 24).ToArray(),
                    Companion.Platform.Media.ImageCodec.EncodePng(new Companion.Platform.Media.Texture2D(100, 100))));
            File.WriteAllText(Path.Combine(actions, name + ".mad"), record.ToText());
        }
        h.StartMain();
        if (Linked) h.ConnectRobot().Advance(0.6);
    }
}
