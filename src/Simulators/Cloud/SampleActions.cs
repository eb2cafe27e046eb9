using System.Globalization;
using System.Text;

namespace Companion.Simulators.Cloud;

/// <summary>An action file of the samples: a posed action (".mad") or a block program (".vad"), named in both languages.</summary>
public interface ISampleActionFile
{
    SampleText Name { get; }

    /// <summary>".mad" or ".vad".</summary>
    string Extension { get; }

    /// <summary>What a video of the action shows.</summary>
    SampleClip Clip { get; }

    /// <summary>The file as the action store keeps one, its pictures (if any) from <paramref name="pictures"/>.</summary>
    byte[] Bytes(SamplePictures pictures);
}

/// <summary>
/// A posed action of the samples: its name and its poses (24 joint values each, as a pose holds them),
/// the last one back at rest. Its clip shows the poses eased one to the next under its name, and each
/// pose has a thumbnail of the model in it, as the posing editor's slots show a pose.
/// </summary>
public sealed class SampleAction : ISampleActionFile
{
    /// <summary>A pose's thumbnail, as the posing editor keeps one (100 x 100).</summary>
    public const int ThumbnailSize = 100;

    // Each pose is reached, then held a moment; the clip ends still, on the last (rest) pose.
    private const double MoveSeconds = 0.6, HoldSeconds = 0.3;

    // The posing editor's model view, which a captured pose's thumbnail is a picture of.
    private const string ModelViewBackground = "#10141C";

    // Thumbnails and clips see the robot a little from its right, so arms and legs bent forward show.
    private const float ThumbnailTurn = -20, ClipFacing = -30;

    public SampleAction(string id, SampleText name, IReadOnlyList<int[]> poses)
    {
        Id = id;
        Name = name;
        Poses = poses;
        var steps = poses.SelectMany(p => new[] { SampleStep.MoveTo(p, MoveSeconds), SampleStep.MoveTo(p, HoldSeconds) }).ToList();
        double length = poses.Count * (MoveSeconds + HoldSeconds);
        double seconds = Math.Max(4, Math.Ceiling(length * 2) / 2);
        if (seconds > length) steps.Add(SampleStep.MoveTo(poses[^1], seconds - length));
        Clip = new SampleClip("action-" + id, name, seconds, new SampleMotion(steps, Facing: ClipFacing));
        // One picture per different pose: a pose the action takes again shows the same one.
        var pictures = new List<SamplePicture>();
        for (int i = 0; i < poses.Count; i++)
        {
            int first = Enumerable.Range(0, i + 1).First(k => poses[k].SequenceEqual(poses[i]));
            pictures.Add(first < i ? pictures[first] : new SamplePicture($"pose-{id}-{i + 1}", ThumbnailSize, ThumbnailSize,
                new SampleMotion([SampleStep.MoveTo(poses[i], 0.5), SampleStep.MoveTo(poses[i], 0.5)]), 0.75, SampleFraming.Pose, ThumbnailTurn, ModelViewBackground));
        }
        Thumbnails = pictures;
    }

    public string Id { get; }

    public SampleText Name { get; }

    public IReadOnlyList<int[]> Poses { get; }

    /// <summary>The clip of the action: its poses one after another, under its name.</summary>
    public SampleClip Clip { get; }

    /// <summary>Each pose's thumbnail, in pose order.</summary>
    public IReadOnlyList<SamplePicture> Thumbnails { get; }

    public string Extension => ".mad";

    public byte[] Bytes(SamplePictures pictures) => ManualFile(pictures);

    /// <summary>
    /// The action as a ".mad" file, as the action store writes one (UTF-8 JSON with a byte-order mark):
    /// no music, one pass, each pose with its thumbnail's PNG.
    /// </summary>
    public byte[] ManualFile(SamplePictures pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        var text = new StringBuilder("{\"BgAudioData\":[],\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[");
        for (int i = 0; i < Poses.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"JointData\":[").AppendJoin(',', Poses[i].Select(v => v.ToString(CultureInfo.InvariantCulture)))
                .Append("],\"PicData\":[").AppendJoin(',', pictures.Bytes(Thumbnails[i])).Append("]}");
        }
        text.Append("]}");
        return [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text.ToString())];
    }
}

/// <summary>A block program of the samples: its file (shipped under Content/Actions), its name and the clip of its run.</summary>
public sealed record SampleProgram(string File, SampleText Name, SampleClip Clip) : ISampleActionFile
{
    public string Extension => ".vad";

    public byte[] Bytes(SamplePictures pictures) => SampleFiles.Read("Actions", File);
}

/// <summary>
/// The posed actions and block programs the samples hold, each moving what its name says: the official manual actions,
/// the community's action files and the actions a robot is sold with. Joint values are the robot's
/// (offsets from its zero pose): a thigh or a shoulder forward is negative on the left and positive on
/// the right, an arm raised to the side positive on the right and negative on the left, a knee bent
/// (the shin back) negative on the left and positive on the right.
/// </summary>
public static class SampleActions
{
    private const int LeftHip = 0, LeftThigh = 1, LeftCalf = 2, LeftAnkle = 3, RightHip = 5, RightThigh = 6, RightCalf = 7, RightAnkle = 8,
        LeftShoulder = 10, LeftArm = 11, LeftElbow = 12, LeftHand = 13, RightShoulder = 14, RightArm = 15, RightElbow = 16, RightHand = 17;

    private static int[] Pose(params (int Joint, int Value)[] joints) => SampleStep.Joints(joints);

    private static readonly int[] Rest = new int[24];

    // The right arm raised high with the hand bent in, then lower with the hand bent out: a wave across
    // the body's plane, as a viewer in front sees it (the elbow turns the forearm about its own length).
    internal static readonly int[] WaveUp = Pose((RightArm, 140), (RightHand, 50));
    private static readonly int[] WaveOut = Pose((RightArm, 100), (RightHand, -40));

    // Knees bent and arms forward.
    private static readonly int[] SquatDown = Pose((LeftThigh, -50), (LeftCalf, -90), (LeftAnkle, -40), (RightThigh, 50), (RightCalf, 90), (RightAnkle, 40),
        (LeftShoulder, -70), (RightShoulder, 70));

    // Both arms up and out to the sides: -100 is about as far as the left one's zero-pose byte (105) lets it go.
    private static readonly int[] BothArmsUp = Pose((LeftArm, -100), (RightArm, 100));

    // Both arms forward and down a little, as the built-in bow holds them.
    private static readonly int[] BowDown = Pose((LeftShoulder, -45), (LeftHand, -20), (RightShoulder, 45), (RightHand, 20));

    private static readonly int[][] DanceMoves =
    [
        Pose((LeftArm, -100), (RightThigh, 30), (RightCalf, 40)),
        Pose((RightArm, 100), (LeftThigh, -30), (LeftCalf, -40)),
        BothArmsUp,
        Pose((LeftShoulder, -60), (RightShoulder, -60), (LeftHip, 15), (RightHip, 15)),
        Rest,
    ];

    private static readonly int[][] Waving = [WaveUp, WaveOut, WaveUp, WaveOut, Rest];

    // Arms forward, elbows bent and straightened again.
    private static readonly int[] ArmsForward = Pose((LeftShoulder, -90), (RightShoulder, 90));
    private static readonly int[] ArmsBent = Pose((LeftShoulder, -90), (RightShoulder, 90), (LeftElbow, 70), (RightElbow, -70));

    public static readonly SampleAction WaveHello = new("wave-hello", new("Wave hello", "挥手问好"), Waving);
    public static readonly SampleAction Squats = new("squats", new("Squats", "深蹲"), [SquatDown, Rest, SquatDown, Rest]);
    public static readonly SampleAction Dance = new("dance", new("Dance", "跳舞"), DanceMoves);

    /// <summary>The official manual actions, in the list's order.</summary>
    public static readonly IReadOnlyList<SampleAction> Official = [Dance, WaveHello, Squats];

    public static readonly SampleAction Walk = new("walk", new("Walk", "走路"), [SampleVideos.LeftStep, Rest, SampleVideos.RightStep, Rest]);
    public static readonly SampleAction Wave = new("wave", new("Wave", "挥手"), Waving);
    public static readonly SampleAction Bow = new("bow", new("Bow", "鞠躬"), [BowDown, Rest]);

    /// <summary>The manual action files posted with community videos.</summary>
    public static readonly IReadOnlyList<SampleAction> Community = [Walk, Wave, Bow];

    /// <summary>Marching on the spot: the knees up in turn, four times, then the start pose.</summary>
    public static readonly SampleProgram Marching = new("marching.vad", new("Marching", "原地踏步"), SampleVideos.March);

    /// <summary>A greeting: the built-in wave, then the built-in bow.</summary>
    public static readonly SampleProgram Greeting = new("greeting.vad", new("Greeting", "打招呼"), SampleVideos.Greeting);

    /// <summary>The official block programs, in the list's order.</summary>
    public static readonly IReadOnlyList<SampleProgram> OfficialPrograms = [Marching, Greeting];

    private static readonly int[] LeftArmUp = Pose((LeftArm, -100)), RightArmUp = Pose((RightArm, 100)), Kick = Pose((RightThigh, 60));

    /// <summary>The left arm up, then the right, twice; both up; the start pose.</summary>
    public static readonly SampleProgram ArmDance = new("arm-dance.vad", new("Arm dance", "手臂舞"),
        new SampleAction("arm-dance", new("Arm dance", "手臂舞"), [LeftArmUp, RightArmUp, LeftArmUp, RightArmUp, BothArmsUp, Rest]).Clip);

    /// <summary>The right leg kicked forward and back, three times.</summary>
    public static readonly SampleProgram Kicks = new("kick.vad", new("Kicks", "踢腿"),
        new SampleAction("kicks", new("Kicks", "踢腿"), [Kick, Rest, Kick, Rest, Kick, Rest]).Clip);

    /// <summary>The block programs posted with community videos.</summary>
    public static readonly IReadOnlyList<SampleProgram> CommunityPrograms = [ArmDance, Kicks];

    /// <summary>The user actions a robot is sold with: played on the robot by name, they have no file.</summary>
    public static readonly IReadOnlyList<SampleAction> RobotUser =
    [
        new("robot-dance", new("Dance", "跳舞"), DanceMoves),
        new("robot-wave", new("Wave", "挥手"), Waving),
    ];

    /// <summary>The robot's own official actions.</summary>
    public static readonly IReadOnlyList<SampleAction> RobotOfficial =
    [
        new("greet", new("Greet", "打招呼"), [WaveUp, WaveOut, WaveUp, BowDown, Rest]),
        new("push-ups", new("Push-ups", "俯卧撑"), [ArmsForward, ArmsBent, ArmsForward, ArmsBent, ArmsForward, Rest]),
    ];

    /// <summary>Every thumbnail of the actions served as files.</summary>
    public static IEnumerable<SamplePicture> Thumbnails => Official.Concat(Community).SelectMany(a => a.Thumbnails).Distinct();

    /// <summary>The clips of the actions' videos that no other sample shows.</summary>
    public static IEnumerable<SampleClip> Clips => Official.Select(a => a.Clip).Concat(CommunityPrograms.Select(p => p.Clip));
}
