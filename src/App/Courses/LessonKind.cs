namespace Companion.Courses;

/// <summary>
/// Where the three lesson kinds differ in the shared stage, quiz and report machinery: one value
/// per kind, read by <see cref="CourseLesson"/> in place of per-kind code.
/// </summary>
public sealed record LessonKind(
    string ProgrammingType,
    bool PracticeStagePerTask,
    bool StagesTakeTaskProgress,
    bool StageKindFromReply,
    bool ReportsProgressOnMove,
    bool ClearsCurrentStageAtEnd,
    bool LoadsWorkOnResume,
    bool FinishedOpensWithEndVideo,
    bool SingleChoice,
    bool CloseQuizClosesLesson,
    bool WritesSaveFile,
    bool UndoneWithoutWork = false,
    bool ReturnNeedsEndedRecord = false,
    bool PracticeInheritsTargets = false,
    bool SkippingHomeworkLeaves = false)
{
    /// <summary>
    /// The voice lesson: one video stage per task, progress reported as it moves on; its return closes only a
    /// visit whose record has ended; not recording the homework leaves it, where the other two stay.
    /// </summary>
    public static readonly LessonKind Voice = new("1", PracticeStagePerTask: false, StagesTakeTaskProgress: false, StageKindFromReply: true,
        ReportsProgressOnMove: true, ClearsCurrentStageAtEnd: false, LoadsWorkOnResume: false, FinishedOpensWithEndVideo: true,
        SingleChoice: false, CloseQuizClosesLesson: true, WritesSaveFile: true, ReturnNeedsEndedRecord: true, SkippingHomeworkLeaves: true);

    /// <summary>The posing lesson: a video and a practice stage per task, the pupil's poses saved and resumed; an inheriting practice counts the targets of the tasks it carries on from.</summary>
    public static readonly LessonKind Posing = new("2", PracticeStagePerTask: true, StagesTakeTaskProgress: true, StageKindFromReply: false,
        ReportsProgressOnMove: false, ClearsCurrentStageAtEnd: true, LoadsWorkOnResume: true, FinishedOpensWithEndVideo: false,
        SingleChoice: true, CloseQuizClosesLesson: false, WritesSaveFile: true, PracticeInheritsTargets: true);

    /// <summary>The block lesson: a video and a practice stage per task; no save file; a task without a program is not done.</summary>
    public static readonly LessonKind Block = new("3", PracticeStagePerTask: true, StagesTakeTaskProgress: false, StageKindFromReply: false,
        ReportsProgressOnMove: false, ClearsCurrentStageAtEnd: false, LoadsWorkOnResume: true, FinishedOpensWithEndVideo: false,
        SingleChoice: true, CloseQuizClosesLesson: false, WritesSaveFile: false, UndoneWithoutWork: true);

    public static LessonKind? Of(string? programmingType) => programmingType switch
    {
        "1" => Voice,
        "2" => Posing,
        "3" => Block,
        _ => null,
    };
}
