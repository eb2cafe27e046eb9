namespace Companion.Courses;

/// <summary>What a lesson screen adds to the shared stage machinery: its practice, the pupil's work and its own objects.</summary>
public interface ILessonHooks
{
    /// <summary>The lesson reached a practice stage.</summary>
    void StartPractice(OneCourseTaskRectScript stage);

    /// <summary>A pressed practice stage whose file is there.</summary>
    void ShowClickStageData(OneCourseTaskRectScript stage);

    /// <summary>Loads the pupil's saved work of a task (not empty); false when nothing of it was loaded.</summary>
    bool LoadWork(OneCourseTaskRectScript stage, string resource);

    /// <summary>How many pieces (poses) a saved piece of work holds; -1 when it does not read. Asked by lessons whose tasks inherit poses.</summary>
    int WorkSize(string resource);

    /// <summary>The pupil's work now, as its progress report sends it ("" for none).</summary>
    string CurrentWork();

    /// <summary>The course save file's JSON text at the end of the course; null writes none.</summary>
    string? SaveFileJson();

    /// <summary>A finished course opened: the lesson's own start and play objects follow.</summary>
    void ShowFinished();

    /// <summary>Closes the lesson screen.</summary>
    void CloseLesson();
}
