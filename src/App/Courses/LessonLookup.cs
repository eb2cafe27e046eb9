namespace Companion.Courses;

/// <summary>
/// "The lesson of kind X": each lesson screen registers its <see cref="CourseLesson"/> as it wakes
/// and removes it as it goes, so stage items, option buttons and the video overlay reach the open
/// kind's lesson by the course type they carry.
/// </summary>
public static class LessonLookup
{
    private static readonly Dictionary<string, CourseLesson> Lessons = new(StringComparer.Ordinal);

    public static void Register(CourseLesson lesson)
    {
        ArgumentNullException.ThrowIfNull(lesson);
        Lessons[lesson.Kind.ProgrammingType] = lesson;
    }

    public static void Unregister(CourseLesson lesson)
    {
        if (lesson is not null && Lessons.TryGetValue(lesson.Kind.ProgrammingType, out var known) && known == lesson)
            Lessons.Remove(lesson.Kind.ProgrammingType);
    }

    /// <summary>The lesson of a course type ("1", "2", "3"); none for another type or when no such screen is awake.</summary>
    public static CourseLesson? Of(string? programmingType) =>
        programmingType is not null && Lessons.TryGetValue(programmingType, out var lesson) ? lesson : null;

    internal static void ResetStatics() => Lessons.Clear();
}
