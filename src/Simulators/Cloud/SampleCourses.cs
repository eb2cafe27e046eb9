namespace Companion.Simulators.Cloud;

/// <summary>
/// One task of a sample course: its video stage's name and clip, and for a posing or block course
/// its practice, the task it sets (the practice stage's name) and its file (target poses or the
/// reference program).
/// </summary>
public sealed record SampleCourseTask(SampleText VideoName, SampleClip Clip, SampleText? Practice = null, string File = "");

/// <summary>A sample course: its name and kind, its tasks, its start and end clips, its pictures and its quiz.</summary>
public sealed record SampleCourse(string Id, SampleText Name, string Type, IReadOnlyList<SampleCourseTask> Tasks,
    SampleClip Start, SampleClip End, SamplePicture Cover, SamplePicture StartPicture, SamplePicture EndPicture)
{
    /// <summary>The three questions about what the course taught.</summary>
    public IReadOnlyList<SampleQuestion> Quiz => SampleQuizzes.For(Id);
}

/// <summary>
/// What the sample courses hold, in both languages: a voice, a posing and a block course of two tasks
/// each, then two more voice courses, each ending with its own quiz (<see cref="SampleQuizzes"/>). Each stage's clip shows
/// that stage: a posing task's target poses (its file's lines), each eased to and held; a block task's reference program as the robot runs it; a voice task's phrases,
/// each the action the robot answers it with; the start clip the whole course, the end clip the last
/// task and a cheer. A task's clip carries no caption, as the lesson's title over it names the step;
/// the start and end clips name the course (their stages show pictures, not names). Each clip shows
/// its stage once and holds still to a whole half second, at least 4 s. The pictures are the model: a course's cover its first task's clip at the moment the robot bends most,
/// its start and end pictures its stages' poses side by side.
/// Task texts name the command palette's blocks (in 「」, or in double quotes in English) as the palette captions
/// them in the language, and the voice courses' phrases as the voice screen knows them.
/// </summary>
public static class SampleCourses
{
    /// <summary>A course cover as the catalogue's cards show it.</summary>
    public const int CoverWidth = 360, CoverHeight = 240;

    /// <summary>A start or end picture as the stage list's first and last rows show it.</summary>
    public const int StagePictureWidth = 360, StagePictureHeight = 81;

    /// <summary>The least length of a course clip, in seconds.</summary>
    public const double LeastClipSeconds = 4;

    /// <summary>
    /// The captions of the command palette's blocks the block course and its quiz name, by their language key, as
    /// the app's English and simplified Chinese tables have them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SampleText> PaletteCaptions = new Dictionary<string, SampleText>
    {
        ["人型前进"] = new("Walk forward", "人形前进"),
        ["左转"] = new("Turn left", "左转"),
        ["右转"] = new("Turn right", "右转"),
    };

    /// <summary>
    /// The phrases the voice courses name: the words the voice screen knows (its Chinese), their
    /// English, and what the robot does for each.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (SampleText Words, SampleStep[] Steps)> Phrases = new Dictionary<string, (SampleText, SampleStep[])>
    {
        ["挥手"] = (new("wave", "挥手"), Action("WaveHand")),
        ["鞠躬"] = (new("bow", "鞠躬"), Action("Bow")),
        ["蹲下"] = (new("squat", "蹲下"), Action("Squat")),
        ["欢呼"] = (new("cheer", "欢呼"), Action("Cheer")),
        ["前进"] = (new("forward", "前进"), [SampleStep.MoveTo(SampleVideos.Rest, StandSeconds), .. SampleVideos.Steps(VoiceWalkSteps)]),
        ["左转"] = (new("turn left", "左转"), SampleVideos.Steps(VoiceTurnSteps, BlockProgramSteps.TurnEach)),
        ["再见"] = (new("goodbye", "再见"), Action("WaveHand")),
    };

    /// <summary>
    /// The built-in actions' lengths, as their action texts time them: a clip's length is worked out
    /// here, where the action texts are not at hand.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double> ActionSeconds = new Dictionary<string, double>
    {
        ["WaveHand"] = 2.805, ["Bow"] = 3.475, ["Squat"] = 4.47, ["Cheer"] = 3.085,
    };

    // The voice screen walks four steps for "forward" and turns two for "turn left".
    private const int VoiceWalkSteps = 4, VoiceTurnSteps = 2;

    // The robot stands up before an action or a walk; a pose is reached and then held a moment.
    private const double StandSeconds = 0.3, PoseSeconds = 0.8, HoldSeconds = 0.4;

    // A clip ends back at the zero pose, still for a moment at least.
    private const double BackSeconds = 0.6, StillSeconds = 0.2;

    // The course pictures see the robot a little from its right, so bends forward and back show.
    private const float PictureTurn = -30;

    private static SampleStep[] Action(string name) => [SampleStep.MoveTo(SampleVideos.Rest, StandSeconds), SampleStep.Play(name)];

    internal static SampleText Block(string key) => new($"\"{PaletteCaptions[key].English}\"", $"「{PaletteCaptions[key].Chinese}」");

    /// <summary>A command block's time as the block reads it, its value and the app's unit: "2 s", "2 秒".</summary>
    internal static SampleText Seconds(int n) => new($"{n} s", $"{n} 秒");

    internal static SampleText Said(string phrase) => new($"\"{Phrases[phrase].Words.English}\"", $"「{Phrases[phrase].Words.Chinese}」");

    private static readonly SampleText Walk = Block("人型前进"), TurnLeft = Block("左转");

    /// <summary>The courses, in the catalogue's order.</summary>
    public static readonly IReadOnlyList<SampleCourse> All =
    [
        Voice("voice-hello", new("Say hello to the robot", "和机器人打招呼"), "#1E3A5F",
            (new($"Step 1: say {Said("挥手").English} and the robot waves", $"第1步：说{Said("挥手").Chinese}，机器人挥手"), ["挥手"]),
            (new($"Step 2: say {Said("鞠躬").English} and the robot bows", $"第2步：说{Said("鞠躬").Chinese}，机器人鞠躬"), ["鞠躬"])),
        Posing("pose-wave", new("Strike a waving pose", "摆出挥手动作"), "#4A3A1C",
            (new("Step 1: raise the right arm and wave three times", "第1步：举起右臂，挥三下"),
                new("Practice: raise the right arm and wave three times", "练习：举起右臂，挥三下"), "pose-wave.txt"),
            (new("Step 2: lower the right arm, raise the left and wave twice", "第2步：放下右臂，举起左臂挥两下"),
                new("Practice: lower the right arm, raise the left and wave twice", "练习：放下右臂，举起左臂挥两下"), "pose-wave-left.txt")),
        Blocks("block-walk", new("Program a walk with blocks", "用积木编程走路"), "#1F4A3A",
            (new($"Step 1: {Walk.English} walks the robot for 2 seconds", $"第1步：{Walk.Chinese}让机器人走 2 秒"),
                new($"Practice: make the robot walk with {Walk.English}", $"练习：用{Walk.Chinese}让机器人向前走"), "block-walk.vad"),
            (new($"Step 2: walk, then {TurnLeft.English}", $"第2步：走完再{TurnLeft.Chinese}"),
                new($"Practice: add {TurnLeft.English}: walk, then turn left", $"练习：接上{TurnLeft.Chinese}，走完再左转"), "block-turn.vad")),
        Voice("voice-dance", new("Make the robot dance", "让机器人跳舞"), "#3A2440",
            (new($"Step 1: say {Said("蹲下").English} and the robot squats", $"第1步：说{Said("蹲下").Chinese}，机器人蹲下"), ["蹲下"]),
            (new($"Step 2: say {Said("欢呼").English} and the robot cheers", $"第2步：说{Said("欢呼").Chinese}，机器人欢呼"), ["欢呼"])),
        Voice("voice-story", new("The robot tells a story", "机器人讲故事"), "#123B4A",
            (new($"Step 1: say {Said("前进").English} and {Said("左转").English}: the robot sets off", $"第1步：说{Said("前进").Chinese}和{Said("左转").Chinese}，机器人出发了"), ["前进", "左转"]),
            (new($"Step 2: say {Said("再见").English} and the robot waves goodbye", $"第2步：说{Said("再见").Chinese}，机器人挥手再见"), ["再见"])),
    ];

    /// <summary>Every course clip: each course's start, tasks and end.</summary>
    public static IReadOnlyList<SampleClip> Clips { get; } = [.. All.SelectMany(c => c.Tasks.Select(t => t.Clip).Prepend(c.Start).Append(c.End))];

    /// <summary>Every course picture: the covers, start and end pictures, and the quizzes' (each once).</summary>
    public static IReadOnlyList<SamplePicture> Pictures =>
        [.. All.SelectMany(c => new[] { c.Cover, c.StartPicture, c.EndPicture }),
            .. All.SelectMany(c => c.Quiz).SelectMany(q => q.Pictures.Concat(q.Options.Select(o => o.Picture).OfType<SamplePicture>())).Distinct()];

    /// <summary>A course file shipped with the simulators ("pose-wave.txt").</summary>
    internal static byte[] File(string name) => SampleFiles.Read("Courses", name);

    /// <summary>A posing file's target poses: one a line, the joints' angles from the zero pose.</summary>
    internal static IReadOnlyList<int[]> Poses(string file) =>
        [.. System.Text.Encoding.UTF8.GetString(File(file)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(line => line.Split(',').Select(v => int.Parse(v.Trim(), System.Globalization.CultureInfo.InvariantCulture)).Take(24).ToArray())];

    // One stage unit: the steps its clip shows, and the one step that stands for it in a picture.
    private sealed record Unit(SampleStep[] Steps, SampleStep Key);

    private static Unit PoseUnit(int[] pose) => new([SampleStep.MoveTo(pose, PoseSeconds), SampleStep.MoveTo(pose, HoldSeconds)], SampleStep.MoveTo(pose, PoseSeconds));

    private static Unit PhraseUnit(string phrase)
    {
        var steps = Phrases[phrase].Steps;
        // A walk shows its first step up, turned as far as the whole walk turns; an action its own moment.
        var key = steps.FirstOrDefault(s => s.Action.Length > 0)
            ?? SampleStep.MoveTo(steps.First(s => s.Pose is { } p && p.Any(v => v != 0)).Pose!, PoseSeconds, steps.Sum(s => s.Turn));
        return new(steps, key);
    }

    private static SampleCourse Posing(string id, SampleText name, string background, params (SampleText Video, SampleText Practice, string File)[] tasks)
    {
        // The second task's poses follow the first's in the pupil's series: the course shows them all.
        var units = tasks.Select(t => Poses(t.File).Select(PoseUnit).ToList()).ToList();
        return Course(id, name, "2", background, [.. tasks.Select(t => (t.Video, (SampleText?)t.Practice, t.File))], units, [.. units.SelectMany(u => u)]);
    }

    private static SampleCourse Blocks(string id, SampleText name, string background, params (SampleText Video, SampleText Practice, string File)[] tasks)
    {
        // A command stands in a picture as its first step up, turned as far as the command turns.
        var units = tasks.Select(t => BlockProgramSteps.Commands(File(t.File))
            .Select(steps => new Unit(steps, SampleStep.MoveTo(steps.First(s => s.Pose is { } p && p.Any(v => v != 0)).Pose!, PoseSeconds, steps.Sum(s => s.Turn))))
            .ToList()).ToList();
        // Each program holds the one before it: the course shows the last.
        return Course(id, name, "3", background, [.. tasks.Select(t => (t.Video, (SampleText?)t.Practice, t.File))], units, units[^1]);
    }

    private static SampleCourse Voice(string id, SampleText name, string background, params (SampleText Video, string[] Phrases)[] tasks)
    {
        var units = tasks.Select(t => t.Phrases.Select(PhraseUnit).ToList()).ToList();
        return Course(id, name, "1", background, [.. tasks.Select(t => (t.Video, (SampleText?)null, ""))], units, [.. units.SelectMany(u => u)]);
    }

    private static SampleCourse Course(string id, SampleText name, string type, string background,
        (SampleText Video, SampleText? Practice, string File)[] tasks, List<List<Unit>> units, List<Unit> whole)
    {
        var made = tasks.Select((t, i) => new SampleCourseTask(t.Video, Clip($"course-{id}-task{i + 1}", new("", ""), units[i].SelectMany(u => u.Steps)), t.Practice, t.File)).ToList();
        var cheer = Action("Cheer");
        var start = Clip($"course-{id}-start", name, whole.SelectMany(u => u.Steps));
        var end = Clip($"course-{id}-end", new($"{name.English}: well done!", $"{name.Chinese}：完成啦！"), units[^1].SelectMany(u => u.Steps).Concat(cheer));
        var startStrip = new SampleMotion([.. whole.Select(u => u.Key)]);
        var endStrip = new SampleMotion([.. units[^1].Select(u => u.Key), cheer[^1]]);
        return new SampleCourse(id, name, type, made, start, end,
            new SamplePicture($"course-{id}-cover", CoverWidth, CoverHeight, made[0].Clip.Motion, null, SampleFraming.Whole, PictureTurn, background),
            new SamplePicture($"course-{id}-start", StagePictureWidth, StagePictureHeight, startStrip, null, SampleFraming.Strip, PictureTurn, background),
            new SamplePicture($"course-{id}-end", StagePictureWidth, StagePictureHeight, endStrip, null, SampleFraming.Strip, PictureTurn, background));
    }

    /// <summary>A clip of the steps once, held still at the end to a whole half second of at least <see cref="LeastClipSeconds"/>.</summary>
    private static SampleClip Clip(string name, SampleText caption, IEnumerable<SampleStep> steps)
    {
        var all = steps.ToList();
        double length = all.Sum(s => s.Action.Length > 0 ? ActionSeconds[s.Action] : s.Seconds);
        // Back to the zero pose, then still.
        double seconds = Math.Max(LeastClipSeconds, Math.Ceiling((length + BackSeconds + StillSeconds) * 2) / 2);
        all.Add(SampleStep.MoveTo(SampleVideos.Rest, BackSeconds));
        all.Add(SampleStep.MoveTo(SampleVideos.Rest, seconds - length - BackSeconds));
        return new SampleClip(name, caption, seconds, new SampleMotion(all));
    }
}
