namespace Companion.Foundation;

/// <summary>
/// The block editor as the screens of the other subsystems reach it without naming it: the library and
/// the action picker open it, empty or on a program, the action video pop-up asks whether it runs, and
/// the lesson video overlay moves its lesson on. The composition wires the main scene's
/// (<see cref="Reach.BlockEditor"/>); with none in the scene it is not here and each call does nothing.
/// </summary>
public interface IBlockEditor
{
    /// <summary>Whether the scene has the block editor.</summary>
    bool IsHere { get; }

    /// <summary>Whether its program is running on the robot.</summary>
    bool IsRunning { get; }

    /// <summary>Opens it on a new, empty program.</summary>
    void Open();

    /// <summary>Opens it on the program stored at <paramref name="path"/>.</summary>
    void OpenAndLoad(string path);

    /// <summary>Moves its lesson on to the next stage.</summary>
    void MoveStageNext();
}
