using Companion.App.Tests.Explorer;
using Xunit.Abstractions;

namespace Companion.App.Tests.Scenes;

/// <summary>
/// Seeded walks through the app as users and bad luck go (see <see cref="AppExplorer"/>): by default
/// eight seeds, both regions in all four languages, of 300 steps each. COMPANION_EXPLORE_STEPS sets the
/// steps of each walk and COMPANION_EXPLORE_SEED the seeds ("12", or "100-199"), for a longer run. A
/// walk that breaks an invariant is cut to its fewest steps, and both are printed.
/// </summary>
public class ExplorerTests(ITestOutputHelper output)
{
    private const int DefaultSteps = 300;

    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        string? asked = Environment.GetEnvironmentVariable("COMPANION_EXPLORE_SEED");
        if (string.IsNullOrWhiteSpace(asked))
        {
            for (int seed = 1; seed <= 8; seed++) data.Add(seed);
            return data;
        }
        var range = asked.Split('-', 2);
        int first = int.Parse(range[0]), last = range.Length == 2 ? int.Parse(range[1]) : first;
        for (int seed = first; seed <= last; seed++) data.Add(seed);
        return data;
    }

    private static int Steps() =>
        int.TryParse(Environment.GetEnvironmentVariable("COMPANION_EXPLORE_STEPS"), out int steps) && steps > 0 ? steps : DefaultSteps;

    /// <summary>
    /// A walk with outside events (the service failing, slow and silent, the disk faulty, the link
    /// dropped, the app killed) goes the same way every time: the same steps, the same findings and the
    /// same changes seen over every step, however fast the machine and its other work let it run.
    /// </summary>
    [Fact]
    public void A_walk_goes_the_same_way_every_time()
    {
        var walk = Walk.Drawn(RepeatedSeed, 300);
        var first = AppExplorer.Run(walk, goOn: true, trace: true);
        var again = AppExplorer.Run(walk, goOn: true, trace: true);

        Assert.Equal(first.Log, again.Log);
        Assert.Equal(first.All, again.All);
        Assert.Equal(first.Trace.Count, again.Trace.Count);
        for (int step = 0; step < first.Trace.Count; step++) Assert.Equal(first.Trace[step], again.Trace[step]);
    }

    private const int RepeatedSeed = 3;

    /// <summary>A walk's steps are drawn the same in every process, so a seed printed by one run is the walk another run makes.</summary>
    [Fact]
    public void A_walks_chance_is_the_same_in_every_process() => Assert.Equal(1099205706, new Walk(1, [5]).StepRandom(123456789).Next());

    /// <summary>
    /// Short walks that once made a finding where nothing was wrong: a form that came up once in the last
    /// second of a long wait (a sign-in given up, a screen's window shown) taken for something that changes
    /// on its own, so that a later tap on it seemed to do nothing; the walking speed chosen already, tapped
    /// again; a spinner, and the waiting panel lying over every control, while a web call may still rightly
    /// wait; a file deleted by a long press, as a press; a file renamed with its name typed first, its
    /// question open past the steps a removal is allowed; a tap answered by a toast after other toasts
    /// came and went by themselves. And the shortest walks of faults since mended: a
    /// long name cut on home's one line, home's buttons that only start a held version check doing nothing,
    /// a voice-changed copy's voice changer doing nothing, the block editor's add tab unlit on its palette,
    /// a tutorial's play on a video that could not be had, the feed's share on a video without an address,
    /// an action video's record after a take lost with the microphone gone, a changed copy's play after
    /// its recording's play, the voice guidance's video cell with the service down, a long name given
    /// in a rename, a changed copy's long name as a block program's music, a tutorial's play while its
    /// video never comes, a suggested user's name wrapped in its narrow cell, the remote control's
    /// special moves lit while the robot's link was gone (shut down, USB mode, disconnected), a changed copy's
    /// voice changer tapped again once the copy shows made (as its Part decides, it asks nothing again), the
    /// posing lesson's Read lit with the robot's link gone, a suggested user's "follow back" in Japanese
    /// wrapped in its narrow cell. And a recording deleted in the music chooser, over the library whose
    /// more panel chose an action, once taken for a delete of that action.
    /// </summary>
    public static TheoryData<string, Walk> SoundWalks() => new()
    {
        { "the password's eye on a form shown as a sign-in was given up", new Walk(147, [2105671296, 2090727403, 1137280492, 1531930640, 578374971, 1709889032,
            2042376775, 1033181443, 589478075, 1975075003, 505723433, 1084304297, 1861432228, 71384490]) },
        { "home's mail after a window shown in a wait", new Walk(123, [343563260, 52539437, 4656508, 1471260814, 1376895622, 144851197, 1909953922, 2018710543,
            2016128750, 1182698215, 1284771606, 534648899, 687364470, 1832895756, 361257143, 1233691969, 791165231, 1424746869]) },
        { "the walking speed the robot took already", new Walk(270, [346785585, 398781202, 1857819920, 895709282, 298000941, 2086035561, 1045465557, 2090862532,
            948211434, 859860042, 1379854189, 734922658, 1541160337, 353932586, 917780882, 283401204, 1614610621, 1304327113, 219348591, 1281945911]) },
        { "a sign-in held after a restart, its panel up for less than its three attempts", new Walk(254, [905079278, 526623166, 253676861, 1636889088]) },
        { "a page of posts the service has not answered yet, its spinner up for less than three attempts",
            new Walk(137, [1990154077, 1702105921, 1893614430, 950655139, 1255685864, 1424688963, 1662594627]) },
        { "a recording deleted by a long press on its delete", new Walk(210, [935356366, 2143046000, 2057411397, 1527794948, 11418498, 896248409, 386021379,
            295869310, 419201183, 777308082, 657221748, 413694988, 524754530, 1613689739, 2141008221, 508002983, 1447711862, 241153770, 420921020, 1909463082,
            356182951, 1946348854]) },
        { "a long name typed in the profile while the service holds its rename, on home", new Walk(318, [85446702, 1354643482, 1143140865, 569578035, 433783662,
            2120763639, 73947375, 1702397284]) },
        { "home's online buttons while the version check is held", new Walk(320, [2097750346, 815736729, 2036245122, 1875139432, 2097257590, 1765087747,
            958854635, 568462632, 1167797629, 53400354, 1616005605, 751154345, 1613411694, 1653420770, 855829370, 767186743, 305559190]) },
        { "a recording's voice-changed copy, its voice changer tapped", new Walk(436, [1413771888, 459520787, 658790914, 1442173327, 233653760, 1204382201,
            1991877813, 1353131396, 3382792, 1911532089, 1085419672, 398930027, 1942763957, 417123640, 1095939298]) },
        { "the block editor's add tab tapped on its own palette", new Walk(99, [490117081, 1627888754, 1482437810, 2093331701, 1026321300, 51577365, 504297525,
            1762998433, 1349759215, 167932423, 529807075, 911367009]) },
        { "a tutorial's play pressed twice on a video the full disk kept from arriving", new Walk(27, [1290883212, 772201052, 396405251, 2023759677, 816475088,
            699226804, 1816273928, 1300864326]) },
        { "a tutorial's bar play after its middle one, the video kept from arriving", new Walk(27, [1290883212, 1439671336, 1796823030, 2122877130, 784113843,
            2075714322, 1968926222]) },
        { "the feed's share on a video the service keeps without an address", new Walk(250, [2094049280, 74179377, 391327722, 522170880, 792625541, 432439539,
            921518750, 369220972, 1224607595, 566200183, 529613910, 1996178000, 1077128634, 41570682, 722428377, 2074668242, 188376430, 2138507768, 877177106,
            8311753, 1450556809, 1318880987, 1424331105, 898766697]) },
        { "an action video's record after a take lost with the microphone gone", new Walk(123, [1060421979, 1654046373, 979745322, 1601202035, 514323390,
            1523004932, 1258778776, 842590616, 1375065164, 1193266226, 1710488470, 1630682235, 1138509386, 1767220322, 1061556247, 779398964, 1790175471,
            1680587428, 381188345, 884747462, 928100059, 681199452]) },
        { "a voice-changed copy's play tapped while its recording plays", new Walk(1112, [554428251, 311545727, 1182234015, 697771201, 1151595312,
            1465218145, 1601575649, 1485353161, 1530668949, 2121332256, 2144724517, 72926782, 1735615367, 1081669344, 1012572514, 400014958, 286715429,
            1905099841, 2141120655]) },
        { "the voice guidance's video tapped while the service is down", new Walk(1131, [306525496, 996508147, 143053587, 273929997, 1923364997,
            1179294814, 1975530522, 633898045, 1346292665, 1702963799, 118469918, 1028799517, 734286204, 470175189, 842447947, 567195445, 855205420,
            98176477, 1185795192, 468182814, 1701587655, 2091222770, 456805310, 492273286, 1626228244]) },
        { "a name too long for a file typed in a rename", new Walk(1993, [2039941635, 1896282520, 642511395, 56005598, 1504340864, 1370088014,
            1404466976, 956900438, 1216085540]) },
        { "a file renamed with its new name typed before the confirm", new Walk(2109, [382954938, 946626432, 171850230, 1046125161, 290551547,
            998066590, 1609627740, 1652488698, 557274506, 1866422829]) },
        { "a recording's changed copy chosen as a block program's music", new Walk(2109, [1368354798, 2005093899, 1523214008, 2134769651,
            1002750726, 478493851, 1996491456, 1029230427, 458962012, 677123270, 837959088, 925633739, 669121917, 401123532, 168093612, 1347460439,
            270274286, 129944249, 675336434, 759801924, 847025535, 2051512592, 290551547]) },
        { "a tutorial's play tapped while its video never comes", new Walk(2368, [878596430, 931450271, 1025934878, 1326578795, 767480995,
            1855613370, 1665036698, 365566301, 568218330, 1001389417, 414817344, 1856000861, 93594319, 978419008, 208204516, 1231167031, 1093324582,
            58901397, 1412459030, 1359699120, 101166749, 408192514, 1091873969, 866403427, 794864196, 1061710117]) },
        { "a short feedback sent after toasts of a held version check", new Walk(2727, [2082834785, 1950500817, 1842428716, 1021357622,
            669363277, 441589529, 1674297496, 449757380, 1407697581, 1720040444, 284468331, 48563969, 1606055230, 129162066, 992736649, 239550631,
            891460289, 1354472424, 1778077846, 1682917474, 709240260, 436762836]) },
        { "a suggested user's name of ten letters in the own zone's narrow cell", new Walk(7, [1419354884, 112231158, 1452062818, 2048632168]) },
        { "a special move pressed after the robot was shut down from the remote control's settings", new Walk(20064, [1433976108, 2079770667, 564924847,
            733243544, 769709904, 1195249279]) },
        { "a special move pressed after the robot was put in USB mode from the remote control's settings", new Walk(20070, [867471007, 1017052701,
            1448717005, 1986805372, 334916292, 1412341017, 1196056679, 2081102, 349517978, 1375233950, 221618807]) },
        { "a special move pressed after the robot was disconnected", new Walk(20079, [1565081891, 812942091, 1783072401, 176577893, 570768772,
            319245528, 150790679, 1105157328, 1693075734, 1128009318, 1116549612, 2049992536, 797887144, 132487591, 741171973]) },
        { "a recording's changed copy made, its voice changer tapped again", new Walk(50424, [1244238314, 1988992962, 1749695696, 809209018, 261912063, 756640345, 575765522, 317933346, 1214658184, 1044202232, 996717457,
            1696071371, 1810420615, 1198855267, 414622569, 624837449, 1881248595, 1048886065, 2078012338, 224782581, 1819349874, 1613158199,
            55786780, 251591945, 556045807, 1842138770, 620448369, 2103849771, 153266102, 2138098426, 822304349, 1380288520, 1724631048, 808725611,
            199605351]) },
        { "the posing lesson's Read in a practice begun again with the robot's link gone", new Walk(50425, [1885898268, 842174651, 1176398129, 1994534995, 2132908428, 756562233, 1094319901, 1590776114, 587807932, 1175966196, 1784159683,
            718954946, 1557544083, 1253775657, 1472355207, 803421849, 2105980118, 856979961, 1939404433, 1505136997, 226141900, 384416088, 806974767,
            331194135, 1776334236, 1485913958, 1208044548, 2137029436, 1277372415, 1006134709, 1761752992, 92949969, 796898892, 1953020441,
            526249885, 1177604659, 441091499, 672667157, 217127354, 1458442600, 1214966945, 1009020845, 1905757883, 1744450255, 1319327604,
            1671827324, 995504035, 601605284, 1658394045, 1087118746, 907309810, 227579119, 453674836, 277192999, 213512380, 218992321, 2087418002,
            2111729149, 1610443303, 281495073, 1611007335, 1143945163, 1081452819, 696429961, 638571654, 986698386, 1298903490, 1618118605,
            911179700, 2048430883, 654202132, 2064368706]) },
        { "the own zone's suggested users in Japanese, one of them a fan to follow back", new Walk(50446, [58140904, 1611051051, 121589433, 2090879969, 1382458954, 315704913, 1414010323, 3010418, 155289931, 235111193, 934148845,
            1107214999, 449993178, 1696684544, 525048972, 1316697151, 1477908576, 509748902, 1900159096, 1121339264, 1861783241, 641182312,
            728705590, 1075223091, 428556643, 1934040862, 1492097370, 675759468, 136408259, 542248659, 1263296441, 1410270947, 1245944425, 247997132,
            1317614374, 21453293, 838843399, 225777239, 1418284170, 1497108015, 1394464589, 1263287865, 1188255446, 1113251039, 1697614130, 8077882,
            1595029306, 1381139644, 397194080, 513952930, 304689809, 101796557, 1829605153, 2143326197, 154936209, 60286474, 571587023, 924395941,
            1916321551, 2070634670, 544457780, 524193231, 525370821, 1444001525, 685929266, 1074879369, 336103558]) },
        { "a recording deleted in the music chooser of an editor opened from the library, its more panel opened before", new Walk(61008, [1019903320,
            1074848520, 470316258, 468301092, 1792480097, 590679734, 1575384842, 1455797720, 1230062888, 126061524, 641209046]) },
    };

    [Theory]
    [MemberData(nameof(SoundWalks))]
    public void A_walk_where_nothing_is_wrong_finds_nothing(string what, Walk walk)
    {
        var outcome = AppExplorer.Run(walk, goOn: true);
        Assert.True(outcome.All.Count == 0, $"{what}:\n{outcome.Report()}");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_walk_breaks_no_invariant(int seed)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A longer run goes on past its findings and names them all; the walks of the fixed set stop at the first and cut it short.
        bool longer = Environment.GetEnvironmentVariable("COMPANION_EXPLORE_SEED") is { Length: > 0 };
        var outcome = AppExplorer.Run(Walk.Drawn(seed, Steps()), goOn: longer);
        output.WriteLine($"seed {seed}: {outcome.StepsRun} steps explored in {watch.Elapsed.TotalSeconds:0.0} s, {outcome.All.Count} findings");
        foreach (var (state, steps) in outcome.Screens.OrderByDescending(p => p.Value))
            output.WriteLine($"seed {seed}: state | {state} | {steps} steps | {outcome.FindingsIn.GetValueOrDefault(state)} findings | {(outcome.Left.Contains(state) ? "left" : "never left")}");
        if (Environment.GetEnvironmentVariable("COMPANION_EXPLORE_LOG") is { Length: > 0 }) output.WriteLine(string.Join("\n", outcome.Log));
        foreach (var (step, finding) in outcome.All) output.WriteLine($"finding at step {step} of seed {seed}: {finding.Kind} | {finding.Subject} | {finding.Detail}");
        // The known ones it walked past, so a longer run tells which are still met and which are mended.
        foreach (var line in outcome.Log.Where(line => line.StartsWith("open finding: ", StringComparison.Ordinal))) output.WriteLine($"seed {seed}: {line}");
        if (outcome.Finding is null) return;
        if (longer && Environment.GetEnvironmentVariable("COMPANION_EXPLORE_SHRINK") is not { Length: > 0 }) Assert.Fail($"{outcome.All.Count} findings:\n{outcome.Report()}");
        var shortest = Shrinker.Shrink(outcome);
        Assert.Fail($"Shortest walk ({shortest.StepsRun} of {outcome.StepsRun} steps):\n{shortest.Report()}\n\nThe walk as it ran:\n{outcome.Report()}");
    }
}
