using Companion.Net;

namespace Companion.Courses;

/// <summary>
/// The block editor as the courses reach it without naming it, the editor standing above them: a
/// course card opens it on its lesson, and the hub hands it the actions bought with stars. The
/// composition wires the main scene's (<see cref="BlockLessons.Editor"/>); with none each call does nothing.
/// </summary>
public interface IBlockLessons
{
    /// <summary>Opens the block editor on the course's lesson, finished before or not.</summary>
    void OpenAndCourse(OneCourseInfo course, bool isDone);

    /// <summary>The actions the user's stars have bought, from the star records.</summary>
    void SetUseUpStarAction(List<UserUseStarInfo>? costList);
}

/// <summary>The block editor the courses reach (<see cref="IBlockLessons"/>).</summary>
public static class BlockLessons
{
    public static IBlockLessons Editor { get; set; } = Nothing.Instance;

    internal static void ResetStatics() => Editor = Nothing.Instance;

    private sealed class Nothing : IBlockLessons
    {
        public static readonly Nothing Instance = new();

        public void OpenAndCourse(OneCourseInfo course, bool isDone) { }
        public void SetUseUpStarAction(List<UserUseStarInfo>? costList) { }
    }
}
