using Companion.Courses;
using Companion.Foundation;
using Companion.Net;

namespace Companion.Blocks;

/// <summary>The block editor as the other subsystems' screens reach it (<see cref="Reach"/>, and the courses' <see cref="BlockLessons"/>): the main scene's, when it has one.</summary>
public sealed class BlockEditorReach : IBlockEditor, IBlockLessons
{
    public static readonly BlockEditorReach Instance = new();

    private BlockEditorReach() { }

    public bool IsHere => VisualEditorCanvasControl.Instance is not null;
    public bool IsRunning => VisualEditorCanvasControl.Instance?.IsRunning ?? false;
    public void Open() => VisualEditorCanvasControl.Instance?.Open();
    public void OpenAndLoad(string path) => VisualEditorCanvasControl.Instance?.OpenAndLoad(path);
    public void MoveStageNext() => VisualEditorCanvasControl.Instance?.MoveStageNext();
    public void OpenAndCourse(OneCourseInfo course, bool isDone) => VisualEditorCanvasControl.Instance?.OpenAndCourse(course, isDone);
    public void SetUseUpStarAction(List<UserUseStarInfo>? costList) => VisualEditorCanvasControl.Instance?.SetUseUpStarAction(costList);
}
