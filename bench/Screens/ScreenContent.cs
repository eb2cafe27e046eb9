using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.Simulators.Cloud;

namespace Companion.Bench.Screens;

/// <summary>The content a busy user has: a store of 200 actions (one a 300-block program), a feed of 500 videos, 100 messages.</summary>
internal static class ScreenContent
{
    public const int StoredActions = 200;
    public const int ProgramBlocks = 300;
    public const int FeedVideos = 500;
    public const int Messages = 100;

    public const string ProgramName = "Big program.vad";

    /// <summary>Puts the 200 actions in the store folders (120 posed, 60 block programs, 20 spoken); call it before the main scene starts.</summary>
    public static void Store(AppHarness h)
    {
        var manual = Folder(h, "ManualAction");
        var visual = Folder(h, "VisualAction");
        var voice = Folder(h, "VioceAction");
        byte[] posed = Bom("{\"BgAudioData\":null,\"BgAudioKey\":\"\",\"CycleIndex\":1,\"ManualSaveInfo\":[]}");
        byte[] program = JsonRecords.ToBytes(BlockRunnerBench.Program(12), bom: true);
        for (int i = 0; i < 120; i++) File.WriteAllBytes(Path.Combine(manual, $"Pose {i + 1:000}.mad"), posed);
        for (int i = 0; i < 59; i++) File.WriteAllBytes(Path.Combine(visual, $"Program {i + 1:000}.vad"), program);
        File.WriteAllBytes(Path.Combine(visual, ProgramName), JsonRecords.ToBytes(BlockRunnerBench.Program(ProgramBlocks), bom: true));
        for (int i = 0; i < 20; i++) File.WriteAllBytes(Path.Combine(voice, $"Spoken {i + 1:000}.vid"), Bom("{}"));
    }

    public static string ProgramPath(AppHarness h) => Path.Combine(h.DataFolder, "VisualAction", ProgramName);

    /// <summary>The poses of the posed action the toast's row opens.</summary>
    public const int LargeActionPoses = 2000;

    /// <summary>A signed-in user with 500 videos in the community and 100 messages, the store filled, the main scene started.</summary>
    public static AppHarness Community(AppHarness h) =>
        App.Tests.Community.FeedSteps.Start(FeedVideos, into: h, before: (h, user) =>
        {
            Store(h);
            for (int i = user.Notices.Count; i < Messages; i++)
                h.Cloud.Store.AddNotice(user, "New like", $"Someone liked your video ({i + 1}).");
        });

    private static string Folder(AppHarness h, string kind)
    {
        string folder = Path.Combine(h.DataFolder, kind);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static byte[] Bom(string json) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)];
}
