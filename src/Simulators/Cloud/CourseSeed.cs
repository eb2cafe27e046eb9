using System.Reflection;
using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>
/// Sample courses for the simulated service, the same every time: a voice, a posing and a block
/// course of two tasks each (the second continues from the first), then two more voice courses.
/// Each has a cover, start and end pictures, videos of 4 to 6 s (the sample clips), and a quiz of
/// three questions: two pictures and four options; a WAV and three options; an MP3 and four options
/// (no question holds more options than the lesson's quiz has buttons); one option of each question
/// is right and the last one has a picture. Every practice can be passed with what the app and the
/// robot panel make, and its task (the stage's name, from its file's name) says what that is: the
/// posing course's targets bend only the arm joints its tasks name, in whole degrees from rest the
/// simulated robot's joints reach (3 poses waving the right arm, then 2 waving the left); the block
/// course's reference programs hold the command blocks its tasks name in 「」, as the command
/// palette makes them (timed, 2): 人型前进, then 人型前进 and 左转. The files go into the service's
/// files folder under "courses/".
/// </summary>
public static class CourseSeed
{
    public const string Folder = "courses";
    private const string ResourcePrefix = "Companion.Simulators.Cloud.Content.Courses.";

    private static readonly (string Id, string Name, string Type, Color Colour)[] Courses =
    [
        ("voice-hello", "和机器人打招呼", "1", new(0.3f, 0.7f, 0.95f)),
        ("pose-wave", "摆出挥手动作", "2", new(0.95f, 0.55f, 0.3f)),
        ("block-walk", "用积木编程走路", "3", new(0.5f, 0.85f, 0.4f)),
        ("voice-dance", "让机器人跳舞", "1", new(0.7f, 0.5f, 0.9f)),
        ("voice-story", "机器人讲故事", "1", new(0.9f, 0.75f, 0.3f)),
    ];

    /// <summary>
    /// Adds the courses to the service. The files folder is set to <paramref name="filesFolder"/> when
    /// given (the service must have one). Each user in <paramref name="inClass"/> gets every course
    /// but the last in class.
    /// </summary>
    public static IReadOnlyList<CloudCourse> AddTo(SimulatedCloud cloud, string? filesFolder = null, params CloudUser[] inClass)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (filesFolder is not null) cloud.FilesFolder = filesFolder;
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder to put the courses' files in.");
        string Serve(string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);

        string wav = Serve("question-tone.wav", Tone(0.5, 440));
        string mp3 = Serve("question-quiet.mp3", SilentMp3(20));
        string optionPicture = Serve("option.png", Picture(120, 120, new Color(0.9f, 0.9f, 0.3f)));
        string quizPicture1 = Serve("question-1.png", Picture(320, 180, new Color(0.4f, 0.6f, 0.9f)));
        string quizPicture2 = Serve("question-2.png", Picture(240, 180, new Color(0.9f, 0.5f, 0.5f)));

        var made = new List<CloudCourse>();
        for (int c = 0; c < Courses.Length; c++)
        {
            var (id, name, type, colour) = Courses[c];
            string Video(string suffix, SampleClip clip) => Serve($"{id}-{suffix}.mp4", cloud.Videos.Bytes(clip));
            var course = new CloudCourse
            {
                course_id = id,
                course_name = name,
                programming_type = type,
                cover_url = Serve($"{id}-cover.png", Picture(360, 240, colour)),
                TitleCoverUrl = Serve($"{id}-start.png", Picture(200, 90, colour)),
                EndCoverUrl = Serve($"{id}-end.png", Picture(200, 90, colour)),
                StartVideoUrl = Video("start", SampleVideos.Wave),
                EndVideoUrl = Video("end", SampleVideos.Bow),
            };
            for (int t = 1; t <= 2; t++)
            {
                var task = new CloudTask
                {
                    task_id = $"{id}-task{t}",
                    task_video_name = $"{name} 第{t}步",
                    task_video_url = Video("task" + t, t == 1 ? SampleVideos.Squat : SampleVideos.Dance),
                    inherit = t == 2,
                };
                if (PracticeOf(type, t) is var (file, taskText))
                {
                    // The lesson names a practice stage after its file: the name is the task, in the course's language.
                    task.programming_file_name = taskText + Path.GetExtension(file);
                    task.programming_file_url = Serve($"{id}-{file}", Resource(file));
                }
                course.Tasks.Add(task);
            }
            course.Tests.Add(new CloudTest
            {
                test_id = id + "-q1",
                test_content = "机器人有几条腿？",
                test_picture_list_url = [quizPicture1, quizPicture2],
                problem_analysis = "机器人用两条腿走路，变形后用轮子行驶。",
                Options = Options(id + "-q1", ["一条", "两条", "三条", "四条"], right: 1, optionPicture),
            });
            course.Tests.Add(new CloudTest
            {
                test_id = id + "-q2",
                test_content = "听一听，这是什么声音？",
                test_audio_name = "tone.wav",
                test_audio_oss_url = wav,
                problem_analysis = "这是一个提示音。",
                Options = Options(id + "-q2", ["提示音", "音乐", "说话"], right: 0, optionPicture),
            });
            course.Tests.Add(new CloudTest
            {
                test_id = id + "-q3",
                test_content = "听完以后，机器人应该做什么？",
                test_audio_name = "quiet.mp3",
                test_audio_oss_url = mp3,
                problem_analysis = "安静的时候机器人保持站立。",
                Options = Options(id + "-q3", ["跳舞", "挥手", "站好", "鞠躬"], right: 2, optionPicture),
            });
            made.Add(cloud.Store.Courses.Add(course));
        }
        foreach (var user in inClass)
            for (int c = 0; c < made.Count - 1; c++)
                cloud.Store.Courses.SetUnlockStatus(user, made[c].course_id, 1);
        return made;
    }

    /// <summary>The practice file of a posing or block course's task and the task it sets; none for a voice course.</summary>
    private static (string File, string Task)? PracticeOf(string type, int task) => (type, task) switch
    {
        ("2", 1) => ("pose-wave.txt", "练习：举起右臂，挥三下"),
        ("2", _) => ("pose-wave-left.txt", "练习：放下右臂，举起左臂挥两下"),
        ("3", 1) => ("block-walk.vad", "练习：用「人型前进」让机器人向前走"),
        ("3", _) => ("block-turn.vad", "练习：接上「左转」，走完再左转"),
        _ => null,
    };

    private static List<CloudOption> Options(string testId, string[] texts, int right, string picture) =>
        texts.Select((text, i) => new CloudOption
        {
            option_id = $"{testId}-o{i + 1}",
            option_content = text,
            option_picture_oss_url = i == texts.Length - 1 ? picture : "",
            answer_right = i == right,
        }).ToList();

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + name)
            ?? throw new InvalidOperationException($"The course file {name} is not in the assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static byte[] Picture(int width, int height, Color colour)
    {
        var t = new Texture2D(width, height);
        var light = new Color(Math.Min(1, colour.R + 0.25f), Math.Min(1, colour.G + 0.25f), Math.Min(1, colour.B + 0.25f));
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            t.SetPixel(x, y, (x / 20 + y / 20) % 2 == 0 ? colour : light);
        return ImageCodec.EncodePng(t);
    }

    private static byte[] Tone(double seconds, double hz)
    {
        const int rate = 16000;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return WavCodec.Encode(samples, 1, rate);
    }

    /// <summary>
    /// MPEG-1 layer III frames of silence: 128 kbit/s, 44.1 kHz, mono, each 417 bytes whose side
    /// information and main data are all zero.
    /// </summary>
    private static byte[] SilentMp3(int frames)
    {
        const int frameBytes = 417;
        var bytes = new byte[frames * frameBytes];
        for (int f = 0; f < frames; f++)
        {
            int at = f * frameBytes;
            bytes[at] = 0xFF;
            bytes[at + 1] = 0xFB;
            bytes[at + 2] = 0x90;
            bytes[at + 3] = 0xC0;
        }
        return bytes;
    }
}
