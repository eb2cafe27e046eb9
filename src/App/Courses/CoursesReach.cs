using Companion.Foundation;

namespace Companion.Courses;

/// <summary>The courses as the other subsystems' screens reach them (<see cref="Reach"/>): the main scene's hub and posing lesson, when it has them.</summary>
public sealed class CoursesReach : ICourses
{
    public static readonly CoursesReach Instance = new();

    private CoursesReach() { }

    public bool IsHubHere => ProgrammingCanvasScript.Instance is not null;
    public bool IsHubOpen => ProgrammingCanvasScript.Instance?.IsOpen ?? false;
    public void CloseHub() => ProgrammingCanvasScript.Instance?.Close();
    public int StarNum => ProgrammingCanvasScript.Instance?.StarNum ?? 0;
    public bool HasStarRecords => ProgrammingCanvasScript.Instance?.IsGetSaves ?? false;
    public void FetchStarRecords() => ProgrammingCanvasScript.Instance?.GetUserStarSaves();
    public bool IsPosingLessonRunning => ManualCourseModeCanvasScript.Instance?.IsRunning ?? false;
}
