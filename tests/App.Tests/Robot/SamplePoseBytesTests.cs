using System.Text;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.RobotLink;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>
/// Every pose the samples and the app's own content send to the robot reaches it as it is meant: each
/// joint's value on top of the robot's zero-pose byte stays a byte, so none is bent past its end (where
/// it would come out the other way round, or held at the end).
/// </summary>
public class SamplePoseBytesTests
{
    private const string ContentPrefix = "Companion.Simulators.Cloud.Content.";

    private static readonly IReadOnlyDictionary<string, Func<IEnumerable<(string Where, int[] Pose)>>> Sources =
        new Dictionary<string, Func<IEnumerable<(string, int[])>>>
        {
            ["the robot's stored actions"] = () => Actions(SampleActions.RobotUser.Concat(SampleActions.RobotOfficial)),
            ["the official and community action files"] = () => Actions(SampleActions.Official.Concat(SampleActions.Community)),
            ["the sample and lesson block programs"] = () => ShippedFiles("", ".vad").SelectMany(f => ProgramPoses(f.Name, f.Bytes)),
            ["the lessons' target poses"] = () => ShippedFiles("Courses.", ".txt").SelectMany(f => TargetPoses(f.Name, f.Bytes)),
            ["the built-in actions"] = BuiltInPoses,
            ["the challenge levels"] = LevelPoses,
            ["the sample clips and pictures"] = ClipPoses,
        };

    public static TheoryData<string> SourceNames() => new(Sources.Keys);

    [Theory]
    [MemberData(nameof(SourceNames))]
    public void No_sample_pose_bends_a_joint_past_the_byte_the_robot_takes(string source)
    {
        var zero = new SimulatedRobot().ZeroPose;
        var poses = Sources[source]().ToList();
        Assert.NotEmpty(poses);
        var faults = new List<string>();
        foreach (var (where, pose) in poses)
            for (int j = 0; j < 24 && j < pose.Length; j++)
                if (pose[j] + zero[j] is < 0 or > 255)
                    faults.Add($"{where}: {(RobotJointName)j} {pose[j]} on its rest byte {zero[j]} is {pose[j] + zero[j]}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    private static IEnumerable<(string, int[])> Actions(IEnumerable<SampleAction> actions) =>
        actions.SelectMany(a => a.Poses.Select((p, i) => ($"{a.Name.English} pose {i + 1}", p.ToArray())));

    /// <summary>The files shipped under a folder of the simulators' content, by name.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> ShippedFiles(string folder, string extension)
    {
        var assembly = typeof(SampleActions).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ContentPrefix + folder, StringComparison.Ordinal) && n.EndsWith(extension, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            yield return (resource[(ContentPrefix.Length + folder.Length)..], copy.ToArray());
        }
    }

    /// <summary>Each action block's pose as the runner sends it: its joint blocks' values, the others at rest.</summary>
    private static IEnumerable<(string, int[])> ProgramPoses(string name, byte[] bytes)
    {
        var program = BlockProgramMatch.Read(bytes, name) ?? throw new InvalidDataException(name + " does not read as a block program");
        return program.ActionBmSaveData.Select(action => ($"{name} block {action.Id}", Pose(program.ActionChildBmSaveData.Where(c => c.ParentBlockId == action.Id))));
    }

    private static int[] Pose(IEnumerable<ActionBlockChildModel> joints)
    {
        var pose = new int[24];
        foreach (var joint in joints) pose[(int)joint.jointNum] = int.Parse(joint.moveNum, System.Globalization.CultureInfo.InvariantCulture);
        return pose;
    }

    private static IEnumerable<(string, int[])> TargetPoses(string name, byte[] bytes) =>
        Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select((line, i) => ($"{name} line {i + 1}", ManualCourseModeCanvasScript.ParseTarget(line, out _)[..24]));

    /// <summary>Each built-in action's poses as the runner plays them: its action text turned into blocks.</summary>
    private static IEnumerable<(string, int[])> BuiltInPoses()
    {
        foreach (var key in VisualEditorCanvasControl.FreeActionKeys.Concat(VisualEditorCanvasControl.StarActionKeys).Concat(VisualEditorCanvasControl.OtherActionKeys))
        {
            var records = KtaFileIO.KTAFileTranBlockModel(AppContent.ReadText($"Kta/{key}.txt")!);
            foreach (var action in records.OfType<ActionBlockModel>())
                yield return ($"{key} block {action.Id}", Pose(records.OfType<ActionBlockChildModel>().Where(c => c.ParentBlockId == action.Id)));
        }
    }

    private static IEnumerable<(string, int[])> LevelPoses() =>
        Enumerable.Range(1, ChallengeLevels.Count).SelectMany(n =>
            LevelPoseText.Read(AppContent.ReadText(ChallengeLevels.ContentPath(n)), ChallengeLevels.Key(n)).Select((row, i) => ($"{ChallengeLevels.Key(n)} pose {i + 1}", row[..24])));

    /// <summary>The poses the sample videos and pictures show the robot taking (their built-in actions are the app's, above).</summary>
    private static IEnumerable<(string, int[])> ClipPoses() =>
        SampleVideos.All.Concat(SampleActions.Clips).Concat(SampleCourses.Clips).Select(c => (c.Name, c.Motion))
            .Concat(SamplePictures.All.Select(p => (p.Name, p.Motion)))
            .SelectMany(m => m.Motion.Steps.Where(s => s.Pose is not null).Select(s => (m.Name, s.Pose!.ToArray())));
}
