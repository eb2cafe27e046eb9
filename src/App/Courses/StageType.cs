namespace Companion.Courses;

/// <summary>The stage kinds of a lesson.</summary>
public enum StageType
{
    Start = 0,
    Penult = 1,
    End = 2,
    Video = 3,
    Editor = 4,
}
