using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>
/// One step of what the robot does in a sample clip or picture: a built-in action of the app played
/// through (its name, as its action text is called), or a move to a pose (24 joint values, as a pose
/// holds them) over some seconds, turning about itself by <paramref name="Turn"/> degrees meanwhile
/// (to its left when positive); a pose step at the pose it is already in holds it. A pose step also
/// leans the whole robot forward to <paramref name="Lean"/> degrees meanwhile (90: lying on its front,
/// as it lies when it is a vehicle); an action keeps the lean it finds.
/// </summary>
public sealed record SampleStep(string Action = "", IReadOnlyList<int>? Pose = null, double Seconds = 0, float Turn = 0, float Lean = 0)
{
    public static SampleStep Play(string action) => new(Action: action);

    public static SampleStep MoveTo(IReadOnlyList<int> pose, double seconds, float turn = 0, float lean = 0) => new(Pose: pose, Seconds: seconds, Turn: turn, Lean: lean);

    /// <summary>The joints of a pose that leaves the rest at zero.</summary>
    public static int[] Joints(params (int Joint, int Value)[] set)
    {
        var pose = new int[24];
        foreach (var (joint, value) in set) pose[joint] = value;
        return pose;
    }
}

/// <summary>
/// What the robot does over a clip: its steps in turn, again and again, seen turned by
/// <paramref name="Facing"/> degrees from the front, while the model turns (<paramref name="Spin"/> degrees a second).
/// </summary>
public sealed record SampleMotion(IReadOnlyList<SampleStep> Steps, float Spin = 0, float Facing = 0);

/// <summary>One sample clip: its name (the file is the name, its language and ".mp4"), the caption drawn in, its length and what it shows.</summary>
public sealed record SampleClip(string Name, SampleText Caption, double Seconds, SampleMotion Motion);

/// <summary>
/// The videos the simulated service's seeds serve: short clips (640 x 360) of the robot model doing
/// what each one's caption says, captioned in the service's language. With a folder of made clips
/// (the host renders and encodes them) a clip is that H.264 file; without one, or when the folder
/// lacks it, it is an MP4 header of the clip's length without pictures, so its length is the same
/// either way.
/// </summary>
public sealed class SampleVideos
{
    public const int Width = 640;
    public const int Height = 360;

    // Joints the clips bend (see the robot's joint order).
    private const int LeftThigh = 1, LeftCalf = 2, LeftAnkle = 3, RightThigh = 6, RightCalf = 7, RightAnkle = 8, LeftShoulder = 10, RightShoulder = 14, UpperCover = 18, LowerCover = 19;

    /// <summary>The robot's zero pose.</summary>
    public static readonly IReadOnlyList<int> Rest = new int[24];

    // A step up: the knee forward (the left thigh's value negative, the right's positive) with the
    // shin back, the other side's arm swung forward.
    internal static readonly int[] LeftStep = SampleStep.Joints((LeftThigh, -35), (LeftCalf, -45), (LeftShoulder, 25), (RightShoulder, 25));
    internal static readonly int[] RightStep = SampleStep.Joints((RightThigh, 35), (RightCalf, 45), (LeftShoulder, -25), (RightShoulder, -25));
    // Crouched to turn into the vehicle: both knees forward and bent alike (each side's values mirrored, as
    // for a step), the feet kept flat, both arms forward, the covers turned.
    private static readonly int[] Crouch = SampleStep.Joints((LeftThigh, -75), (LeftCalf, -100), (LeftAnkle, -25), (RightThigh, 75), (RightCalf, 100), (RightAnkle, 25),
        (LeftShoulder, -60), (RightShoulder, 60), (UpperCover, 40), (LowerCover, 40));

    /// <summary>
    /// Steps on the spot, half a second each as the robot takes them, left foot first, turning by
    /// <paramref name="turnEach"/> degrees a step (to its left when positive).
    /// </summary>
    public static SampleStep[] Steps(int steps, float turnEach = 0) =>
        [.. Enumerable.Range(0, steps).SelectMany(i => new[]
        {
            SampleStep.MoveTo(i % 2 == 0 ? LeftStep : RightStep, StepUp, turnEach * 0.6f), SampleStep.MoveTo(Rest, StepSeconds - StepUp, turnEach * 0.4f),
        })];

    /// <summary>A step's length, as the robot walks.</summary>
    public const double StepSeconds = 0.5;

    private const double StepUp = 0.3;

    private static readonly SampleStep Pause = SampleStep.MoveTo(Rest, 0.5);

    public static readonly SampleClip Wave = new("wave", new("Wave", "挥手"), 4, new([SampleStep.Play("WaveHand"), Pause]));
    public static readonly SampleClip Bow = new("bow", new("A polite bow", "鞠躬"), 4, new([SampleStep.Play("Bow"), Pause], Facing: 40));
    public static readonly SampleClip Squat = new("squat", new("Squats", "深蹲"), 4, new([SampleStep.Play("Squat"), Pause]));
    public static readonly SampleClip Cheer = new("cheer", new("Cheer!", "欢呼"), 4, new([SampleStep.Play("Cheer"), Pause]));
    public static readonly SampleClip Dance = new("dance", new("Robot dance", "机器人跳舞"), 6,
        new([SampleStep.Play("Cheer"), SampleStep.Play("WaveHand"), SampleStep.Play("Squat"), SampleStep.Play("Bow")], Spin: 30));
    public static readonly SampleClip March = new("march", new("Marching on the spot", "原地踏步"), 4, new(Steps(8), Facing: -30));
    // The vehicle: lying on its front, long and low, arms and legs along its body, the shins' tires
    // beside it near the ground.
    private static readonly int[] Vehicle = new int[24];

    /// <summary>Into the vehicle (a crouch, then lying down long and low), a while as one, and back on its feet.</summary>
    public static readonly SampleClip Transform = new("transform", new("Transform!", "变形！"), 6,
        new([SampleStep.MoveTo(Crouch, 1), SampleStep.MoveTo(Vehicle, 1, lean: 90), SampleStep.MoveTo(Vehicle, 2, lean: 90), SampleStep.MoveTo(Crouch, 1), SampleStep.MoveTo(Rest, 1)], Spin: 20, Facing: 60));

    /// <summary>A tutorial's first steps: standing still, a wave, a few steps, a bow.</summary>
    public static readonly SampleClip FirstSteps = new("first-steps", new("Getting started: your robot's first steps", "新手入门：机器人的第一步"), 6,
        new([SampleStep.MoveTo(Rest, 0.5), SampleStep.Play("WaveHand"), .. Steps(4), SampleStep.Play("Bow")]));

    /// <summary>A block program run: arms up, steps, a squat, a bow.</summary>
    public static readonly SampleClip Program = new("program", new("A block program running", "积木程序运行中"), 6,
        new([SampleStep.Play("Cheer"), .. Steps(4), SampleStep.Play("Squat"), SampleStep.Play("Bow")], Spin: 15));

    /// <summary>Programming by voice: "forward" (steps), "wave".</summary>
    public static readonly SampleClip Voice = new("voice", new("Forward, then wave: programmed by voice", "前进，挥手：用语音编程"), 5,
        new([.. Steps(4), SampleStep.Play("WaveHand")]));

    /// <summary>A greeting: a wave, then a bow.</summary>
    public static readonly SampleClip Greeting = new("greeting", new("Greeting", "打招呼"), 7, new([SampleStep.Play("WaveHand"), SampleStep.Play("Bow"), Pause]));

    /// <summary>Every clip.</summary>
    public static readonly IReadOnlyList<SampleClip> All = [Wave, Bow, Squat, Cheer, Dance, March, Transform, FirstSteps, Program, Voice, Greeting];

    private readonly Dictionary<string, byte[]> _read = new();

    public SampleVideos(string? folder = null, SampleLanguage language = SampleLanguage.English)
    {
        Folder = folder;
        Language = language;
    }

    /// <summary>Where the made clips are; null when there are none.</summary>
    public string? Folder { get; }

    /// <summary>The language of the captions the clips served carry.</summary>
    public SampleLanguage Language { get; }

    /// <summary>"wave-en.mp4": a clip's file in a language; one whose caption reads the same in both has one file ("logo.mp4").</summary>
    public static string FileName(SampleClip clip, SampleLanguage language) =>
        clip.Caption.English == clip.Caption.Chinese ? clip.Name + ".mp4" : $"{clip.Name}-{(language == SampleLanguage.Chinese ? "zh" : "en")}.mp4";

    /// <summary>The clip's file, or a header of its length when no made clip is at hand.</summary>
    public byte[] Bytes(SampleClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_read)
        {
            if (_read.TryGetValue(clip.Name, out var known)) return known;
            var bytes = Made(clip) ?? Mp4Header.WriteHeaderOnly(clip.Seconds, Width, Height);
            _read[clip.Name] = bytes;
            return bytes;
        }
    }

    private byte[]? Made(SampleClip clip)
    {
        if (Folder is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder, FileName(clip, Language)));
            return Mp4Header.TryReadDuration(bytes, out _, out _) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
