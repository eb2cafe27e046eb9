namespace Companion.Simulators.Cloud;

/// <summary>An answer option of a quiz question: its text and, where a picture helps, the model doing what it says.</summary>
public sealed record SampleOption(SampleText Text, SamplePicture? Picture = null);

/// <summary>A quiz question: its text, its pictures (as many as the quiz panel has places), its options (one right) and the explanation.</summary>
public sealed record SampleQuestion(SampleText Text, IReadOnlyList<SamplePicture> Pictures, IReadOnlyList<SampleOption> Options, int Right, SampleText Explanation);

/// <summary>
/// The quiz each sample course ends with, in both languages: three questions about what that lesson
/// taught (the phrases a voice lesson said and what the robot did for them, the arms a posing lesson
/// bent and how a pose is given, the blocks a block lesson joined and where they go), with pictures of
/// the model where they help: the moves a question asks about, or an option's move. The phrases and
/// blocks are named as the lesson's tasks name them.
/// </summary>
public static class SampleQuizzes
{
    /// <summary>A question picture: two fit the quiz panel's places side by side.</summary>
    public const int PictureWidth = 320, NarrowPictureWidth = 240, PictureHeight = 180;

    /// <summary>An option picture, a little over what its option shows (72).</summary>
    public const int OptionPictureSize = 120;

    // The quiz's pictures stand out from its panel.
    private const string QuizBackground = "#1E3A5F", OptionBackground = "#3A2440";

    // The robot seen a little from its right, so a bend forward shows.
    private const float FromTheRight = -30;

    private static SampleText Said(string phrase) => SampleCourses.Said(phrase);

    private static SampleText Block(string key) => SampleCourses.Block(key);

    /// <summary>The model holding a pose.</summary>
    private static SampleMotion Held(IReadOnlyList<int> pose) => new([SampleStep.MoveTo(pose, 0.5), SampleStep.MoveTo(pose, 0.5)]);

    private static SamplePicture Picture(string name, int width, SampleMotion motion, double? at = null, float turn = FromTheRight) =>
        new("quiz-" + name, width, PictureHeight, motion, at, SampleFraming.Pose, turn, QuizBackground);

    private static SamplePicture OptionPicture(string name, SampleMotion motion, double? at = null, float turn = FromTheRight) =>
        new("quiz-option-" + name, OptionPictureSize, OptionPictureSize, motion, at, SampleFraming.Pose, turn, OptionBackground);

    // The moves the lessons show, each at the moment it bends most; a wave with the forearm up.
    private static readonly SampleMotion Waving = Held(SampleActions.WaveUp), Bowing = SampleVideos.Bow.Motion,
        Squatting = SampleVideos.Squat.Motion, Cheering = SampleVideos.Cheer.Motion;

    private static readonly SampleMotion Stepping = Held(SampleVideos.LeftStep);

    private static readonly SamplePicture WaveOption = OptionPicture("wave", Waving, turn: 0), BowOption = OptionPicture("bow", Bowing),
        SquatOption = OptionPicture("squat", Squatting), CheerOption = OptionPicture("cheer", Cheering, turn: 0);

    private static SampleText Text(string english, string chinese) => new(english, chinese);

    private static SampleOption Option(string english, string chinese, SamplePicture? picture = null) => new(new(english, chinese), picture);

    private static readonly SampleText Wave = Said("挥手"), Bow = Said("鞠躬"), Squat = Said("蹲下"), Cheer = Said("欢呼"),
        Forward = Said("前进"), Left = Said("左转"), Goodbye = Said("再见");

    private static readonly SampleText WalkBlock = Block("人型前进"), TurnBlock = Block("左转");

    private static SampleText Seconds(int n) => SampleCourses.Seconds(n);

    private static SampleOption Phrases(string englishJoin, string chineseJoin, params SampleText[] phrases) =>
        new(new(string.Join(englishJoin, phrases.Select(p => p.English)), string.Join(chineseJoin, phrases.Select(p => p.Chinese))));

    private static readonly IReadOnlyList<SampleQuestion> VoiceHello =
    [
        new(Text("The robot did these two things in the videos. Which phrases make them?", "这节课的视频里机器人做了这两个动作。说哪两个词会让它这样做？"),
            [Picture("hello-wave", PictureWidth, Waving, turn: 0), Picture("hello-bow", NarrowPictureWidth, Bowing)],
            [Phrases(" and ", "和", Wave, Bow), Phrases(" and ", "和", Cheer, Squat), Phrases(" and ", "和", Forward, Left)], 0,
            Text($"Saying {Wave.English} makes the robot wave; saying {Bow.English} makes it bow.", $"说{Wave.Chinese}机器人就挥手，说{Bow.Chinese}它就鞠躬。")),
        new(Text($"If you say {Bow.English} to the robot, what does it do?", $"要是对机器人说{Bow.Chinese}，它会做什么？"), [],
            [Option("It waves", "挥手", WaveOption), Option("It bows", "鞠躬", BowOption), Option("It squats", "蹲下", SquatOption)], 1,
            Text($"The robot answers {Bow.English} with a bow.", $"机器人听到{Bow.Chinese}就鞠躬。")),
        new(Text("To greet a friend, it should wave, then bow. What do you say?", "想让机器人先挥手、再鞠躬来问候朋友，你要怎么说？"), [],
            [Phrases(", then ", "，再说", Bow, Wave), new(new($"{Wave.English} twice", $"说两次{Wave.Chinese}")), Phrases(", then ", "，再说", Wave, Bow)], 2,
            Text("The robot does the phrases in the order you say them.", "机器人按你说的顺序做动作。")),
    ];

    // The posing lesson's first target of each task: the right arm raised, then the left.
    private static readonly IReadOnlyList<int[]> RightWaves = SampleCourses.Poses("pose-wave.txt"), LeftWaves = SampleCourses.Poses("pose-wave-left.txt");

    private static readonly IReadOnlyList<SampleQuestion> PoseWave =
    [
        new(Text("Which arm does each step wave?", "每一步挥的是哪只手臂？"),
            [Picture("pose-right-arm", PictureWidth, Held(RightWaves[0]), turn: 0), Picture("pose-left-arm", NarrowPictureWidth, Held(LeftWaves[0]), turn: 0)],
            [Option("Right, then left", "先右臂，再左臂"), Option("Left, then right", "先左臂，再右臂"), Option("Both arms each time", "每次都用双臂")], 0,
            Text("Step 1 waves the right arm three times, step 2 the left arm twice.", "第1步右臂挥三下，第2步左臂挥两下。")),
        new(Text("How do you give the app a pose in the practice?", "练习时，怎样让应用记下一个姿势？"), [],
            [Option("Say the pose's name", "说出姿势的名字"), Option("Bend it by hand", "用手把它掰好"), Option("Drag in a block", "拖一块积木进来")], 1,
            Text("Bend the robot into the pose, tap \"Read pose\", then tap the lit slot to check it.", "把机器人掰成这个姿势，点「读取动作」，再点亮起的格子检查它。")),
        new(Text("How many times does the right arm wave in step 1?", "第1步里右臂挥几下？"),
            [new("quiz-pose-right-waves", PictureWidth, PictureHeight, new([.. RightWaves.Select(p => SampleStep.MoveTo(p, 0.5))]), null, SampleFraming.Strip, 0, QuizBackground)],
            [Option("Once", "一下"), Option("Twice", "两下"), Option("Three times", "三下"), Option("Four times", "四下")], 2,
            Text("Step 1 has three poses, one for each wave of the right arm.", "第1步有三个姿势，右臂每挥一下是一个。")),
    ];

    private static readonly IReadOnlyList<SampleQuestion> BlockWalk =
    [
        new(Text("Step 2's program made the robot do this. Which block comes first?", "第2步的程序让机器人这样做。排在前面的是哪块积木？"),
            [Picture("block-step", NarrowPictureWidth, Stepping), Picture("block-turned", NarrowPictureWidth, Held(SampleVideos.Rest), turn: 60)],
            [new(TurnBlock), new(WalkBlock), new(Block("右转"))], 1,
            Text($"{WalkBlock.English} comes first: the robot walks, then {TurnBlock.English} turns it to its left.",
                $"{WalkBlock.Chinese}在前：机器人先走，再由{TurnBlock.Chinese}让它向左转。")),
        new(Text("Where must a block go so that it runs?", "积木放在哪里才会运行？"), [],
            [Option("Under \"Start\"", "接在「开始」下面"), Option("Anywhere you like", "随便放哪里"), Option("Back in the palette", "放回积木栏里")], 0,
            Text("Only the blocks joined under \"Start\" run, from the top down.", "只有接在「开始」下面的积木会从上到下运行。")),
        new(Text($"In step 1, how long does {WalkBlock.English} walk the robot?", $"第1步里，{WalkBlock.Chinese}让机器人走多久？"), [],
            [.. Enumerable.Range(1, 4).Select(n => new SampleOption(Seconds(n)))], 1,
            Text($"The block reads \"{Seconds(2).English}\": the robot walks for 2 seconds.", $"积木上写着「{Seconds(2).Chinese}」：机器人走 2 秒。")),
    ];

    private static readonly IReadOnlyList<SampleQuestion> VoiceDance =
    [
        new(Text("These are the dance's two moves. Which phrases make them?", "这是舞蹈的两个动作。哪两个词让机器人这样做？"),
            [Picture("dance-squat", PictureWidth, Squatting), Picture("dance-cheer", NarrowPictureWidth, Cheering, turn: 0)],
            [Phrases(" and ", "和", Wave, Bow), Phrases(" and ", "和", Forward, Left), Phrases(" and ", "和", Squat, Cheer)], 2,
            Text($"{Squat.English} bends the robot's knees; {Cheer.English} raises both arms.", $"{Squat.Chinese}让机器人弯下膝盖，{Cheer.Chinese}让它举起双臂。")),
        new(Text($"If you say {Cheer.English} to the robot, what does it do?", $"要是对机器人说{Cheer.Chinese}，它会做什么？"), [],
            [Option("It raises both arms", "举起双臂", CheerOption), Option("It squats", "蹲下", SquatOption), Option("It bows", "鞠躬", BowOption)], 0,
            Text("It cheers with both arms up.", "它举起双臂欢呼。")),
        new(Text("In what order does this lesson's dance go?", "这节课的舞蹈是什么顺序？"), [],
            [Option("First a cheer, then a squat", "先欢呼，再蹲下"), Option("First a squat, then a cheer", "先蹲下，再欢呼"), Option("Two cheers", "欢呼两次")], 1,
            Text("Step 1 is the squat, step 2 the cheer.", "第1步蹲下，第2步欢呼。")),
    ];

    private static readonly IReadOnlyList<SampleQuestion> VoiceStory =
    [
        new(Text("The robot sets off, then waves goodbye. Which phrase comes last?", "故事里机器人先出发，再挥手再见。最后要说哪个词？"),
            [Picture("story-step", PictureWidth, Stepping), Picture("story-wave", NarrowPictureWidth, Waving, turn: 0)],
            [new(Bow), new(Goodbye), new(Squat)], 1,
            Text($"{Forward.English} and {Left.English} set the robot off; {Goodbye.English} makes it wave.", $"{Forward.Chinese}和{Left.Chinese}让机器人出发，{Goodbye.Chinese}让它挥手。")),
        new(Text($"Once it hears {Left.English}, which way does the robot face?", $"听到{Left.Chinese}以后，机器人朝向哪边？"), [],
            [Option("To its right", "它的右边"), Option("Still straight ahead", "还是正前方"), Option("To its left", "它的左边")], 2,
            Text("It turns on the spot to its left.", "它在原地向左转。")),
        new(Text("Which phrases set the robot off?", "哪两个词让机器人出发？"), [],
            [Phrases(" and ", "和", Forward, Left), Phrases(" and ", "和", Wave, Bow), Phrases(" and ", "和", Squat, Cheer)], 0,
            Text($"{Forward.English} walks the robot forward; {Left.English} turns it to its left.", $"{Forward.Chinese}让机器人向前走，{Left.Chinese}让它向左转。")),
    ];

    private static readonly Dictionary<string, IReadOnlyList<SampleQuestion>> Quizzes = new()
    {
        ["voice-hello"] = VoiceHello,
        ["pose-wave"] = PoseWave,
        ["block-walk"] = BlockWalk,
        ["voice-dance"] = VoiceDance,
        ["voice-story"] = VoiceStory,
    };

    /// <summary>The quiz of the course with that id.</summary>
    public static IReadOnlyList<SampleQuestion> For(string courseId) => Quizzes[courseId];
}
